using System.Numerics;
using Jitter2;
using Jitter2.Collision;

namespace Herofuse.Platform;

/// <summary>
/// The engine's physics: keeps a Jitter2 world in step with the scene's bodies, colliders and joints,
/// steps it in the fixed step, and reports contacts and triggers to behaviours afterwards.
/// Jitter2 resolves contacts that involve a dynamic body; contacts between kinematic bodies (and
/// kinematic–static) and trigger overlaps are found here, from the broad phase's pairs.
/// This file holds the world's life; each stage has a file of its own: PhysicsWorld.WarmUp.cs
/// (pools sized before the first fight), .Mirror.cs (scene to Jitter2 bodies and shapes),
/// .Step.cs (the fixed step), .Joints.cs (loads and breaking), .Contacts.cs (pairs and notices),
/// .Queries.cs (ray casts).
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem, IBroadPhaseFilter, IDisposable
{
    public PhysicsSettings Settings { get; } = new();
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    internal World World { get; private set; } = null!;

    private readonly List<RigidBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Joint> _joints = new();
    private readonly HashSet<long> _jointed = new();
    // Colliders with no body (polled for being switched on or off), and those of them in the world
    // with their transforms side by side, so the per-step look for moved ones is short; sized for a
    // ring whose fallen fighters' pads are on, so a death grows nothing.
    private const int StaticCapacity = 128;
    private readonly List<Collider> _unowned = new(StaticCapacity);
    private readonly List<Placed> _placed = new(StaticCapacity);
    private readonly List<int> _ragdollsSeen = new(16);
    private bool _dirty;
    private int _nextColliderId = 1;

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
        WarmPools();
    }

    public override void OnSceneUnloaded()
    {
        // Survivors (objects kept across loads) stay; everything else is already unregistered.
        foreach (var kv in _pairs) _pairPool.Push(kv.Value);
        _pairs.Clear();
        if (_bodies.Count == 0 && _colliders.Count == 0 && _joints.Count == 0)
        {
            World.Clear();
            _unowned.Clear();
            _placed.Clear();
            _breakable.Clear();
            _dirty = false;
        }
    }

    public void Dispose() => World.Dispose();

    private struct Placed
    {
        public Collider Collider;
        public Transform Transform;
        public int Version;
    }
}
