/*
 * Tests when fighters attack, how blows and weapons take effect, and how the enemy turns. The
 * attack tests open a RingFixture, attach a spy that lists the attack animations as they fade in,
 * and wait for the opening fade to end. They set reload times and animation events so that only
 * the rule under test can allow or stop an attack. The turning and walking tests use Facing
 * instead, which places two bare fighters without a Game around them.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class BehaviourTests
{
    private static readonly Vector2 Centre = new(360, 640);

    /// <summary>
    /// Attach it after Open, when the entity exists, and before the fight starts, so that the first
    /// attack is counted.
    /// </summary>
    private static FadeSpy Spy(Entity e)
    {
        var spy = e.SceneObject.AddComponent<FadeSpy>();
        spy.Watched = ["Attack_1", "Attack_2", "Attack_3", "Attack_4"];
        return spy;
    }

    [Fact]
    public void The_enemy_attacks_every_reload_over_longer_animations_never_repeating_one()
    {
        // Attacks last 1 s, the reload is 0.5 s: each new attack fades over one still playing.
        var fx = new RingFixture(enemyReload: 0.5f, playerHealth: 1000).Open();
        var spy = Spy(fx.Enemy);
        fx.UntilFightStarts();
        fx.Host.StepSeconds(10);

        // Ten seconds at one attack per 0.5 s give 20, or 21 when both the first and last moments
        // count. The player's 1000 health keeps the fight going that long.
        Assert.InRange(spy.Fades.Count, 20, 21);
        for (int i = 1; i < spy.Fades.Count; i++)
            Assert.NotEqual(spy.Fades[i - 1], spy.Fades[i]);
        Assert.Equal(4, spy.Fades.Distinct().Count());
    }

    [Theory]
    [InlineData(null, 1)]   // a tap during the reload is lost
    [InlineData(0.3f, 2)]   // the end of the attack animation allows the next at once
    public void The_player_attacks_on_a_tap_once_the_reload_allows(float? endAnimationAt, int attacks)
    {
        // The 5 s reload outlasts the test, so the second tap, about 0.6 s after the first, can
        // succeed only if the animation's end event at 0.3 s has cleared it.
        var fx = new RingFixture(playerReload: 5f, enemyReload: 100f,
            playerController: FighterFixture.Controller(attackLength: 1f, endAnimationAt: endAnimationAt)).Open();
        var spy = Spy(fx.Player);
        fx.UntilFightStarts();

        fx.Host.Input.Tap(Centre);
        fx.Host.Step(2);
        Assert.Single(spy.Fades);
        fx.Host.StepSeconds(0.6);
        fx.Host.Input.Tap(Centre);
        fx.Host.Step(2);
        Assert.Equal(attacks, spy.Fades.Count);
    }

    [Fact]
    public void Unarmed_blows_of_the_animation_deal_one_point_each_and_taps_win_the_fight()
    {
        var controller = FighterFixture.Controller(attackLength: 0.5f, giveDamageAt: 0.2f, endAnimationAt: 0.45f);
        var fx = new RingFixture(enemyHealth: 3, playerReload: 0.3f, enemyReload: 100f, playerController: controller).Open();
        fx.UntilFightStarts();
        float before = fx.Enemy.HealthPoint;
        // Allows 90 frames, about 1.5 s, for three blows, with a tap offered whenever the input
        // queue is empty.
        for (int i = 0; i < 90 && !fx.Enemy.isDead; i++)
        {
            if (fx.Host.Input.Pending == 0) fx.Host.Input.Tap(Centre);
            fx.Host.Step();
            // After 41 frames at least one blow must have landed without emptying the health: from
            // 3 points it must lie between 0.5 and 2. A blow counted on several frames would drop
            // below that.
            if (i == 40) Assert.InRange(fx.Enemy.HealthPoint, 0.5f, before - 1);
        }
        Assert.True(fx.Enemy.isDead);
        Assert.Equal(0f, fx.Enemy.HealthPoint);
        // The win stores the next level, which is 1 with the fixture's five levels; a single level
        // would wrap to 0.
        Assert.Equal(fx.Levels.Length > 1 ? 1 : 0, fx.Store.GetInt(Helper.LEVEL_PARAMETER));
    }

    [Fact]
    public void The_swing_events_arm_the_weapon_in_the_hand_and_never_start_another_attack()
    {
        var fx = new RingFixture(playerReload: 5f, enemyReload: 100f,
            playerController: FighterFixture.Controller(attackLength: 1f, swing: (0.2f, 0.6f)));
        // Set before Open, because the setup builds the player's figure and weapon from this data.
        fx.PlayerData.Weapon = FighterFixture.Weapon(fx.Engine, "Sword", template: true).SceneObject;
        fx.Open();
        var spy = Spy(fx.Player);
        var part = fx.Player.SceneObject.GetComponentInChildren<WeaponPart>(includeInactive: true)!;
        fx.UntilFightStarts();
        Assert.False(part.CanDoneDamage);

        fx.Host.Input.Tap(Centre);
        // The swing is open from 0.2 to 0.6 s, so 0.4 s falls inside it and the next check, at
        // about 0.8 s, after it but before the 1 s attack ends.
        fx.Host.StepSeconds(0.4);
        Assert.True(part.CanDoneDamage);
        fx.Host.StepSeconds(0.4);
        Assert.False(part.CanDoneDamage);
        Assert.Single(spy.Fades);
    }

    /// <summary>
    /// The enemy stands at the origin facing +z. Both components are added before either is
    /// initialized, because each takes the other as its opponent.
    /// </summary>
    private static (HeadlessHost host, Player player, Enemy enemy, EnemyRotate rotate) Facing(Vector3 playerAt)
    {
        var host = TestScene.Open("facing");
        var e = FighterFixture.Figure(host.Engine, "Enemy", template: false);
        var p = FighterFixture.Figure(host.Engine, "Player", template: false);
        p.Transform.Position = playerAt;
        var enemy = e.SceneObject.AddComponent<Enemy>();
        var player = p.SceneObject.AddComponent<Player>();
        enemy.Initialize(new SettingEntity(5, 1), player, null, false);
        player.Initialize(new SettingEntity(5, 1), enemy, null, false);
        return (host, player, enemy, e.SceneObject.AddComponent<EnemyRotate>());
    }

    [Fact]
    public void The_enemy_turns_level_toward_the_player_slowing_as_it_closes_in_and_stops_once_the_player_is_dead()
    {
        var (host, player, enemy, _) = Facing(new Vector3(3, 2, 0));
        host.Step();
        // The angle turned in one frame; it must be above zero but below 10 of the 90 degrees
        // needed, so the turn is gradual.
        float first = MathUtil.AngleBetween(enemy.Transform.Rotation, Quaternion.Identity);
        host.StepSeconds(2);
        var goal = MathUtil.LookRotation(Vector3.UnitX);
        Assert.True(MathUtil.AngleBetween(enemy.Transform.Rotation, goal) < 1f);
        Assert.True(first > 0 && first < 10);
        Assert.Equal(0f, MathUtil.ToEuler(enemy.Transform.Rotation).X, 2); // level: the height is ignored

        // Gives the enemy a new direction to turn to, so it is still turning when the player dies
        // and the unchanged rotation shows a real stop.
        player.Transform.Position = new Vector3(0, 0, 3);
        host.Step(3);
        player.GetDamaged(100);
        var stopped = enemy.Transform.Rotation;
        host.Step(30);
        Assert.Equal(stopped, enemy.Transform.Rotation);
    }

    [Fact]
    public void A_dead_enemy_keeps_facing_the_living_player()
    {
        var (host, player, enemy, _) = Facing(new Vector3(3, 0, 0));
        host.Step();
        enemy.GetDamaged(100); // dies still facing about +z; the push throws it away along -x
        // Read before any step, so the later heading of about 90 degrees must come from turning
        // after death.
        Assert.True(MathUtil.ToEuler(enemy.Transform.Rotation).Y < 10f);
        host.StepSeconds(2);
        // The falling body tilts it, but its heading has turned to the player at +x.
        Assert.Equal(90f, MathUtil.ToEuler(enemy.Transform.Rotation).Y, 10f);
    }

    [Fact]
    public void Standing_on_the_player_s_spot_leaves_the_facing_unchanged()
    {
        // The player is straight above the enemy, so with height ignored no direction is left to
        // turn to, and the 40 degree heading must stay exactly as set.
        var (host, _, enemy, _) = Facing(new Vector3(0, 1.5f, 0));
        var start = MathUtil.FromEuler(0, 40, 0);
        enemy.Transform.Rotation = start;
        host.Step(30);
        Assert.Equal(start, enemy.Transform.Rotation);
    }

    [Fact]
    public void A_movement_behaviour_only_switches_to_the_walk()
    {
        var (host, player, _, _) = Facing(new Vector3(3, 0, 0));
        // Kept to compare after a second of walking: the animation changes, but the component must
        // not move the player.
        var at = player.Transform.Position;
        player.SceneObject.AddComponent<PlayerMove>();
        host.Step(2);
        Assert.Equal("Walk", FighterFixture.State(player.EntityAnimator!));
        host.StepSeconds(1);
        Assert.Equal(at, player.Transform.Position);
    }
}
