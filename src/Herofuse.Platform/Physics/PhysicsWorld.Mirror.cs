using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Herofuse.Platform;

// The scene's bodies, colliders and joints mirrored into the Jitter2 world: registration,
// then Sync, which builds and rebuilds bodies and shapes when something changed.
public sealed partial class PhysicsWorld
{
    // ---- registration -------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.World = this;
        c.Registered = true;
        // The id is given once and outlives Unregister, so a collider that is switched off and on
        // keeps its place in the id order that pair keys and notices use.
        if (c.Id == 0) c.Id = _nextColliderId++;
        _colliders.Add(c);
        _dirty = true;
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _colliders.Remove(c);
        DetachShape(c);
        _dirty = true;
    }

    internal void Register(RigidBody b)
    {
        if (b.Registered) return;
        b.World = this;
        b.Registered = true;
        _bodies.Add(b);
        _dirty = true;
    }

    internal void Unregister(RigidBody b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        _bodies.Remove(b);
        if (b.Body != null)
        {
            // Velocity must be saved while the body still exists; Sync hands it back through
            // TakeStoredVelocity when it builds a new body for this component.
            b.StoreVelocity(b.Body);
            // Removing the body takes its shapes and joints with it.
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i].Owner == b) { _colliders[i].Shape = null; _colliders[i].Owner = null; }
            // Joints are unbuilt from either end and stay registered, so a later Sync can build
            // them again once both bodies exist.
            for (int i = 0; i < _joints.Count; i++)
                if (_joints[i].BuiltOwn == b || _joints[i].BuiltConnected == b) Unbuild(_joints[i]);
            World.Remove(b.Body);
            b.Body = null;
        }
        _dirty = true;
    }

    internal void Register(Joint j)
    {
        if (j.Registered || j.Broken) return;
        j.World = this;
        j.Registered = true;
        _joints.Add(j);
        _dirty = true;
    }

    internal void Unregister(Joint j)
    {
        if (!j.Registered) return;
        // Cleared before Unbuild, which raises _dirty only for a registered joint: taking a joint
        // away does not by itself cause a full Sync pass.
        j.Registered = false;
        _joints.Remove(j);
        Unbuild(j);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (!c.Registered) return;
        // Dropping the shape is what forces the rebuild, since Sync skips a collider whose shape
        // and owner still match. Resetting ReportedBadShape lets a shape that is still unusable
        // after the change be logged once more.
        DetachShape(c);
        c.ReportedBadShape = false;
        _dirty = true;
    }

    internal RigidBody? OwnerOf(Collider c)
    {
        // Owner is filled in by AttachShape during Sync, so a collider registered a moment ago
        // would otherwise still answer null.
        Sync();
        return c.Owner;
    }

    private static long BodyPairKey(JBody a, JBody b)
    {
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
        // Sorting makes the key the same whichever body comes first: ids 3 and 7, or 7 and 3, both
        // give 3 in the high half and 7 in the low half.
        if (x > y) (x, y) = (y, x);
        return (long)((x << 32) ^ y);
    }

    private void RebuildJointedPairs()
    {
        _jointed.Clear();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Ragdoll = 0;
        int next = 0;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.Built || j.BuiltOwn?.Body == null || j.BuiltConnected?.Body == null) continue;
            _jointed.Add(BodyPairKey(j.BuiltOwn.Body, j.BuiltConnected.Body));
            // Limbs joined to each other, directly or through others, make one ragdoll.
            int a = j.BuiltOwn.Ragdoll, b = j.BuiltConnected.Ragdoll;
            if (a == 0 && b == 0) j.BuiltOwn.Ragdoll = j.BuiltConnected.Ragdoll = ++next;
            else if (a == 0) j.BuiltOwn.Ragdoll = b;
            else if (b == 0) j.BuiltConnected.Ragdoll = a;
            else if (a != b)
                for (int k = 0; k < _bodies.Count; k++) if (_bodies[k].Ragdoll == b) _bodies[k].Ragdoll = a;
        }
        FindCarriedRagdolls();
    }

    /// <summary>
    /// A collider with no body above it that holds a ragdoll below it (a figure's pick collider
    /// around its own limbs) carries that ragdoll: see <see cref="SameFigure"/>.
    /// </summary>
    private void FindCarriedRagdolls()
    {
        for (int i = 0; i < _placed.Count; i++) _placed[i].Collider.CarriedRagdoll = 0;
        if (_placed.Count == 0) return;
        // Bodies go parents first, so the first limb met of each ragdoll is its topmost one, and
        // what holds that limb holds them all.
        _ragdollsSeen.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            int ragdoll = _bodies[i].Ragdoll;
            if (ragdoll == 0 || _ragdollsSeen.Contains(ragdoll)) continue;
            _ragdollsSeen.Add(ragdoll);
            for (var t = _bodies[i].Transform.Parent; t != null; t = t.Parent)
                for (int k = 0; k < _placed.Count; k++)
                {
                    var c = _placed[k].Collider;
                    if (c.Transform != t || c.IsTrigger) continue;
                    // A collider above two ragdolls keeps meeting both.
                    c.CarriedRagdoll = c.CarriedRagdoll == 0 ? ragdoll : -1;
                }
        }
    }

    /// <summary>Limbs of one ragdoll (bodies joined to each other, directly or through others).</summary>
    private static bool SameRagdoll(RigidBody? a, RigidBody? b) =>
        a != null && b != null && a.Ragdoll != 0 && a.Ragdoll == b.Ragdoll;

    /// <summary>
    /// Two animated parts of one figure: two limbs of its ragdoll, or a limb and a collider with no
    /// body that holds the ragdoll below it (a pick collider around its figure). The animation
    /// poses them, nothing pushes, and no rule reads their touching (hits come from weapons, which
    /// are bodies of their own), so the pair is never tested. A limp ragdoll's limbs still collide
    /// through Jitter2.
    /// </summary>
    private static bool SameFigure(Collider a, Collider b)
    {
        var ra = a.Owner;
        var rb = b.Owner;
        if (ra != null && rb != null) return ra.Ragdoll != 0 && ra.Ragdoll == rb.Ragdoll;
        if (ra == null && rb != null) return a.CarriedRagdoll > 0 && a.CarriedRagdoll == rb.Ragdoll;
        if (rb == null && ra != null) return b.CarriedRagdoll > 0 && b.CarriedRagdoll == ra.Ragdoll;
        return false;
    }

    private void Unbuild(Joint j)
    {
        if (j.Built) j.RemoveConstraints(World);
        j.Built = false;
        j.BuiltOwn = j.BuiltConnected = null;
        if (j.Registered) _dirty = true;
    }

    private void DetachShape(Collider c)
    {
        if (c.Shape != null)
        {
            var body = c.Shape.RigidBody;
            // Only a shape still on its owner's body is taken off here; a static collider's shape
            // goes with its whole body below. Preserve leaves the mass alone, and ShapesChanged
            // has it worked out later, once for all shape changes.
            if (body != null && body.IsValid && c.Owner?.Body == body)
            {
                body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                if (c.Owner != null) c.Owner.ShapesChanged = true;
            }
        }
        if (c.StaticBody != null)
        {
            if (c.StaticBody.IsValid) World.Remove(c.StaticBody);
            c.StaticBody = null;
        }
        c.Shape = null;
        c.Owner = null;
    }

    // ---- structure ----------------------------------------------------------------------------

    /// <summary>Brings the Jitter2 world up to date with registrations (cheap when nothing changed).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Sync()
    {
        // Switching a collider with no body on or off puts it in or takes it out of the world.
        for (int i = 0; i < _unowned.Count; i++)
        {
            var c = _unowned[i];
            if (c.Enabled != c.StaticEnabled) { _dirty = true; break; }
        }
        if (!_dirty) return;
        _dirty = false;

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Body != null) continue;
            var b = World.CreateRigidBody();
            Presize(b);
            b.Tag = rb;
            var t = rb.Transform;
            b.Position = t.Position;
            b.Orientation = t.Rotation;
            b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            b.AffectedByGravity = rb.UseGravity;
            b.Damping = (0f, 0f);
            rb.Body = b;
            rb.AppliedMass = -1f;
            rb.ShapesChanged = true;
            rb.WrittenVersion = t.Version;
            rb.TakeStoredVelocity(b);
        }
        // Parents write their poses before their children.
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Depth = DepthOf(_bodies[i].Transform);
        _bodies.Sort(ByDepth);

        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var owner = FindOwner(c);
            if (owner == null)
            {
                // A disabled static collider is not in the Jitter2 world at all (the ragdoll
                // switch's pads wait that way), so it costs nothing per step.
                c.StaticEnabled = c.Enabled;
                if (!c.Enabled)
                {
                    if (c.Shape != null || c.StaticBody != null || c.Owner != null) DetachShape(c);
                    continue;
                }
            }
            if (c.Shape != null && owner == c.Owner && (owner != null || c.StaticBody != null)) continue;
            DetachShape(c);
            AttachShape(c, owner);
        }
        _unowned.Clear();
        _placed.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Owner == null) _unowned.Add(c);
            if (c.StaticBody == null) continue;
            _placed.Add(new Placed { Collider = c, Transform = c.Transform, Version = c.StaticVersion });
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.ShapesChanged || rb.AppliedMass != rb.SafeMass) ApplyMass(rb);
        }

        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Built || j.Broken) continue;
            var own = j.SceneObject.GetComponent<RigidBody>();
            if (own?.Body == null) continue;
            var connected = j.ConnectedBody;
            if (connected != null && (connected.IsDestroyed || connected.Body == null)) continue;
            var cb = connected?.Body ?? World.NullBody;
            if (cb == own.Body) continue;
            try
            {
                j.Build(World, own.Body, cb);
                j.Built = true;
                j.BuiltOwn = own;
                j.BuiltConnected = connected;
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                j.RemoveConstraints(World);
                Log.Error($"{j.SceneObject.Name}: joint not built: {e.Message}");
                j.Broken = true;
            }
        }
        RebuildJointedPairs();
    }

    private static readonly Comparison<RigidBody> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    /// <summary>
    /// The count of ancestors: 0 for a root, 2 for a grandchild.
    /// </summary>
    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private static RigidBody? FindOwner(Collider c)
    {
        // The search starts at the collider's own object, so the nearest registered body wins;
        // unregistered ones are passed over.
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<RigidBody>();
            if (rb != null && rb.Registered) return rb;
        }
        return null;
    }

    private void AttachShape(Collider c, RigidBody? owner)
    {
        RigidBodyShape? inner;
        Matrix4x4 shapeToObject;
        try { inner = c.CreateShape(out shapeToObject); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            inner = null;
            shapeToObject = Matrix4x4.Identity;
            if (!c.ReportedBadShape) Log.Error($"{c.SceneObject.Name}: collider shape not usable: {e.Message}");
            c.ReportedBadShape = true;
        }
        if (inner == null) return;

        // Shape frame → collider object → world → body frame (bodies carry no scale, shapes do).
        var objectToWorld = c.Transform.LocalToWorld;
        Matrix4x4 bodyToWorld;
        if (owner != null) bodyToWorld = Rigid(owner.Transform);
        else bodyToWorld = Rigid(c.Transform);
        Matrix4x4.Invert(bodyToWorld, out var worldToBody);
        // System.Numerics multiplies row vectors, so this reads left to right. With no rotation, a
        // collider at x = 12 under a body at x = 10 lands at x = 2 in the body frame, and its
        // scale stays in the linear part.
        var m = shapeToObject * objectToWorld * worldToBody;
        // Transposed on purpose: JMatrix works on column vectors.
        var linear = new JMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);
        // A flattened shape is left out: zero scale on one axis gives determinant 0, and a uniform
        // scale of 0.00005 about 1.25e-13.
        if (MathF.Abs(linear.Determinant()) < 1e-12f) return;
        var shape = new ColliderShape(c, inner, new JVector(m.M41, m.M42, m.M43), linear);

        if (owner?.Body != null)
        {
            owner.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.ShapesChanged = true;
            c.Owner = owner;
        }
        else
        {
            var sb = World.CreateRigidBody();
            Presize(sb, isStatic: true);
            sb.Position = c.Transform.Position;
            sb.Orientation = c.Transform.Rotation;
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            sb.MotionType = MotionType.Static;
            c.StaticBody = sb;
            c.StaticVersion = c.Transform.Version;
            c.Owner = null;
        }
        c.Shape = shape;
    }

    private static Matrix4x4 Rigid(Transform t) =>
        Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);

    /// <summary>
    /// A body switched from kinematic to dynamic takes the change at once, so an impulse given in
    /// the same frame (a fighter's death push) is not lost to the still-kinematic body.
    /// </summary>
    internal static void MakeDynamicNow(RigidBody rb)
    {
        var b = rb.Body;
        // With no body yet there is nothing to switch; Sync reads IsKinematic when it creates one.
        if (b == null || b.MotionType == MotionType.Dynamic) return;
        b.MotionType = MotionType.Dynamic;
        b.SetActivationState(true);
        rb.WrittenVersion = -1;
        // An impulse's effect depends on mass, so a pending mass change cannot wait for Sync here.
        if (rb.ShapesChanged || rb.AppliedMass != rb.SafeMass) ApplyMass(rb);
    }

    private static void ApplyMass(RigidBody rb)
    {
        var b = rb.Body!;
        float mass = rb.SafeMass;
        try
        {
            if (b.Shapes.Count > 0) b.SetMassInertia(mass);
            else
            {
                // Without shapes there is nothing to derive inertia from, so each axis gets a
                // tenth of the mass: mass 10 gives 1. The false says the matrix is the inertia,
                // not its inverse.
                var inertia = JSymmetricMatrix.CreateScale(new JVector(mass * 0.1f));
                b.SetMassInertia(inertia, mass, false);
            }
        }
        catch (ArgumentException)
        {
            var inertia = JSymmetricMatrix.CreateScale(new JVector(mass * 0.1f));
            b.SetMassInertia(inertia, mass, false);
        }
        // Recorded after the fallback too, so a body whose shapes gave no usable inertia is not
        // retried until its mass or shapes change.
        rb.AppliedMass = mass;
        rb.ShapesChanged = false;
        rb.ShapeCount = b.Shapes.Count;
    }
}
