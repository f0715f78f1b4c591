using System.Diagnostics;
using System.Numerics;
using Herofuse.Platform;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Herofuse.Bench;

/// <summary>
/// The floor our physics is measured against: records what the game's Jitter2 world holds just
/// before each step (every body's motion type and, for animated bodies, the pose and sweep the
/// platform gave it), then steps a bare Jitter2 world with the same bodies, enabled shapes and
/// joints through the same steps, with the same substeps, warm pools and the jointed-pair filter.
/// It does none of the platform's own work: no kinematic contacts, triggers or notices.
/// </summary>
internal sealed class JitterReplay
{
    private struct State
    {
        public JVector Position, Velocity, AngularVelocity;
        public JQuaternion Orientation;
        public MotionType Motion;
    }

    /// <summary>
    /// Also the row length of _states: body i at step s is at s * 128 + i, so body 5 at step 2 is
    /// at 261.
    /// </summary>
    private const int MaxBodies = 128;
    private readonly PhysicsWorld _physics;
    private readonly JBody[] _bodies = new JBody[MaxBodies];
    private readonly State[] _states;
    private readonly float[] _dt;
    private readonly int _maxSteps;
    /// <summary>
    /// -1 until Snapshot has run; 0 means it ran and found no bodies. Replay returns 0 for both.
    /// </summary>
    private int _count = -1;
    private readonly World.WorldStep _onPreStep;

    /// <summary>Steps recorded so far.</summary>
    public int Steps { get; private set; }

    public bool Recording { get; set; }

    /// <summary>Time spent recording, inside the game's step: the benchmark's own work, not the game's.</summary>
    public long RecordTicks { get; private set; }

    public JitterReplay(PhysicsWorld physics, int maxSteps)
    {
        _physics = physics;
        _maxSteps = maxSteps;
        // Sized for the full recording up front, so storing a state allocates nothing during the
        // measured run. With 7,200 steps this is 921,600 states.
        _states = new State[maxSteps * MaxBodies];
        _dt = new float[maxSteps];
        _onPreStep = OnPreStep;
        physics.World.PreStep += _onPreStep;
    }

    private void OnPreStep(TimeStep step)
    {
        if (!Recording || Steps >= _maxSteps) return;
        long t0 = Stopwatch.GetTimestamp();
        if (_count < 0) Snapshot();
        int at = Steps * MaxBodies;
        for (int i = 0; i < _count; i++)
        {
            var b = _bodies[i];
            ref var s = ref _states[at + i];
            if (!b.IsValid) { s = _states[Math.Max(0, at - MaxBodies) + i]; continue; }
            s.Motion = b.MotionType;
            s.Position = b.Position;
            s.Orientation = b.Orientation;
            s.Velocity = b.Velocity;
            s.AngularVelocity = b.AngularVelocity;
        }
        _dt[Steps] = step.StepDt;
        Steps++;
        RecordTicks += Stopwatch.GetTimestamp() - t0;
    }

    private void Snapshot()
    {
        _count = 0;
        foreach (var b in _physics.World.RigidBodies)
        {
            // The world's own null body is not part of the scene, and bodies past the row length
            // are left out, as they would spill into the next row.
            if (b == _physics.World.NullBody || _count == MaxBodies) continue;
            _bodies[_count++] = b;
        }
    }

    /// <summary>Replays the recording twice on one bare world (the first warms its pools); µs per step of the second.</summary>
    public double Replay()
    {
        if (Steps == 0 || _count <= 0) return 0;
        var settings = _physics.Settings;
        using var world = new World();
        // The solver needs at least one substep and one iteration; relaxation may be zero.
        world.SubstepCount = Math.Max(1, settings.Substeps);
        world.SolverIterations = (Math.Max(1, settings.SolverIterations), Math.Max(0, settings.RelaxationIterations));
        world.Gravity = _physics.Gravity;
        // A slot stays null when its body is gone or is static with no enabled shape; Run skips
        // such slots.
        var raw = new JBody?[_count];
        var map = new Dictionary<JBody, JBody>();
        for (int i = 0; i < _count; i++)
        {
            var src = _bodies[i];
            if (!src.IsValid) continue;
            bool isStatic = src.MotionType == MotionType.Static;
            var shapes = new List<RigidBodyShape>();
            foreach (var shape in src.Shapes)
            {
                if (shape is ColliderShape cs && !cs.Collider.Enabled) continue;
                if (shape is TransformedShape ts) shapes.Add(new TransformedShape(Clone(ts.OriginalShape), ts.Translation, ts.Transformation));
            }
            // A disabled static collider (the ragdoll switch's pads) is not in a bare world at all.
            if (isStatic && shapes.Count == 0) continue;
            var b = world.CreateRigidBody();
            // Preserve leaves the mass alone while shapes are added; it is copied from the source
            // body below.
            foreach (var s in shapes) b.AddShape(s, MassInertiaUpdateMode.Preserve);
            b.Position = _states[i].Position;
            b.Orientation = _states[i].Orientation;
            // The final true says both values are inverses. A mass of 4 is passed as 0.25; a mass
            // of zero becomes an inverse of 1 instead of a division by zero.
            if (!isStatic) b.SetMassInertia(src.InverseInertia, src.Mass > 0 ? 1f / src.Mass : 1f, true);
            b.Damping = (0f, 0f);
            b.AffectedByGravity = src.AffectedByGravity;
            b.MotionType = _states[i].Motion;
            raw[i] = b;
            map[src] = b;
        }
        var jointed = new HashSet<(ulong, ulong)>();
        foreach (var rb in _physics.Bodies)
        {
            foreach (var j in rb.SceneObject.GetComponents<CharacterJoint>())
            {
                if (!j.Built || j.BuiltOwn?.Body == null || j.BuiltConnected?.Body == null) continue;
                // A joint is copied only if both its bodies were, or there would be nothing to
                // attach one end to.
                if (!map.TryGetValue(j.BuiltOwn.Body, out var own) || !map.TryGetValue(j.BuiltConnected.Body, out var other)) continue;
                var t = j.Transform;
                var axis = Vector3.Normalize(t.TransformDirection(j.Axis));
                world.CreateConstraint<BallSocket>(other, own).Initialize(t.TransformPoint(j.Anchor));
                // One cone stands for both swing limits and takes the wider: 20 and 40 degrees
                // give 40. The clamp keeps it between 1 and 179.
                float swing = Math.Clamp(MathF.Max(MathF.Abs(j.Swing1Limit), MathF.Abs(j.Swing2Limit)), 1f, 179f);
                world.CreateConstraint<ConeLimit>(other, own).Initialize(axis, AngularLimit.FromDegree(0f, swing));
                // The limits are put in order first, so 30 and -20 become a range from -20 to 30.
                float low = Math.Clamp(MathF.Min(j.LowTwistLimit, j.HighTwistLimit), -179f, 179f);
                float high = Math.Clamp(MathF.Max(j.LowTwistLimit, j.HighTwistLimit), -179f, 179f);
                world.CreateConstraint<TwistAngle>(other, own).Initialize(axis, axis, AngularLimit.FromDegree(low, high));
                jointed.Add(Key(own, other));
            }
        }
        world.BroadPhaseFilter = new PairFilter(jointed);

        Run(world, raw); // warm-up: pools, islands and arbiters reach fight size
        long t0 = Stopwatch.GetTimestamp();
        Run(world, raw);
        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds / Steps;
    }

    private void Run(World world, JBody?[] raw)
    {
        // Puts every moving body back to the first row, motion type included, because the warm-up
        // pass may have left it dynamic and far away. Both passes thus start from the same state.
        for (int i = 0; i < _count; i++)
        {
            var b = raw[i];
            if (b == null || b.MotionType == MotionType.Static) continue;
            b.MotionType = _states[i].Motion;
            b.Position = _states[i].Position;
            b.Orientation = _states[i].Orientation;
            b.Velocity = _states[i].Velocity;
            b.AngularVelocity = _states[i].AngularVelocity;
        }
        for (int s = 0; s < Steps; s++)
        {
            int at = s * MaxBodies;
            for (int i = 0; i < _count; i++)
            {
                var b = raw[i];
                if (b == null) continue;
                ref var st = ref _states[at + i];
                if (st.Motion == MotionType.Static) continue;
                if (b.MotionType != st.Motion)
                {
                    // The switch to ragdoll: the body leaves with the game's velocity (the death push).
                    b.MotionType = st.Motion;
                    b.Velocity = st.Velocity;
                    b.AngularVelocity = st.AngularVelocity;
                    b.SetActivationState(true);
                }
                // Dynamic bodies take recorded values only at the moment of the switch; from then
                // on the solver moves them.
                if (st.Motion != MotionType.Kinematic) continue;
                // The squared limit is a distance of 0.0001. Within it the body stays where its
                // own velocity carried it, and the recorded orientation is not applied either.
                if ((b.Position - st.Position).LengthSquared() > 1e-8f)
                {
                    b.Position = st.Position;
                    b.Orientation = st.Orientation;
                }
                b.Velocity = st.Velocity;
                b.AngularVelocity = st.AngularVelocity;
                // A sleeping body would ignore its new velocity, so it is woken once the recording
                // shows it moving.
                if (!b.IsActive && (st.Velocity.LengthSquared() > 0f || st.AngularVelocity.LengthSquared() > 0f)) b.SetActivationState(true);
            }
            // False keeps the step on the calling thread.
            world.Step(_dt[s], false);
        }
    }

    /// <summary>
    /// A shape belongs to one body, so the copy needs new ones. An unknown kind throws, since
    /// leaving it out would make the copy cheaper than the game's world.
    /// </summary>
    private static RigidBodyShape Clone(RigidBodyShape s) => s switch
    {
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        BoxShape x => new BoxShape(x.Size),
        SphereShape x => new SphereShape(x.Radius),
        PointCloudShape x => x.Clone(),
        TransformedShape t => new TransformedShape(Clone(t.OriginalShape), t.Translation, t.Transformation),
        _ => throw new InvalidOperationException("unexpected shape " + s.GetType().Name),
    };

    /// <summary>
    /// Puts the smaller id first, so bodies 9 and 4 give (4, 9) in either order and one set entry
    /// covers both.
    /// </summary>
    private static (ulong, ulong) Key(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>What a bare world needs: jointed limbs do not collide, and pairs without a dynamic body have nothing to solve.</summary>
    private sealed class PairFilter(HashSet<(ulong, ulong)> jointed) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
            var ba = sa.RigidBody;
            var bb = sb.RigidBody;
            if (ba == null || bb == null || ba == bb) return false;
            // Read at each call, so limbs begin to collide once Run has switched them to dynamic.
            if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
            return !jointed.Contains(Key(ba, bb));
        }
    }
}
