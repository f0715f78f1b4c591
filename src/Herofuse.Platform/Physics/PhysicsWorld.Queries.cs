/*
 * Casts rays through Jitter2's dynamic tree and turns an accepted proxy into a RaycastHit. Raycast
 * leaves the caller's mask in a field because RayPre, the filter the tree calls back, receives
 * only the proxy.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Herofuse.Platform;

// Ray casts against the colliders, by layer mask.
public sealed partial class PhysicsWorld
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private LayerMask _rayMask;

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        hit = default;
        Sync();
        var dir = MathUtil.SafeNormalize(ray.Direction);
        // The negated comparison also turns away a NaN distance, which a plain test for zero or
        // less would let through.
        if (dir == Vector3.Zero || !(maxDistance > 0f) || !RigidBody.IsFinite(ray.Origin)) return false;
        _rayMask = mask;
        bool found = World.DynamicTree.RayCast(ray.Origin, dir, maxDistance, _rayPre, null, out var proxy, out JVector normal, out float lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        hit.Collider = shape.Collider;
        // The direction has unit length, so lambda is already a distance in world units.
        hit.Distance = lambda;
        hit.Point = ray.Origin + dir * lambda;
        hit.Normal = normal;
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Collider;
        if (!c.Enabled || !c.Registered) return false;
        if (c.IsTrigger && !Settings.QueriesHitTriggers) return false;
        return _rayMask.Contains(c.SceneObject.Layer);
    }
}
