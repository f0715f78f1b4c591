using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Platform.Tests.Physics;

/// <summary>
/// A slow machine's frame takes several fixed steps while the animation poses once: an animated
/// blade must still pass through every pose on its way, as it does at a high frame rate.
/// </summary>
public class LongFrameTests
{
    /// <summary>Where the blade's body stands as each fixed step begins.</summary>
    private sealed class StepProbe : Behaviour
    {
        public RigidBody? Body;
        public readonly List<Vector3> Positions = new();
        public readonly List<Quaternion> Rotations = new();

        protected internal override void FixedUpdate()
        {
            Positions.Add(Body!.Position);
            Rotations.Add(Body.Rotation);
        }
    }

    public enum Move { Slash, Swing, Teleport }

    /// <summary>
    /// One frame of 0.1 s (five steps) animates the blade from one side of a target to the other:
    /// a slash (position), a swing about a pivot (rotation), or a jump beyond the teleport
    /// distance, which snaps and so meets nothing on the way.
    /// </summary>
    [Theory]
    [InlineData(Move.Slash, true)]
    [InlineData(Move.Swing, true)]
    [InlineData(Move.Teleport, false)]
    public void A_blade_animated_across_a_target_in_one_long_frame_meets_it_on_the_way(Move move, bool meets)
    {
        var f = new PhysicsFixture();
        var target = f.Sphere("Target", new Vector3(move == Move.Swing ? 1f : 0f, 0, 0), radius: move == Move.Swing ? 0.3f : 0.2f, kinematic: true, gravity: false);
        var log = target.AddComponent<ContactLog>();

        // Slash and teleport: a small sphere on a straight line. Swing: a stick held 0.6..1.4 m
        // from a pivot, turned about Y from +80 to -80 degrees through the target.
        var blade = new SceneObject(f.Engine, "Blade");
        if (move == Move.Swing) f.Box("Edge", new Vector3(1f, 0, 0), new Vector3(0.8f, 0.1f, 0.1f), blade.Transform);
        else blade.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = blade.AddComponent<RigidBody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var probe = blade.AddComponent<StepProbe>();
        probe.Body = rb;

        var turn = (float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
        (Vector3 from, Vector3 to, Quaternion fromRot, Quaternion toRot) = move switch
        {
            Move.Slash => (new Vector3(-1f, 0, 0), new Vector3(1f, 0, 0), Quaternion.Identity, Quaternion.Identity),
            Move.Swing => (Vector3.Zero, Vector3.Zero, turn(80), turn(-80)),
            _ => (new Vector3(-2.6f, 0, 0), new Vector3(3.4f, 0, 0), Quaternion.Identity, Quaternion.Identity),
        };
        blade.Transform.SetPositionAndRotation(from, fromRot);
        f.Steps(2);
        Assert.Empty(log.Events);

        blade.Transform.SetPositionAndRotation(to, toRot);
        probe.Positions.Clear();
        probe.Rotations.Clear();
        f.Host.Step(1, 0.1f);

        Assert.Equal(5, probe.Positions.Count);
        Assert.Equal(meets, log.Events.Contains("enter Blade"));
        // Each step goes an even share of the way and the last ends on the animated pose.
        for (int k = 1; k < 5 && move != Move.Teleport; k++)
        {
            Assert.True(Vector3.Distance(Vector3.Lerp(from, to, k / 5f), probe.Positions[k]) < 1e-3f, $"step {k + 1} starts at {probe.Positions[k]}");
            float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Slerp(fromRot, toRot, k / 5f), probe.Rotations[k]))));
            Assert.True(angle < 1e-2f, $"step {k + 1} starts {angle} rad off its share of the turn");
        }
        if (move == Move.Teleport) Assert.Equal(to, probe.Positions[1]); // snapped in the first step
        Assert.True(Vector3.Distance(to, rb.Position) < 1e-3f);
        Assert.True(MathF.Abs(Quaternion.Dot(toRot, rb.Rotation)) > 0.9999f);
    }

    /// <summary>
    /// A blade held at the end of an arm that turns about its shoulder: in a long frame (four
    /// steps) the blade goes round with the arm, meeting what stands on its arc, and never cuts
    /// the straight line between its two poses, where its own figure stands.
    /// </summary>
    [Fact]
    public void A_blade_carried_by_a_turning_arm_follows_the_arc_not_the_chord()
    {
        var f = new PhysicsFixture();
        var onArc = f.Sphere("OnArc", new Vector3(1f, 0, 0), radius: 0.1f, kinematic: true, gravity: false);
        var onChord = f.Sphere("OnChord", new Vector3(MathF.Cos(80f * MathF.PI / 180f), 0, 0), radius: 0.1f, kinematic: true, gravity: false);
        var arcLog = onArc.AddComponent<ContactLog>();
        var chordLog = onChord.AddComponent<ContactLog>();

        var arm = new SceneObject(f.Engine, "Arm");
        var armBody = arm.AddComponent<RigidBody>();
        armBody.IsKinematic = true;
        armBody.UseGravity = false;
        var blade = f.Sphere("Blade", Vector3.Zero, radius: 0.1f, kinematic: true, gravity: false);
        blade.Transform.SetParent(arm.Transform);
        blade.Transform.LocalPosition = new Vector3(1f, 0, 0);

        var turn = (float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180f);
        arm.Transform.Rotation = turn(80);
        f.Steps(2);
        arm.Transform.Rotation = turn(-80);
        f.Host.Step(1, 0.08f);

        Assert.Equal(["enter Blade", "exit Blade"], arcLog.Events);
        Assert.Empty(chordLog.Events);
        Assert.True(Vector3.Distance(blade.Transform.Position, blade.GetComponent<RigidBody>()!.Position) < 1e-3f);
    }
}
