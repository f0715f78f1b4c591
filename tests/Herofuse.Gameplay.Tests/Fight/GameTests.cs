/*
 * Drives the ring's Game from the opening fade to a win or a loss and back to the selection scene.
 * A test stores the level, opens the fixture, waits for the fight to start and usually ends it
 * with one blow of 100, then reads the reports, the store, the panels and the active scene. Two
 * clocks matter: StepSeconds counts real seconds, while tweens count scaled ones, which pass at
 * 0.3 of that speed in slow motion. Scene 1 is the ring and scene 0 the selection.
 */
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Publisher;

namespace Herofuse.Gameplay.Tests;

public class GameTests
{
    [Fact]
    public void The_setup_builds_both_fighters_hides_the_ring_and_opens_the_fight_after_the_fade()
    {
        // The fixture adds the level's index to this base health, so level 1 gives 7 + 1 = 8.
        var fx = new RingFixture(enemyHealth: 7);
        // The level has to be stored before Open, because the setup picks the enemy and sends the
        // start report from it.
        fx.Store.SetInt(Helper.LEVEL_PARAMETER, 1);
        fx.Open();

        Assert.Same(fx.Game, Game.Instance);
        Assert.Equal((ProgressionStatus.Start, "1", (int?)null), (fx.Analytics.Progression[0].Status, fx.Analytics.Progression[0].Level, fx.Analytics.Progression[0].Score));
        Assert.False(fx.Game.IsStartFight);
        Assert.True(fx.FadePanel.Alpha > 0.9f);
        Assert.Equal((0f, false), (fx.WinPanel.Alpha, fx.WinPanel.Interactable));
        Assert.IsType<Player>(fx.Player);
        Assert.IsType<Enemy>(fx.Enemy);
        Assert.NotNull(fx.Player.SceneObject.GetComponent<PlayerAttack>());
        Assert.Null(fx.Player.SceneObject.GetComponent<EntityRotate>());
        Assert.NotNull(fx.Enemy.SceneObject.GetComponent<EnemyAttack>());
        Assert.NotNull(fx.Enemy.SceneObject.GetComponent<EnemyRotate>());
        Assert.Null(fx.Enemy.SceneObject.GetComponent<EntityMove>());
        Assert.Equal(8f, fx.Enemy.HealthPoint); // level 1's health
        Assert.Same(fx.Enemy, fx.Player.TargetEntity);
        Assert.Same(fx.Player, fx.Enemy.TargetEntity);

        // Each fighter shows the opponent's hit effect.
        fx.Player.GetDamaged(1);
        var effect = fx.Player.SceneObject.GetComponentInChildren<ParticleSystem>()!;
        Assert.StartsWith("enemy 1 hit", effect.SceneObject.Name);

        fx.UntilFightStarts();
        Assert.Equal(0f, fx.FadePanel.Alpha, 3);
        // The fight opens when the half-second fade ends; the upper bound leaves room for whole
        // frames.
        Assert.InRange(fx.Engine.Time.TimeSinceStart, 0.5, 0.6);
    }

    [Fact]
    public void Before_the_opening_fade_ends_nobody_attacks_and_then_the_enemy_attacks_at_once()
    {
        var fx = new RingFixture().Open();
        var playerSpy = fx.Player.SceneObject.AddComponent<FadeSpy>();
        var enemySpy = fx.Enemy.SceneObject.AddComponent<FadeSpy>();
        while (!fx.Game.IsStartFight)
        {
            // A tap is kept waiting throughout the fade, so the player has every chance to attack
            // too early. Checking Pending keeps taps from piling up.
            if (fx.Host.Input.Pending == 0) fx.Host.Input.Tap(new Vector2(360, 640));
            fx.Host.Step();
        }
        Assert.Empty(playerSpy.Fades);
        Assert.Empty(enemySpy.Fades);
        // One further step is enough for the enemy's first attack, so no reload time is waited out
        // before it.
        fx.Host.Step();
        Assert.Single(enemySpy.Fades);
        Assert.StartsWith("Attack_", enemySpy.Fades[0]);
    }

    [Theory]
    [InlineData(4, 5, 0)]  // the last of five levels wraps to the first
    [InlineData(1, 5, 2)]
    [InlineData(7, 5, 1)]  // a stored index past the list plays level 0; the report carries the stored one
    public void A_win_advances_the_level_at_once_and_celebrates_after_two_real_seconds(int stored, int levels, int next)
    {
        var fx = new RingFixture(levels: levels);
        fx.Store.SetInt(Helper.LEVEL_PARAMETER, stored);
        fx.Open();
        Assert.Equal(stored.ToString(), fx.Analytics.Progression[0].Level);
        fx.UntilFightStarts();
        // With 7 stored and five levels, the start report says 7 but level 0 is played. The enemy
        // then has 3 + 0 health, the completion report says 0 and the next level is 1.
        int played = stored >= levels ? 0 : stored;
        Assert.Equal(3f + played, fx.Enemy.HealthPoint);

        // The blow far exceeds the enemy's health, at most 3 + 4 = 7 in these cases, so it decides
        // the fight alone.
        fx.Enemy.GetDamaged(100);
        Assert.Equal((ProgressionStatus.Complete, played.ToString(), (int?)0), (fx.Analytics.Progression[1].Status, fx.Analytics.Progression[1].Level, fx.Analytics.Progression[1].Score));
        Assert.Equal(next, fx.Store.GetInt(Helper.LEVEL_PARAMETER));
        Assert.Equal(1, fx.Store.GetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER));
        Assert.Equal(0.3f, fx.Engine.Time.TimeScale);

        var cameraBefore = fx.Camera.Transform.Rotation;
        // The pause runs on real time: the game is still slow at 1.95 s and back at full speed by
        // 2.05 s. Two scaled seconds would have taken about 6.7 real ones.
        fx.Host.StepSeconds(1.95);
        Assert.Equal(0.3f, fx.Engine.Time.TimeScale);
        Assert.False(fx.WinParticles[0].IsPlaying);
        fx.Host.StepSeconds(0.1);
        Assert.Equal(1f, fx.Engine.Time.TimeScale);
        Assert.True(fx.WinParticles[0].IsPlaying);
        Assert.False(fx.WinPanel.Interactable); // the turn is still running

        fx.Host.StepSeconds(0.25);
        // The panel takes input once the turn has ended, while its own fade-in is checked only
        // after another 0.6 s.
        Assert.True(fx.WinPanel.Interactable);
        Assert.Equal(160f, MathUtil.ToEuler(fx.Player.Transform.Rotation).Y, 0);
        Assert.Equal("Dance", FighterFixture.State(fx.PlayerAnimator));
        Assert.NotEqual(cameraBefore, fx.Camera.Transform.Rotation);
        fx.Host.StepSeconds(0.6);
        Assert.Equal(1f, fx.WinPanel.Alpha, 3);
        Assert.Equal(1, fx.Engine.SceneManager.ActiveScene.BuildIndex); // stays until the button

        fx.WinPanel.SceneObject.GetComponentInChildren<Button>()!.Click();
        Assert.True(fx.Host.StepUntil(() => fx.Engine.SceneManager.ActiveScene.BuildIndex == 0, 60));
    }

    [Fact]
    public void A_loss_reports_the_failure_keeps_the_level_and_returns_to_selection_after_the_delayed_fade()
    {
        var fx = new RingFixture();
        fx.Store.SetInt(Helper.LEVEL_PARAMETER, 2);
        fx.Open();
        fx.UntilFightStarts();
        fx.Player.GetDamaged(100);

        Assert.Equal((ProgressionStatus.Fail, "2", (int?)0), (fx.Analytics.Progression[1].Status, fx.Analytics.Progression[1].Level, fx.Analytics.Progression[1].Score));
        Assert.Equal(2, fx.Store.GetInt(Helper.LEVEL_PARAMETER));
        Assert.Equal(0, fx.Store.GetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER));

        // Tweens count scaled time and slow motion stays at 0.3: 2.5 s of fade take about 8.3 real s.
        fx.Host.StepSeconds(6.5);
        // After 6.5 real seconds only 6.5 × 0.3 = 1.95 scaled seconds have passed, so the delayed
        // fade has not begun to darken the ring.
        Assert.Equal(0f, fx.FadePanel.Alpha, 3);
        Assert.Equal(1, fx.Engine.SceneManager.ActiveScene.BuildIndex);
        Assert.True(fx.Host.StepUntil(() => fx.Engine.SceneManager.ActiveScene.BuildIndex == 0, 200));
        // Unlike a win, a loss leaves the slow motion on when it changes the scene.
        Assert.Equal(0.3f, fx.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_loss_shows_the_defeat_banner_through_the_wait_and_a_win_never_does()
    {
        var fx = new RingFixture().Open();
        Assert.Equal((0f, false), (fx.LosePanel.Alpha, fx.LosePanel.Interactable));
        fx.UntilFightStarts();
        fx.Player.GetDamaged(100);
        fx.Host.StepSeconds(1.2); // 0.3 s of slow motion
        Assert.Equal(1f, fx.LosePanel.Alpha, 3);
        // The banner is there to be seen, not pressed: the ring is left without any input.
        Assert.False(fx.LosePanel.Interactable);
        // The wait is as long as ever: the fade has not begun 6 s on, and then the ring is left.
        fx.Host.StepSeconds(5);
        Assert.Equal(0f, fx.FadePanel.Alpha, 3);
        Assert.Equal(1f, fx.LosePanel.Alpha, 3);
        Assert.True(fx.Host.StepUntil(() => fx.Engine.SceneManager.ActiveScene.BuildIndex == 0, 200));

        var won = new RingFixture().Open();
        won.UntilFightStarts();
        won.Enemy.GetDamaged(100);
        // Three real seconds run past the two-second pause and into the celebration, so a banner
        // that came up late would be caught too.
        won.Host.StepSeconds(3);
        Assert.Equal(0f, won.LosePanel.Alpha);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_knockout_stays_in_view_and_the_fallen_fighters_bar_fades_out(bool enemyFalls)
    {
        var fx = new RingFixture().Open();
        fx.UntilFightStarts();
        var camera = fx.Camera.SceneObject.GetComponent<Camera>()!;
        // Both fighters' bodies are gathered, so the one left standing has to stay in view as well
        // as the one falling.
        var bodies = fx.Player.SceneObject.GetComponentsInChildren<RigidBody>().Concat(fx.Enemy.SceneObject.GetComponentsInChildren<RigidBody>()).ToArray();
        var fallen = enemyFalls ? fx.Enemy : fx.Player;
        var standing = enemyFalls ? fx.Player : fx.Enemy;
        fallen.GetDamaged(100);

        // Through the slow-motion fall (and the win's pause): every body on screen, every frame,
        // and the camera glides, never jumps.
        var last = camera.Transform.Position;
        float moved = 0;
        for (int f = 0; f < 110; f++)
        {
            fx.Host.Step();
            foreach (var b in bodies)
            {
                var p = camera.WorldToScreenPoint(b.Transform.Position);
                // Depth is tested too, because a point behind the camera can still project to
                // coordinates inside the screen.
                Assert.True(p.Z > 0 && p.X >= 0 && p.X <= camera.PixelWidth && p.Y >= 0 && p.Y <= camera.PixelHeight,
                    $"{b.SceneObject.Name} of {b.SceneObject.Transform.Root.Name} off screen at frame {f}: {p}");
            }
            var now = camera.Transform.Position;
            // This cap on movement per frame catches a jump, and the total checked after the loop
            // catches a camera that never moved.
            Assert.True(Vector3.Distance(now, last) < 0.25f, $"the camera jumped {Vector3.Distance(now, last):0.00} at frame {f}");
            moved += Vector3.Distance(now, last);
            last = now;
        }
        Assert.True(moved > 0.1f, "the camera never followed");

        Assert.Equal(0f, Bar(fallen), 3);
        Assert.Equal(1f, Bar(standing), 3);
    }

    /// <summary>How much of a fighter's health bar shows.</summary>
    private static float Bar(Entity fighter)
    {
        var slider = fighter.SceneObject.GetComponentInChildren<Slider>()!;
        float alpha = 1;
        // Opacity multiplies up the hierarchy: groups at 0.5 and 0.5 leave 0.25, and a single
        // group at 0 hides the bar. Parents without a group count as 1.
        for (var t = slider.Transform; t != null; t = t.Parent)
            alpha *= t.SceneObject.GetComponent<UiGroup>()?.Alpha ?? 1;
        return alpha;
    }

    [Fact]
    public void Leaving_the_ring_stores_the_tutorial_step_and_flushes_the_store()
    {
        var fx = new RingFixture().Open();
        // Counted after the ring has opened, so that only the flush made on leaving is measured.
        int flushes = fx.Store.FlushCount;
        fx.Game.LoadStartScene();
        Assert.True(fx.Host.StepUntil(() => fx.Engine.SceneManager.ActiveScene.BuildIndex == 0, 60));
        Assert.Equal(2, fx.Store.GetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER));
        Assert.Equal(flushes + 1, fx.Store.FlushCount);
        // The panel is fully opaque by the time the scene has changed, so the switch happens
        // behind it.
        Assert.Equal(1f, fx.FadePanel.Alpha);
    }

    [Fact]
    public void A_ring_whose_figures_cannot_be_built_logs_and_never_starts_a_fight()
    {
        var fx = new RingFixture();
        fx.PlayerData.PersonPrefab = null;
        // Recording has to begin before Open, since the error is logged during the setup.
        using var log = Log.Record();
        fx.Open();
        fx.Host.StepSeconds(1);
        Assert.Null(fx.Game.PlayerEntity);
        Assert.True(log.Contains(LogLevel.Error, "a figure could not be built"));
    }

    [Theory]
    [InlineData(true, 0.0)]    // both in one physics step, the enemy's death first
    [InlineData(false, 0.0)]   // both in one physics step, the player's first
    [InlineData(true, 0.5)]    // a blow after the win, during its pause
    [InlineData(true, 3.0)]    // a blow after the win, during the celebration
    [InlineData(false, 0.5)]   // a blow after the loss
    public void The_first_death_decides_the_fight_and_a_later_one_changes_nothing(bool enemyFirst, double gap)
    {
        var fx = new RingFixture();
        fx.Store.SetInt(Helper.LEVEL_PARAMETER, 2);
        fx.Open();
        fx.UntilFightStarts();
        int decided = 0;
        // Subscribed before either blow, so a second decision would raise the count to 2.
        fx.Game.OnDecided += () => decided++;
        Entity first = enemyFirst ? fx.Enemy : fx.Player, second = enemyFirst ? fx.Player : fx.Enemy;

        if (gap == 0)
        {
            // Striking from inside a physics step kills both fighters before any frame can pass
            // between the two deaths.
            var blows = new SceneObject(fx.Engine, "Blows").AddComponent<BlowsInOneStep>();
            // The order of the array is the order of the deaths. It is set before the host steps
            // again, so the first physics step already finds both targets.
            blows.Targets = [first, second];
            Assert.True(fx.Host.StepUntil(() => blows.Steps > 0, 10));
        }
        else
        {
            first.GetDamaged(100);
            fx.Host.StepSeconds(gap);
            second.GetDamaged(100);
        }
        Assert.True(first.isDead && second.isDead);

        // Long past the loss's fade: a win stays on its panel, a loss has gone back to selection.
        fx.Host.StepSeconds(12);
        Assert.Equal(1, decided);
        Assert.Equal(enemyFirst ? FightOutcome.Won : FightOutcome.Lost, fx.Game.Outcome);
        // The start report is skipped, which must leave exactly one entry; a report for the second
        // death would make the array longer.
        var reports = fx.Analytics.Progression.Skip(1).Select(p => (p.Status, p.Level)).ToArray();
        Assert.Equal([(enemyFirst ? ProgressionStatus.Complete : ProgressionStatus.Fail, "2")], reports);
        // From level 2 a win stores 3 and a loss keeps 2, whatever the later death was.
        Assert.Equal(enemyFirst ? 3 : 2, fx.Store.GetInt(Helper.LEVEL_PARAMETER));
        Assert.Equal(enemyFirst ? 1 : 0, fx.Store.GetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER));
        Assert.Equal(enemyFirst ? 1 : 0, fx.Engine.SceneManager.ActiveScene.BuildIndex);
        if (enemyFirst)
            Assert.True(fx.WinPanel.Interactable);
    }
}

/// <summary>Deals a killing blow to each target, in order, inside the first physics step.</summary>
internal sealed class BlowsInOneStep : Behaviour
{
    public Entity[] Targets = [];
    /// <summary>
    /// Counts physics steps, not blows; the test waits for it to leave 0 to know the blows have
    /// fallen.
    /// </summary>
    public int Steps;

    protected override void FixedUpdate()
    {
        // The comparison uses the value before the increment, so the first step sees 0 and
        // strikes, and later ones return.
        if (Steps++ > 0) return;
        foreach (var t in Targets) t.GetDamaged(100);
    }
}
