/*
 * Plays fights in the two ring scenes of the real content, stepping a headless host and sending
 * taps through its input queue. The constructor gives each test its own data folder, store and
 * random seed before the content is attached. Ring then stores the level and heroes, loads a scene
 * and steps once, and Fight taps until one side is dead. Tests go on to check the store, the
 * analytics file, the animation, the camera and the interface. Dispose closes the analytics and
 * removes the folder.
 */
using System.Numerics;
using System.Text.Json;
using Herofuse.Platform;
using Herofuse.Publisher;

namespace Herofuse.Gameplay.Tests;

/// <summary>Whole fights in the real ring scenes of the bundled content, headless, through real input.</summary>
[Collection("app")]
public sealed class RingSceneTests : IDisposable
{
    private static readonly Vector2 Screen = new(360, 640);
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the random name keeps one test's
    /// saves and events out of another's.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "herofuse-ring-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host = new();
    private readonly Content _content;

    public RingSceneTests()
    {
        Directory.CreateDirectory(_data);
        Engine.DataFolder = _data;
        Engine.Store = KeyValueStore.Load(_data);
        // A fixed seed makes the engine's random choices repeat from run to run, which the sure
        // wins and losses below lean on.
        Engine.Seed(3);
        _content = Content.Attach(Engine, Herofuse.App.DefaultContentDir);
    }

    /// <summary>
    /// The analytics are closed first, since an open events file can block the deletion. A folder
    /// that still can't be removed is left behind and does not fail the test.
    /// </summary>
    public void Dispose()
    {
        (Engine.GetSystem<ServiceHub>().Analytics as IDisposable)?.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private Engine Engine => _host.Engine;

    /// <summary>
    /// The level and the merged heroes must be stored before the load, because the setup in the
    /// first frame builds the fight from them. Unknown heroes or other merge failures stop the test
    /// here.
    /// </summary>
    private Game Ring(int scene, int level, params string[] heroes)
    {
        Engine.Store.SetInt(Helper.LEVEL_PARAMETER, level);
        Assert.True(Herofuse.RingStart.MergeHeroes(_content, heroes, Console.Error));
        Engine.SceneManager.LoadSceneNow(scene);
        _host.Step();
        return Game.Instance!;
    }

    /// <summary>Taps whenever the player's reload allows, until the fight is decided.</summary>
    private void Fight(Game game, int maxSeconds = 90)
    {
        // The component is fetched once, so the player entity must already exist; Ring's step sees
        // to that.
        var attack = game.PlayerEntity!.SceneObject.GetComponent<PlayerAttack>()!;
        bool decided = _host.StepUntil(() =>
        {
            // Waiting for an empty input queue keeps taps from piling up and arriving later, when
            // the reload state has changed.
            if (_host.Input.Pending == 0 && attack.IsReloaded && game.IsStartFight) _host.Input.Tap(Screen);
            // Either death ends the loop, so a caller that needs a win must check who died. The
            // limit counts frames at 60 a second: 90 seconds are 5400 steps.
            return game.PlayerEntity.isDead || game.EnemyEntity!.isDead;
        }, maxSeconds * 60);
        Assert.True(decided, "the fight was not decided");
    }

    private string[] AnalyticsLines() => File.ReadAllLines(Path.Combine(_data, LocalAnalytics.EventsFileName));

    /// <summary>
    /// Both properties must be present and be strings, or reading them throws. Callers therefore
    /// first keep only the lines that contain "progression".
    /// </summary>
    private static (string status, string level) Progression(string line)
    {
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        return (root.GetProperty("status").GetString()!, root.GetProperty("level").GetString()!);
    }

    public static TheoryData<int> Rings => [1, 2];

    [Theory]
    [MemberData(nameof(Rings))]
    public void A_fight_to_a_win_advances_and_wraps_the_level_and_celebrates(int scene)
    {
        var levels = _content.Load<LevelData>("records/levels");
        // Starting on the last level makes the win wrap: the stored level must become 0 and not
        // last + 1.
        int last = levels.Length - 1;
        var game = Ring(scene, last, "Spiderman", "Thor"); // four hammers: the strongest pick
        Assert.True(game.FadePanel!.Alpha > 0.9f); // starts black, fading in
        Fight(game);
        Assert.True(game.EnemyEntity!.isDead, "the player lost");

        Assert.Equal(0, Engine.Store.GetInt(Helper.LEVEL_PARAMETER));
        Assert.Equal(1, Engine.Store.GetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER));
        // The event names the level that was fought, although the store already holds the next
        // one.
        Assert.Contains(("complete", last.ToString()), AnalyticsLines().Where(l => l.Contains("progression")).Select(Progression));
        Assert.Equal(0.3f, Engine.Time.TimeScale);

        // The pause is measured in real time, since game time runs at 0.3 speed. If the scale
        // never returned, 300 frames would take about 5 seconds and miss the range below.
        double died = Engine.Time.RealNow;
        _host.StepUntil(() => Engine.Time.TimeScale == 1f, 300);
        Assert.InRange(Engine.Time.RealNow - died, 1.98, 2.05);
        // Time runs normally again before the banner accepts clicks; it must do so within the next
        // 60 frames.
        Assert.False(game.WinPanel!.Interactable);
        var animator = game.PlayerEntity!.EntityAnimator!;
        Assert.True(_host.StepUntil(() => game.WinPanel.Interactable, 60));
        // During a cross-fade the dance is still the next state, and afterwards it is the current
        // one, so both are accepted.
        Assert.True(animator.GetNextStateInfo().IsName("Dance") || animator.GetCurrentStateInfo().IsName("Dance"));
        Assert.Equal(160f, MathUtil.ToEuler(game.PlayerEntity.Transform.Rotation).Y, 0);
        _host.StepSeconds(0.6);
        Assert.Equal(1f, game.WinPanel.Alpha, 2);

        // The banner's button leads back to the selection; leaving stores the tutorial step.
        game.WinPanel.SceneObject.GetComponentInChildren<Button>()!.Click();
        Assert.True(_host.StepUntil(() => Engine.SceneManager.ActiveScene.BuildIndex == 0, 120));
        // Loads a second store from the folder, so the check sees what was written to disk and not
        // the engine's memory.
        var stored = KeyValueStore.Load(_data);
        Assert.Equal(2, stored.GetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER));
        Assert.Equal(0, stored.GetInt(Helper.LEVEL_PARAMETER));
    }

    [Fact]
    public void A_fight_to_a_loss_reports_it_keeps_the_level_and_returns_to_selection_after_the_fade()
    {
        var game = Ring(1, 3, "Spiderman");
        // The player never taps: the enemy wins.
        Assert.True(_host.StepUntil(() => game.PlayerEntity!.isDead, 90 * 60));
        Assert.Contains(("fail", "3"), AnalyticsLines().Where(l => l.Contains("progression")).Select(Progression));
        Assert.Equal(3, Engine.Store.GetInt(Helper.LEVEL_PARAMETER));
        // Five seconds after the death the ring must still be showing; the selection has to follow
        // within ten more.
        _host.StepSeconds(5);
        Assert.Equal(1, Engine.SceneManager.ActiveScene.BuildIndex);
        Assert.True(_host.StepUntil(() => Engine.SceneManager.ActiveScene.BuildIndex == 0, 10 * 60));
        Assert.Equal(3, Engine.Store.GetInt(Helper.LEVEL_PARAMETER));
        Assert.Equal(2, KeyValueStore.Load(_data).GetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER));
    }

    [Fact]
    public void No_one_attacks_before_the_opening_fade_ends()
    {
        var game = Ring(1, 0, "Hulk");
        var player = game.PlayerEntity!.EntityAnimator!;
        var enemy = game.EnemyEntity!.EntityAnimator!;
        // Taps keep coming during the fade to show that they start nothing. The check follows each
        // step, so it also covers the frame in which IsStartFight turns true; the enemy's attack
        // is due one step later.
        while (!game.IsStartFight)
        {
            if (_host.Input.Pending == 0) _host.Input.Tap(Screen);
            _host.Step();
            Assert.False(IsAttacking(player) || IsAttacking(enemy), "an attack before the fade ended");
        }
        Assert.InRange(Engine.Time.TimeSinceStart, 0.5, 0.6);
        _host.Step();
        Assert.True(IsAttacking(enemy));
    }

    private static bool IsAttacking(Animator a)
    {
        // In a transition the state being entered counts, so an attack is seen from the first
        // frame of its fade, and one that is fading out no longer counts.
        var s = a.IsInTransition ? a.GetNextStateInfo() : a.GetCurrentStateInfo();
        return s.IsName("Attack_1") || s.IsName("Attack_2") || s.IsName("Attack_3") || s.IsName("Attack_4");
    }

    [Fact]
    public void Every_ring_has_what_the_fight_shows()
    {
        for (int scene = 1; scene <= 2; scene++)
        {
            // No frame is stepped after the load, so this checks the scenes as they are authored,
            // reading the game's fields by name.
            Engine.SceneManager.LoadSceneNow(scene);
            var camera = Camera.Main!;
            Assert.NotNull(camera.SceneObject.GetComponent<CameraConstantWidth>());
            Assert.NotNull(camera.SceneObject.GetComponent<RotateCamera>());
            Assert.NotNull(SceneObject.FindFirstActive<PopupTextPool>());
            Assert.NotNull(SceneObject.FindFirstActive<Vibration>());
            Assert.NotNull(SceneObject.FindFirstActive<Light>());
            Assert.NotNull(SceneObject.FindFirstActive<KorvantaSDK.KorvantaAnalyticsManager>());
            var game = SceneObject.FindFirstActive<Game>()!;
            var particles = (ParticleSystem[])AuthoredFields.Get(game, "_winParticles")!;
            Assert.NotEmpty(particles);
            var player = (Transform)AuthoredFields.Get(game, "_playerParent")!;
            var enemy = (Transform)AuthoredFields.Get(game, "_enemyParent")!;
            // The dot product is distance times the cosine of the angle, so 0.99 lets each parent
            // point at most about 8 degrees away from the other.
            Assert.True(Vector3.Dot(player.Forward, enemy.Position - player.Position) > 0.99f * (enemy.Position - player.Position).Length());
            Assert.True(Vector3.Dot(enemy.Forward, player.Position - enemy.Position) > 0.99f * (enemy.Position - player.Position).Length());
            var next = ((UiGroup)AuthoredFields.Get(game, "_winPanel")!).SceneObject.GetComponentInChildren<Button>()!;
            Assert.Contains(next.OnClickCalls, c => c.Target == game && c.Method == nameof(Game.LoadStartScene));
        }
    }

    [Fact]
    public void At_the_win_the_camera_frames_the_winner_clear_of_the_next_button()
    {
        var game = Ring(1, 0, "Swordsman", "Thor");
        Fight(game);
        Assert.False(game.PlayerEntity!.isDead, "this setup is a sure win");
        var panel = game.WinPanel!.SceneObject;
        // The knockout's pause, the turn to the winner and a while of the celebration.
        _host.StepSeconds(6);
        var camera = Camera.Main!;
        var next = panel.GetComponentInChildren<Button>()!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        var banner = panel.Transform.Find("Banner")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
        // Projects each body part's centre to the screen; the lowest and highest values give the
        // winner's extent. Screen y grows downward, so the title's lower edge is the top of the
        // clear band.
        var ys = game.PlayerEntity.SceneObject.GetComponentsInChildren<RigidBody>()
            .Select(b => camera.WorldToScreenPoint(b.Transform.Position).Y).ToArray();
        // The winner's middle stands in the middle of the clear band between the title and NEXT.
        float clearTop = banner.Y + banner.Height, clearBottom = next.Y;
        // For a clear band from 200 to 500 the middle is 350, and the winner's middle may lie up
        // to 45 away from it.
        float middle = (ys.Min() + ys.Max()) / 2, bandMiddle = (clearTop + clearBottom) / 2;
        Assert.True(Math.Abs(middle - bandMiddle) < 0.15f * (clearBottom - clearTop),
            $"winner {ys.Min():0}..{ys.Max():0}, clear band {clearTop:0}..{clearBottom:0}");
        Assert.True(ys.Max() < clearBottom && ys.Min() > clearTop);
    }

    [Fact]
    public void A_mouse_player_sees_no_focus_ring_on_next_until_a_key_is_used()
    {
        var game = Ring(1, 0, "Swordsman", "Thor");
        Fight(game);
        Assert.True(_host.StepUntil(() => game.WinPanel!.Interactable, 6 * 60));
        var ui = Engine.GetSystem<UiSystem>();
        ui.Focus(game.WinPanel!.SceneObject.GetComponentInChildren<Button>());
        // The ring is recognised as a drawn item that belongs to the focused element and has the
        // focus colour; alpha is ignored, so a fading ring counts too.
        bool Shown() => ui.BuildDrawList().Any(d => ReferenceEquals(d.Source, ui.Focused)
            && (d.Color.R, d.Color.G, d.Color.B) == (UiSystem.FocusColor.R, UiSystem.FocusColor.G, UiSystem.FocusColor.B));
        _host.Step(2);
        // Without a focused button the missing ring would prove nothing.
        Assert.NotNull(ui.Focused);
        Assert.False(Shown(), "the ring shows for a player who only tapped");

        _host.Input.KeyEdges(Key.Right, true, false);
        _host.Step(2);
        Assert.True(Shown(), "a key does not bring the ring up");

        // Only moves the pointer, without a tap, so movement alone must hide the ring again.
        _host.Input.MoveTo(Screen * 0.25f);
        _host.Step(2);
        Assert.False(Shown(), "the pointer moving does not hide the ring");
    }
}
