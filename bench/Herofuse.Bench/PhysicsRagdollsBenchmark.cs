/*
 * Measures what a physics step costs for two jointed figures, posed from code while kinematic and
 * then limp, beside the same load on a bare Jitter2 world. Run builds the scene, warms it with
 * pairs of Cycle and Reset, then times one Cycle that also records the world pose of the bodies.
 * RawJitter rebuilds those bodies and joints and turns the recorded poses into velocities, so it
 * relies on arrays filled by Cycle in the same figure and body order. RealFigures makes the
 * comparison again with loaded templates in a second host, where JitterReplay records and replays.
 * The part table is shared by Build, Animate and Reset, which address limbs by its indices.
 */
using System.Numerics;
using Herofuse.Platform;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using RigidBody = Herofuse.Platform.RigidBody;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Herofuse.Bench;

/// <summary>
/// Two eleven-body ragdoll figures with a weapon each: animated (kinematic, posed procedurally)
/// for 600 steps, then limp for 600. The same bodies and joints are then stepped on a bare Jitter2
/// world, replaying the animated poses, as the floor our overhead is measured against.
/// </summary>
public sealed class PhysicsRagdollsBenchmark : IBenchmark
{
    public string Name => "physics-ragdolls";
    public string Description => "two animated ragdoll fighters with weapons, then limp; us and bytes per physics step; then the game's own figure templates against a bare Jitter2 replay";

    /// <summary>
    /// Cycle writes and RawJitter reads AnimatedSteps poses per body, so both must loop over this
    /// same constant. At 0.02 s a step, each phase is 12 simulated seconds.
    /// </summary>
    private const int AnimatedSteps = 600, LimpSteps = 600;
    private const float Dt = 0.02f;

    // name, parent index, local position from the parent, capsule radius, height, swing axis of the animation
    private static readonly (string name, int parent, Vector3 at, float radius, float height, Vector3 swing)[] Parts =
    {
        ("Pelvis", -1, new Vector3(0, 1.0f, 0), 0.15f, 0.3f, Vector3.UnitY),
        ("Chest", 0, new Vector3(0, 0.35f, 0), 0.14f, 0.35f, Vector3.UnitY),
        ("Head", 1, new Vector3(0, 0.35f, 0), 0.12f, 0.24f, Vector3.UnitX),
        ("ArmL", 1, new Vector3(-0.3f, 0.1f, 0), 0.06f, 0.3f, Vector3.UnitX),
        ("ForearmL", 3, new Vector3(0, -0.3f, 0), 0.05f, 0.3f, Vector3.UnitX),
        ("ArmR", 1, new Vector3(0.3f, 0.1f, 0), 0.06f, 0.3f, Vector3.UnitX),
        ("ForearmR", 5, new Vector3(0, -0.3f, 0), 0.05f, 0.3f, Vector3.UnitX),
        ("ThighL", 0, new Vector3(-0.12f, -0.35f, 0), 0.08f, 0.4f, Vector3.UnitX),
        ("ShinL", 7, new Vector3(0, -0.43f, 0), 0.07f, 0.4f, Vector3.UnitX),
        ("ThighR", 0, new Vector3(0.12f, -0.35f, 0), 0.08f, 0.4f, Vector3.UnitX),
        ("ShinR", 9, new Vector3(0, -0.43f, 0), 0.07f, 0.4f, Vector3.UnitX),
    };

    /// <summary>
    /// Limbs and Rest run parallel to the part table, and so do the first eleven Bodies. Bodies has
    /// one entry more, the blade, which must stay last because Reset reaches it with [^1].
    /// </summary>
    private sealed class Figure
    {
        public SceneObject Root = null!;
        public readonly List<Transform> Limbs = new();
        public readonly List<Quaternion> Rest = new();
        public readonly List<RigidBody> Bodies = new();
        /// <summary>
        /// The root position that Animate lunges from; the sign of its X also decides which way the
        /// opponent lies.
        /// </summary>
        public Vector3 Home;
        public float Phase;
    }

    public void Run(string[] args)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var physics = engine.GetSystem<PhysicsWorld>();
        var floor = new SceneObject(engine, "Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var figures = new[] { Build(engine, new Vector3(-0.55f, 0, 0), 0f), Build(engine, new Vector3(0.55f, 0, 0), MathF.PI) };
        // Twelve bodies in each figure make 24, so the pose arrays hold 600 * 24 = 14,400 entries.
        int bodyCount = figures[0].Bodies.Count + figures[1].Bodies.Count;
        var posesP = new Vector3[AnimatedSteps * bodyCount];
        var posesQ = new Quaternion[AnimatedSteps * bodyCount];

        // Warm-up: whole fights until the pools (ours and Jitter2's islands and arbiters) stop growing.
        for (int w = 0; w < 40; w++)
        {
            // Null arrays switch the recording off. Cycle leaves the bodies dynamic, so Reset has
            // to follow before the next Cycle can pose them again.
            Cycle(physics, figures, null, null);
            Reset(physics, figures);
        }
        var watch = new System.Diagnostics.Stopwatch();
        // Collecting here keeps garbage from the set-up and warm-up from being charged to the
        // timed run. The byte counter covers this thread only.
        GC.Collect();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        watch.Start();
        // The timed span takes in posing the limbs and copying out the poses as well as the
        // physics steps.
        Cycle(physics, figures, posesP, posesQ);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int steps = AnimatedSteps + LimpSteps;
        Program.Print("physics_ragdolls_us_per_step", watch.Elapsed.TotalMicroseconds / steps);
        Program.Print("physics_ragdolls_bytes_per_step", bytes / (double)steps);

        RawJitter(physics, figures, posesP, posesQ); // warm-up, as ours had
        double raw = RawJitter(physics, figures, posesP, posesQ);
        Program.Print("physics_raw_jitter_us_per_step", raw);

        RealFigures();
    }

    /// <summary>
    /// The game's own figures (the fighter and the bulky one, with their pads and every collider)
    /// facing each other on a floor: playing the unarmed fight controller for the animated steps,
    /// then limp. Against a bare Jitter2 world replaying the same bodies, joints and poses.
    /// </summary>
    private static void RealFigures()
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        Log.ConsoleEnabled = false;
        var content = Content.Attach(engine, Herofuse.App.DefaultContentDir);
        var physics = engine.GetSystem<PhysicsWorld>();
        var clock = engine.GetSystem<PhysicsClock>();
        engine.GetSystem<PhysicsClockEnd>();
        var floor = new SceneObject(engine, "Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40, 1, 40);
        var figures = new List<SceneObject>();
        foreach (var (name, x) in new[] { ("fighter", -0.6f), ("hulk", 0.6f) })
        {
            var figure = SceneObject.Instantiate(content.LoadTemplate("templates/figures/" + name));
            // A quarter turn about Y carries +Z onto +X, so the figure at x = -0.6 has its +Z
            // towards the one at 0.6, which gets the opposite turn.
            figure.Transform.SetPositionAndRotation(new Vector3(x, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, x < 0 ? MathF.PI / 2f : -MathF.PI / 2f));
            var animator = figure.GetComponent<Animator>()!;
            animator.Controller = content.Load<AnimatorController>("animation/fighters/unarmed");
            figures.Add(figure);
        }
        // These 30 steps run before the recording and the counters start, so the first steps after
        // loading stay out of the results.
        host.Step(30, Dt);
        var replay = new JitterReplay(physics, AnimatedSteps + LimpSteps);
        replay.Recording = true;
        int steps0 = physics.StepCount;
        // The replay's recording runs inside the step; it is not the game's work.
        long ticks0 = clock.Ticks, record0 = replay.RecordTicks;
        host.Step(AnimatedSteps, Dt);
        // Both differences span the same steps, so what is left is the clock's time without the
        // recorder's. For example, 900 ticks with 100 spent recording count as 800.
        long animatedTicks = clock.Ticks - ticks0 - (replay.RecordTicks - record0);
        foreach (var figure in figures)
        {
            // The animator stops before the bodies turn dynamic, so that it does not go on posing
            // limbs the solver now moves.
            figure.GetComponent<Animator>()!.Enabled = false;
            foreach (var b in figure.GetComponentsInChildren<RigidBody>()) b.IsKinematic = false;
        }
        // Read again after the switch, so the work of making the bodies dynamic falls in neither
        // phase.
        long limpStart = clock.Ticks, limpRecord = replay.RecordTicks;
        host.Step(LimpSteps, Dt);
        long limpTicks = clock.Ticks - limpStart - (replay.RecordTicks - limpRecord);
        replay.Recording = false;
        int steps = physics.StepCount - steps0;
        // GetElapsedTime from 0 converts a raw tick count by the Stopwatch frequency; these are
        // not TimeSpan ticks. This figure divides by the steps physics counted, with 1 as the
        // least divisor, while the two phase figures divide by their constants.
        double us = System.Diagnostics.Stopwatch.GetElapsedTime(0, animatedTicks + limpTicks).TotalMicroseconds / Math.Max(1, steps);
        Program.Print("physics_ragdolls_real_animated_us_per_step", System.Diagnostics.Stopwatch.GetElapsedTime(0, animatedTicks).TotalMicroseconds / AnimatedSteps);
        Program.Print("physics_ragdolls_real_limp_us_per_step", System.Diagnostics.Stopwatch.GetElapsedTime(0, limpTicks).TotalMicroseconds / LimpSteps);
        Program.Print("physics_ragdolls_real_us_per_step", us);
        double raw = replay.Replay();
        Program.Print("physics_ragdolls_real_raw_jitter_us_per_step", raw);
        Program.Print("physics_ragdolls_real_over_raw", raw > 0 ? us / raw : 0);
    }

    /// <summary>
    /// Makes the parts in table order, so a parent must stand before its children: made[p.parent]
    /// is read while the array is still filling. The yaw serves twice, as the heading and as the
    /// phase that sets the two figures' swings half a cycle apart.
    /// </summary>
    private static Figure Build(Engine engine, Vector3 home, float yaw)
    {
        var f = new Figure { Home = home, Phase = yaw };
        f.Root = new SceneObject(engine, "Fighter");
        f.Root.Transform.SetPositionAndRotation(home, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw + MathF.PI / 2f));
        var made = new SceneObject[Parts.Length];
        for (int i = 0; i < Parts.Length; i++)
        {
            var p = Parts[i];
            var parent = p.parent < 0 ? f.Root.Transform : made[p.parent].Transform;
            var o = new SceneObject(engine, p.name, parent);
            o.Transform.LocalPosition = p.at;
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = p.radius;
            capsule.Height = p.height;
            var rb = o.AddComponent<RigidBody>();
            // Mass grows with the radius: the pelvis at 0.15 weighs 5, a forearm at 0.05 weighs 3.
            rb.Mass = 2f + 20f * p.radius;
            rb.IsKinematic = true;
            // The anchor is in the child's own space, at the end chosen by the sign of its Y
            // offset. The chest, 0.35 up, is held at its bottom (-0.175); a forearm, 0.3 down, at
            // its top (0.15). The pelvis has no parent and gets no joint.
            if (p.parent >= 0) Join(o, made[p.parent], new Vector3(0, p.at.Y > 0 ? -p.height * 0.5f : p.height * 0.5f, 0));
            made[i] = o;
            f.Limbs.Add(o.Transform);
            f.Rest.Add(o.Transform.LocalRotation);
            f.Bodies.Add(rb);
        }
        // The weapon: a blade in the right hand, its own body on a joint.
        var blade = new SceneObject(engine, "Blade", made[6].Transform);
        // The blade is 0.8 long and held at its top, 0.4 above its centre, so the joint sits at
        // -0.55 + 0.4 = -0.15, level with the lower end of ForearmR. Reset repeats this position
        // and must be changed along with it.
        blade.Transform.LocalPosition = new Vector3(0, -0.55f, 0.1f);
        blade.AddComponent<BoxCollider>().Size = new Vector3(0.06f, 0.8f, 0.06f);
        var bladeBody = blade.AddComponent<RigidBody>();
        bladeBody.IsKinematic = true;
        Join(blade, made[6], new Vector3(0, 0.4f, 0));
        f.Bodies.Add(bladeBody);
        return f;
    }

    /// <summary>
    /// The parent must already have its RigidBody, since it is looked up here. RawJitter later
    /// reads the connected body, axis and anchor back from this joint to build its own constraints.
    /// </summary>
    private static void Join(SceneObject o, SceneObject parent, Vector3 anchor)
    {
        var j = o.AddComponent<CharacterJoint>();
        j.ConnectedBody = parent.GetComponent<RigidBody>();
        j.Axis = Vector3.UnitY;
        j.Anchor = anchor;
    }

    /// <summary>
    /// Expects kinematic bodies and leaves them dynamic. Poses are recorded only when both arrays
    /// are given, and time starts from zero on each call, so the animated motion is the same every
    /// cycle.
    /// </summary>
    private static void Cycle(PhysicsWorld physics, Figure[] figures, Vector3[]? posesP, Quaternion[]? posesQ)
    {
        int k = 0;
        for (int s = 0; s < AnimatedSteps; s++)
        {
            float t = s * Dt;
            for (int f = 0; f < figures.Length; f++) Animate(figures[f], t);
            physics.FixedStep(Dt);
            if (posesP == null || posesQ == null) continue;
            for (int f = 0; f < figures.Length; f++)
                for (int b = 0; b < figures[f].Bodies.Count; b++, k++)
                {
                    // Read after the step, in the order step, figure, body. Body 3 of the second
                    // figure at step 2 lands at 2 * 24 + 12 + 3 = 63; RawJitter walks the arrays
                    // with the same running index.
                    posesP[k] = figures[f].Bodies[b].Transform.Position;
                    posesQ[k] = figures[f].Bodies[b].Transform.Rotation;
                }
        }
        for (int f = 0; f < figures.Length; f++)
            for (int b = 0; b < figures[f].Bodies.Count; b++) figures[f].Bodies[b].IsKinematic = false;
        for (int s = 0; s < LimpSteps; s++) physics.FixedStep(Dt);
    }


    /// <summary>Steps toward and away from the opponent, swinging the arms (the blade hits the other figure).</summary>
    private static void Animate(Figure f, float t)
    {
        // The lunge runs between 0 and 0.3, so a root that starts 0.55 from the centre comes as
        // near as 0.25.
        float lunge = 0.15f + 0.15f * MathF.Sin(2.1f * t);
        var toward = f.Home.X < 0 ? 1f : -1f;
        f.Root.Transform.Position = f.Home + new Vector3(toward * lunge, 0, 0);
        for (int i = 0; i < f.Limbs.Count; i++)
        {
            // Parts 5 and 6 are the right arm and forearm, the chain that carries the blade; they
            // swing 1.4 rad (about 80 degrees), the others 0.5.
            float amp = i == 5 || i == 6 ? 1.4f : 0.5f;
            float angle = amp * MathF.Sin(4f * t + i * 0.7f + f.Phase);
            // Built from the rest rotation and not the current one, so the swing does not add up
            // from step to step.
            f.Limbs[i].LocalRotation = f.Rest[i] * Quaternion.CreateFromAxisAngle(Parts[i].swing, angle);
        }
    }

    private static void Reset(PhysicsWorld physics, Figure[] figures)
    {
        for (int f = 0; f < figures.Length; f++)
        {
            var fig = figures[f];
            for (int b = 0; b < fig.Bodies.Count; b++) fig.Bodies[b].IsKinematic = true;
            // The limp phase moves the limbs off their offsets, and Animate writes only their
            // rotations, so the positions are put back here.
            for (int i = 0; i < fig.Limbs.Count; i++) fig.Limbs[i].LocalPosition = Parts[i].at;
            fig.Bodies[^1].Transform.LocalPosition = new Vector3(0, -0.55f, 0.1f);
            Animate(fig, 0f);
        }
        // One step with the bodies kinematic brings the physics side to the starting pose before
        // the next Cycle, or before RawJitter copies body positions.
        physics.FixedStep(Dt);
    }

    /// <summary>The same bodies, shapes and joints on a bare world; the animated part replays the recorded poses.</summary>
    private static double RawJitter(PhysicsWorld physics, Figure[] figures, Vector3[] posesP, Quaternion[] posesQ)
    {
        // Joints are set up from the current transforms, so the figures must first leave the heap
        // the last limp phase made of them.
        Reset(physics, figures);
        var world = new World { SubstepCount = physics.Settings.Substeps };
        world.SolverIterations = (physics.Settings.SolverIterations, physics.Settings.RelaxationIterations);
        var floor = world.CreateRigidBody();
        floor.AddShape(new BoxShape(40, 1, 40));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;

        var bodies = new List<Jitter2.Dynamics.RigidBody>();
        var map = new Dictionary<Herofuse.Platform.RigidBody, Jitter2.Dynamics.RigidBody>();
        foreach (var fig in figures)
            foreach (var rb in fig.Bodies)
            {
                var src = rb.Body!;
                var b = world.CreateRigidBody();
                foreach (var shape in src.Shapes)
                {
                    var ts = (TransformedShape)shape;
                    RigidBodyShape inner = ts.OriginalShape switch
                    {
                        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
                        BoxShape x => new BoxShape(x.Size),
                        SphereShape s => new SphereShape(s.Radius),
                        _ => throw new InvalidOperationException("unexpected shape"),
                    };
                    // Preserve leaves the mass alone while shapes are added; SetMassInertia below
                    // works out the inertia once they are all on.
                    b.AddShape(new TransformedShape(inner, ts.Translation, ts.Transformation), MassInertiaUpdateMode.Preserve);
                }
                b.Position = src.Position;
                b.Orientation = src.Orientation;
                b.SetMassInertia(rb.Mass);
                b.Damping = (0f, 0f);
                b.MotionType = MotionType.Kinematic;
                bodies.Add(b);
                map[rb] = b;
            }
        // A second pass, so that the map already holds both ends of a joint. Bodies without a
        // joint, such as the pelvis, are skipped.
        foreach (var fig in figures)
            foreach (var rb in fig.Bodies)
            {
                var j = rb.SceneObject.GetComponent<CharacterJoint>();
                if (j?.ConnectedBody == null) continue;
                var own = map[rb];
                var other = map[j.ConnectedBody];
                var anchor = rb.Transform.TransformPoint(j.Anchor);
                var axis = Vector3.Normalize(rb.Transform.TransformDirection(j.Axis));
                world.CreateConstraint<BallSocket>(other, own).Initialize(anchor);
                world.CreateConstraint<ConeLimit>(other, own).Initialize(axis, AngularLimit.FromDegree(0f, 40f));
                world.CreateConstraint<TwistAngle>(other, own).Initialize(axis, axis, AngularLimit.FromDegree(-20f, 70f));
            }

        var watch = System.Diagnostics.Stopwatch.StartNew();
        int k = 0;
        for (int s = 0; s < AnimatedSteps; s++)
        {
            for (int i = 0; i < bodies.Count; i++, k++)
            {
                var b = bodies[i];
                // The velocity that reaches the recorded position in one step: 0.03 to go in 0.02
                // s gives 1.5 per second.
                b.Velocity = (posesP[k] - (Vector3)b.Position) / Dt;
                var dq = Quaternion.Normalize(posesQ[k] * Quaternion.Inverse(b.Orientation));
                // A quaternion and its negative are the same rotation; a positive W picks the
                // shorter way round.
                if (dq.W < 0) dq = Quaternion.Negate(dq);
                var axis = new Vector3(dq.X, dq.Y, dq.Z);
                float sin = axis.Length();
                // The vector part's length is the sine of half the angle. A length of 0.05 means
                // about 0.1 rad, or 5 rad/s over one step. Near zero the axis is undefined, so the
                // body is given no spin.
                b.AngularVelocity = sin > 1e-7f ? axis / sin * (2f * MathF.Atan2(sin, dq.W) / Dt) : Vector3.Zero;
            }
            // The false keeps the step on this thread.
            world.Step(Dt, false);
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].MotionType = MotionType.Dynamic;
        for (int s = 0; s < LimpSteps; s++) world.Step(Dt, false);
        watch.Stop();
        world.Dispose();
        return watch.Elapsed.TotalMicroseconds / (AnimatedSteps + LimpSteps);
    }
}
