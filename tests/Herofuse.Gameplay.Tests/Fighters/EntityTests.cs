/*
 * Checks how Enemy and Player take damage: health, death event, popups, effects, vibration,
 * ragdoll switch and joints. A nested Duel opens a scene, builds the two fighters as each other's
 * opponent and steps one frame, so a test starts with fighters that have been set up. Tests then
 * call GetDamaged directly, with no weapon contact, and read the outcome from the counters, the
 * recording haptics device and the components of the figure. What appears inside the call is
 * checked at once, while the health bar, fades and joint changes need frames stepped first.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class EntityTests
{
    /// <summary>Two live fixture fighters two units apart, with the ring's popup pool and vibration.</summary>
    private sealed class Duel
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the scene is already open when
        /// the first SceneObject is made.
        /// </summary>
        public readonly HeadlessHost Host = TestScene.Open("duel");
        public readonly RecordingHapticsDevice Haptics = new();
        public readonly Enemy Enemy;
        public readonly Player Player;
        public readonly PopupTextPool Pool;
        public int EnemyDeaths, EnemyHits;

        /// <summary>
        /// Order matters here: both fighters must exist before either Initialize, because each
        /// takes the other as its opponent. The counters subscribe before any damage is dealt, and
        /// the closing step gives the components their first frame.
        /// </summary>
        public Duel(float health = 3, bool crumbling = false, Vector3? playerAt = null, bool vibration = true)
        {
            // The haptics device is a static setting, so each Duel installs a fresh recorder and
            // its count starts at 0.
            Platform.Haptics.Device = Haptics;
            Pool = new SceneObject("Popups").AddComponent<PopupTextPool>().Set("_popupTextPrefab", FighterFixture.Popup(Host.Engine));
            if (vibration)
            {
                var o = new SceneObject("Vibration");
                var vp = o.AddComponent<VibrationPlayer>();
                vp.Patterns = [new VibrationPattern("hit", [30], [1])];
                o.AddComponent<Vibration>().Set("vibrationPlayer", vp);
            }
            var e = FighterFixture.Figure(Host.Engine, "Enemy", template: false);
            var p = FighterFixture.Figure(Host.Engine, "Player", template: false);
            p.Transform.Position = playerAt ?? new Vector3(2, 0, 0);
            Enemy = e.SceneObject.AddComponent<Enemy>();
            Player = p.SceneObject.AddComponent<Player>();
            var setting = new SettingEntity(health, 0.5f);
            Enemy.Initialize(setting, Player, FighterFixture.Effect(Host.Engine, "spark"), crumbling);
            Player.Initialize(setting, Enemy, FighterFixture.Effect(Host.Engine, "spark"), crumbling);
            Enemy.OnDead += () => EnemyDeaths++;
            Enemy.OnGetDamage += () => EnemyHits++;
            Host.Step();
        }

        /// <summary>
        /// Counts active children only, so a popup that has been switched off but stays in the pool
        /// is left out.
        /// </summary>
        public int Popups()
        {
            int n = 0;
            for (int i = 0; i < Pool.Transform.ChildCount; i++)
                if (Pool.Transform.GetChild(i).SceneObject.ActiveSelf) n++;
            return n;
        }

        /// <summary>
        /// The fixture puts no particle system under the chest anchor, so the count starts at 0 and
        /// grows with the effects spawned there.
        /// </summary>
        public static int Effects(Entity e) => e.SceneObject.GetComponent<EntitySkeletonInfo>()!.ChestDecorationParent!.GetComponentsInChildrenOf<ParticleSystem>();

        public static Slider Bar(Entity e) => e.SceneObject.GetComponentInChildren<Slider>()!;
    }

    /// <summary>
    /// A deathAfterHit of -1 stands for no death; otherwise it is the one-based number of the
    /// killing hit. With hits 2 and 2, health goes 3, 1, -1 and death comes at hit 2. With 5, 1, 1
    /// it drops to -2 at hit 1 and stays there.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 1, 1, 1 }, 0f, 3)]   // damage equal to the remaining health kills
    [InlineData(new float[] { 2, 2 }, -1f, 2)]     // health ends below 0
    [InlineData(new float[] { 1, 1 }, 1f, -1)]     // still alive
    [InlineData(new float[] { 5, 1, 1 }, -2f, 1)]  // hits after the death change nothing
    public void Health_falls_by_each_hit_and_the_death_comes_once(float[] hits, float health, int deathAfterHit)
    {
        var d = new Duel(health: 3);
        int deathsSeen = 0;
        for (int i = 0; i < hits.Length; i++)
        {
            d.Enemy.GetDamaged(hits[i]);
            // Keeps the number of the first hit after which a death was counted; 0 means none yet,
            // so later hits can't overwrite it.
            if (d.EnemyDeaths > 0 && deathsSeen == 0) deathsSeen = i + 1;
        }
        Assert.Equal(health, d.Enemy.HealthPoint);
        Assert.Equal(deathAfterHit > 0, d.Enemy.isDead);
        Assert.Equal(deathAfterHit > 0 ? 1 : 0, d.EnemyDeaths);
        // For a surviving fighter both sides become -1, so survival rests on the isDead and
        // EnemyDeaths checks above.
        Assert.Equal(deathAfterHit > 0 ? deathAfterHit : -1, deathAfterHit > 0 ? deathsSeen : -1);

        d.Host.StepSeconds(1.5);
        var bar = Duel.Bar(d.Enemy);
        Assert.Equal(3f, bar.MaxValue);
        Assert.Equal(MathF.Max(0, health), bar.Value, 3); // the bar keeps the value within its range
    }

    [Fact]
    public void Each_hit_while_alive_shows_one_popup_one_effect_and_one_hit_fade_and_a_dead_player_shows_nothing()
    {
        // With health 2 the second hit kills. The spy gets a frame before the first hit, and
        // because it notes fades in LateUpdate, frames must also pass after a hit before its list
        // is read.
        var d = new Duel(health: 2);
        var spy = d.Player.SceneObject.AddComponent<FadeSpy>();
        int hits = 0;
        d.Player.OnGetDamage += () => hits++;
        d.Host.Step();

        d.Player.GetDamaged(1);
        // Read before any step, so the popup must appear within GetDamaged itself, and its
        // position is the starting one: (2, 2, 0) for a player at (2, 0, 0).
        var popup = d.Pool.Transform.GetChild(0);
        Assert.Equal(d.Player.Transform.Position + new Vector3(0, 2, 0), popup.Position); // two above the fighter
        d.Host.Step(3);
        Assert.Equal((1, 1, 1, 1), (d.Popups(), Duel.Effects(d.Player), spy.Fades.Count(f => f == "Hit"), hits));

        d.Player.GetDamaged(1); // the killing hit shows everything too
        d.Host.Step(3);
        // The counts are running totals, so the first popup and effect must still be there. If the
        // first Hit fade is still under way, the spy recognises the second by the drop in
        // transition progress.
        Assert.Equal((2, 2, 2, 2), (d.Popups(), Duel.Effects(d.Player), spy.Fades.Count(f => f == "Hit"), hits));

        d.Player.GetDamaged(1);
        d.Host.Step(3);
        Assert.Equal((2, 2, 2, 2), (d.Popups(), Duel.Effects(d.Player), spy.Fades.Count(f => f == "Hit"), hits));
        Assert.Equal(0, d.Haptics.Count); // the player's hits never vibrate
    }

    [Fact]
    public void Every_hit_on_the_enemy_vibrates_once_even_after_its_death()
    {
        // Health goes 2, 1, 0, so the third call hits a dead enemy: the device counts 3 while
        // OnGetDamage stops at 2. Vibration therefore must not depend on the enemy being alive.
        var d = new Duel(health: 2);
        d.Enemy.GetDamaged(1);
        d.Enemy.GetDamaged(1);
        d.Enemy.GetDamaged(1);
        Assert.Equal(3, d.Haptics.Count);
        Assert.Equal(2, d.EnemyHits);
        Assert.Equal(1, d.EnemyDeaths);
    }

    [Fact]
    public void Without_a_vibration_in_the_ring_hits_on_the_enemy_still_count()
    {
        var d = new Duel(health: 2, vibration: false);
        d.Enemy.GetDamaged(1);
        Assert.Equal(1f, d.Enemy.HealthPoint);
        Assert.Equal(0, d.Haptics.Count);
    }

    [Fact]
    public void Animated_fighters_have_kinematic_bodies_and_only_their_first_colliders_switched_off()
    {
        var d = new Duel();
        var animator = d.Enemy.SceneObject.GetComponent<Animator>()!;
        var bodies = d.Enemy.SceneObject.GetComponentsInChildren<RigidBody>();
        var colliders = d.Enemy.SceneObject.GetComponentsInChildren<Collider>();
        Assert.True(animator.Enabled);
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        // In hierarchy order these are two switch pads, capsule, Head and Belly. The figure has
        // two bodies, so the first two colliders go off; reordering the fixture would change which
        // ones.
        Assert.Equal(new[] { false, false, true, true, true }, colliders.Select(c => c.Enabled));
    }

    [Theory]
    [InlineData(2f, 0f, 1f)]   // the player stands at +x: the push goes to -x
    [InlineData(0f, 0f, 0f)]   // same place: straight up
    [InlineData(0f, 3f, 0f)]   // only a height difference: normalizing keeps nothing sideways
    public void Death_slows_time_turns_to_ragdoll_and_pushes_away_from_the_opponent(float x, float y, float expectSideways)
    {
        // The enemy stands at the origin, so the player's position alone sets the push direction:
        // (2, 0, 0) gives (-1, 0, 0), and (0, 3, 0) gives no sideways part.
        var d = new Duel(playerAt: new Vector3(x, y, 0));
        d.Enemy.GetDamaged(10);

        Assert.Equal(0.3f, d.Host.Engine.Time.TimeScale);
        var animator = d.Enemy.SceneObject.GetComponent<Animator>()!;
        Assert.False(animator.Enabled);
        var bodies = d.Enemy.SceneObject.GetComponentsInChildren<RigidBody>();
        Assert.All(bodies, b => Assert.False(b.IsKinematic));
        Assert.Equal(new[] { true, true, true, true, true }, d.Enemy.SceneObject.GetComponentsInChildren<Collider>().Select(c => c.Enabled));

        // Mass 10: an impulse of (±300, 400, 0) is a change of velocity of (±30, 40, 0).
        var v = bodies[0].Velocity;
        // No frame is stepped after the hit, so gravity has not yet changed the velocity. The
        // upward 40 is the same in all three cases, even with the player 3 units higher: the
        // height difference must not alter the lift.
        Assert.Equal(40f, v.Y, 0);
        Assert.Equal(-30f * expectSideways, v.X, 0);
        Assert.Equal(0f, v.Z, 1);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_crumbling_fighter_gets_joints_of_no_strength_a_real_second_after_its_start(bool crumbling, bool dies)
    {
        var d = new Duel(crumbling: crumbling);
        var joint = d.Enemy.SceneObject.GetComponentInChildren<CharacterJoint>()!;
        if (dies) d.Enemy.GetDamaged(10); // slow motion does not stretch the wait
        // The two waits bracket one second: strength is intact at 0.9 s and gone by 1.1 s. At time
        // scale 0.3, a wait in scaled time would have reached only about 0.33 s by then.
        d.Host.StepSeconds(0.9);
        Assert.Equal((5e6f, 6e6f), (joint.BreakForce, joint.BreakTorque));

        d.Host.StepSeconds(0.2);
        if (crumbling)
            Assert.Equal((0f, 0f), (joint.BreakForce, joint.BreakTorque));
        else
            Assert.Equal((5e6f, 6e6f), (joint.BreakForce, joint.BreakTorque));
        // Losing joint strength must not by itself start the ragdoll: a living fighter's bodies
        // stay kinematic.
        if (crumbling && !dies)
            Assert.All(d.Enemy.SceneObject.GetComponentsInChildren<RigidBody>(), b => Assert.True(b.IsKinematic));
    }
}

internal static class HierarchyCount
{
    /// <summary>
    /// Lets a search start from a Transform such as the chest anchor, by going through its scene
    /// object.
    /// </summary>
    public static int GetComponentsInChildrenOf<T>(this Transform t) where T : class =>
        t.SceneObject.GetComponentsInChildren<T>().Length;
}
