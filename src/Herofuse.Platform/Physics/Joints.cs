using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace Herofuse.Platform;

/// <summary>Common part of joints: the body on the joint's object is joined to a connected body (or the world).</summary>
public abstract class Joint : Component
{
    [Authored] public RigidBody? ConnectedBody;
    /// <summary>Joint point in the own object's local space.</summary>
    [Authored] public Vector3 Anchor;
    /// <summary>Force above which the joint breaks (0 breaks under the smallest load).</summary>
    [Authored] public float BreakForce = float.PositiveInfinity;
    [Authored] public float BreakTorque = float.PositiveInfinity;

    [NotCloned] internal PhysicsWorld? World;
    [NotCloned] internal bool Registered;
    [NotCloned] internal bool Built;
    [NotCloned] internal bool Broken;
    [NotCloned] internal RigidBody? BuiltOwn, BuiltConnected;
    [NotCloned] internal BallSocket? Socket;
    [NotCloned] internal float PeakForce, PeakTorque;

    /// <summary>True once the joint has broken; it is destroyed at the end of the frame.</summary>
    public bool IsBroken => Broken;

    internal abstract void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody connected);
    internal abstract void RemoveConstraints(Jitter2.World world);
    /// <summary>Angular impulse magnitude of the last substep.</summary>
    internal abstract float AngularImpulse();
    internal virtual void BeforeStep() { }

    internal void RemoveSocket(Jitter2.World world)
    {
        if (Socket != null && Socket.IsValid) world.Remove(Socket);
        Socket = null;
    }

    internal static void Remove(Jitter2.World world, Constraint? c)
    {
        if (c != null && c.IsValid) world.Remove(c);
    }

    protected internal override void OnObjectActivated() => Engine.GetSystem<PhysicsWorld>().Register(this);
    protected internal override void OnObjectDeactivated() => World?.Unregister(this);
    protected internal override void OnComponentDestroyed() => World?.Unregister(this);
}

/// <summary>A ball-socket with twist and swing limits: the joints of ragdolls.</summary>
public sealed class CharacterJoint : Joint
{
    /// <summary>Twist axis in the own object's local space.</summary>
    [Authored] public Vector3 Axis = Vector3.UnitX;
    [Authored] public Vector3 SwingAxis = Vector3.UnitY;
    [Authored] public float LowTwistLimit = -20f;
    [Authored] public float HighTwistLimit = 70f;
    [Authored] public float Swing1Limit = 40f;
    [Authored] public float Swing2Limit = 40f;

    [NotCloned] private ConeLimit? _cone;
    [NotCloned] private TwistAngle? _twist;

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody connected)
    {
        var t = Transform;
        var anchor = t.TransformPoint(Anchor);
        var axis = MathUtil.SafeNormalize(t.TransformDirection(Axis));
        if (axis == Vector3.Zero) axis = t.Right;
        Socket = world.CreateConstraint<BallSocket>(connected, own);
        Socket.Initialize(anchor);

        // A cone around the twist axis bounds the swing; the larger swing limit sets it.
        float swing = Math.Clamp(MathF.Max(MathF.Abs(Swing1Limit), MathF.Abs(Swing2Limit)), 1f, 179f);
        _cone = world.CreateConstraint<ConeLimit>(connected, own);
        _cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));

        float low = Math.Clamp(MathF.Min(LowTwistLimit, HighTwistLimit), -179f, 179f);
        float high = Math.Clamp(MathF.Max(LowTwistLimit, HighTwistLimit), -179f, 179f);
        _twist = world.CreateConstraint<TwistAngle>(connected, own);
        _twist.Initialize(axis, axis, AngularLimit.FromDegree(low, high));
    }

    internal override void RemoveConstraints(Jitter2.World world)
    {
        RemoveSocket(world);
        Remove(world, _cone); _cone = null;
        Remove(world, _twist); _twist = null;
    }

    internal override float AngularImpulse()
    {
        float a = _cone != null && _cone.IsValid ? MathF.Abs(_cone.Impulse) : 0f;
        float b = _twist != null && _twist.IsValid ? MathF.Abs(_twist.Impulse) : 0f;
        return a + b;
    }
}

/// <summary>
/// A joint that holds its anchor and turns its body toward a target rotation. The target works as
/// in the game's limb-copying code: the body aims at its starting rotation relative to the
/// connected body, turned by the inverse of TargetRotation.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    [Authored] public Quaternion TargetRotation = Quaternion.Identity;
    /// <summary>Strength of the rotation drive (the most torque it applies); 0 turns the drive off.</summary>
    [Authored] public float Spring;
    /// <summary>Damping of the rotation drive; softens the drive.</summary>
    [Authored] public float Damper;
    /// <summary>Hold the anchor (no linear motion); false leaves only the rotation drive.</summary>
    [Authored] public bool LockLinear = true;

    [NotCloned] private AngularServo? _servo;
    [NotCloned] private Quaternion _startRelative = Quaternion.Identity;
    [NotCloned] private Quaternion _appliedTarget;
    [NotCloned] private float _appliedSpring = -1f, _appliedDamper = -1f;

    internal override void Build(Jitter2.World world, Jitter2.Dynamics.RigidBody own, Jitter2.Dynamics.RigidBody connected)
    {
        if (LockLinear)
        {
            Socket = world.CreateConstraint<BallSocket>(connected, own);
            Socket.Initialize(Transform.TransformPoint(Anchor));
        }
        Quaternion q1 = connected.Orientation, q2 = own.Orientation;
        _startRelative = Quaternion.Normalize(Quaternion.Inverse(q1) * q2);
        _servo = world.CreateConstraint<AngularServo>(connected, own);
        _servo.Initialize(_startRelative);
        _appliedTarget = new Quaternion(2, 2, 2, 2);
        _appliedSpring = -1f;
        _appliedDamper = -1f;
        BeforeStep();
    }

    internal override void BeforeStep()
    {
        if (_servo == null || !_servo.IsValid) return;
        if (TargetRotation != _appliedTarget)
        {
            _appliedTarget = TargetRotation;
            var t = TargetRotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(TargetRotation) : Quaternion.Identity;
            _servo.TargetRelativeOrientation = Quaternion.Normalize(_startRelative * Quaternion.Inverse(t));
        }
        if (Spring != _appliedSpring || Damper != _appliedDamper)
        {
            _appliedSpring = Spring;
            _appliedDamper = Damper;
            _servo.MaximumTorque = Spring > 0f && !float.IsNaN(Spring) ? Spring : 0f;
            // More damping: a softer, slower drive.
            _servo.Softness = Constraint.DefaultAngularSoftness * (1f + MathF.Max(0f, Damper));
        }
    }

    internal override void RemoveConstraints(Jitter2.World world)
    {
        RemoveSocket(world);
        Remove(world, _servo); _servo = null;
    }

    // The drive is the joint's purpose: only limit-free loads (the anchor) and not the drive count as torque.
    internal override float AngularImpulse() => 0f;
}
