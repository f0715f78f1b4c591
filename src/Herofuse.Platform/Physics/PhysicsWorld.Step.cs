using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Herofuse.Platform;

// One fixed step: kinematic bodies take their transforms' poses, Jitter2 steps, dynamic
// bodies write theirs back, then contacts are reported and joints checked.
public sealed partial class PhysicsWorld
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void FixedStep(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
        Sync();
        int substeps = Math.Max(1, Settings.Substeps);
        if (World.SubstepCount != substeps) World.SubstepCount = substeps;
        var iterations = (Math.Max(1, Settings.SolverIterations), Math.Max(0, Settings.RelaxationIterations));
        if (World.SolverIterations != iterations) World.SolverIterations = iterations;
        World.Gravity = Gravity;

        float share = KinematicShare();
        for (int i = 0; i < _bodies.Count; i++) PrepareBody(_bodies[i], dt, share);
        // Static colliders move only when their transforms do (a figure's pick collider).
        var placed = CollectionsMarshal.AsSpan(_placed);
        for (int i = 0; i < placed.Length; i++)
        {
            ref var p = ref placed[i];
            int version = p.Transform.Version;
            if (version == p.Version) continue;
            p.Version = version;
            var c = p.Collider;
            if (c.StaticBody == null) continue;
            c.StaticBody.Position = p.Transform.Position;
            c.StaticBody.Orientation = p.Transform.Rotation;
            c.StaticVersion = version;
        }
        PrepareJoints();

        _stepStamp++;
        World.Step(dt, false);
        StepCount++;

        // Parents come first and a write moves only the body's own subtree, so each body's version
        // is final once it has written.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            WriteBack(rb);
            rb.WrittenVersion = rb.Transform.Version;
        }

        CheckJointBreaks();
        FinishPairs();
        Dispatch();
    }

    /// <summary>
    /// The part of the way to their transforms' poses that kinematic bodies go in this step. The
    /// animation poses once a frame, after physics; a frame of several steps (a slow machine) would
    /// otherwise jump a blade there in its first step and hold it still in the rest, so each step
    /// takes an even share of what is left and every step sees the blade on its way.
    /// </summary>
    private float KinematicShare()
    {
        var clock = Engine?.Time;
        if (clock == null || !clock.InFixedStep) return 1f;
        int left = clock.FixedStepsThisFrame - clock.FixedStepIndex + 1;
        return left > 1 ? 1f / left : 1f;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void PrepareBody(RigidBody rb, float dt, float share)
    {
        var b = rb.Body;
        if (b == null) return;
        var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != motion)
        {
            b.MotionType = motion;
            b.SetActivationState(true);
            rb.WrittenVersion = -1;
        }
        if (b.AffectedByGravity != rb.UseGravity) b.AffectedByGravity = rb.UseGravity;
        if (rb.AppliedMass != rb.SafeMass) ApplyMass(rb);
        var t = rb.Transform;

        if (rb.IsKinematic)
        {
            // Sweep toward the transform's pose (this step's share of it) so that contacts see the motion.
            Vector3 target = t.Position;
            Quaternion targetRot = t.Rotation;
            Vector3 pos = b.Position;
            Quaternion rot = b.Orientation;
            var delta = target - pos;
            if (delta.Length() > Settings.KinematicTeleportDistance || !RigidBody.IsFinite(pos))
            {
                if (share < 1f) rb.Posed(StepCount, pos, rot, target, targetRot);
                b.Position = target;
                b.Orientation = targetRot;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                return;
            }
            if (share < 1f && CarrierOf(rb) is { } carrier)
            {
                // Carried by another animated body (a blade in a hand): its share is taken in the
                // carrier's frame, so it swings along the arc with it instead of cutting the chord
                // through its own figure.
                var fromInv = Quaternion.Inverse(carrier.StepFromRot);
                var toInv = Quaternion.Inverse(carrier.Transform.Rotation);
                var rel = Vector3.Lerp(Vector3.Transform(pos - carrier.StepFrom, fromInv),
                    Vector3.Transform(target - carrier.Transform.Position, toInv), share);
                var relRot = Quaternion.Slerp(fromInv * rot, toInv * targetRot, share);
                var stepTo = carrier.StepTo + Vector3.Transform(rel, carrier.StepToRot);
                var stepToRot = Quaternion.Normalize(carrier.StepToRot * relRot);
                rb.Posed(StepCount, pos, rot, stepTo, stepToRot);
                Sweep(b, pos, rot, stepTo, stepToRot, dt, 1f);
                return;
            }
            if (share < 1f)
                rb.Posed(StepCount, pos, rot, Vector3.Lerp(pos, target, share), Quaternion.Slerp(rot, targetRot, share));
            Sweep(b, pos, rot, target, targetRot, dt, share);
            return;
        }

        // Dynamic: a transform moved by someone else since we wrote it takes the body with it.
        if (t.Version != rb.WrittenVersion)
        {
            b.Position = t.Position;
            b.Orientation = t.Rotation;
        }
        // Sleeping bodies are left alone: touching their velocity would wake them.
        if (b.IsActive)
        {
            if (rb.Drag > 0f) b.Velocity *= 1f / (1f + rb.Drag * dt);
            if (rb.AngularDrag > 0f) b.AngularVelocity *= 1f / (1f + rb.AngularDrag * dt);
        }
        if (rb.PendingForce != Vector3.Zero) { JVector j = rb.PendingForce * dt; b.ApplyImpulse(j, true); }
        if (rb.PendingAcceleration != Vector3.Zero) { b.Velocity += (JVector)(rb.PendingAcceleration * dt); b.SetActivationState(true); }
        if (rb.PendingTorque != Vector3.Zero) RigidBody.ApplyAngularImpulse(b, rb.PendingTorque * dt);
        if (rb.PendingAngularAcceleration != Vector3.Zero) { b.AngularVelocity += (JVector)(rb.PendingAngularAcceleration * dt); b.SetActivationState(true); }
        rb.PendingForce = rb.PendingTorque = rb.PendingAcceleration = rb.PendingAngularAcceleration = Vector3.Zero;
    }

    /// <summary>Sets a kinematic body's velocities to go this share of the way to a pose in one step.</summary>
    private static void Sweep(JBody b, Vector3 pos, Quaternion rot, Vector3 target, Quaternion targetRot, float dt, float share)
    {
        var delta = target - pos;
        var dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(rot));
        if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sinHalf = axis.Length();
        Vector3 omega = Vector3.Zero;
        if (sinHalf > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(sinHalf, dq.W);
            omega = axis / sinHalf * (angle * share / dt);
        }
        var v = delta * share / dt;
        b.Velocity = v;
        b.AngularVelocity = omega;
        if ((v.LengthSquared() > 0f || omega.LengthSquared() > 0f) && !b.IsActive) b.SetActivationState(true);
    }

    /// <summary>The nearest animated body above this one that has already taken its share of this step.</summary>
    private RigidBody? CarrierOf(RigidBody rb)
    {
        for (var p = rb.Transform.Parent; p != null; p = p.Parent)
        {
            var above = p.SceneObject.GetComponent<RigidBody>();
            if (above == null || !above.Registered) continue;
            return above.IsKinematic && above.PosedStep == StepCount ? above : null;
        }
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void WriteBack(RigidBody rb)
    {
        var b = rb.Body;
        if (b == null || rb.IsKinematic) return;
        Vector3 p = b.Position;
        Quaternion q = b.Orientation;
        // A pose that fails this test is not written, so the transform keeps its last one.
        if (!RigidBody.IsFinite(p) || !float.IsFinite(q.W)) return;
        rb.Transform.SetPositionAndRotation(p, q);
    }
}
