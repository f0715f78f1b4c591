using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Herofuse.Platform;

/// <summary>
/// The engine's physics: keeps a Jitter2 world in step with the scene's bodies, colliders and joints,
/// steps it in the fixed step, and reports contacts and triggers to behaviours afterwards.
/// Jitter2 resolves contacts that involve a dynamic body; contacts between kinematic bodies (and
/// kinematic–static) and trigger overlaps are found here, from the broad phase's pairs.
/// </summary>
public sealed class PhysicsWorld : EngineSystem, IBroadPhaseFilter, IDisposable
{
    public PhysicsSettings Settings { get; } = new();
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    internal World World { get; private set; } = null!;

    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    // Sized for two fighters and their surroundings, so a fight does not grow them.
    private const int PairCapacity = 256;
    private readonly Dictionary<long, Pair> _pairs = new(PairCapacity);
    private readonly Stack<Pair> _pairPool = new(PairCapacity);
    private readonly List<Pair> _begun = new(PairCapacity);
    private readonly List<Pair> _ended = new(PairCapacity);
    private readonly List<long> _removeKeys = new(PairCapacity);
    private readonly List<Joint> _broken = new();
    private readonly HashSet<long> _jointed = new();
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly World.WorldStep _onSubstep;
    private bool _dirty;
    private int _nextColliderId = 1;
    private int _stepStamp;
    private LayerMask _rayMask;

    /// <summary>The registered bodies, parents before children (benchmarks read them).</summary>
    internal IReadOnlyList<RigidBody> Bodies => _bodies;

    /// <summary>How many steps the world has taken.</summary>
    public int StepCount { get; private set; }

    public PhysicsWorld()
    {
        _rayPre = RayPre;
        _onSubstep = SampleJointLoads;
        for (int i = 0; i < PairCapacity / 2; i++) _pairPool.Push(new Pair());
    }

    public override int Order => -100;

    public override void Initialize() => CreateWorld();

    private void CreateWorld()
    {
        World = new World();
        World.BroadPhaseFilter = this;
        World.ThreadModel = World.ThreadModelType.Regular;
        // The regular solver's order of contacts and constraints can change from run to run even
        // on one thread; the same seed must give the same fight, so the repeatable order is used.
        World.SolveMode = SolveMode.Deterministic;
        World.PostSubStep += _onSubstep;
        WarmPools();
    }

    // Jitter2 recycles removed contacts and islands but starts with none: a ragdoll touching the
    // floor in new ways would allocate mid-fight. Make and remove enough of them up front, and let
    // many contacts begin and break in one step so the step's own lists reach fight size.
    private const int WarmArbiters = 512, WarmBodies = 64, WarmStepContacts = 4, WarmJoints = 48;

    private void WarmPools()
    {
        var bodies = new JBody[WarmBodies];
        for (int i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i] = World.CreateRigidBody();
            b.SetMassInertia(JSymmetricMatrix.Identity, 1f, false);
            b.AffectedByGravity = false;
            Presize(b);
        }
        var arbiters = new Arbiter[WarmArbiters];
        for (int i = 0; i < arbiters.Length; i++)
            World.GetOrCreateArbiter(ulong.MaxValue - (ulong)i, ulong.MaxValue, bodies[0], bodies[1], out arbiters[i]);
        for (int i = 0; i < arbiters.Length; i++) World.Remove(arbiters[i]);

        // Two stars of bodies, each leaf touching its hub at a few points, the hubs touching each
        // other: one step begins all those contacts and joins everything into one island; cutting
        // the hubs apart splits it (the split's search lists grow here, not when a fighter falls
        // apart); a step with the bodies moved apart breaks every remaining contact at once.
        int middle = bodies.Length / 2;
        for (int i = 0; i < bodies.Length; i++) bodies[i].Position = new JVector(i, 0f, 0f);
        for (int i = 1; i < bodies.Length; i++)
        {
            int hub = i <= middle ? 0 : middle;
            for (int k = 0; k < WarmStepContacts; k++)
            {
                var p = new JVector(i - 0.5f, k * 0.1f, 0f);
                World.RegisterContact(ulong.MaxValue - (ulong)k, (ulong)i, bodies[hub], bodies[i], p, p, JVector.UnitX);
            }
        }
        // Ragdoll joints too: the repeatable solve orders constraints with lists of its own,
        // which would otherwise grow when the first fighter falls.
        var joints = new List<Jitter2.Dynamics.Constraints.Constraint>(WarmJoints * 3);
        for (int i = 1; i <= WarmJoints; i++)
        {
            var socket = World.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(bodies[i - 1], bodies[i]);
            socket.Initialize(new JVector(i - 0.5f, 0f, 0f));
            var cone = World.CreateConstraint<Jitter2.Dynamics.Constraints.ConeLimit>(bodies[i - 1], bodies[i]);
            cone.Initialize(JVector.UnitX, Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0f, 40f));
            var twist = World.CreateConstraint<Jitter2.Dynamics.Constraints.TwistAngle>(bodies[i - 1], bodies[i]);
            twist.Initialize(JVector.UnitX, JVector.UnitX, Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(-20f, 70f));
            joints.Add(socket);
            joints.Add(cone);
            joints.Add(twist);
        }
        World.Step(1f / 60f, false);
        foreach (var joint in joints) World.Remove(joint);
        for (int k = 0; k < WarmStepContacts; k++)
            if (World.GetArbiter(ulong.MaxValue - (ulong)k, (ulong)middle, out var cut)) World.Remove(cut);
        for (int i = 0; i < bodies.Length; i++) bodies[i].Position = new JVector(i * 10f, 0f, 0f);
        World.Step(1f / 60f, false);
        for (int i = 0; i < bodies.Length; i++) World.Remove(bodies[i]);

        // The narrow phase builds its first contact manifold in the first fall; its type's
        // one-time setup is run now instead.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(CollisionManifold).TypeHandle);
    }

    // A body's contact set and its island's body set grow on first use, which for a fighter is the
    // moment it falls as a ragdoll. Jitter2 offers no way to size them, so they are reached
    // directly; their order of iteration does not depend on capacity, so nothing else changes.
    private const int BodyContacts = 16, BodyConnections = 16, IslandBodies = 32, StaticContacts = 64;
    private static bool _presizeMissing;

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> ContactsOf(JBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<JBody> ConnectionsOf(JBody body);

    [System.Runtime.CompilerServices.UnsafeAccessor(System.Runtime.CompilerServices.UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<JBody> BodiesOf(Island island);

    private static void Presize(JBody b, bool isStatic = false)
    {
        if (_presizeMissing) return;
        try
        {
            ContactsOf(b)?.EnsureCapacity(isStatic ? StaticContacts : BodyContacts);
            if (isStatic) return;
            ConnectionsOf(b)?.EnsureCapacity(BodyConnections);
            if (b.Island != null) BodiesOf(b.Island)?.EnsureCapacity(IslandBodies);
        }
        catch (MissingMemberException)
        {
            // Another Jitter2 build: the sets just grow when first used.
            _presizeMissing = true;
        }
    }

    // ---- registration -------------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        c.World = this;
        c.Registered = true;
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
            b.StoreVelocity(b.Body);
            // Removing the body takes its shapes and joints with it.
            for (int i = 0; i < _colliders.Count; i++)
                if (_colliders[i].Owner == b) { _colliders[i].Shape = null; _colliders[i].Owner = null; }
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
        j.Registered = false;
        _joints.Remove(j);
        Unbuild(j);
    }

    internal void MarkColliderDirty(Collider c)
    {
        if (!c.Registered) return;
        DetachShape(c);
        c.ReportedBadShape = false;
        _dirty = true;
    }

    internal RigidBody? OwnerOf(Collider c)
    {
        Sync();
        return c.Owner;
    }

    private static long BodyPairKey(JBody a, JBody b)
    {
        ulong x = a.RigidBodyId, y = b.RigidBodyId;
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
    }

    /// <summary>
    /// Two animated limbs of one ragdoll: the animation poses them, nothing pushes, and no rule
    /// reads their touching (hits come from weapons, which are bodies of their own), so the pair is
    /// never tested. A limp ragdoll's limbs still collide through Jitter2.
    /// </summary>
    private static bool SameRagdoll(JBody a, JBody b) =>
        a.Tag is RigidBody ra && b.Tag is RigidBody rb && ra.Ragdoll != 0 && ra.Ragdoll == rb.Ragdoll;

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
    internal void Sync()
    {
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Owner == null && c.Enabled != c.StaticEnabled) { _dirty = true; break; }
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

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    private static RigidBody? FindOwner(Collider c)
    {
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
        var m = shapeToObject * objectToWorld * worldToBody;
        var linear = new JMatrix(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);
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
        if (b == null || b.MotionType == MotionType.Dynamic) return;
        b.MotionType = MotionType.Dynamic;
        b.SetActivationState(true);
        rb.WrittenVersion = -1;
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
                var inertia = JSymmetricMatrix.CreateScale(new JVector(mass * 0.1f));
                b.SetMassInertia(inertia, mass, false);
            }
        }
        catch (ArgumentException)
        {
            var inertia = JSymmetricMatrix.CreateScale(new JVector(mass * 0.1f));
            b.SetMassInertia(inertia, mass, false);
        }
        rb.AppliedMass = mass;
        rb.ShapesChanged = false;
        rb.ShapeCount = b.Shapes.Count;
    }

    // ---- stepping -----------------------------------------------------------------------------

    public override void FixedStep(float dt)
    {
        if (dt <= 0f || !float.IsFinite(dt)) return;
        Sync();
        int substeps = Math.Max(1, Settings.Substeps);
        if (World.SubstepCount != substeps) World.SubstepCount = substeps;
        var iterations = (Math.Max(1, Settings.SolverIterations), Math.Max(0, Settings.RelaxationIterations));
        if (World.SolverIterations != iterations) World.SolverIterations = iterations;
        World.Gravity = Gravity;

        for (int i = 0; i < _bodies.Count; i++) PrepareBody(_bodies[i], dt);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.StaticBody != null && c.Transform.Version != c.StaticVersion)
            {
                c.StaticBody.Position = c.Transform.Position;
                c.StaticBody.Orientation = c.Transform.Rotation;
                c.StaticVersion = c.Transform.Version;
            }
        }
        for (int i = 0; i < _joints.Count; i++) if (_joints[i].Built) _joints[i].BeforeStep();

        _stepStamp++;
        World.Step(dt, false);
        StepCount++;

        for (int i = 0; i < _bodies.Count; i++) WriteBack(_bodies[i]);
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].WrittenVersion = _bodies[i].Transform.Version;

        CheckJointBreaks();
        FinishPairs();
        Dispatch();
    }

    private void PrepareBody(RigidBody rb, float dt)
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
            // Sweep toward the transform's pose so that contacts see the motion.
            Vector3 target = t.Position;
            Quaternion targetRot = t.Rotation;
            Vector3 pos = b.Position;
            Quaternion rot = b.Orientation;
            var delta = target - pos;
            if (delta.Length() > Settings.KinematicTeleportDistance || !RigidBody.IsFinite(pos))
            {
                b.Position = target;
                b.Orientation = targetRot;
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                return;
            }
            var dq = Quaternion.Normalize(targetRot * Quaternion.Inverse(rot));
            if (dq.W < 0) dq = new Quaternion(-dq.X, -dq.Y, -dq.Z, -dq.W);
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float sinHalf = axis.Length();
            Vector3 omega = Vector3.Zero;
            if (sinHalf > 1e-7f)
            {
                float angle = 2f * MathF.Atan2(sinHalf, dq.W);
                omega = axis / sinHalf * (angle / dt);
            }
            var v = delta / dt;
            b.Velocity = v;
            b.AngularVelocity = omega;
            if ((v.LengthSquared() > 0f || omega.LengthSquared() > 0f) && !b.IsActive) b.SetActivationState(true);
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

    private static void WriteBack(RigidBody rb)
    {
        var b = rb.Body;
        if (b == null || rb.IsKinematic) return;
        Vector3 p = b.Position;
        Quaternion q = b.Orientation;
        if (!RigidBody.IsFinite(p) || !float.IsFinite(q.W)) return;
        rb.Transform.SetPositionAndRotation(p, q);
    }

    // The solver reports each constraint's impulse of the last substep only, so loads are sampled after every substep.
    private void SampleJointLoads(TimeStep step)
    {
        float substepDt = step.SubstepDt;
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (!j.Built || j.Broken) continue;
            if (float.IsPositiveInfinity(j.BreakForce) && float.IsPositiveInfinity(j.BreakTorque)) continue;
            float force = 0f;
            if (j.Socket != null && j.Socket.IsValid) force = ((Vector3)j.Socket.Impulse).Length() / substepDt;
            float torque = j.AngularImpulse() / substepDt;
            if (force > j.PeakForce) j.PeakForce = force;
            if (torque > j.PeakTorque) j.PeakTorque = torque;
        }
    }

    private void CheckJointBreaks()
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Built && !j.Broken && (j.PeakForce > j.BreakForce || j.PeakTorque > j.BreakTorque)) _broken.Add(j);
            j.PeakForce = j.PeakTorque = 0f;
        }
        for (int i = 0; i < _broken.Count; i++)
        {
            var j = _broken[i];
            j.Broken = true;
            Unregister(j);
            SceneObject.Destroy(j);
        }
        if (_broken.Count > 0) RebuildJointedPairs();
        _broken.Clear();
    }

    public override void OnSceneUnloaded()
    {
        // Survivors (objects kept across loads) stay; everything else is already unregistered.
        foreach (var kv in _pairs) _pairPool.Push(kv.Value);
        _pairs.Clear();
        if (_bodies.Count == 0 && _colliders.Count == 0 && _joints.Count == 0)
        {
            World.Clear();
            _dirty = false;
        }
    }

    public void Dispose() => World.Dispose();

    // ---- contacts and triggers ----------------------------------------------------------------

    private sealed class Pair
    {
        public Collider A = null!, B = null!;
        public bool Trigger;
        public int SeenStamp;
        public readonly Collision ForA = new(), ForB = new();
    }

    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape sa || proxyB is not ColliderShape sb) return true;
        var ca = sa.Collider;
        var cb = sb.Collider;
        if (!ca.Enabled || !cb.Enabled || !ca.Registered || !cb.Registered) return false;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == null || bb == null || ba == bb) return false;
        // Jointed bodies do not collide with each other (ragdoll limbs overlap at their joints).
        if (_jointed.Count > 0 && _jointed.Contains(BodyPairKey(ba, bb))) return false;
        bool trigger = ca.IsTrigger || cb.IsTrigger;
        bool dynA = ba.MotionType == MotionType.Dynamic;
        bool dynB = bb.MotionType == MotionType.Dynamic;
        bool anyBody = ca.Owner != null || cb.Owner != null;

        if (trigger)
        {
            if (anyBody) Track(sa, sb, ba, bb, true);
            return false;
        }
        // A carried part (kinematic) of a ragdoll whose other limbs hang free does not shove them.
        if (dynA != dynB && SameRagdoll(ba, bb)) return false;
        if (dynA || dynB)
        {
            TrackResolved(sa, sb, ba, bb);
            return true;
        }
        if (Settings.KinematicContacts && anyBody && !SameRagdoll(ba, bb)) Track(sa, sb, ba, bb, false);
        return false;
    }

    // Pairs Jitter2 resolves itself: its contact list says whether they touch (no second search).
    private void TrackResolved(ColliderShape sa, ColliderShape sb, JBody ba, JBody bb)
    {
        if (!World.GetArbiter(sa.ShapeId, sb.ShapeId, out var arbiter) && !World.GetArbiter(sb.ShapeId, sa.ShapeId, out arbiter)) return;
        ref var data = ref arbiter.Handle.Data;
        if ((data.UsageMask & 0xF) == 0) return;
        ref var contact = ref data.Contact0;
        Vector3 point = (Vector3)arbiter.Body1.Position + (Vector3)contact.RelativePosition1;
        Vector3 normal = contact.Normal; // from the arbiter's first body toward its second
        if (arbiter.Body1 != ba) normal = -normal;
        Mark(sa.Collider, sb.Collider, ba, bb, false, point, normal);
    }

    // Pairs Jitter2 leaves alone (kinematic with kinematic or static, triggers): tested here.
    private void Track(ColliderShape sa, ColliderShape sb, JBody ba, JBody bb, bool trigger)
    {
        var key = PairKey(sa.Collider, sb.Collider);
        float offset = Settings.ContactOffset;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        if (_pairs.TryGetValue(key, out var held))
        {
            // A begun pair's point and normal were sent when it began; while the shapes still
            // overlap, the cheap overlap test is all it needs. Only near its end does the contact
            // search decide the hysteresis below.
            if (NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb)) { held.SeenStamp = _stepStamp; return; }
        }
        bool begun = held != null;
        // Most pairs the broad phase offers are apart: the overlap test and the distance settle
        // them without the costly contact search, which only runs where a contact can be.
        bool overlap = !begun && NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb);
        if (!overlap)
        {
            // A new trigger begins only on overlap; a contact counts within the offset, a begun
            // one holds a little further out (the hysteresis below).
            if (trigger && !begun) return;
            float reach = !begun ? offset : trigger ? offset : 2f * offset;
            if (NarrowPhase.Distance(sa, sb, oa, ob, pa, pb, out _, out _, out _, out float distance) && distance >= reach) return;
        }
        bool ok = NarrowPhase.Collision(sa, sb, oa, ob, pa, pb, out JVector pointA, out JVector pointB, out JVector normal, out float penetration);
        if (!ok)
        {
            // The contact search can give up on deep overlaps; the plain overlap test still answers.
            if (!NarrowPhase.Overlap(sa, sb, oa, ob, pa, pb)) return;
            pointA = pa;
            pointB = pb;
            normal = JVector.NormalizeSafe(pb - pa, 1e-12f);
            penetration = offset;
        }
        // Hysteresis: a begun pair holds on a little longer than a new one needs to begin.
        bool touching = begun
            ? penetration > (trigger ? -offset : -2f * offset)
            : trigger ? penetration > 0f : penetration > -offset;
        if (!touching) return;
        Mark(sa.Collider, sb.Collider, ba, bb, trigger, ((Vector3)pointA + (Vector3)pointB) * 0.5f, normal);
    }

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>The pair touches in this step; a new pair begins. normal points from a toward b.</summary>
    private void Mark(Collider ca, Collider cb, JBody ba, JBody bb, bool trigger, Vector3 point, Vector3 normal)
    {
        if (ca.Id > cb.Id) { (ca, cb) = (cb, ca); (ba, bb) = (bb, ba); normal = -normal; }
        long key = PairKey(ca, cb);
        if (_pairs.TryGetValue(key, out var pair))
        {
            pair.SeenStamp = _stepStamp;
            return;
        }
        pair = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
        pair.A = ca;
        pair.B = cb;
        pair.Trigger = trigger;
        pair.SeenStamp = _stepStamp;
        _pairs[key] = pair;

        // Each side sees the normal pointing away from the other.
        Vector3 rel = (Vector3)ba.Velocity - (Vector3)bb.Velocity;
        pair.ForA.Collider = cb; pair.ForA.Point = point; pair.ForA.Normal = -normal; pair.ForA.RelativeVelocity = rel;
        pair.ForB.Collider = ca; pair.ForB.Point = point; pair.ForB.Normal = normal; pair.ForB.RelativeVelocity = -rel;
        _begun.Add(pair);
    }

    private void FinishPairs()
    {
        foreach (var kv in _pairs)
        {
            var p = kv.Value;
            if (p.SeenStamp == _stepStamp) continue;
            bool gone = !p.A.Registered || !p.B.Registered || !p.A.Enabled || !p.B.Enabled || p.A.IsDestroyed || p.B.IsDestroyed;
            if (!gone && BothResting(p)) continue; // sleeping pairs leave the broad phase but still touch
            _removeKeys.Add(kv.Key);
            // A collider that was switched off or removed leaves without a notice.
            if (gone) _pairPool.Push(p);
            else _ended.Add(p);
        }
        for (int i = 0; i < _removeKeys.Count; i++) _pairs.Remove(_removeKeys[i]);
        _removeKeys.Clear();
    }

    private static bool BothResting(Pair p)
    {
        var a = p.A.Shape?.RigidBody;
        var b = p.B.Shape?.RigidBody;
        if (a == null || b == null) return false;
        return (!a.IsActive || a.MotionType == MotionType.Static) && (!b.IsActive || b.MotionType == MotionType.Static);
    }

    // Jitter2 hands out its pairs in an order that changes from run to run (the set is the same),
    // and a fight depends on which of two blows in one step lands first: notices go out by the
    // colliders' ids, the order they were registered in, so a seed repeats its fight.
    private static readonly Comparison<Pair> ByColliders = static (x, y) =>
    {
        int c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    };

    private void Dispatch()
    {
        if (_begun.Count > 1) _begun.Sort(ByColliders);
        if (_ended.Count > 1) _ended.Sort(ByColliders);
        for (int i = 0; i < _begun.Count; i++) Send(_begun[i], true);
        _begun.Clear();
        for (int i = 0; i < _ended.Count; i++)
        {
            var p = _ended[i];
            Send(p, false);
            _pairPool.Push(p);
        }
        _ended.Clear();
    }

    private static void Send(Pair p, bool enter)
    {
        if (p.Trigger)
        {
            SendTrigger(p.A, p.B, enter);
            SendTrigger(p.B, p.A, enter);
        }
        else
        {
            SendCollision(p.A, p.ForA, enter);
            SendCollision(p.B, p.ForB, enter);
        }
    }

    // Notices go to the collider's object and, when different, to its body's object.
    private static void SendCollision(Collider self, Collision c, bool enter)
    {
        if (self.IsDestroyed) return;
        var own = self.SceneObject;
        var bodyObject = self.Owner?.SceneObject;
        if (enter) Engine.DispatchCollisionEnter(own, c); else Engine.DispatchCollisionExit(own, c);
        if (bodyObject != null && bodyObject != own && !bodyObject.IsDestroyed)
        {
            if (enter) Engine.DispatchCollisionEnter(bodyObject, c); else Engine.DispatchCollisionExit(bodyObject, c);
        }
    }

    private static void SendTrigger(Collider self, Collider other, bool enter)
    {
        if (self.IsDestroyed) return;
        var own = self.SceneObject;
        var bodyObject = self.Owner?.SceneObject;
        if (enter) Engine.DispatchTriggerEnter(own, other); else Engine.DispatchTriggerExit(own, other);
        if (bodyObject != null && bodyObject != own && !bodyObject.IsDestroyed)
        {
            if (enter) Engine.DispatchTriggerEnter(bodyObject, other); else Engine.DispatchTriggerExit(bodyObject, other);
        }
    }

    // ---- queries ------------------------------------------------------------------------------

    internal bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, LayerMask mask)
    {
        hit = default;
        Sync();
        var dir = MathUtil.SafeNormalize(ray.Direction);
        if (dir == Vector3.Zero || !(maxDistance > 0f) || !RigidBody.IsFinite(ray.Origin)) return false;
        _rayMask = mask;
        bool found = World.DynamicTree.RayCast(ray.Origin, dir, maxDistance, _rayPre, null, out var proxy, out JVector normal, out float lambda);
        if (!found || proxy is not ColliderShape shape) return false;
        hit.Collider = shape.Collider;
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
