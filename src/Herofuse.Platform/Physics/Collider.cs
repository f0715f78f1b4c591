using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Herofuse.Platform;

/// <summary>
/// A shape that touches, blocks or triggers. A collider belongs to the nearest rigid body on its
/// object or above it; with no body above it, it is static.
/// </summary>
public abstract partial class Collider : Component
{
    /// <summary>A disabled collider takes part in nothing: no contacts, no triggers, no ray hits.</summary>
    [Authored] public bool Enabled = true;
    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    [Authored] public bool IsTrigger;

    [NotCloned] internal PhysicsWorld? World;
    [NotCloned] internal int Id;
    [NotCloned] internal bool Registered;
    [NotCloned] internal RigidBody? Owner;
    [NotCloned] internal ColliderShape? Shape;
    [NotCloned] internal Jitter2.Dynamics.RigidBody? StaticBody;
    [NotCloned] internal int StaticVersion = -1;
    /// <summary>For a static collider: whether it was enabled when last put in (or left out of) the Jitter2 world.</summary>
    [NotCloned] internal bool StaticEnabled;
    [NotCloned] internal bool ReportedBadShape;
    /// <summary>For a static collider: the ragdoll whose limbs hang below it (-1: more than one; 0: none).</summary>
    [NotCloned] internal int CarriedRagdoll;

    /// <summary>The body this collider is a shape of, or null when it is static (or not in the world).</summary>
    public RigidBody? AttachedRigidBody => Registered && World != null ? World.OwnerOf(this) : null;

    /// <summary>Builds the collision shape in a frame of the collider's object; null when the geometry is unusable.</summary>
    internal abstract RigidBodyShape? CreateShape(out Matrix4x4 shapeToObject);

    /// <summary>Rebuilds the shape from the current geometry fields at the next physics step.</summary>
    public void RefreshShape() => World?.MarkColliderDirty(this);

    protected internal override void OnObjectActivated() => Engine.GetSystem<PhysicsWorld>().Register(this);
    protected internal override void OnObjectDeactivated() => World?.Unregister(this);
    protected internal override void OnComponentDestroyed() => World?.Unregister(this);

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>Jitter shape that knows its collider (all our shapes are wrapped in it).</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;

    public ColliderShape(Collider collider, RigidBodyShape shape, JVector translation, JMatrix linear)
        : base(shape, translation, linear)
    {
        Collider = collider;
    }
}

public sealed class BoxCollider : Collider
{
    [Authored] public Vector3 Center;
    [Authored] public Vector3 Size = Vector3.One;

    internal override RigidBodyShape? CreateShape(out Matrix4x4 shapeToObject)
    {
        shapeToObject = Matrix4x4.CreateTranslation(Center);
        return new BoxShape(Positive(Size.X), Positive(Size.Y), Positive(Size.Z));
    }
}

public sealed class SphereCollider : Collider
{
    [Authored] public Vector3 Center;
    [Authored] public float Radius = 0.5f;

    internal override RigidBodyShape? CreateShape(out Matrix4x4 shapeToObject)
    {
        shapeToObject = Matrix4x4.CreateTranslation(Center);
        return new SphereShape(Positive(Radius));
    }
}

public sealed class CapsuleCollider : Collider
{
    [Authored] public Vector3 Center;
    [Authored] public float Radius = 0.5f;
    /// <summary>Full height, caps included.</summary>
    [Authored] public float Height = 2f;
    /// <summary>Axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    [Authored] public int Direction = 1;

    internal override RigidBodyShape? CreateShape(out Matrix4x4 shapeToObject)
    {
        float r = Positive(Radius);
        float length = MathF.Max(0f, MathF.Abs(Height) - 2f * r);
        // The shape's own axis is Y; turn it onto the chosen axis.
        var turn = Direction switch
        {
            0 => Matrix4x4.CreateRotationZ(-MathF.PI / 2f),
            2 => Matrix4x4.CreateRotationX(MathF.PI / 2f),
            _ => Matrix4x4.Identity,
        };
        shapeToObject = turn * Matrix4x4.CreateTranslation(Center);
        return new CapsuleShape(r, length);
    }
}

/// <summary>
/// A collider from a mesh's vertices. It collides as the convex hull of the mesh (pieces of cut
/// objects are convex); <see cref="Convex"/> is kept for content and says what the author meant.
/// </summary>
public sealed class MeshCollider : Collider
{
    [Authored] public Mesh? Mesh;
    [Authored] public bool Convex = true;

    // Hulls of big meshes are sampled down: the support search walks every point.
    private const int MaxHullPoints = 128;

    internal override RigidBodyShape? CreateShape(out Matrix4x4 shapeToObject)
    {
        shapeToObject = Matrix4x4.Identity;
        var mesh = Mesh ?? SceneObject.GetComponent<MeshFilter>()?.Mesh;
        if (mesh == null || mesh.VertexCount < 4)
        {
            if (!ReportedBadShape) Log.Error($"{SceneObject.Name}: mesh collider has no mesh with a volume");
            ReportedBadShape = true;
            return null;
        }
        var src = mesh.Vertices;
        var points = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++) points[i] = src[i];
        if (points.Length > MaxHullPoints)
        {
            var sampled = ShapeHelper.SampleHull(points, 3);
            if (sampled.Count >= 4) points = sampled.ToArray();
        }
        return new PointCloudShape(points);
    }
}
