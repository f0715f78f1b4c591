/*
 * Builds ad panels in code and hangs them under one canvas that is made on first use and marked to
 * survive scene loads. The presenter holds the current full-screen ad, the banner and the
 * debugger. Present adds an AdOverlay component to a new panel and calls its Build straight away,
 * since Update and the buttons rely on what Build sets. From then on the overlay drives itself:
 * Update adds real time, completes a rewarded ad at its length, refreshes the countdown and closes
 * an ad left alone. Close tells the ad, clears the presenter's Current through a callback and
 * destroys the panel. The static helpers at the end create the panels, labels and buttons for both
 * classes.
 */
using System.Globalization;
using System.Numerics;

namespace Herofuse.Platform;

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
    /// These three references can outlive the objects they point to, so the code that builds them
    /// checks IsDestroyed as well as null.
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

    public SceneObject? Banner => _banner;

    public SceneObject? Debugger => _debugger;

    /// <summary>
    /// Parent of the full-screen ad, the banner and the debugger. Reading it creates the canvas if
    /// there is none or the last one was destroyed.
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

    public void Present(FullscreenAd ad)
    {
        // Only one full-screen ad is on show at a time, so a panel still standing is destroyed
        // before the new one is built.
        if (Current != null && !Current.IsDestroyed) SceneObject.Destroy(Current.SceneObject);
        // Anchors from zero to one with no extra size stretch the panel over the whole canvas.
        var obj = Ui.Panel(Root, "Fullscreen Ad", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, Color.FromHex("#141A33"));
        Current = obj.AddComponent<AdOverlay>();
        Current.Build(ad, () => Current = null);
    }

    /// <summary>
    /// The panel is built on the first call, or again after it was destroyed. Otherwise the
    /// existing one is switched back on with the position, colour and unit text it was built with.
    /// </summary>
    public void ShowBanner(string adUnitId, BannerPosition position, Vector4 background)
    {
        if (_banner == null || _banner.IsDestroyed)
        {
            bool top = position == BannerPosition.TopCenter;
            var anchor = new Vector2(0.5f, top ? 1 : 0);
            _banner = Ui.Panel(Root, "Banner", anchor, anchor, new Vector2(0, 0), new Vector2(720, 110), new Color(background.X, background.Y, background.Z, background.W));
            // The pivot matches the anchor, so the banner lies flush with its screen edge: at the
            // top its upper edge is pinned and its 110 units reach downwards.
            _banner.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, top ? 1 : 0);
            Ui.Label(_banner, "Ad", "AD", new Vector2(-320, 0), new Vector2(60, 40), 24, Color.FromHex("#7A7F94"), true);
            Ui.Label(_banner, "Title", "HEROFUSE  -  MERGE HEROES, WIN FIGHTS", new Vector2(20, 14), new Vector2(600, 44), 30, Color.FromHex("#1C2140"), true);
            Ui.Label(_banner, "Unit", adUnitId, new Vector2(20, -26), new Vector2(600, 30), 20, Color.FromHex("#7A7F94"), false);
        }
        _banner.SetActive(true);
    }

    /// <summary>
    /// Only deactivates the panel, which keeps it ready for the next ShowBanner. There is one
    /// banner, so the unit id plays no part.
    /// </summary>
    public void HideBanner(string adUnitId) => _banner?.SetActive(false);

    public void ShowDebugger(IReadOnlyList<AdUnitStatus> units)
    {
        if (_debugger != null && !_debugger.IsDestroyed) SceneObject.Destroy(_debugger);
        // Live states win over the list passed in. They are read once here, and the rows keep that
        // text until the debugger is opened again.
        var list = _unitStates?.Invoke() ?? units;
        _debugger = Ui.Panel(Root, "Mediation Debugger", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 260 + 70 * list.Count), Color.FromHex("#F2F3F7"));
        _debugger.GetComponent<Image>()!.CornerRadius = 28;
        // Half the panel height, because labels are placed from the centre. With 3 units the
        // height is 470 and top is 235: the title sits at 175, the rows at 95, 25 and -45, and the
        // close button at -165.
        float top = (260 + 70 * list.Count) / 2f;
        Ui.Label(_debugger, "Title", "MEDIATION DEBUGGER", new Vector2(0, top - 60), new Vector2(600, 56), 40, Color.FromHex("#1C2140"), true);
        for (int i = 0; i < list.Count; i++)
        {
            var u = list[i];
            Ui.Label(_debugger, "Unit " + i, u.Format + "   " + u.AdUnitId + "   " + u.State, new Vector2(0, top - 140 - 70 * i), new Vector2(600, 44), 26, Color.FromHex("#333A55"), false);
        }
        var close = Ui.Button(_debugger, "Close", "CLOSE", new Vector2(0, -top + 70), new Vector2(300, 80), Color.FromHex("#4A5170"));
        // The local keeps the button tied to its own panel, whatever the field refers to by the
        // time of the click.
        var shown = _debugger;
        close.OnClick.AddListener(() => SceneObject.Destroy(shown));
    }
}

/// <summary>One full-screen house ad on show; counts real seconds and reports clicks, the end and the close.</summary>
public sealed class AdOverlay : Behaviour
{
    private FullscreenAd _ad = null!;
    private Action? _gone;
    private double _elapsed;
    /// <summary>
    /// The elapsed time at which a completed rewarded ad closes itself, not when it was closed. It
    /// stays at -1 until completion.
    /// </summary>
    private double _closedAt = -1;
    private Text _countdown = null!;
    private Button _close = null!;
    private Slider? _progress;
    private Button? _skip;
    /// <summary>
    /// The number last written to the countdown: -1 before the first write, -2 for the finished
    /// text.
    /// </summary>
    private int _shownSeconds = -1;

    public FullscreenAd Ad => _ad;
    public Button CloseButton => _close;
    public Button? SkipButton => _skip;
    public Slider? Progress => _progress;
    public double Elapsed => _elapsed;

    /// <summary>
    /// Must run once, before the first Update. The final Refresh fills in the countdown, so the
    /// panel is right from its first frame.
    /// </summary>
    internal void Build(FullscreenAd ad, Action gone)
    {
        _ad = ad;
        _gone = gone;
        var root = SceneObject;
        bool rewarded = ad.Format == AdFormat.Rewarded;
        var body = Ui.Button(root, "Creative", "", new Vector2(0, 60), new Vector2(600, 760), Color.FromHex(rewarded ? "#5B2BB5" : "#D9482B"));
        body.SceneObject.GetComponent<Image>()!.CornerRadius = 40;
        body.OnClick.AddListener(() => _ad.Click());
        Ui.Label(body.SceneObject, "Headline", rewarded ? "WATCH TO EARN" : "HEROFUSE", new Vector2(0, 240), new Vector2(560, 90), 72, Color.White, true);
        Ui.Label(body.SceneObject, "Line1", "Drag heroes onto your fighter.", new Vector2(0, 90), new Vector2(560, 50), 36, Color.White, false);
        Ui.Label(body.SceneObject, "Line2", "Every merge makes it stronger!", new Vector2(0, 40), new Vector2(560, 50), 36, Color.White, false);
        Ui.Label(body.SceneObject, "Call", "PLAY NOW", new Vector2(0, -200), new Vector2(400, 80), 52, Color.FromHex("#FFC53D"), true);
        Ui.Label(root, "Ad", "AD  " + ad.Info.NetworkName + "  " + ad.Info.CreativeIdentifier, new Vector2(-200, 600), new Vector2(300, 40), 24, Color.FromHex("#9AA0B8"), false);
        _countdown = Ui.Label(root, "Countdown", "", new Vector2(230, 600), new Vector2(240, 50), 30, Color.White, true);
        _close = Ui.Button(root, "Close", rewarded ? "CLOSE" : "X", rewarded ? new Vector2(0, -480) : new Vector2(300, 590), rewarded ? new Vector2(300, 90) : new Vector2(80, 80), Color.FromHex("#2E3450"));
        _close.OnClick.AddListener(Close);
        // Hidden until Refresh finds the countdown over or the reward earned.
        _close.SceneObject.SetActive(false);
        if (rewarded)
        {
            var bar = new SceneObject(Engine, "Progress", root.Transform);
            Ui.Place(bar, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -380), new Vector2(600, 28));
            _progress = bar.AddComponent<Slider>();
            _progress.Interactable = false;
            _progress.MaxValue = 1;
            _progress.CornerRadius = 14;
            _progress.FillColor = Color.FromHex("#FFC53D");
            _skip = Ui.Button(root, "Skip", "SKIP", new Vector2(260, 590), new Vector2(160, 70), Color.FromHex("#2E3450"));
            // Skip shares Close with the close button but leaves before Complete has been called.
            // Refresh hides it once the ad is completed.
            _skip.OnClick.AddListener(Close);
        }
        Refresh();
    }

    protected internal override void Update()
    {
        if (_ad.IsClosed) return;
        _elapsed += Engine.Time.UnscaledDeltaTime;
        // The IsCompleted test keeps the completion and the closing time from being set again on
        // later frames.
        if (_ad.Format == AdFormat.Rewarded && !_ad.IsCompleted && _elapsed >= _ad.LengthSeconds)
        {
            _ad.Complete();
            // With a length of 15 and a close delay of 5, the ad completes at about 15 seconds and
            // closes itself at about 20. The delay is at least one second, so the earned message
            // can be seen.
            _closedAt = _elapsed + Math.Max(1, _ad.CloseAfterSeconds);
        }
        // Runs after the completion step, so the earned text and the close button can appear in
        // that same frame.
        Refresh();
        // Nobody closed it: it closes itself (an unattended run must go on).
        bool unattended = _ad.Format == AdFormat.Interstitial
            ? _elapsed >= Math.Max(_ad.LengthSeconds, _ad.CloseAfterSeconds)
            : _closedAt >= 0 && _elapsed >= _closedAt;
        if (unattended) Close();
    }

    private void Refresh()
    {
        if (_ad.Format == AdFormat.Rewarded)
        {
            double left = Math.Max(0, _ad.LengthSeconds - _elapsed);
            // A length of zero or less shows a full bar and avoids dividing by zero. Otherwise 6
            // seconds of 15 gives 0.4.
            _progress!.Value = _ad.LengthSeconds <= 0 ? 1 : (float)Math.Min(1, _elapsed / _ad.LengthSeconds);
            SetCountdown(_ad.IsCompleted ? -2 : (int)Math.Ceiling(left), "Reward in ", "REWARD EARNED");
            if (_ad.IsCompleted && !_close.SceneObject.ActiveSelf)
            {
                _close.SceneObject.SetActive(true);
                _skip!.SceneObject.SetActive(false);
            }
        }
        else
        {
            double left = _ad.CloseAfterSeconds - _elapsed;
            // Rounds up, so with a delay of 5 and 1.2 seconds gone it shows 4, and the finished
            // state comes only when no time is left.
            SetCountdown(left > 0 ? (int)Math.Ceiling(left) : -2, "Close in ", "");
            if (left <= 0 && !_close.SceneObject.ActiveSelf) _close.SceneObject.SetActive(true);
        }
    }

    // The text changes once a second, not every frame.
    private void SetCountdown(int seconds, string prefix, string done)
    {
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        _countdown.Value = seconds == -2 ? done : prefix + seconds.ToString(CultureInfo.InvariantCulture);
    }

    private void Close()
    {
        // The buttons and the timeout all end here; once the ad is closed, further calls do
        // nothing.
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
    /// Reuses a RectTransform already on the object and adds one only if it is missing.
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
    /// Anchored to the parent's centre, so positions are offsets from there.
    /// </summary>
    public static Text Label(SceneObject parent, string name, string value, Vector2 position, Vector2 size, float fontSize, Color color, bool bold)
    {
        var obj = new SceneObject(parent.Engine, name, parent.Transform);
        Place(obj, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        return text;
    }

    public static Button Button(SceneObject parent, string name, string label, Vector2 position, Vector2 size, Color color)
    {
        var obj = Panel(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size, color);
        // A quarter of the shorter side: a 300 by 80 button gets a radius of 20.
        obj.GetComponent<Image>()!.CornerRadius = Math.Min(size.X, size.Y) / 4;
        // An empty label creates no text object, which lets the ad's creative be a plain clickable
        // panel. Font size is half the height, up to 40.
        if (label.Length > 0) Label(obj, "Label", label, Vector2.Zero, size, Math.Min(40, size.Y * 0.5f), Color.White, true);
        return obj.AddComponent<Button>();
    }
}
