/*
 * Tests the path from a weapon swing to lost health: Attack arms the weapon's part, the blade is
 * moved until its collider meets a body part, and the contact takes health from the fighter behind
 * that part. Most tests use a Target fighter standing far away with loose body parts linked to it,
 * so health lost counts the contacts. Others build a whole fighter, to check hits on its own body
 * and the disarming of an interrupted swing. Weapons get a frame before they are armed, because a
 * part disarms itself on its first one.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>Hits through real contacts of kinematic bodies, the blade moved like an animated bone.</summary>
public class WeaponTests
{
    /// <summary>
    /// The player is its own opponent, as no second fighter is needed, and gets no hit effect.
    /// Health of 100 is far above the damage dealt, so death never interferes with the count.
    /// </summary>
    private static (HeadlessHost host, Player target) Target(float health = 100)
    {
        var host = TestScene.Open("weapons");
        var figure = FighterFixture.Figure(host.Engine, "Target", template: false);
        figure.Transform.Position = new Vector3(0, 0, 20); // far from the sweeps below
        var target = figure.SceneObject.AddComponent<Player>();
        target.Initialize(new SettingEntity(health, 1), target, null, false);
        return (host, target);
    }

    /// <summary>
    /// A loose part, not a child of the fighter, so its owner has to be set by hand. Its own
    /// kinematic body makes every part a separate contact.
    /// </summary>
    private static SceneObject BodyPart(HeadlessHost host, Entity owner, Vector3 at)
    {
        var o = new SceneObject(host.Engine, "Part");
        o.Transform.Position = at;
        o.AddComponent<RigidBody>().IsKinematic = true;
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        o.AddComponent<EntityBodypart>().Set("_entity", owner);
        return o;
    }

    /// <summary>
    /// Takes frames + 1 steps, so both ends are visited exactly. Six units in 60 frames is 0.1 a
    /// step, well below a body part's width of 0.4, so the blade can't jump over one; keep that
    /// ratio when changing distances.
    /// </summary>
    private static void Sweep(HeadlessHost host, Transform t, Vector3 from, Vector3 to, int frames = 60)
    {
        for (int i = 0; i <= frames; i++)
        {
            t.Position = Vector3.Lerp(from, to, i / (float)frames);
            host.Step();
        }
    }

    [Theory]
    [InlineData(true, null, 3f)]    // three body parts in one swing: three hits; no authored damage deals 1
    [InlineData(true, 2f, 6f)]
    [InlineData(false, 2f, 0f)]     // a disarmed part deals nothing
    public void An_armed_part_hurts_each_body_part_it_touches(bool armed, float? damage, float expected)
    {
        var (host, target) = Target();
        for (int i = -1; i <= 1; i++) BodyPart(host, target, new Vector3(i, 1, 0));
        var weapon = FighterFixture.Weapon(host.Engine, "Sword", template: false, damage);
        weapon.Transform.Position = new Vector3(-3, 1, 0);
        host.Step(); // the part disarms itself on its first frame
        Assert.False(weapon.Part().CanDoneDamage);

        // Arming has to come after the first frame, or the part's own disarming would undo it.
        if (armed) weapon.Attack();
        Assert.Equal(armed, weapon.Part().CanDoneDamage);
        Sweep(host, weapon.Transform, new Vector3(-3, 1, 0), new Vector3(3, 1, 0));
        // The parts at x = -1, 0 and 1 lie apart, so one pass makes three contacts: 3 × 1 = 3 with
        // no authored damage, 3 × 2 = 6 with damage 2.
        Assert.Equal(100 - expected, target.HealthPoint);
        Assert.Equal(armed, weapon.Part().CanDoneDamage); // hits do not disarm

        weapon.EndAttack();
        Assert.False(weapon.Part().CanDoneDamage);
    }

    [Theory]
    [InlineData(0, 3f)]   // no limit: every body part touched
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    public void A_part_lands_at_most_its_hits_a_swing_and_a_new_swing_starts_the_count_again(int hitsPerSwing, float perSwing)
    {
        var (host, target) = Target();
        for (int i = -1; i <= 1; i++) BodyPart(host, target, new Vector3(i, 1, 0));
        var weapon = FighterFixture.Weapon(host.Engine, "Sword", template: false);
        weapon.Part().Set("_hitsPerSwing", hitsPerSwing);
        weapon.Transform.Position = new Vector3(-3, 1, 0);
        host.Step();

        weapon.Attack();
        Sweep(host, weapon.Transform, new Vector3(-3, 1, 0), new Vector3(3, 1, 0));
        Assert.Equal(100 - perSwing, target.HealthPoint);
        weapon.EndAttack();
        weapon.Attack();
        // The second swing goes back from where the first one ended, past the same three parts.
        // With a limit of 2, health goes 100, 98, 96; a count that was not reset would leave it at
        // 98.
        Sweep(host, weapon.Transform, new Vector3(3, 1, 0), new Vector3(-3, 1, 0));
        Assert.Equal(100 - 2 * perSwing, target.HealthPoint);
    }

    [Fact]
    public void A_part_without_a_body_of_its_own_strikes_as_a_shape_of_the_hand()
    {
        var (host, target) = Target();
        BodyPart(host, target, new Vector3(0, 1, 0));
        var hand = new SceneObject(host.Engine, "Hand");
        hand.AddComponent<RigidBody>().IsKinematic = true;
        hand.Transform.Position = new Vector3(-2, 1, 0);
        var weapon = FighterFixture.Weapon(host.Engine, "Sword", template: false, parent: hand.Transform);
        // Without its own body, the blade's collider belongs to the hand's kinematic body, so the
        // contact arrives through the hand. The step that follows also gives the part its first
        // frame.
        SceneObject.Destroy(weapon.Transform.GetChild(0).SceneObject.GetComponent<RigidBody>());
        host.Step();
        weapon.Attack();
        Sweep(host, hand.Transform, new Vector3(-2, 1, 0), new Vector3(0, 1, 0), 20);
        Assert.Equal(99f, target.HealthPoint);
    }

    [Fact]
    public void Touching_the_same_part_twice_in_one_swing_hits_twice()
    {
        var (host, target) = Target();
        BodyPart(host, target, new Vector3(0, 1, 0));
        var weapon = FighterFixture.Weapon(host.Engine, "Sword", template: false);
        weapon.Transform.Position = new Vector3(-2, 1, 0);
        host.Step();
        weapon.Attack();
        Sweep(host, weapon.Transform, new Vector3(-2, 1, 0), new Vector3(0, 1, 0), 20);
        // Pulling the blade out ends the contact, so the third sweep begins a new one. Leaving
        // costs nothing: two entries of 1 damage give 98.
        Sweep(host, weapon.Transform, new Vector3(0, 1, 0), new Vector3(-2, 1, 0), 20);
        Sweep(host, weapon.Transform, new Vector3(-2, 1, 0), new Vector3(0, 1, 0), 20);
        Assert.Equal(98f, target.HealthPoint);
    }

    [Theory]
    [InlineData("Head")]   // a shape of the torso's body: its body part, which finds the fighter above it
    [InlineData("Belly")]  // a shape of the root's body: the fighter's own handler
    public void An_armed_part_of_a_fighter_hurts_its_own_fighter(string where)
    {
        var host = TestScene.Open("own");
        var figure = FighterFixture.Figure(host.Engine, "Fighter", template: false);
        var fighter = figure.SceneObject.AddComponent<Enemy>();
        fighter.Initialize(new SettingEntity(10, 1), fighter, null, false);
        // The weapon hangs in the fighter's own hand, so attacker and victim are the same entity,
        // and it must still lose health.
        var hand = figure.WeaponParents[0];
        var weapon = FighterFixture.Weapon(host.Engine, "Sword", template: false, parent: hand);
        host.Step(2);
        weapon.Attack();

        var goal = figure.Transform.Find(where == "Head" ? "Torso/Head" : "Belly")!.Position;
        // The blade itself is moved, not the hand or weapon, so it can reach the fighter's own
        // shapes while the figure stands still. One contact takes 10 to 9.
        var blade = weapon.Transform.GetChild(0);
        Sweep(host, blade, goal + new Vector3(2, 0, 0), goal, 30);
        Assert.Equal(9f, fighter.HealthPoint);
    }

    [Theory]
    [InlineData("hit")]
    [InlineData("death")]
    [InlineData("another attack")]
    [InlineData("dance")]
    public void A_swing_left_in_any_way_disarms_the_weapon_until_a_swing_of_its_own(string how)
    {
        var host = TestScene.Open("interrupted");
        // The swing arms at 0.2 s and disarms at 0.8 s of a one-second clip, so the same numbers
        // serve as normalised times further down.
        var controller = FighterFixture.Controller(attackLength: 1f, swing: (0.2f, 0.8f));
        var figure = FighterFixture.Figure(host.Engine, "Fighter", template: false, controller);
        var weapon = FighterFixture.Weapon(host.Engine, "Sword", template: false, parent: figure.WeaponParents[0]);
        var fighter = figure.SceneObject.AddComponent<Player>();
        fighter.Initialize(new SettingEntity(10, 1), fighter, null, false);
        var animator = figure.SceneObject.GetComponent<Animator>()!;
        host.Step(2);

        animator.CrossFade("Attack_1", 0.05f);
        // Waits for the clip's own event to arm the weapon, so the interruption falls inside a
        // live swing; at most 60 frames are allowed.
        Assert.True(host.StepUntil(() => weapon.Part().CanDoneDamage, 60), "the swing never armed");
        switch (how)
        {
            case "hit": fighter.GetDamaged(1); break;
            case "death": fighter.GetDamaged(100); break;
            case "another attack": animator.CrossFade("Attack_2", 0.05f); break;
            case "dance": animator.CrossFade("Dance", 0.05f); break;
        }
        host.Step(1);
        Assert.False(weapon.Part().CanDoneDamage);

        // Until the new attack reaches its own arming moment, nothing arms the weapon again.
        float ownSwing = 0;
        for (int f = 0; f < 90; f++)
        {
            host.Step(1);
            // State names the state being faded into, so Attack_2 counts from the start of its
            // fade. The time is read from that same state, not from the Attack_1 it is leaving.
            bool heading = FighterFixture.State(animator) == "Attack_2";
            float t = heading ? (animator.IsInTransition ? animator.GetNextStateInfo() : animator.GetCurrentStateInfo()).NormalizedTime : 0;
            if (weapon.Part().CanDoneDamage)
            {
                // Arming is accepted only from Attack_2 at 0.2 or later. An event from the
                // abandoned Attack_1, still blending out, would fail here.
                Assert.True(how == "another attack" && heading && t >= 0.2f, $"armed again {f} frames on, in {FighterFixture.State(animator)} at {t:0.00}");
                ownSwing = t;
            }
        }
        // Guards both ways: the new attack must have armed at some point in the 90 frames, or the
        // loop would have proved nothing, and the other three endings must never arm.
        Assert.Equal(how == "another attack", ownSwing > 0);

        if (how != "death")
            return;
        // A corpse deals nothing: a swing event that still reaches it arms nothing.
        figure.SceneObject.GetComponent<WeaponEventRelay>()!.Attack();
        Assert.False(weapon.Part().CanDoneDamage);
    }
}
