using Herofuse.Platform;
using KorvantaSDK;

namespace Herofuse.Gameplay;

/// <summary>
/// The settings panel: effects and music volumes, screen shake, vibration and fullscreen, each
/// applied the moment it changes and stored when the panel closes; a button beside them opens the
/// privacy settings. The gear opens it; Esc (or a gamepad's B or Start) opens and closes it. In a
/// ring it is the pause: the fight stands still behind it, and it offers to resume or leave the
/// fight. One panel lives for the whole run, across scenes, made from its template on first use.
/// </summary>
public sealed class SettingsPanel : Behaviour
{
    public const string TemplatePath = "templates/ui/settings";

    [Authored] private SceneObject? _screen;
    [Authored] private Text? _title;
    [Authored] private Slider? _sfxSlider;
    [Authored] private Slider? _musicSlider;
    [Authored] private Toggle? _shakeToggle;
    [Authored] private Toggle? _vibrationToggle;
    [Authored] private Toggle? _fullscreenToggle;
    [Authored] private Text? _closeLabel;
    [Authored] private Text? _quitLabel;
    [Authored] private string _settingsTitle = "SETTINGS";
    [Authored] private string _pauseTitle = "PAUSED";
    [Authored] private string _doneText = "DONE";
    [Authored] private string _resumeText = "RESUME";
    [Authored] private string _quitGameText = "QUIT GAME";
    [Authored] private string _leaveFightText = "LEAVE FIGHT";

    [ThreadStatic] private static SettingsPanel? _instance;

    private GameSettings _settings = new();
    private bool _changed;
    private bool _paused;
    private float _resumeTimeScale = 1f;
    private bool _bound;

    private static bool IsLive(SettingsPanel? p) => p != null && !p.IsDestroyed && p.Engine == Engine.CurrentOrNull;

    /// <summary>The run's panel: the live one, else a new one from the template (null without content).</summary>
    public static SettingsPanel? Instance
    {
        get
        {
            if (IsLive(_instance)) return _instance;
            _instance = null;
            var content = Engine.CurrentOrNull?.Content;
            var template = content?.TryLoad<SceneObject>(TemplatePath);
            if (template == null)
            {
                Log.Error($"The settings panel template \"{TemplatePath}\" is missing; the settings cannot be shown");
                return null;
            }
            var made = SceneObject.Instantiate(template);
            if (IsLive(_instance)) return _instance;
            Log.Error($"The settings panel template \"{TemplatePath}\" has no {nameof(SettingsPanel)} on its root");
            SceneObject.Destroy(made);
            return null;
        }
    }

    /// <summary>The run's panel if one has been made (never makes one).</summary>
    public static SettingsPanel? Current => IsLive(_instance) ? _instance : null;

    /// <summary>The settings as the panel holds them (the stored ones once it has opened).</summary>
    public GameSettings Settings => _settings;

    public bool IsOpen => _screen != null && _screen.ActiveSelf;

    /// <summary>Open over a ring: the fight is paused.</summary>
    public bool IsPaused => _paused;

    protected override void Awake()
    {
        if (IsLive(_instance) && _instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.MarkDontDestroyOnLoad();
        _screen?.SetActive(false);
    }

    /// <summary>
    /// The privacy screen is up (opened from the panel, or the consent prompt): it keeps the keys
    /// until its own buttons close it, or Esc would close (and unpause) what lies beneath it.
    /// </summary>
    private static bool PrivacyOnTop => KorvantaPrivacyUIManager.Existing is { BG: { } bg } && bg.ActiveInHierarchy;

    /// <summary>The settings or the privacy screen covers the game: the world takes no drop or hold.</summary>
    public static bool DialogOnScreen => Current is { IsOpen: true } || PrivacyOnTop;

    // The window's fullscreen as last seen; null until the first frame (a --fullscreen start is
    // the run's own and is not stored).
    private bool? _seenFullscreen;

    /// <summary>
    /// F11 flips the window outside the panel's switch. The setting follows it, open or closed,
    /// so the switch shows the truth and the next run opens the way this one was left.
    /// </summary>
    private void FollowFullscreen()
    {
        bool now = Screen.Fullscreen;
        if (_seenFullscreen == now) return;
        bool first = _seenFullscreen == null;
        _seenFullscreen = now;
        if (first) return;
        if (IsOpen)
        {
            if (_settings.Fullscreen == now) return;
            _settings.Fullscreen = now;
            _fullscreenToggle?.SetIsOnWithoutNotify(now);
            _changed = true;
            return;
        }
        var stored = GameSettings.Load(Helper.Store);
        if (stored.Fullscreen == now) return;
        stored.Fullscreen = now;
        stored.Save(Helper.Store);
    }

    protected override void Update()
    {
        FollowFullscreen();
        if (IsOpen && !ReferenceEquals(_openIn, Engine.SceneManager.ActiveScene)) FitToScene();
        if (!PrivacyOnTop) Keys();
        // Something of the fight that restores the time (the win's pause ending) waits for the resume.
        if (_paused && Time.TimeScale != 0)
        {
            _resumeTimeScale = Time.TimeScale;
            Time.TimeScale = 0;
        }
    }

    private void Keys()
    {
        if (GameKeys.Cancel)
        {
            if (IsOpen) Close();
            else
            {
                Open();
                // Opened from the keys: they go on at the first control.
                if (_controls.Length > 0) Engine.GetSystem<UiSystem>().Focus(_controls[0]);
            }
        }
        if (IsOpen) Navigate();
    }

    /// <summary>Shows the panel with the stored settings; over a running ring it pauses the fight.</summary>
    public void Open()
    {
        if (IsOpen || _screen == null) return;
        _settings = GameSettings.Load(Helper.Store);
        _settings.Fullscreen = Screen.Fullscreen; // F11 may have changed it since
        Bind();
        _sfxSlider?.SetValueWithoutNotify(_settings.SfxVolume);
        _musicSlider?.SetValueWithoutNotify(_settings.MusicVolume);
        _shakeToggle?.SetIsOnWithoutNotify(_settings.ScreenShake);
        _vibrationToggle?.SetIsOnWithoutNotify(_settings.Vibration);
        _fullscreenToggle?.SetIsOnWithoutNotify(_settings.Fullscreen);
        _changed = false;

        _paused = false;
        FitToScene();
        _screen.SetActive(true);
    }

    /// <summary>
    /// The panel's mode follows the scene under it: over a ring it pauses the fight, elsewhere it
    /// is the plain settings. It is also called when a scene loads under the open panel (Esc in
    /// the fade to the ring), or the fight would run and be lost behind it.
    /// </summary>
    private void FitToScene()
    {
        _openIn = Engine.SceneManager.ActiveScene;
        var game = Game.Instance;
        bool ring = game != null && !game.IsDestroyed;
        if (ring && !_paused)
        {
            _resumeTimeScale = Time.TimeScale;
            Time.TimeScale = 0;
        }
        else if (!ring && _paused)
            Time.TimeScale = 1;
        _paused = ring;
        if (_title != null) _title.Value = _paused ? _pauseTitle : _settingsTitle;
        if (_closeLabel != null) _closeLabel.Value = _paused ? _resumeText : _doneText;
        if (_quitLabel != null) _quitLabel.Value = _paused ? _leaveFightText : _quitGameText;
    }

    private Scene? _openIn;

    /// <summary>DONE or RESUME: stores what changed, hides the panel and lets a paused fight go on.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        if (_changed) _settings.Save(Helper.Store);
        _changed = false;
        _screen!.SetActive(false);
        var ui = Engine.GetSystem<UiSystem>();
        if (ui.Focused != null && Array.IndexOf(_controls, ui.Focused) >= 0) ui.Focus(null);
        if (_paused)
        {
            _paused = false;
            Time.TimeScale = _resumeTimeScale;
        }
    }

    /// <summary>QUIT GAME closes the game (progress is saved on the way out); over a ring, LEAVE FIGHT goes back to the selection.</summary>
    public void Quit()
    {
        bool inFight = _paused;
        Close();
        if (!inFight)
        {
            Engine.RequestQuit();
            return;
        }
        var game = Game.Instance;
        if (game == null) return;
        // The ring's fade runs on game time; a fight left in its slow motion leaves at full speed.
        Time.TimeScale = 1;
        game.LoadStartScene();
    }

    private Selectable?[] _controls = [];

    /// <summary>Up and down go through the controls top to bottom; left and right move a slider; Submit presses.</summary>
    private void Navigate()
    {
        var ui = Engine.GetSystem<UiSystem>();
        var focused = ui.Focused;
        int move = GameKeys.UpDown;
        int side = GameKeys.Sideways;
        if (focused == null || Array.IndexOf(_controls, focused) < 0)
        {
            // The first key of a visit puts the focus on the first control.
            if (move != 0 || side != 0) ui.Focus(_controls.Length > 0 ? _controls[0] : null);
            return;
        }
        if (move != 0)
        {
            int i = Array.IndexOf(_controls, focused);
            ui.Focus(_controls[(i + move + _controls.Length) % _controls.Length]);
        }
        else if (side != 0) focused.Step(side);
        else if (GameKeys.Submit) focused.Submit();
    }

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        // Every control of the card in the order it is laid out, top to bottom.
        _controls = _screen != null ? Array.ConvertAll(_screen.GetComponentsInChildren<Selectable>(includeInactive: true), c => (Selectable?)c) : [];
        _sfxSlider?.OnValueChanged.AddListener(v => Change(s => s.SfxVolume = v));
        _musicSlider?.OnValueChanged.AddListener(v => Change(s => s.MusicVolume = v));
        _shakeToggle?.OnValueChanged.AddListener(on => Change(s => s.ScreenShake = on));
        _vibrationToggle?.OnValueChanged.AddListener(on => Change(s => s.Vibration = on));
        _fullscreenToggle?.OnValueChanged.AddListener(on => Change(s => s.Fullscreen = on));
    }

    private void Change(Action<GameSettings> edit)
    {
        edit(_settings);
        _settings.Apply();
        _changed = true;
    }

    protected override void OnDestroy()
    {
        // The run ends with the panel open: what was changed is kept all the same.
        if (_instance == this && _changed) _settings.Save(Helper.Store);
        if (_instance == this) _instance = null;
    }
}

/// <summary>The gear of a scene: opens the run's settings panel.</summary>
public sealed class SettingsButton : Behaviour
{
    public void ShowSettings() => SettingsPanel.Instance?.Open();
}
