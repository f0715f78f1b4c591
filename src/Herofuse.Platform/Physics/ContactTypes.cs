using System.Numerics;

namespace Herofuse.Platform;

/// <summary>How a force, impulse or torque is applied to a body.</summary>
public enum ForceMode
{
    /// <summary>Continuous force over the next step; the mass counts.</summary>
    Force,
    /// <summary>Continuous acceleration over the next step; the mass does not count.</summary>
    Acceleration,
    /// <summary>Instantaneous change of momentum; the mass counts.</summary>
    Impulse,
    /// <summary>Instantaneous change of velocity; the mass does not count.</summary>
    VelocityChange,
}

/// <summary>A contact between two bodies as one side sees it. Reused by the physics world: read it in the handler.</summary>
public sealed partial class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's body, or null for a static collider.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
    /// <summary>The other party: the object of the other collider's body when it has one, else the collider's object.</summary>
    public SceneObject SceneObject => RigidBody?.SceneObject ?? Collider.SceneObject;
    public Transform Transform => SceneObject.Transform;
    /// <summary>World point of the contact when it began.</summary>
    public Vector3 Point { get; internal set; }
    /// <summary>Contact normal, pointing from the other party toward this one.</summary>
    public Vector3 Normal { get; internal set; }
    /// <summary>This side's velocity minus the other's when the contact began.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public override string ToString() => $"Collision with {Collider}";
}

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public readonly Transform Transform => Collider.Transform;
    public readonly RigidBody? RigidBody => Collider.AttachedRigidBody;
}

/// <summary>World-wide physics choices.</summary>
public sealed class PhysicsSettings
{
    /// <summary>Report contacts between two kinematic bodies and between kinematic bodies and static colliders.</summary>
    public bool KinematicContacts = true;
    /// <summary>Ray casts hit trigger volumes too.</summary>
    public bool QueriesHitTriggers = true;
    /// <summary>
    /// Solver substeps per physics step (a 0.02 s step at 4 substeps solves at 1/200 s). Two are
    /// about a tenth cheaper in a fight, but a limp figure on show can hang with a leg folded up.
    /// </summary>
    public int Substeps = 4;
    public int SolverIterations = 8;
    public int RelaxationIterations = 4;
    /// <summary>Shapes closer than this count as touching (and keep touching up to twice it).</summary>
    public float ContactOffset = 0.01f;
    /// <summary>A kinematic body whose transform jumped further than this in one step is moved there, not swept.</summary>
    public float KinematicTeleportDistance = 5f;
}
