/*
 * Builds ad overlays in code as children of one canvas that is created on first use and outlives
 * scene loads. Present adds an AdOverlay to a full-screen panel and calls its Build; from then on
 * the overlay's Update counts time, refreshes the countdown and reports completion and closing to
 * the FullscreenAd. Closing also calls back into the presenter, which clears Current. The banner
 * and the debugger have no component of their own and are managed by the presenter directly. The
 * Ui helpers place everything, mostly as offsets from the parent's centre.
 */
using System.Globalization;
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Publisher;

/// <summary>
/// Draws the house ads of the ad stand-in in the game window: a full-screen interstitial with a
/// close button after its countdown, a rewarded video with a progress bar that pays only when it
/// runs to its end, the bottom banner and the mediation debugger. Ads run on real time (the game's
/// time scale does not stretch them); an ad nobody closes closes itself, so headless runs go on.
/// </summary>
public sealed class AdOverlayPresenter : IAdPresenter
{
    public const int OverlaySortOrder = 200;

    private readonly Engine _engine;
    private readonly Func<IReadOnlyList<AdUnitStatus>>? _unitStates;
    /// <summary>
    /// These references can outlive their objects, so the code that builds each one tests
    /// IsDestroyed as well as null before reusing or replacing it.
    /// </summary>
    private SceneObject? _root;
    private SceneObject? _banner;
    private SceneObject? _debugger;

    /// <param name="unitStates">live ad unit states for the debugger; null shows the list given when it opens.</param>
    public AdOverlayPresenter(Engine engine, Func<IReadOnlyList<AdUnitStatus>>? unitStates = null)
    {
        _engine = engine;
        _unitStates = unitStates;
    }

    /// <summary>The full-screen ad on show, or null.</summary>
    public AdOverlay? Current { get; private set; }

    /// <summary>
    /// Still returns the banner while it is hidden; it is null only until the first ShowBanner.
    /// </summary>
    public SceneObject? Banner => _banner;

    /// <summary>
    /// After CLOSE this still refers to the destroyed panel, so callers should test IsDestroyed
    /// too.
    /// </summary>
    public SceneObject? Debugger => _debugger;

    /// <summary>
    /// Made again if the old root was destroyed. Full-screen ads, banner and debugger all hang
    /// below it and so share its sort order.
    /// </summary>
    private SceneObject Root
    {
        get
        {
            if (_root != null && !_root.IsDestroyed) return _root;
            _root = new SceneObject(_engine, "Ad Overlays");
            _root.AddComponent<Canvas>().SortOrder = OverlaySortOrder;
            _root.MarkDontDestroyOnLoad();
            return _root;
        }
    }

    /// <summary>
    /// Only one full-screen ad is up at a time: an overlay still showing is destroyed before the
    /// new one is built. Anchors from zero to one with a zero size make the panel fill the root.
    /// </summary>
    public void Present(FullscreenAd ad)
    {
        if (Current != null && !Current.IsDestroyed) SceneObject.Destroy(Current.SceneObject);
        var obj = Ui.Panel(Root, "Fullscreen Ad", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Color.FromHex("#141A33"));
        Current = obj.AddComponent<AdOverlay>();
        // Build must follow AddComponent directly, because the overlay's Update reads the ad that
        // Build stores. The callback empties Current when the overlay closes itself.
        Current.Build(ad, () => Current = null);
    }

    /// <summary>
    /// The banner is built once and then only shown again, so position and background count only on
    /// the call that builds it. The ad unit id does not affect what is drawn.
    /// </summary>
    public void ShowBanner(string adUnitId, BannerPosition position, Vector4 background)
    {
        if (_banner == null || _banner.IsDestroyed)
        {
            bool top = position == BannerPosition.TopCenter;
            var anchor = new Vector2(0.5f, top ? 1 : 0);
            _banner = Ui.Panel(Root, "Banner", anchor, anchor, new Vector2(0, 0), new Vector2(720, BannerHeight), new Color(background.X, background.Y, background.Z, background.W));
            // The pivot sits on the same edge as the anchor, so position zero puts the banner
            // flush with the screen edge. At the bottom it covers 0 to 100 units upwards; with a
            // centred pivot half of it would be off screen.
            _banner.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, top ? 1 : 0);
            // Offsets run from the banner's centre, giving -360 to 360 across its 720 units. The
            // badge covers -350 to -294, the icon -274 to -202, the texts -196 to 184 and the pill
            // 200 to 340, so widening one part means moving its neighbours.
            Ui.Badge(_banner, new Vector2(-322, 24));
            var icon = Ui.Panel(_banner, "Icon", Ui.Middle, Ui.Middle, new Vector2(-238, 0), new Vector2(72, 72), Color.FromHex("#FF5A36"));
            icon.GetComponent<Image>()!.CornerRadius = 18;
            Ui.Label(icon, "Letter", "H", Vector2.Zero, new Vector2(72, 72), 44, Color.White, true);
            Ui.Label(_banner, "Title", "HEROFUSE", new Vector2(-6, 16), new Vector2(380, 40), 30, Color.FromHex("#1C2140"), true, TextAlignment.Left);
            Ui.Label(_banner, "Line", "Merge heroes, win fights!", new Vector2(-6, -18), new Vector2(380, 30), 22, Color.FromHex("#5A6078"), false, TextAlignment.Left);
            Ui.Pill(_banner, "Play", "PLAY", new Vector2(270, 0), new Vector2(140, 60), Color.FromHex("#2DBE60"), Color.White, 28);
        }
        _banner.SetActive(true);
    }

    /// <summary>Design units the banner takes at the screen's edge (a phone banner's 50 points on a 360-point-wide screen).</summary>
    public const float BannerHeight = 100;

    /// <summary>
    /// Only deactivates the banner, so the next ShowBanner can reuse it.
    /// </summary>
    public void HideBanner(string adUnitId) => _banner?.SetActive(false);

    /// <summary>
    /// Opening it again replaces the old panel, which is how the states get refreshed; an open
    /// panel does not update itself.
    /// </summary>
    public void ShowDebugger(IReadOnlyList<AdUnitStatus> units)
    {
        if (_debugger != null && !_debugger.IsDestroyed) SceneObject.Destroy(_debugger);
        var list = _unitStates?.Invoke() ?? units;
        // A dimmed backdrop keeps taps off the game while the debugger is open.
        _debugger = Ui.Panel(Root, "Mediation Debugger", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Color.FromHex("#0B0E1AB0"));
        // The card grows by 100 units for each ad unit. Three units give a height of 550 and a top
        // of 275: the title sits at 219, the 84-unit rows at 125, 25 and -75, and the close button
        // at -211. The fixed 250 leaves room for the title and button even with an empty list.
        float height = 250 + 100 * list.Count;
        float top = height / 2f;
        var card = Ui.Panel(_debugger, "Card", Ui.Middle, Ui.Middle, Vector2.Zero, new Vector2(640, height), Color.FromHex("#F2F3F7"));
        card.GetComponent<Image>()!.CornerRadius = 32;
        Ui.Label(card, "Title", "MEDIATION DEBUGGER", new Vector2(0, top - 56), new Vector2(600, 56), 38, Color.FromHex("#1C2140"), true);
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            var row = Ui.Panel(card, "Unit " + i, Ui.Middle, Ui.Middle, new Vector2(0, top - 150 - 100 * i), new Vector2(590, 84), Color.White);
            row.GetComponent<Image>()!.CornerRadius = 18;
            Ui.Label(row, "Format", u.Format.ToString(), new Vector2(-95, 16), new Vector2(360, 36), 28, Color.FromHex("#1C2140"), true, TextAlignment.Left);
            Ui.Label(row, "Unit", u.AdUnitId, new Vector2(-95, -18), new Vector2(360, 30), 22, Color.FromHex("#7A7F94"), false, TextAlignment.Left);
            Ui.Pill(row, "State", u.State, new Vector2(200, 0), new Vector2(150, 52), StateColor(u.State), Color.White, 24);
        }
        var close = Ui.Button(card, "Close", "CLOSE", new Vector2(0, -top + 64), new Vector2(300, 80), Color.FromHex("#4A5170"));
        // The handler captures this panel in a local, so the button removes the panel it belongs
        // to and not whatever the field refers to later.
        var shown = _debugger;
        close.OnClick.AddListener(() => SceneObject.Destroy(shown));
    }

    /// <summary>
    /// The match is exact and case-sensitive; any other state text gets the grey.
    /// </summary>
    private static Color StateColor(string state) => Color.FromHex(state switch
    {
        "Ready" => "#2DBE60",
        "Loading" => "#F0A020",
        "Showing" or "Created" => "#3A6BFF",
        _ => "#8A8FA3",
    });
}

/// <summary>One full-screen house ad on show; counts real seconds and reports clicks, the end and the close.</summary>
public sealed class AdOverlay : Behaviour
{
    private FullscreenAd _ad = null!;
    private Action? _gone;
    private double _elapsed;
    /// <summary>
    /// The value of _elapsed at which a rewarded ad closes itself. It stays at -1 until the video
    /// completes, and Update takes a negative value as not yet set.
    /// </summary>
    private double _closedAt = -1;
    private Text _countdown = null!;
    private Button _close = null!;
    private Slider? _progress;
    /// <summary>
    /// Exists for interstitials only, while _progress and _skip exist for rewarded ads only; Build
    /// fills one set or the other.
    /// </summary>
    private SceneObject? _countdownPill;
    private Button? _skip;
    /// <summary>
    /// The number last written to the countdown. It starts at -1, which Refresh never passes, so
    /// the first refresh always writes the text.
    /// </summary>
    private int _shownSeconds = -1;

    public FullscreenAd Ad => _ad;
    public Button CloseButton => _close;
    public Button? SkipButton => _skip;
    public Slider? Progress => _progress;
    public double Elapsed => _elapsed;

    /// <summary>
    /// Creates every control for the ad's format and leaves the overlay in its state for zero
    /// elapsed seconds. It expects to run once, on a fresh overlay.
    /// </summary>
    internal void Build(FullscreenAd ad, Action gone)
    {
        _ad = ad;
        _gone = gone;
        var root = SceneObject;
        bool rewarded = ad.Format == AdFormat.Rewarded;
        var white = Color.White;
        var gold = Color.FromHex("#FFC53D");
        var dark = Color.FromHex("#2E3450");

        // Top bar: the AD badge and the network on the left, the countdown / close / skip on the right.
        Ui.Badge(root, new Vector2(-312, 580));
        Ui.Label(root, "Network", ad.Info.NetworkName + "  -  " + ad.Info.CreativeIdentifier, new Vector2(-120, 580), new Vector2(300, 36), 22, Color.FromHex("#9AA0B8"), false, TextAlignment.Left);

        // The creative: the whole card is the ad's click target.
        var body = Ui.Button(root, "Creative", "", new Vector2(0, 40), new Vector2(600, 760), Color.FromHex(rewarded ? "#5B2BB5" : "#D9482B"));
        body.SceneObject.GetComponent<Image>()!.CornerRadius = 40;
        // A click is only reported; the overlay stays up and the countdown goes on. FullscreenAd
        // drops clicks that arrive after the close.
        body.OnClick.AddListener(() => _ad.Click());
        var card = body.SceneObject;
        Ui.Label(card, "Headline", rewarded ? "WATCH TO EARN" : "HEROFUSE", new Vector2(0, 280), new Vector2(560, 80), rewarded ? 54 : 68, white, true);
        var emblem = Ui.Panel(card, "Emblem", Ui.Middle, Ui.Middle, new Vector2(0, 90), new Vector2(210, 210), new Color(1, 1, 1, 0.18f));
        var emblemImage = emblem.GetComponent<Image>()!;
        emblemImage.Shape = ImageShape.Circle;
        // Lets taps on the circle reach the creative's button beneath it.
        emblemImage.RaycastTarget = false;
        Ui.Label(emblem, "Mark", rewarded ? "+1" : "VS", Vector2.Zero, new Vector2(210, 210), 88, white, true);
        Ui.Label(card, "Line1", "Drag heroes onto your fighter.", new Vector2(0, -70), new Vector2(560, 44), 32, white, false);
        Ui.Label(card, "Line2", "Every merge makes it stronger!", new Vector2(0, -115), new Vector2(560, 44), 32, white, false);
        Ui.Pill(card, "Call", "PLAY NOW", new Vector2(0, -260), new Vector2(360, 96), gold, Color.FromHex("#1C2140"), 44);

        if (rewarded)
        {
            var bar = new SceneObject(Engine, "Progress", root.Transform);
            Ui.Place(bar, Ui.Middle, Ui.Middle, new Vector2(0, -392), new Vector2(600, 26));
            _progress = bar.AddComponent<Slider>();
            // The bar only displays progress, so the player must not be able to drag it.
            _progress.Interactable = false;
            _progress.MaxValue = 1;
            _progress.CornerRadius = 13;
            _progress.FillColor = gold;
            _progress.BackgroundColor = dark;
            _countdown = Ui.Label(root, "Countdown", "", new Vector2(0, -446), new Vector2(600, 44), 30, white, true);
            _skip = Ui.Button(root, "Skip", "SKIP", new Vector2(262, 580), new Vector2(150, 64), dark);
            // Skipping closes the ad without calling Complete, so no reward is reported. The Close
            // button below uses the same handler but appears only once the video has completed.
            _skip.OnClick.AddListener(Close);
            _close = Ui.Button(root, "Close", "CLOSE", new Vector2(0, -540), new Vector2(320, 96), Color.FromHex("#2DBE60"));
        }
        else
        {
            _countdownPill = Ui.Panel(root, "Countdown", Ui.Middle, Ui.Middle, new Vector2(256, 580), new Vector2(170, 60), dark);
            _countdownPill.GetComponent<Image>()!.CornerRadius = 30;
            _countdown = Ui.Label(_countdownPill, "Label", "", Vector2.Zero, new Vector2(170, 60), 26, white, true);
            // This button covers 260 to 336 across and the countdown pill 171 to 341, so they
            // overlap; Refresh hides the pill when it shows the button.
            _close = Ui.Button(root, "Close", "X", new Vector2(298, 580), new Vector2(76, 76), dark);
            _close.SceneObject.GetComponent<Image>()!.CornerRadius = 38;
        }
        _close.OnClick.AddListener(Close);
        // Must come before Refresh, which turns the button straight back on for an interstitial
        // whose CloseAfterSeconds is 0.
        _close.SceneObject.SetActive(false);
        Refresh();
    }

    protected override void Update()
    {
        // The ad may already be closed while this component still gets updates; nothing may be
        // counted or reported then.
        if (_ad.IsClosed) return;
        _elapsed += Engine.Time.UnscaledDeltaTime;
        if (_ad.Format == AdFormat.Rewarded && !_ad.IsCompleted && _elapsed >= _ad.LengthSeconds)
        {
            // Completion comes before Refresh so that the same frame shows the earned text and
            // swaps Skip for Close. The ad then stays for CloseAfterSeconds, but at least one
            // second: a 15-second video with a value of 0 closes itself at about 16 seconds.
            _ad.Complete();
            _closedAt = _elapsed + Math.Max(1, _ad.CloseAfterSeconds);
        }
        Refresh();
        // Nobody closed it: it closes itself (an unattended run must go on).
        bool unattended = _ad.Format == AdFormat.Interstitial
            ? _elapsed >= Math.Max(_ad.LengthSeconds, _ad.CloseAfterSeconds)
            : _closedAt >= 0 && _elapsed >= _closedAt;
        // An interstitial waits for the later of its two times, so it never goes before its close
        // button is due: with a length of 30 and a close delay of 5 it leaves at 30, with 3 and 5
        // at 5. A rewarded ad waits for _closedAt.
        if (unattended) Close();
    }

    /// <summary>
    /// Derives the whole display from _elapsed and IsCompleted, so it can be called at any time
    /// after the controls exist.
    /// </summary>
    private void Refresh()
    {
        if (_ad.Format == AdFormat.Rewarded)
        {
            double left = Math.Max(0, _ad.LengthSeconds - _elapsed);
            // A length of zero shows a full bar, which also avoids dividing by zero.
            _progress!.Value = _ad.LengthSeconds <= 0 ? 1 : (float)Math.Min(1, _elapsed / _ad.LengthSeconds);
            // Rounding up keeps the last second visible: with 0.8 seconds left it reads 1. The
            // value -2 stands for finished and selects the closing text.
            SetCountdown(_ad.IsCompleted ? -2 : (int)Math.Ceiling(left), "Reward in ", "REWARD EARNED");
            // The ActiveSelf test makes the swap of the two buttons happen once and not on each
            // frame.
            if (_ad.IsCompleted && !_close.SceneObject.ActiveSelf)
            {
                _close.SceneObject.SetActive(true);
                _skip!.SceneObject.SetActive(false);
            }
        }
        else
        {
            // Not clamped, because zero or less is the signal to offer the close button. With a
            // delay of 5, 4.3 elapsed seconds show "Close in 1", and from 5 on the pill gives way
            // to the X.
            double left = _ad.CloseAfterSeconds - _elapsed;
            SetCountdown(left > 0 ? (int)Math.Ceiling(left) : -2, "Close in ", "");
            if (left <= 0 && !_close.SceneObject.ActiveSelf)
            {
                _close.SceneObject.SetActive(true);
                _countdownPill?.SetActive(false);
            }
        }
    }

    // The text changes once a second, not every frame.
    private void SetCountdown(int seconds, string prefix, string done)
    {
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _countdown.Value = seconds == -2 ? done : prefix + seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Shared by the buttons and the unattended timer. Whichever comes first closes the ad; the
    /// guard turns later calls away, so the presenter is told and the object destroyed only once.
    /// </summary>
    private void Close()
    {
        if (_ad.IsClosed) return;
        _ad.Close();
        _gone?.Invoke();
        SceneObject.Destroy(SceneObject);
    }
}

/// <summary>Small builders for overlays made in code.</summary>
internal static class Ui
{
    /// <summary>
    /// When both anchors are the same point, size is the object's own size; when they span the
    /// parent, it is added to the spanned area, so zero fills the parent exactly. An existing
    /// RectTransform is reused.
    /// </summary>
    public static RectTransform Place(SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var rt = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    public static SceneObject Panel(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Color color)
    {
        var obj = new SceneObject(parent.Engine, name, parent.Transform);
        Place(obj, anchorMin, anchorMax, position, size);
        obj.AddComponent<Image>().Color = color;
        return obj;
    }

    /// <summary>
    /// Used for both anchors, it makes a position an offset from the parent's centre, with positive
    /// y pointing up.
    /// </summary>
    public static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// The position is the centre of the text box, so left-aligned text starts half a width further
    /// left: at -6 with a width of 380 it starts at -196.
    /// </summary>
    public static Text Label(SceneObject parent, string name, string value, Vector2 position, Vector2 size, float fontSize, Color color, bool bold,
        TextAlignment alignment = TextAlignment.Center)
    {
        var obj = new SceneObject(parent.Engine, name, parent.Transform);
        Place(obj, Middle, Middle, position, size);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A rounded label that is not a button (taps go to what it sits on).</summary>
    public static SceneObject Pill(SceneObject parent, string name, string value, Vector2 position, Vector2 size, Color color, Color textColor, float fontSize)
    {
        var obj = Panel(parent, name, Middle, Middle, position, size, color);
        var image = obj.GetComponent<Image>()!;
        // Half the height gives fully round ends, for example a radius of 30 on a pill 60 high.
        image.CornerRadius = size.Y / 2;
        image.RaycastTarget = false;
        Label(obj, "Label", value, Vector2.Zero, size, fontSize, textColor, true);
        return obj;
    }

    /// <summary>The small yellow "AD" mark every ad carries.</summary>
    public static SceneObject Badge(SceneObject parent, Vector2 position) =>
        Pill(parent, "Ad", "AD", position, new Vector2(56, 32), Color.FromHex("#FFC53D"), Color.FromHex("#1C2140"), 20);

    public static Button Button(SceneObject parent, string name, string label, Vector2 position, Vector2 size, Color color)
    {
        var obj = Panel(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size, color);
        // A quarter of the shorter side, so 300 by 80 gets a radius of 20. Callers that want
        // another shape set the radius after this returns.
        obj.GetComponent<Image>()!.CornerRadius = Math.Min(size.X, size.Y) / 4;
        // An empty label creates no text object, which leaves the creative free to add its own.
        // The font is half the height but at most 40: a button 64 high gets 32, one 96 high gets
        // 40.
        if (label.Length > 0) Label(obj, "Label", label, Vector2.Zero, size, Math.Min(40, size.Y * 0.5f), Color.White, true);
        return obj.AddComponent<Button>();
    }
}
