using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay;

/// <summary>
/// Playing the whole loop without the pointer. In the selection, left and right choose a hero
/// (it glows), Submit carries it onto the fighter and merges it, down goes to the FIGHT button
/// (a ring shows the focus) and Submit presses it. In the ring Submit attacks (see
/// <see cref="GameKeys.Attack"/>) and, once the win panel is up, its button has the focus. The
/// settings panel keeps the keys while it is open.
/// </summary>
public sealed class KeyboardPlay : Behaviour
{
    [Authored] private Color _glowColor = new(1f, 0.9f, 0.45f, 0.85f);
    [Authored] private float _carrySeconds = 0.35f;
    [Authored] private float _carryHeight = 1.2f;
    [Authored] private string _liftSound = "whoosh";
    [Authored] private float _liftVolume = 0.8f;

    private Scene? _scene;
    private ChoosePerson? _choose;
    private Button? _ringButton;
    private DeselectChoosedHero? _hero;
    private MeshRenderer[] _glowing = [];
    private readonly List<DeselectChoosedHero> _row = new();
    private Comparison<DeselectChoosedHero>? _leftToRight;

    // A hero on its way to the fighter.
    private DeselectChoosedHero? _carried;
    private Transform? _carriedFigure;
    private Vector3 _carryFrom;
    private float _carryT;

    /// <summary>The hero the keys have chosen in the selection, or null.</summary>
    public DeselectChoosedHero? ChosenHero => _hero;

    /// <summary>A hero is being carried onto the fighter.</summary>
    public bool Carrying => _carried != null;

    protected override void Update()
    {
        var scene = Engine.SceneManager.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _choose = SceneObject.FindFirstActive<ChoosePerson>();
            _ringButton = _choose?.ButtonTranslateToRing?.SceneObject.GetComponentInChildren<Button>();
            Choose(null);
            _carried = null;
            _focusedPanel = false;
        }
        if (_carried != null)
        {
            Carry();
            return;
        }
        // The privacy screen comes first: it may lie over the open settings panel.
        if (OtherScreen()) return;
        if (SettingsPanel.Current is { IsOpen: true }) return;
        if (_choose != null && !_choose.IsDestroyed) Selection();
        else Ring();
    }

    private void Selection()
    {
        var ui = Engine.GetSystem<UiSystem>();
        bool onButton = _ringButton != null && ReferenceEquals(ui.Focused, _ringButton);
        if (_hero != null && !_hero.IsPickable) Choose(null);

        int side = GameKeys.Sideways, updown = GameKeys.UpDown;
        if (side != 0)
        {
            if (onButton) ui.Focus(null);
            Choose(Neighbour(side));
        }
        else if (updown > 0 && _ringButton is { IsInteractable: true })
        {
            Choose(null);
            ui.Focus(_ringButton);
        }
        else if (updown < 0 && onButton)
        {
            ui.Focus(null);
            Choose(Neighbour(0));
        }
        else if (GameKeys.Submit)
        {
            if (onButton) _ringButton!.Submit();
            else if (_hero != null) Lift(_hero);
            else Choose(Neighbour(0));
        }

        if (_hero != null)
        {
            // A slow pulse, so the chosen hero reads as chosen and not as hit.
            var glow = _glowColor;
            glow.A *= 0.65f + 0.35f * MathF.Sin(Time.UnscaledTime * 6f);
            for (int i = 0; i < _glowing.Length; i++)
                if (!_glowing[i].IsDestroyed) _glowing[i].Flash(glow, 0.2f);
        }
    }

    /// <summary>The pickable hero next to the chosen one on screen (0: the chosen one, else the first).</summary>
    private DeselectChoosedHero? Neighbour(int direction)
    {
        _row.Clear();
        foreach (var h in _choose!.Heroes)
            if (h != null && h.IsPickable) _row.Add(h);
        if (_row.Count == 0) return null;
        _leftToRight ??= (a, b) => ScreenX(a).CompareTo(ScreenX(b));
        _row.Sort(_leftToRight);
        int at = _hero != null ? _row.IndexOf(_hero) : -1;
        if (at < 0) return _row[direction < 0 ? _row.Count - 1 : 0];
        return _row[(at + direction + _row.Count) % _row.Count];
    }

    private static float ScreenX(DeselectChoosedHero h) =>
        Helper.CameraMain?.WorldToScreenPoint(h.Transform.Position).X ?? h.Transform.Position.X;

    private void Choose(DeselectChoosedHero? hero)
    {
        _hero = hero;
        _glowing = hero != null ? hero.SceneObject.GetComponentsInChildren<MeshRenderer>() : [];
    }

    private void Lift(DeselectChoosedHero hero)
    {
        var figure = hero.Transform.ChildCount > 0 ? hero.Transform.GetChild(0) : null;
        var ragdoll = hero.SceneObject.GetComponent<RagdollBodyPart>();
        if (figure == null || ragdoll == null || _choose?.DemonstrationPersonParent == null) return;
        _carried = hero;
        _carriedFigure = figure;
        _carryFrom = figure.Position;
        _carryT = 0;
        ragdoll.EnabledRagdoll(true);
        Audio.Play(_liftSound, _liftVolume);
    }

    private void Carry()
    {
        var hero = _carried!;
        var figure = _carriedFigure!;
        if (hero.IsDestroyed || figure.SceneObject.IsDestroyed || _choose == null || _choose.IsDestroyed)
        {
            _carried = null;
            return;
        }
        // A dialog opened on the way (Esc mid-carry): a missed drop, the hero goes back to its pad.
        if (SettingsPanel.DialogOnScreen)
        {
            _carried = null;
            hero.SceneObject.GetComponent<RagdollBodyPart>()?.EnabledRagdoll(false);
            figure.Position = _carryFrom;
            return;
        }
        _carryT = MathF.Min(1, _carryT + Time.DeltaTime / MathF.Max(0.01f, _carrySeconds));
        float t = _carryT * _carryT * (3 - 2 * _carryT);
        var to = _choose.DemonstrationPersonParent!.Position + new Vector3(0, _carryHeight, 0);
        figure.Position = Vector3.Lerp(_carryFrom, to, t) + new Vector3(0, MathF.Sin(MathF.PI * t) * _carryHeight, 0);
        if (_carryT < 1) return;

        // Dropped on the fighter, as the pointer drops it; the hero goes back to its pad either way.
        _carried = null;
        _choose.SelectPersonForPlayer(hero.SceneObject);
        hero.SceneObject.GetComponent<RagdollBodyPart>()?.EnabledRagdoll(false);
        if (!figure.SceneObject.IsDestroyed) figure.Position = _carryFrom;
        var next = Neighbour(1);
        if (next != null && _choose.CountCanChoosePersons > 0) Choose(next);
        else
        {
            Choose(null);
            if (_ringButton is { IsInteractable: true }) Engine.GetSystem<UiSystem>().Focus(_ringButton);
        }
    }

    private void Ring()
    {
        var game = Game.Instance;
        if (game == null || game.IsDestroyed || game.WinPanel is not { Interactable: true } panel) return;
        var ui = Engine.GetSystem<UiSystem>();
        var next = panel.SceneObject.GetComponentInChildren<Button>();
        if (next == null) return;
        // The banner's button takes the keys as soon as it is up (and again on a key after a click elsewhere).
        if (ui.Focused == null && (!_focusedPanel || GameKeys.Submit || GameKeys.Sideways != 0 || GameKeys.UpDown != 0))
        {
            ui.Focus(next);
            _focusedPanel = true;
            return;
        }
        if (ReferenceEquals(ui.Focused, next) && GameKeys.Submit) next.Submit();
    }

    private bool _focusedPanel;

    /// <summary>
    /// The privacy screen, when it is up (the consent prompt at first start, or opened from the
    /// settings), takes the keys: any direction moves through its controls, Submit presses one.
    /// </summary>
    private bool OtherScreen()
    {
        int move = GameKeys.UpDown + GameKeys.Sideways;
        bool submit = GameKeys.Submit;
        var privacy = KorvantaSDK.KorvantaPrivacyUIManager.Existing;
        if (privacy == null || privacy.BG is not { ActiveInHierarchy: true }) return false;
        if (move == 0 && !submit) return true;

        var ui = Engine.GetSystem<UiSystem>();
        var controls = privacy.SceneObject.GetComponentsInChildren<Selectable>();
        int shown = 0;
        for (int i = 0; i < controls.Length; i++)
            if (controls[i].IsInteractable) controls[shown++] = controls[i];
        if (shown == 0) return true;
        int at = ui.Focused != null ? Array.IndexOf(controls, ui.Focused, 0, shown) : -1;
        if (at < 0) ui.Focus(controls[0]);
        else if (move != 0) ui.Focus(controls[(at + Math.Sign(move) + shown) % shown]);
        else controls[at].Submit();
        return true;
    }
}
