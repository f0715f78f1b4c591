using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Platform.Tests.Physics;

public class ContactTests
{
    public enum Kind { KinematicKinematic, KinematicDynamic, DynamicDynamic }

    /// <summary>A meets B once, then they part; both sides hear one begin and one end.</summary>
    [Theory]
    [InlineData(Kind.KinematicKinematic)]
    [InlineData(Kind.KinematicDynamic)]
    [InlineData(Kind.DynamicDynamic)]
    public void A_contact_begins_and_ends_once_for_each_kind_of_pair(Kind kind)
    {
        var f = new PhysicsFixture();
        var a = f.Sphere("A", new Vector3(-2, 0, 0), kinematic: kind != Kind.DynamicDynamic, gravity: false);
        var b = f.Sphere("B", Vector3.Zero, kinematic: kind == Kind.KinematicKinematic, gravity: false);
        var logA = a.AddComponent<ContactLog>();
        var logB = b.AddComponent<ContactLog>();
        var rbA = a.GetComponent<RigidBody>()!;

        if (kind == Kind.DynamicDynamic)
        {
            rbA.Velocity = new Vector3(3, 0, 0);
            f.Seconds(0.6f);
            rbA.Velocity = new Vector3(-3, 0, 0);
            b.GetComponent<RigidBody>()!.Velocity = new Vector3(3, 0, 0);
            f.Seconds(1f);
        }
        else
        {
            // The kinematic sphere is animated through its transform: in, then back out.
            for (int i = 0; i < 30; i++) { a.Transform.Position += new Vector3(0.06f, 0, 0); f.Steps(1); }
            for (int i = 0; i < 60; i++) { a.Transform.Position -= new Vector3(0.06f, 0, 0); f.Steps(1); }
        }

        Assert.Equal(new[] { "enter B", "exit B" }, logA.Events);
        Assert.Equal(new[] { "enter A", "exit A" }, logB.Events);
        if (kind == Kind.KinematicDynamic) Assert.True(b.Transform.Position.X > 0.05f, "the animated body pushes the dynamic one");
    }

    [Fact]
    public void Kinematic_contacts_can_be_switched_off()
    {
        var f = new PhysicsFixture();
        f.World.Settings.KinematicContacts = false;
        var a = f.Sphere("A", new Vector3(0.5f, 0, 0), kinematic: true);
        var b = f.Sphere("B", Vector3.Zero, kinematic: true);
        var log = b.AddComponent<ContactLog>();
        f.Steps(5);
        Assert.Empty(log.Events);
    }

    [Fact]
    public void The_other_party_is_the_body_object_of_a_collider_below_a_body()
    {
        var f = new PhysicsFixture();
        var fighter = new SceneObject(f.Engine, "Fighter");
        fighter.AddComponent<RigidBody>().IsKinematic = true;
        f.Box("Blade", new Vector3(0, 0, 0), new Vector3(0.2f, 1, 0.2f), fighter.Transform);
        var target = f.Sphere("Target", new Vector3(0.3f, 0, 0), kinematic: true);
        var log = target.AddComponent<ContactLog>();
        var bodyLog = fighter.AddComponent<ContactLog>();
        f.Steps(2);
        Assert.Equal(new[] { "enter Fighter" }, log.Events);
        Assert.Same(fighter, log.Others[0]);
        Assert.Equal(new[] { "enter Target" }, bodyLog.Events); // the body's object hears its shapes' contacts
    }

    [Fact]
    public void A_body_falling_through_a_trigger_is_reported_and_not_slowed()
    {
        var f = new PhysicsFixture();
        var volume = f.Box("Volume", new Vector3(0, 0, 0), new Vector3(2, 1, 2));
        volume.GetComponent<BoxCollider>()!.IsTrigger = true;
        var volumeLog = volume.AddComponent<ContactLog>();
        var ball = f.Sphere("Ball", new Vector3(0, 2, 0), radius: 0.25f);
        var ballLog = ball.AddComponent<ContactLog>();
        var twin = f.Sphere("Twin", new Vector3(5, 2, 0), radius: 0.25f);
        f.Seconds(1.2f);

        Assert.Equal(new[] { "trigger-enter Ball", "trigger-exit Ball" }, volumeLog.Events);
        Assert.Equal(new[] { "trigger-enter Volume", "trigger-exit Volume" }, ballLog.Events);
        Assert.Equal(twin.Transform.Position.Y, ball.Transform.Position.Y, 4); // falls like its twin beside the volume
        Assert.True(ball.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Disabled_colliders_take_part_in_nothing()
    {
        var f = new PhysicsFixture();
        var a = f.Sphere("A", Vector3.Zero, kinematic: true);
        var b = f.Sphere("B", new Vector3(0.5f, 0, 0), kinematic: true);
        var log = a.AddComponent<ContactLog>();
        b.GetComponent<SphereCollider>()!.Enabled = false;
        f.Steps(3);
        Assert.Empty(log.Events);
        b.GetComponent<SphereCollider>()!.Enabled = true;
        f.Steps(3);
        Assert.Equal(new[] { "enter B" }, log.Events);
        // Switched off while touching: the contact is dropped without an end notice.
        b.GetComponent<SphereCollider>()!.Enabled = false;
        f.Steps(3);
        Assert.Equal(new[] { "enter B" }, log.Events);
    }

    [Fact]
    public void A_resting_contact_does_not_flicker()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Sphere("Ball", new Vector3(0, 1, 0));
        var log = ball.AddComponent<ContactLog>();
        f.Seconds(6f); // long enough to fall asleep
        Assert.Equal(new[] { "enter Floor" }, log.Events);
    }
    /// <summary>
    /// A static collider switched off leaves the Jitter2 world (nothing of it is moved or tested
    /// each step) and comes back, where its object now stands, when switched on.
    /// </summary>
    [Fact]
    public void A_disabled_static_trigger_is_out_of_the_world_until_enabled_where_it_now_stands()
    {
        var f = new PhysicsFixture();
        var holder = new SceneObject(f.Engine, "Holder");
        var pad = f.Box("Pad", new Vector3(10, 0, 0), Vector3.One, holder.Transform);
        var collider = pad.GetComponent<BoxCollider>()!;
        collider.IsTrigger = true;
        collider.Enabled = false;
        var ball = f.Sphere("Ball", Vector3.Zero, kinematic: true);
        var log = ball.AddComponent<ContactLog>();
        f.Steps(2);
        int bodies = f.World.World.RigidBodies.Count;

        holder.Transform.Position = new Vector3(-10, 0, 0); // the pad now stands on the ball
        f.Steps(3);
        Assert.Empty(log.Events);
        collider.Enabled = true;
        f.Steps(2);
        Assert.Equal(new[] { "trigger-enter Pad" }, log.Events);
        Assert.Equal(bodies + 1, f.World.World.RigidBodies.Count);
        collider.Enabled = false;
        f.Steps(2);
        Assert.Equal(bodies, f.World.World.RigidBodies.Count);
        Assert.Equal(new[] { "trigger-enter Pad" }, log.Events);
    }

    /// <summary>
    /// Animated limbs of one ragdoll overlap all the time (a chest and a thigh) and no rule reads
    /// it, so they report nothing; a body of its own (a weapon in the figure's hand) still meets
    /// the limbs of its own figure, and once limp the limbs collide with each other again.
    /// </summary>
    [Fact]
    public void Animated_limbs_of_one_ragdoll_do_not_meet_but_a_weapon_meets_its_own_figure()
    {
        var f = new PhysicsFixture();
        var chest = f.Sphere("Chest", new Vector3(0, 1, 0), radius: 0.3f, kinematic: true, gravity: false);
        var hips = f.Sphere("Hips", new Vector3(0, 0.5f, 0), radius: 0.1f, kinematic: true, gravity: false);
        var thigh = f.Sphere("Thigh", new Vector3(0.2f, 0.8f, 0), radius: 0.3f, kinematic: true, gravity: false);
        Join(hips, chest);
        Join(thigh, hips);
        var chestLog = chest.AddComponent<ContactLog>();
        f.Steps(3);
        Assert.Empty(chestLog.Events); // chest and thigh overlap deeply, two joints apart

        var blade = f.Sphere("Blade", new Vector3(-0.3f, 1, 0), radius: 0.1f, kinematic: true, gravity: false);
        f.Steps(2);
        Assert.Equal(new[] { "enter Blade" }, chestLog.Events);

        foreach (var o in new[] { chest, hips, thigh }) o.GetComponent<RigidBody>()!.IsKinematic = false;
        f.Steps(2);
        Assert.Contains("enter Thigh", chestLog.Events);
    }

    /// <summary>
    /// A collider with no body around its own figure (a hero's pick collider) holds the animated
    /// limbs inside it all the time and no rule reads it, so they report nothing; a weapon of the
    /// figure (a body of its own) and another figure's limb still meet it.
    /// </summary>
    [Fact]
    public void A_collider_around_its_own_figure_meets_only_bodies_that_are_not_its_limbs()
    {
        var f = new PhysicsFixture();
        var pick = new SceneObject(f.Engine, "Pick");
        var capsule = pick.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.6f;
        capsule.Height = 2.4f;
        var log = pick.AddComponent<ContactLog>();
        var chest = Limb(f, "Chest", new Vector3(0, 0.5f, 0), pick.Transform);
        var hips = Limb(f, "Hips", Vector3.Zero, chest.Transform);
        Join(hips, chest);
        f.Steps(3);
        Assert.Empty(log.Events);

        Limb(f, "Blade", new Vector3(0.4f, 0.5f, 0), chest.Transform);
        var other = Limb(f, "OtherHand", new Vector3(3, 0, 0), null);
        Join(Limb(f, "OtherArm", new Vector3(3.3f, 0, 0), other.Transform), other);
        f.Steps(2);
        other.Transform.Position = new Vector3(0.5f, 0, 0);
        f.Steps(2);
        Assert.Equal(new[] { "enter Blade", "enter OtherHand" }, log.Events);
    }

    private static SceneObject Limb(PhysicsFixture f, string name, Vector3 at, Transform? parent)
    {
        var o = new SceneObject(f.Engine, name, parent);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = 0.15f;
        var rb = o.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        return o;
    }

    private static void Join(SceneObject own, SceneObject to)
    {
        var j = own.AddComponent<CharacterJoint>();
        j.ConnectedBody = to.GetComponent<RigidBody>();
        j.Anchor = Vector3.Zero;
    }

    /// <summary>A deep kinematic overlap holds as one contact however long it lasts, and ends when parted.</summary>
    [Fact]
    public void A_deep_kinematic_overlap_is_one_contact_until_parted()
    {
        var f = new PhysicsFixture();
        var a = f.Sphere("A", Vector3.Zero, kinematic: true);
        var b = f.Sphere("B", new Vector3(0.05f, 0, 0), kinematic: true);
        var log = a.AddComponent<ContactLog>();
        for (int i = 0; i < 40; i++) { b.Transform.Position = new Vector3(0.05f + 0.2f * MathF.Sin(i * 0.3f), 0, 0); f.Steps(1); }
        Assert.Equal(new[] { "enter B" }, log.Events);
        b.Transform.Position = new Vector3(3, 0, 0);
        f.Steps(2);
        Assert.Equal(new[] { "enter B", "exit B" }, log.Events);
    }
    /// <summary>
    /// Two animated spheres side by side on a diagonal (their boxes overlap while they are apart):
    /// shapes closer than the contact offset touch, a begun contact holds up to twice it, a
    /// trigger needs a real overlap and holds within the offset. Gaps in metres between surfaces.
    /// </summary>
    [Theory]
    [InlineData(false, 0.005f, 0.005f, "enter B")]
    [InlineData(false, 0.015f, 0.015f, "")]
    [InlineData(false, -0.05f, 0.015f, "enter B")]
    [InlineData(false, -0.05f, 0.03f, "enter B,exit B")]
    [InlineData(true, 0.005f, 0.005f, "")]
    [InlineData(true, -0.05f, 0.005f, "trigger-enter B")]
    [InlineData(true, -0.05f, 0.015f, "trigger-enter B,trigger-exit B")]
    public void Near_shapes_touch_within_the_offset_and_triggers_only_on_overlap(bool trigger, float firstGap, float thenGap, string expected)
    {
        var f = new PhysicsFixture();
        var diagonal = Vector3.Normalize(new Vector3(1, 1, 0));
        var a = f.Sphere("A", Vector3.Zero, kinematic: true);
        var b = f.Sphere("B", diagonal * (1f + firstGap), kinematic: true);
        if (trigger) b.GetComponent<SphereCollider>()!.IsTrigger = true;
        var log = a.AddComponent<ContactLog>();
        f.Steps(2);
        b.Transform.Position = diagonal * (1f + thenGap);
        f.Steps(2);
        Assert.Equal(expected, string.Join(",", log.Events));
    }
}
