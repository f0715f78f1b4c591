/*
 * Holds the state of one simulated body and passes pushes, velocities and poses between callers
 * and its Jitter2 body. Activation registers it with PhysicsWorld; while a live body exists, reads
 * and writes go through Live, which syncs the world first, and otherwise they fall back on the
 * stored velocities and the transform. Continuous forces gather in the pending fields until
 * PrepareBody spends them in the fixed step, while impulses and velocity changes act at once.
 * PhysicsWorld shares the internal fields, using them to tell its own pose writes from outside
 * moves and to carry child bodies along.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Herofuse.Platform;

/// <summary>
/// A simulated body. Dynamic bodies are moved by physics and write their pose to the transform;
/// kinematic bodies follow their transform (animation) and push dynamic ones.
/// </summary>
public sealed class RigidBody : Component
{
    [Authored] public float Mass = 1f;
    [Authored] public bool IsKinematic;
    [Authored] public bool UseGravity = true;
    /// <summary>Linear damping per second.</summary>
    [Authored] public float Drag;
    /// <summary>Angular damping per second.</summary>
    [Authored] public float AngularDrag = 0.05f;

    [NotCloned] internal PhysicsWorld? World;
    [NotCloned] internal bool Registered;
    [NotCloned] internal JBody? Body;
    [NotCloned] internal int Depth;
    /// <summary>Which ragdoll the body is a limb of (bodies joined by joints, directly or through others); 0: none.</summary>
    [NotCloned] internal int Ragdoll;
    /// <summary>
    /// The transform version physics last accounted for. When it differs at the next step,
    /// PrepareBody moves a dynamic body to the transform's pose; -1 forces that after a change of
    /// motion type.
    /// </summary>
    [NotCloned] internal int WrittenVersion = -1;
    [NotCloned] internal float AppliedMass;
    [NotCloned] internal bool ShapesChanged;
    [NotCloned] internal int ShapeCount;
    // Continuous forces wait for the step, where the step length is known.
    [NotCloned] internal Vector3 PendingForce, PendingTorque, PendingAcceleration, PendingAngularAcceleration;
    /// <summary>
    /// Stand in for the live body's velocities while there is none; TakeStoredVelocity hands them
    /// over.
    /// </summary>
    [NotCloned] private Vector3 _velocity, _angularVelocity;
    // In a frame of several steps: where the step found the body and where it sends it (a carried body goes along).
    [NotCloned] internal int PosedStep = -1;
    [NotCloned] internal Vector3 StepFrom, StepTo;
    [NotCloned] internal Quaternion StepFromRot, StepToRot;

    /// <summary>
    /// The step number marks the poses as current: CarrierOf accepts a carrier only if PosedStep
    /// equals StepCount, so poses from an earlier step are not reused.
    /// </summary>
    internal void Posed(int step, Vector3 from, Quaternion fromRot, Vector3 to, Quaternion toRot)
    {
        PosedStep = step;
        StepFrom = from;
        StepFromRot = fromRot;
        StepTo = to;
        StepToRot = toRot;
    }

    private JBody? Live
    {
        get
        {
            if (!Registered || World == null) return null;
            World.Sync();
            return Body;
        }
    }

    /// <summary>The live body for a push: a body just made dynamic becomes dynamic at once.</summary>
    private JBody? LiveForPush
    {
        get
        {
            var b = Live;
            if (b != null && !IsKinematic) PhysicsWorld.MakeDynamicNow(this);
            return b;
        }
    }

    public Vector3 Velocity
    {
        get { var b = Live; return b != null ? (Vector3)b.Velocity : _velocity; }
        set
        {
            _velocity = value;
            var b = IsKinematic ? Live : LiveForPush;
            // A kinematic body only stores the value, because Sweep sets its real velocity from
            // the transform's motion in each step.
            if (b != null && !IsKinematic) { b.Velocity = value; b.SetActivationState(true); }
        }
    }

    public Vector3 AngularVelocity
    {
        get { var b = Live; return b != null ? (Vector3)b.AngularVelocity : _angularVelocity; }
        set
        {
            _angularVelocity = value;
            var b = IsKinematic ? Live : LiveForPush;
            if (b != null && !IsKinematic) { b.AngularVelocity = value; b.SetActivationState(true); }
        }
    }

    /// <summary>World position of the body (the simulated one when it is in the world).</summary>
    public Vector3 Position
    {
        get { var b = Live; return b != null ? (Vector3)b.Position : Transform.Position; }
        set
        {
            Transform.Position = value;
            var b = Live;
            // Recording the version after the transform write keeps PrepareBody from taking this
            // move for an outside one.
            if (b != null) { b.Position = value; WrittenVersion = Transform.Version; }
        }
    }

    public Quaternion Rotation
    {
        get { var b = Live; return b != null ? (Quaternion)b.Orientation : Transform.Rotation; }
        set
        {
            Transform.Rotation = value;
            var b = Live;
            if (b != null) { b.Orientation = Transform.Rotation; WrittenVersion = Transform.Version; }
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        // A single NaN or infinity would stay in the pending sum or the velocity, so such input is
        // dropped whole.
        if (!IsFinite(force)) return;
        if (IsKinematic) return;
        var b = LiveForPush;
        switch (mode)
        {
            // Calls between steps add up. PrepareBody multiplies the sum by the step length and
            // clears it: a force of 60 over a step of 1/60 becomes an impulse of 1.
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse:
                if (b != null) { var j = (JVector)force; b.ApplyImpulse(j, true); }
                else _velocity += force / SafeMass;
                break;
            case ForceMode.VelocityChange:
                if (b != null) { b.Velocity += (JVector)force; b.SetActivationState(true); }
                else _velocity += force;
                break;
        }
    }

    /// <summary>A force at a world point: pushes the centre and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 point, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force) || !IsFinite(point)) return;
        if (IsKinematic) return;
        var b = LiveForPush;
        var arm = point - (b != null ? (Vector3)b.Position : Transform.Position);
        // With an arm of (1,0,0), a force of (0,10,0) gives a torque of (0,0,10); a force along
        // the arm gives none.
        var torque = Vector3.Cross(arm, force);
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAcceleration += force; PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse:
                // Jitter2 works out the turn from the point itself, so the torque above is not
                // added here.
                if (b != null) { JVector j = force, p = point; b.ApplyImpulse(j, p, true); }
                else _velocity += force / SafeMass;
                break;
            case ForceMode.VelocityChange:
                AddForce(force, ForceMode.VelocityChange);
                AddTorque(torque, ForceMode.VelocityChange);
                break;
        }
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) return;
        if (IsKinematic) return;
        var b = LiveForPush;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse:
                if (b != null) ApplyAngularImpulse(b, torque);
                break;
            case ForceMode.VelocityChange:
                if (b != null) { b.AngularVelocity += (JVector)torque; b.SetActivationState(true); }
                else _angularVelocity += torque;
                break;
        }
    }

    public void WakeUp() => Live?.SetActivationState(true);

    public bool IsSleeping => Live is { } b && !b.IsActive;

    /// <summary>
    /// Zero, negative, NaN and infinite masses become 1e-6, so divisions by it stay defined and
    /// PrepareBody's comparison with AppliedMass can settle, which NaN never would.
    /// </summary>
    internal float SafeMass => Mass > 1e-6f && float.IsFinite(Mass) ? Mass : 1e-6f;

    internal static void ApplyAngularImpulse(JBody b, Vector3 angularImpulse)
    {
        // Body-space inverse inertia: turn the impulse into body space and back.
        var q = b.Orientation;
        JVector l = angularImpulse;
        // For a body turned 90 degrees about Z with an inverse inertia of 2 about its own X, a
        // world impulse of (0,1,0) is (1,0,0) here, (2,0,0) after the inertia and (0,2,0) back in
        // the world.
        var local = JVector.ConjugatedTransform(l, q);
        var inv = b.InverseInertia;
        var dLocal = JVector.Transform(local, inv);
        var dWorld = JVector.Transform(dLocal, q);
        b.AngularVelocity += dWorld;
        b.SetActivationState(true);
    }

    internal void TakeStoredVelocity(JBody b)
    {
        if (IsKinematic) return;
        b.Velocity = _velocity;
        b.AngularVelocity = _angularVelocity;
    }

    internal void StoreVelocity(JBody b)
    {
        _velocity = b.Velocity;
        _angularVelocity = b.AngularVelocity;
    }

    internal static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected internal override void OnObjectActivated() => Engine.GetSystem<PhysicsWorld>().Register(this);
    protected internal override void OnObjectDeactivated() => World?.Unregister(this);
    protected internal override void OnComponentDestroyed() => World?.Unregister(this);
}
