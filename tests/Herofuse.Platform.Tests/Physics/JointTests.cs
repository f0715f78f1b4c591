/*
 * Checks joints by stepping a real simulation and looking at the outcome: whether a joint breaks
 * under load, holds a weight, turns its body toward a target, or keeps a ragdoll together. The
 * tests work on a PhysicsFixture of their own, so bodies and time are not shared between them. A
 * load or a change takes effect when the fixture steps, which is why asserts follow calls to Steps
 * or Seconds. TestRagdoll builds the figures for the last two tests as a tree of capsules, handing
 * back its root, from which the bodies and joints are then collected.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Platform.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Hangs a sphere from a fixed point in the world, since ConnectedBody is left unset. The
    /// anchor is an offset from the sphere's centre, so with the centre at y = 2 the joint holds at
    /// y = 2.5. Both parts come back because a broken joint can no longer be fetched from the
    /// object.
    /// </summary>
    private static (SceneObject body, CharacterJoint joint) Hanging(PhysicsFixture f, float breakForce, bool kinematic)
    {
        var o = f.Sphere("Weight", new Vector3(0, 2, 0), radius: 0.2f, kinematic: kinematic);
        var j = o.AddComponent<CharacterJoint>();
        j.Anchor = new Vector3(0, 0.5f, 0);
        j.BreakForce = breakForce;
        return (o, j);
    }

    [Fact]
    public void A_joint_with_break_force_zero_breaks_in_the_first_loaded_step_and_is_destroyed()
    {
        var f = new PhysicsFixture();
        var (o, j) = Hanging(f, 0f, kinematic: true);
        // Ten steps with a break force of zero show that the threshold alone breaks nothing; a
        // load has to pass through the joint first.
        f.Steps(10);
        Assert.False(j.IsBroken); // kinematic: nothing pulls on it

        o.GetComponent<RigidBody>()!.IsKinematic = false;
        // Jitter2 turns gravity into velocity one step late, so the load arrives in the second step.
        f.Steps(2);
        Assert.True(j.IsBroken);
        // Breaking also takes the component off the object, while the reference in j still answers
        // IsBroken.
        Assert.Null(o.GetComponent<CharacterJoint>());
        f.Seconds(0.5f);
        // With gravity near 9.81, half a second of free fall covers about 1.2 m, which leaves the
        // weight near y = 0.8, well under the limit.
        Assert.True(o.Transform.Position.Y < 1.5f, "the weight falls once free");
    }

    [Fact]
    public void A_strong_enough_joint_holds_its_weight_until_overloaded()
    {
        var f = new PhysicsFixture();
        // The sphere has the fixture's default mass of 1, so it pulls with roughly 10 N against a
        // limit of 50.
        var (o, j) = Hanging(f, 50f, kinematic: false);
        f.Seconds(1f);
        Assert.False(j.IsBroken);
        Assert.Equal(2f, o.Transform.Position.Y, 1);
        o.GetComponent<RigidBody>()!.AddForce(new Vector3(0, -5000f, 0));
        f.Steps(1);
        // A second step is allowed because the force is first turned into velocity and may load
        // the joint one step later.
        f.Steps(1);
        Assert.True(j.IsBroken);
    }

    [Fact]
    public void A_configurable_joint_turns_its_body_toward_the_target_rotation()
    {
        var f = new PhysicsFixture();
        var o = f.Box("Limb", new Vector3(0, 1, 0), new Vector3(0.2f, 1f, 0.2f));
        // The fixture's Box has a collider but no body, so one is added here. Without gravity the
        // drive and the anchor are what move the limb.
        o.AddComponent<RigidBody>().UseGravity = false;
        var j = o.AddComponent<ConfigurableJoint>();
        j.Spring = 500f;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        j.TargetRotation = target;
        f.Seconds(1.5f);
        // The drive aims at the starting pose turned by the inverse of the target.
        Assert.True(MathUtil.AngleBetween(o.Transform.Rotation, Quaternion.Inverse(target)) < 5f,
            $"angle {MathUtil.AngleBetween(o.Transform.Rotation, Quaternion.Inverse(target))}");
        Assert.Equal(1f, o.Transform.Position.Y, 2); // the anchor holds

        j.Spring = 0f; // no strength: the drive lets go
        // A spin of 2 rad/s must largely outlive five steps (0.1 s). A drive still at work would
        // pull the body back and eat the spin; the bound of 1 leaves room for damping.
        o.GetComponent<RigidBody>()!.AngularVelocity = Vector3.UnitY * 2f;
        f.Steps(5);
        Assert.True(MathF.Abs(o.GetComponent<RigidBody>()!.AngularVelocity.Y) > 1f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void A_ragdoll_dropped_from_two_metres_settles_on_the_floor(float timeScale)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var root = TestRagdoll.Build(f.Engine, new Vector3(0, 2, 0));
        var bodies = root.GetComponentsInChildren<RigidBody>();
        // Pelvis, chest and head make three, and two sides of four limb parts make eight.
        Assert.Equal(11, bodies.Length);
        f.Engine.Time.TimeScale = timeScale;
        // Dividing by the scale gives both cases the same simulated time: at 0.3 the host runs 20
        // s, which is 6 s for the bodies.
        f.Host.StepSeconds(6.0 / timeScale);

        foreach (var rb in bodies)
        {
            var p = rb.Transform.Position;
            Assert.True(RigidBodyIsFinite(p), $"{rb.Name} at {p}");
            // The floor's surface is at y = 0, so the lower bound catches a part that sank in and
            // the upper one a figure that has not collapsed.
            Assert.InRange(p.Y, 0.02f, 1.0f);
            Assert.True(rb.Velocity.Length() < 0.3f, $"{rb.Name} still moving {rb.Velocity}");
            Assert.True(new Vector2(p.X, p.Z).Length() < 3f, $"{rb.Name} flew off to {p}");
        }
        foreach (var j in root.GetComponentsInChildren<CharacterJoint>())
        {
            Assert.False(j.IsBroken);
            // The socket keeps one anchor for each of the two bodies. They start as the same
            // point, so their distance is the amount by which the solver let the joint stretch.
            Vector3 a = j.Socket!.Anchor1, b = j.Socket.Anchor2;
            Assert.True(Vector3.Distance(a, b) < 0.05f, $"{j.Name} pulled apart by {Vector3.Distance(a, b)}");
        }
    }

    [Fact]
    public void Kinematic_figures_turned_into_ragdolls_fall_tangled_without_allocating()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // Two figures close enough that their limbs hit each other as they fall.
        var figures = new[] { TestRagdoll.Build(f.Engine, new Vector3(0, 1.2f, 0)), TestRagdoll.Build(f.Engine, new Vector3(0.25f, 1.4f, 0.1f)) };
        var bodies = new List<RigidBody>();
        foreach (var root in figures) bodies.AddRange(root.GetComponentsInChildren<RigidBody>());
        foreach (var rb in bodies) rb.IsKinematic = true;
        // Animated for a while first, as in a fight.
        for (int i = 0; i < 10; i++)
        {
            // Moving the root carries the child parts along, and the kinematic bodies have to
            // follow their transforms.
            foreach (var root in figures) root.Transform.Position += new Vector3(0.001f, 0, 0);
            f.Steps(1);
        }

        // The count starts after building and ten warm-up steps, so setup costs stay out of it,
        // while the switch to dynamic bodies is included. It covers the current thread's
        // allocations.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var rb in bodies) rb.IsKinematic = false;
        f.Seconds(4f);
        // Has to come before the Assert.All below, whose closures and messages allocate
        // themselves.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(bodies, rb => Assert.True(rb.Transform.Position.Y < 1f, $"{rb.Name} did not fall"));
    }

    private static bool RigidBodyIsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>An eleven-body stick figure: pelvis, chest, head, arms and legs of two parts each, joined by character joints.</summary>
public static class TestRagdoll
{
    /// <summary>
    /// Places the pelvis at the given point and measures each other part from there, not from its
    /// parent; the shins lie lowest, 0.78 below. A part must exist before those joined to it,
    /// because Part reads the connected object's position and body.
    /// </summary>
    public static SceneObject Build(Engine engine, Vector3 at)
    {
        var pelvis = Part(engine, "Pelvis", null, at, 0.15f, 0.3f, null);
        var chest = Part(engine, "Chest", pelvis, at + new Vector3(0, 0.35f, 0), 0.14f, 0.35f, pelvis);
        Part(engine, "Head", chest, at + new Vector3(0, 0.7f, 0), 0.12f, 0.24f, chest);
        // The side serves as the sign of x: -1 puts an arm at x = -0.3 and names it "L", +1
        // mirrors it as "R".
        foreach (float side in new[] { -1f, 1f })
        {
            string s = side < 0 ? "L" : "R";
            var upperArm = Part(engine, "UpperArm" + s, chest, at + new Vector3(side * 0.3f, 0.45f, 0), 0.06f, 0.3f, chest);
            Part(engine, "LowerArm" + s, upperArm, at + new Vector3(side * 0.3f, 0.15f, 0), 0.05f, 0.3f, upperArm);
            var thigh = Part(engine, "Thigh" + s, pelvis, at + new Vector3(side * 0.12f, -0.35f, 0), 0.08f, 0.4f, pelvis);
            Part(engine, "Shin" + s, thigh, at + new Vector3(side * 0.12f, -0.78f, 0), 0.07f, 0.4f, thigh);
        }
        return pelvis;
    }

    private static SceneObject Part(Engine engine, string name, SceneObject? parent, Vector3 at, float radius, float height, SceneObject? connected)
    {
        var o = new SceneObject(engine, name, parent?.Transform);
        // Set after parenting and as a world position, so offsets do not add up down the chain.
        o.Transform.Position = at;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        // Mass grows with thickness: the pelvis (0.15) weighs 3, a lower arm (0.05) weighs 1.
        o.AddComponent<RigidBody>().Mass = radius * 20f;
        if (connected != null)
        {
            var j = o.AddComponent<CharacterJoint>();
            j.ConnectedBody = connected.GetComponent<RigidBody>();
            j.Axis = Vector3.UnitY;
            j.SwingAxis = Vector3.UnitX;
            // Joined at the end that faces the connected part.
            float toward = connected.Transform.Position.Y > at.Y ? 1f : -1f;
            // The anchor lies half a height from the centre, along the capsule. The chest sits
            // above the pelvis, so toward is -1 and the anchor is at -0.175, its lower end; a shin
            // hangs below its thigh and gets +0.2, its upper end.
            j.Anchor = new Vector3(0, toward * height * 0.5f, 0);
        }
        return o;
    }
}
