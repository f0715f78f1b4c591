/*
 * Follows each setting from the panel's controls to the live audio, camera, haptics and screen
 * values, into the store on disk and back out in a second run. Run starts a host on the test's
 * folder, At finds a control's position on the screen and Tap presses it. In the ring the same
 * panel serves as the pause, so later tests check that game time stops and starts with it and that
 * it changes role when the scene changes beneath it. The live settings are static and outlast a
 * host, so they are reset around each test.
 */
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Publisher;

namespace Herofuse.Gameplay.Tests;

/// <summary>The settings panel of the shipped content, used through the pointer and Esc as a player would.</summary>
[Collection("app")]
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// Kept for the whole test, which is how a second Run finds what the first one saved.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "herofuse-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Records the sounds played and the volumes set, so a test can check what reaches the output.
    /// </summary>
    private readonly RecordingAudioDevice _audio = new();

    /// <summary>
    /// Audio is static: what an earlier test left there is cleared before the recording device goes
    /// in.
    /// </summary>
    public SettingsPanelTests()
    {
        Directory.CreateDirectory(_data);
        Audio.Reset();
        Audio.Device = _audio;
    }

    public void Dispose()
    {
        Audio.Reset();
        new GameSettings().Apply(); // back to the defaults for the next test on this thread
        // A folder still in use is left behind and does not fail the test.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    /// <summary>A run of the game on the data folder: its store loaded and its settings applied, as the app starts.</summary>
    private HeadlessHost Run()
    {
        var host = new HeadlessHost();
        host.Engine.DataFolder = _data;
        host.Engine.Store = KeyValueStore.Load(_data);
        // Settings are applied before the content and the scene come up, so the scene starts under
        // the stored values.
        GameSettings.Load(host.Engine.Store).Apply();
        Content.Attach(host.Engine, Herofuse.App.DefaultContentDir);
        // Loading the selection also gives this host its panel; SettingsPanel.Instance then means
        // the newest run's panel, which At and Title read.
        host.Engine.SceneManager.LoadSceneNow(0);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Gives a point at half the control's height and the given fraction of its width. A rect
    /// starting at 100 and 400 wide gives x = 200 for 0.25, so on a slider the fraction is also the
    /// value being set. The path starts below the panel's object and must exist.
    /// </summary>
    private static Vector2 At(string path, float across = 0.5f)
    {
        var rect = SettingsPanel.Instance!.SceneObject.Transform.Find(path)!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        return new Vector2(rect.X + rect.Width * across, rect.Y + rect.Height * 0.5f);
    }

    /// <summary>
    /// Three steps let the press, the release and the control's response all happen before the
    /// caller asserts.
    /// </summary>
    private static void Tap(HeadlessHost host, Vector2 at)
    {
        host.Input.Tap(at);
        host.Step(3);
    }

    [Fact]
    public void Settings_apply_at_once_and_come_back_from_the_data_folder_in_the_next_run()
    {
        var host = Run();
        Tap(host, new Vector2(Screen.DesignWidth - 62, 62)); // the gear
        var panel = SettingsPanel.Instance!;
        Assert.True(panel.IsOpen);
        // In the selection the panel is only settings; it pauses in the ring.
        Assert.False(panel.IsPaused);

        Tap(host, At("Screen/Card/Effects/Slider", 0.25f));
        Tap(host, At("Screen/Card/Music/Slider", 0.0f));
        // The switches are tapped once each: shake and vibration go from on to off, fullscreen
        // from off to on.
        Tap(host, At("Screen/Card/Shake/Toggle"));
        Tap(host, At("Screen/Card/Vibration/Toggle"));
        Tap(host, At("Screen/Card/Fullscreen/Toggle"));
        // Heard, felt and seen at once, before the panel closes.
        Assert.Equal(0.25f, Audio.SfxVolume, 2);
        Assert.Equal(0f, Audio.MusicVolume, 2);
        Assert.Equal(0f, _audio.MusicVolume);
        Assert.False(Camera.ShakeEnabled);
        Assert.False(Haptics.Enabled);
        Assert.True(Screen.Fullscreen);
        // Drops the sounds made so far, so that the first one recorded is the click played next.
        _audio.Clear();
        Audio.Play("click");
        Assert.Equal(0.25f, _audio.Sounds[0].Volume, 2);

        Tap(host, At("Screen/Card/Close"));
        Assert.False(panel.IsOpen);
        // Loaded anew from disk, so this sees only what closing the panel has saved.
        var stored = KeyValueStore.Load(_data);
        // Volumes are stored as whole percentages: 0.25 becomes 25.
        Assert.Equal(25, stored.GetInt(GameSettings.SFX_VOLUME_PARAMETER));

        // Another run: the platform starts as the player left it, and the panel shows it.
        new GameSettings().Apply();
        // The defaults are back in the static values, so what the next run shows can only have
        // come from the folder.
        Assert.True(Camera.ShakeEnabled);
        var next = Run();
        // Order of the values: effects, music, shake, vibration, fullscreen.
        Assert.Equal((0.25f, 0f, false, false, true), (Audio.SfxVolume, Audio.MusicVolume, Camera.ShakeEnabled, Haptics.Enabled, Screen.Fullscreen));
        var again = SettingsPanel.Instance!;
        Assert.NotSame(panel, again);
        again.Open();
        var s = again.Settings;
        // The panel's own settings must agree with the live values, or its controls would show
        // something else than what is in force.
        Assert.Equal((0.25f, 0f, false, false, true), (s.SfxVolume, s.MusicVolume, s.ScreenShake, s.Vibration, s.Fullscreen));
    }

    [Fact]
    public void F11_beside_the_switch_is_what_the_switch_shows_and_what_the_next_run_gets()
    {
        var host = Run();
        var panel = SettingsPanel.Instance!;
        host.Step(2);
        // F11 with the panel closed (the host flips the screen): the store follows.
        Screen.Fullscreen = true;
        host.Step(2);
        // The panel was never opened, so the change is noticed and saved during ordinary steps.
        Assert.Equal(1, KeyValueStore.Load(_data).GetInt(GameSettings.FULLSCREEN_PARAMETER));

        // F11 back with the panel open: the switch shows it and DONE keeps it.
        panel.Open();
        host.Step(2);
        var toggle = panel.SceneObject.Transform.Find("Screen/Card/Fullscreen/Toggle")!.SceneObject.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        Screen.Fullscreen = false;
        host.Step(2);
        // The switch follows a change made behind its back while it is on show.
        Assert.False(toggle.IsOn);
        Tap(host, At("Screen/Card/Close"));
        Assert.False(Screen.Fullscreen);
        // Closing must save the present state and not the one the panel was opened with, which was
        // on.
        Assert.Equal(0, KeyValueStore.Load(_data).GetInt(GameSettings.FULLSCREEN_PARAMETER));
    }

    [Theory]
    [InlineData(250, 100)]
    [InlineData(-40, 0)]
    [InlineData(55, 55)]
    public void Stored_volumes_out_of_range_are_brought_into_it(int stored, int heard)
    {
        // The values go straight into a store in memory, past the panel, as a damaged or edited
        // file would supply them. Loading limits them to 0 to 100 and divides by 100: 250 gives 1,
        // -40 gives 0 and 55 gives 0.55.
        var store = KeyValueStore.Load(_data);
        store.SetInt(GameSettings.SFX_VOLUME_PARAMETER, stored);
        store.SetInt(GameSettings.MUSIC_VOLUME_PARAMETER, stored);
        var s = GameSettings.Load(store);
        Assert.Equal(heard / 100f, s.SfxVolume, 3);
        Assert.Equal(heard / 100f, s.MusicVolume, 3);
    }

    [Fact]
    public void Esc_in_the_ring_pauses_the_fight_resume_goes_on_and_leave_returns_to_the_selection()
    {
        using var ring = new ShippedRing(3, ["Hulk"]);
        var host = ring.Host;
        var panel = SettingsPanel.Instance!; // made at start, as the app does
        // The pause is tried on a running fight, so that time and health would otherwise be
        // changing.
        Assert.True(host.StepUntil(() => ring.Game.IsStartFight, 120));
        host.Step(30);

        host.Input.KeyEdges(Key.Escape, true, false);
        host.Step(2);
        Assert.True(panel.IsOpen && panel.IsPaused);
        Assert.Equal("PAUSED", panel.SceneObject.Transform.Find("Screen/Card/Title")!.SceneObject.GetComponent<Text>()!.Value);
        // While paused the fight stands: no game time passes, nobody is hurt.
        double game = ring.Engine.Time.TimeSinceStart;
        // Taken before the long wait. Paused time adds nothing at all, so the comparisons below
        // are exact and need no tolerance.
        float player = ring.Player.HealthPoint, enemy = ring.Enemy.HealthPoint;
        host.Step(240);
        Assert.Equal(game, ring.Engine.Time.TimeSinceStart);
        Assert.Equal((player, enemy), (ring.Player.HealthPoint, ring.Enemy.HealthPoint));

        // Start on a gamepad resumes as Esc does.
        host.Input.GamepadEdges(GamepadButton.Start, true, false);
        host.Step(2);
        Assert.False(panel.IsOpen);
        // The time scale is static; left at another value it would stop or slow whatever runs
        // next.
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(ring.Engine.Time.TimeSinceStart > game);

        host.Input.KeyEdges(Key.Escape, true, false);
        host.Step(2);
        // In the ring this button leaves the fight for the selection; in the selection the same
        // button asks the host to close.
        Tap(host, At("Screen/Card/Quit"));
        Assert.True(host.StepUntil(() => ring.Engine.SceneManager.ActiveScene.BuildIndex == 0, 120), "leaving the fight did not go back to the selection");
        // Leaving has to release the pause too, or the selection would come up with time standing
        // still.
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(panel.IsOpen);
        // The panel outlives the ring; in the selection it is the settings again.
        host.Input.KeyEdges(Key.Escape, true, false);
        host.Step(2);
        // The very same object has survived the scene change, so its pause state has to be cleared
        // and not just begun afresh.
        Assert.Same(panel, SettingsPanel.Instance);
        Assert.False(panel.IsPaused);
        Assert.True(panel.IsOpen, $"closed; active {panel.SceneObject.ActiveInHierarchy}, enabled {panel.Enabled}, destroyed {panel.IsDestroyed}");
    }

    [Fact]
    public void Quit_game_asks_the_host_to_close()
    {
        var host = Run();
        SettingsPanel.Instance!.Open();
        host.Step();
        Tap(host, At("Screen/Card/Quit"));
        // Quitting only raises a flag on the engine, which the host can act on, so the test itself
        // keeps running.
        Assert.True(host.Engine.QuitRequested);
    }

    /// <summary>
    /// Read anew on each call, because the text changes with the panel's role.
    /// </summary>
    private static string Title => SettingsPanel.Instance!.SceneObject.Transform.Find("Screen/Card/Title")!.SceneObject.GetComponent<Text>()!.Value;

    [Fact]
    public void A_panel_open_when_the_ring_loads_under_it_pauses_the_fight_and_the_selection_frees_it_again()
    {
        // Esc in the fade from FIGHT! to the ring: the panel opens over the selection and stays.
        var host = Run();
        var panel = SettingsPanel.Instance!;
        host.Input.KeyEdges(Key.Escape, true, false);
        host.Step(2);
        Assert.True(panel.IsOpen && !panel.IsPaused);
        // Loads the ring directly beneath the open panel, without the fade. No key is pressed, so
        // the panel has to notice the new scene by itself.
        host.Engine.SceneManager.LoadSceneNow(1);
        host.Step(3);
        Assert.True(panel.IsOpen);
        Assert.True(panel.IsPaused, "the ring runs behind a panel that does not pause it");
        Assert.Equal("PAUSED", Title);
        double game = host.Engine.Time.TimeSinceStart;
        host.Step(120);
        // Game time stays exactly where it was once the panel has turned into a pause.
        Assert.Equal(game, host.Engine.Time.TimeSinceStart);

        // The other way: the selection coming up under the pause leaves no time stopped.
        host.Engine.SceneManager.LoadSceneNow(0);
        host.Step(3);
        Assert.True(panel.IsOpen && !panel.IsPaused);
        Assert.Equal("SETTINGS", Title);
        // The panel is still open here, so time must run again because of the scene change and not
        // because of a close.
        Assert.Equal(1f, Time.TimeScale);
        host.Input.KeyEdges(Key.Escape, true, false);
        host.Step(2);
        Assert.False(panel.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Esc_under_the_privacy_screen_opened_from_the_pause_leaves_the_fight_paused()
    {
        using var ring = new ShippedRing(3, ["Hulk"]);
        var host = ring.Host;
        var content = ring.Engine.Content!;
        // The privacy screen is built from templates, so the loader is pointed at the attached
        // content before the manager is added.
        ring.Engine.GetSystem<ServiceHub>().TemplateLoader = path => content.TryLoad<SceneObject>(path);
        new SceneObject(ring.Engine, "Privacy").AddComponent<KorvantaSDK.KorvantaPrivacyManager>();
        var panel = SettingsPanel.Instance!;
        Assert.True(host.StepUntil(() => ring.Game.IsStartFight, 120));
        host.Step(30);
        host.Input.KeyEdges(Key.Escape, true, false);
        host.Step(2);
        Tap(host, At("Screen/Card/Privacy"));
        var privacy = KorvantaSDK.KorvantaPrivacyUIManager.Existing!;
        Assert.True(privacy.ManageDataSettings!.ActiveInHierarchy);

        host.Input.KeyEdges(Key.Escape, true, false);
        host.Step(2);
        // While the privacy screen is up, Esc does not reach the pause beneath it.
        Assert.True(panel.IsOpen && panel.IsPaused, "Esc closed the pause beneath the privacy screen");
        double game = ring.Engine.Time.TimeSinceStart;
        float player = ring.Player.HealthPoint;
        // The wait would expose a fight that had quietly resumed: both the clock and the player's
        // health must stand still.
        host.Step(120);
        Assert.Equal(game, ring.Engine.Time.TimeSinceStart);
        Assert.Equal(player, ring.Player.HealthPoint);

        // The privacy screen's own DONE hands the keys back: Esc resumes.
        privacy.OnCloseSettings();
        // These steps come before the next Esc so that the panel can see that the privacy screen
        // has gone.
        host.Step(2);
        host.Input.KeyEdges(Key.Escape, true, false);
        host.Step(2);
        Assert.False(panel.IsOpen);
        Assert.Equal(1f, Time.TimeScale);
    }
}
