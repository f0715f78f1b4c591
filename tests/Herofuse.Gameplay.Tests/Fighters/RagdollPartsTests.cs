/*
 * Covers three components of physics-driven figures: RagdollBodyPart, which switches between
 * animation and ragdoll, CopyLimb, which feeds an animated limb's rotation to a joint, and
 * CharacterController, which turns axis input into a hip turn, a push and a Walk flag. Figures are
 * assembled by hand from the small Body helper, with private fields filled through Set. Frames are
 * stepped before results are read, since the components find their parts and act during frames;
 * EnabledRagdoll is the exception and takes effect within the call.
 */
using System.Numerics;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

public class RagdollPartsTests
{
    /// <summary>
    /// Gravity is off, so a body's velocity shows just what a test or component gave it. The object
    /// is deactivated last, once its collider and body are in place, so an inactive one differs
    /// only in being hidden from the search.
    /// </summary>
    private static RigidBody Body(Transform parent, string name, bool active = true)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<SphereCollider>().Radius = 0.1f;
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        o.SetActive(active);
        return rb;
    }

    [Fact]
    public void A_figure_starts_animated_and_switches_only_the_bodies_it_found_at_its_first_frame()
    {
        var host = TestScene.Open();
        var root = new SceneObject("Figure");
        var animator = root.AddComponent<Animator>();
        var part = new SceneObject("Part", root.Transform);
        var hips = Body(part.Transform, "Hips");
        var arm = Body(hips.Transform, "Arm");
        var leg = Body(part.Transform, "Leg");
        var hidden = Body(part.Transform, "Hidden", active: false);
        // Sits between the animator and the bodies: the animator is found on the parent above, the
        // bodies below.
        var ragdoll = part.AddComponent<RagdollBodyPart>();
        host.Step();

        Assert.Same(animator, ragdoll.ParentAnimator);
        // The inactive Hidden is missing from the list, and the order is depth first: Arm, a child
        // of Hips, comes before Leg.
        Assert.Equal(new[] { hips, arm, leg }, ragdoll.Rigidbodies);
        Assert.True(animator.Enabled);
        Assert.All(new[] { hips, arm, leg }, b => Assert.True(b.IsKinematic));

        // Added after the first frame, so it is not in the list that the ragdoll switch goes
        // through.
        var later = Body(part.Transform, "Later");
        ragdoll.EnabledRagdoll(true);
        Assert.False(animator.Enabled);
        Assert.All(new[] { hips, arm, leg }, b => Assert.False(b.IsKinematic));
        Assert.False(hidden.IsKinematic);
        Assert.False(later.IsKinematic);

        // Repeating a call must leave the state alone: the argument sets a state and does not
        // toggle it.
        ragdoll.EnabledRagdoll(true);
        Assert.False(animator.Enabled);
        ragdoll.EnabledRagdoll(false);
        ragdoll.EnabledRagdoll(false);
        Assert.True(animator.Enabled);
        Assert.All(new[] { hips, arm, leg }, b => Assert.True(b.IsKinematic));
        // Here a body wrongly included would show: the switch back to animation makes listed
        // bodies kinematic, while Hidden and Later keep their non-kinematic state.
        Assert.False(hidden.IsKinematic);
        Assert.False(later.IsKinematic);
    }

    [Fact]
    public void Without_bodies_only_the_animator_switches_and_without_an_animator_only_the_bodies()
    {
        var host = TestScene.Open();
        var plain = new SceneObject("Plain");
        var animator = plain.AddComponent<Animator>();
        var noBodies = plain.AddComponent<RagdollBodyPart>();
        var loose = new SceneObject("Loose");
        var body = Body(loose.Transform, "Body");
        var noAnimator = loose.AddComponent<RagdollBodyPart>();
        // Both parts need their first frame to look up animator and bodies before the switch is
        // called; each then has to cope with one of the two missing.
        host.Step();

        noBodies.EnabledRagdoll(true);
        noAnimator.EnabledRagdoll(true);
        Assert.Empty(noBodies.Rigidbodies);
        Assert.False(animator.Enabled);
        Assert.Null(noAnimator.ParentAnimator);
        Assert.False(body.IsKinematic);
    }

    [Fact]
    public void A_copied_limb_aims_its_joint_at_the_inverse_of_the_animated_limbs_current_rotation()
    {
        var host = TestScene.Open();
        var skeleton = new SceneObject("Skeleton");
        var target = new SceneObject("UpperArm", skeleton.Transform).Transform;
        target.LocalRotation = MathUtil.FromEuler(30, 0, 0);
        var torso = Body(new SceneObject("Ragdoll").Transform, "Torso");
        var limb = Body(torso.Transform, "Limb");
        var joint = limb.SceneObject.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = torso;
        limb.SceneObject.AddComponent<CopyLimb>().Set("targetLimb", target);
        host.Step(3);

        AssertRotation(Quaternion.Inverse(target.LocalRotation), joint.TargetRotation);

        // Turning the parent by 90° changes the limb's world rotation but not its local one. The
        // expected target is still the plain inverse of the local -45° about Z, so +45°, which
        // shows that parents are ignored.
        skeleton.Transform.LocalRotation = MathUtil.FromEuler(0, 90, 0);
        target.LocalRotation = MathUtil.FromEuler(0, 0, -45);
        host.Step(3);
        AssertRotation(MathUtil.FromEuler(0, 0, 45), joint.TargetRotation);
    }

    /// <summary>
    /// A minimal walking rig: a kinematic pelvis as anchor, a hip body jointed to it and the
    /// controller on the root, with input supplied through the headless host.
    /// </summary>
    private sealed class Walker
    {
        public readonly HeadlessHost Host = TestScene.Open();
        public readonly ConfigurableJoint HipJoint;
        public readonly RigidBody Hip;
        public readonly Animator Animator;
        public readonly CharacterController Controller;

        public Walker()
        {
            // Fixes the physics step at 1/60 s, the step on which the expected speed is based.
            Host.Engine.Time.FixedDeltaTime = 1f / 60f;
            var root = new SceneObject("Walker");
            Animator = root.AddComponent<Animator>();
            // The animator needs a Walk parameter, as the controller sets it and the tests read it
            // back.
            Animator.Controller = new AnimatorController { Parameters = { new AnimatorParameter { Name = "Walk" } } };
            var pelvis = Body(root.Transform, "Pelvis");
            Hip = Body(pelvis.Transform, "Hip");
            HipJoint = Hip.SceneObject.AddComponent<ConfigurableJoint>();
            HipJoint.ConnectedBody = pelvis;
            // With linear motion unlocked the hip can move away from the fixed pelvis, so pushes
            // show up as velocity.
            HipJoint.LockLinear = false;
            pelvis.IsKinematic = true;
            Controller = root.AddComponent<CharacterController>()
                .Set("hipJoint", HipJoint).Set("hip", Hip).Set("targetAnimator", Animator);
        }

        public void Axes(float h, float v)
        {
            Host.Input.SetAxis("Horizontal", h);
            Host.Input.SetAxis("Vertical", v);
        }
    }

    /// <summary>
    /// The expected direction is (v, -h) on the x and z axes, normalised, and the angle is
    /// atan2(dz, dx). For h = -1 and v = -1 that gives (-0.707, 0.707) and 135°.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, -1f, -90f)]
    [InlineData(-1f, 0f, 0f, 1f, 90f)]
    [InlineData(1f, 1f, 0.70710677f, -0.70710677f, -45f)]
    [InlineData(-1f, -1f, -0.70710677f, 0.70710677f, 135f)]
    public void Axis_input_turns_the_hip_pushes_the_hip_body_along_the_input_and_walks(float h, float v, float dx, float dz, float angle)
    {
        var w = new Walker();
        w.Host.Step();
        w.Axes(h, v);
        w.Host.Step(11);

        Assert.True(w.Controller.Walk);
        Assert.True(w.Animator.GetBool("Walk"));
        AssertRotation(MathUtil.FromEuler(0, angle, 0), w.HipJoint.TargetRotation);
        // One push of speed 5 on a body of mass 1 per frame, each applied over one step: diagonal input is no stronger.
        var velocity = w.Hip.Velocity;
        Assert.Equal(0f, velocity.Y, 3);
        Assert.True(Vector3.Distance(new Vector3(dx, 0, dz), Vector3.Normalize(velocity)) < 1e-3f, $"{velocity}");
        // Force 5 on mass 1 adds 5/60 per step. Eleven frames with input count as ten pushes,
        // about 0.83 in all, for straight and diagonal input alike.
        Assert.Equal(5f * 10 / 60f, velocity.Length(), 2);
    }

    [Fact]
    public void Without_input_walk_is_cleared_every_frame_no_force_is_added_and_the_hip_keeps_its_last_target()
    {
        var w = new Walker();
        w.Axes(1f, 0f);
        w.Host.Step(3);
        var target = w.HipJoint.TargetRotation;
        w.Axes(0f, 0f);
        w.Host.Step(2);
        // The two frames before let the change of input take effect; clearing the velocity then
        // removes what the earlier pushes built up, so any speed left at the end would come from a
        // new force.
        w.Hip.Velocity = Vector3.Zero;
        // Walk is set by hand to show that the controller writes the flag on idle frames too, not
        // just when the input changes.
        w.Animator.SetBool("Walk", true);
        w.Host.Step(3);

        Assert.False(w.Controller.Walk);
        Assert.False(w.Animator.GetBool("Walk"));
        Assert.Equal(target, w.HipJoint.TargetRotation);
        Assert.True(w.Hip.Velocity.Length() < 1e-4f, $"{w.Hip.Velocity}");
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. A dot
    /// product above 0.9999 allows a difference of about 1.6°.
    /// </summary>
    private static void AssertRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"expected {expected}, got {actual}");
}
