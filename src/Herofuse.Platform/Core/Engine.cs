using System.Numerics;

namespace Herofuse.Platform;

/// <summary>
/// The world: one per game (or per test). Drives the frame in a fixed order and owns the clock,
/// scenes, scheduler and the pluggable systems (physics, animation, particles, tweens).
/// </summary>
public sealed class Engine
{
    [ThreadStatic] private static Engine? _current;

    /// <summary>The engine of the calling thread (the main thread in the game).</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine is running on this thread.");

    public static Engine? CurrentOrNull => _current;

    public GameClock Time { get; }
    public SceneManager SceneManager { get; }
    public Scheduler Scheduler { get; }
    public InputState Input { get; } = new();
    public IInputSource? InputSource { get; set; }
    public Random Random { get; private set; } = new(1);

    /// <summary>
    /// The draws of what is only seen or heard (particles, popup lean, sound takes). A stream of its
    /// own, seeded with the run, so an effect never changes what the fight draws next and a seed
    /// still plays the same run.
    /// </summary>
    public Random EffectsRandom { get; private set; } = new(EffectsSeed(1));
    public int MaxFixedStepsPerFrame { get; set; } = 5;

    /// <summary>Counts scene objects created and objects or components queued for destruction; benchmarks tell such frames apart.</summary>
    public long StructureChanges { get; internal set; }

    /// <summary>The authored data this engine loads scenes and assets from (null until attached).</summary>
    public Content? Content { get; set; }

    /// <summary>
    /// The player's saved progress and choices. A fresh in-memory store until the app hands in the
    /// one loaded from the data folder; tests read and seed it directly.
    /// </summary>
    public KeyValueStore Store { get; set; } = new();

    /// <summary>The data folder of this run (where services above the engine keep their files), or null in tests that need none.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Set when the game asks to close (the settings' quit button); the host ends the run after the frame.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Called between the late update and the end of frame; the desktop draws here.</summary>
    public Action? Render { get; set; }

    internal readonly BehaviourRegistry Behaviours = new();
    private readonly List<EngineSystem> _systems = new();
    private readonly Dictionary<Type, EngineSystem> _systemsByType = new();
    private readonly List<SceneObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    internal int AwakeSuspended;
    private readonly List<SceneObject> _pendingAwake = new();

    public Engine(IClock? clock = null)
    {
        Time = new GameClock(clock ?? new RealClock());
        SceneManager = new SceneManager(this);
        Scheduler = new Scheduler(this);
        MakeCurrent();
    }

    /// <summary>Binds this engine to the calling thread, with its main-thread context.</summary>
    public void MakeCurrent()
    {
        _current = this;
        SynchronizationContext.SetSynchronizationContext(Scheduler.Context);
    }

    public void Seed(int seed)
    {
        Random = new Random(seed);
        EffectsRandom = new Random(EffectsSeed(seed));
    }

    // Apart from the fight's seed, or both streams would start with the same draws.
    private static int EffectsSeed(int seed) => unchecked(seed * -1640531535 + 0x2545F491);

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        sys.Engine = this;
        _systemsByType[typeof(T)] = sys;
        _systems.Add(sys);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        sys.Initialize();
        return sys;
    }

    public T? FindSystem<T>() where T : EngineSystem
    {
        return _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;
    }

    /// <summary>Runs one frame in the fixed order the game expects.</summary>
    public void Frame()
    {
        MakeCurrent();
        Time.BeginFrame();
        if (Time.IsFrozen)
        {
            FrozenFrame();
            return;
        }

        // 1. input (changes seen during a freeze wait in the buttons for these frames)
        Input.BeginFrame();
        InputSource?.Poll(Input);
        Input.Latch();
        for (int i = 0; i < _systems.Count; i++) _systems[i].AfterInput();

        // 2. physics: as many fixed steps as the scaled time owes, capped
        int steps = Time.ConsumeFixedSteps(MaxFixedStepsPerFrame);
        for (int s = 0; s < steps; s++)
        {
            Time.BeginFixedStep(s + 1, steps);
            Behaviours.RunFixedUpdate();
            for (int i = 0; i < _systems.Count; i++) _systems[i].FixedStep(Time.FixedDeltaTime);
            Time.EndFixedStep();
        }

        // 3. start, 4. update
        Behaviours.RunStarts();
        Behaviours.RunUpdate();

        // 5. continuations: real-time waits, routines, delayed calls, posted work
        Scheduler.RunContinuations();

        float dt = Time.DeltaTime;
        // 6. animation, 7. tweens (systems ordered by Order)
        for (int i = 0; i < _systems.Count; i++) _systems[i].Animate(dt);
        for (int i = 0; i < _systems.Count; i++) _systems[i].AfterAnimate(dt);

        // 8. late update
        Behaviours.RunLateUpdate();

        // 9. particles
        for (int i = 0; i < _systems.Count; i++) _systems[i].Particles(dt);

        // 10. render
        Render?.Invoke();

        // 11. end of frame
        EndOfFrame();
    }

    /// <summary>
    /// A frame of a freeze: the source is read and its button changes wait for the frames after
    /// it (a tap during a hit-stop is not lost), the still picture is drawn, nothing of the game runs.
    /// </summary>
    private void FrozenFrame()
    {
        InputSource?.Poll(Input);
        Render?.Invoke();
    }

    internal void EndOfFrame()
    {
        FlushDestroys();
        for (int i = 0; i < _systems.Count; i++) _systems[i].EndOfFrame();
        if (SceneManager.HasPendingLoad)
        {
            SceneManager.PerformPendingLoad();
            FlushDestroys();
        }
        Behaviours.Compact();
    }

    internal void FlushDestroys()
    {
        // Destroying may queue more (children of OnDestroy handlers); loop until quiet.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++)
                _componentDestroyQueue[i].DestroyNow();
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++)
            {
                var o = _destroyQueue[i];
                if (!o.IsDestroyed) o.DestroyNow();
            }
            _destroyQueue.Clear();
        }
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyQueued) return;
        obj.DestroyQueued = true;
        StructureChanges++;
        _destroyQueue.Add(obj);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.IsDestroyed || c.DestroyQueued) return;
        c.DestroyQueued = true;
        StructureChanges++;
        _componentDestroyQueue.Add(c);
    }

    internal void NotifySceneUnloading()
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnSceneUnloaded();
    }

    /// <summary>
    /// Objects built while this is held get no Awake/OnEnable until it is released, so loaders
    /// and the template cloner can set authored fields first.
    /// </summary>
    public AwakeScope SuspendAwake()
    {
        AwakeSuspended++;
        return new AwakeScope(this);
    }

    internal void AddPendingAwake(SceneObject o) => _pendingAwake.Add(o);

    internal void ReleaseAwake()
    {
        if (--AwakeSuspended > 0) return;
        // Wake in creation order, which is hierarchy order for built trees.
        var list = _pendingAwake.ToArray();
        _pendingAwake.Clear();
        foreach (var o in list)
            if (!o.IsDestroyed) o.WakeComponents();
    }

    public readonly struct AwakeScope : IDisposable
    {
        private readonly Engine _engine;
        internal AwakeScope(Engine e) { _engine = e; }
        public void Dispose() => _engine.ReleaseAwake();
    }

    // Contact dispatch used by the physics system.
    // Made with the type rather than on first use, so the first contact of a fight allocates nothing.
    private static readonly Action<Behaviour, object> CollisionEnter = static (b, a) => b.OnCollisionEnter((Collision)a);
    private static readonly Action<Behaviour, object> CollisionExit = static (b, a) => b.OnCollisionExit((Collision)a);
    private static readonly Action<Behaviour, object> TriggerEnter = static (b, a) => b.OnTriggerEnter((Collider)a);
    private static readonly Action<Behaviour, object> TriggerExit = static (b, a) => b.OnTriggerExit((Collider)a);

    public static void DispatchCollisionEnter(SceneObject target, Collision c) => target.ForEachBehaviour(CollisionEnter, c);
    public static void DispatchCollisionExit(SceneObject target, Collision c) => target.ForEachBehaviour(CollisionExit, c);
    public static void DispatchTriggerEnter(SceneObject target, Collider other) => target.ForEachBehaviour(TriggerEnter, other);
    public static void DispatchTriggerExit(SceneObject target, Collider other) => target.ForEachBehaviour(TriggerExit, other);
}

/// <summary>A piece of the engine that runs at fixed moments of the frame (physics, animation, tweens, particles).</summary>
public abstract class EngineSystem
{
    public Engine Engine { get; internal set; } = null!;

    /// <summary>Lower runs first within a moment (animation before tweens).</summary>
    public virtual int Order => 0;

    public virtual void Initialize() { }
    /// <summary>Right after this frame's input is read, before physics and updates (UI pointer hits).</summary>
    public virtual void AfterInput() { }
    public virtual void FixedStep(float dt) { }
    /// <summary>Animation moment.</summary>
    public virtual void Animate(float dt) { }
    /// <summary>Tween moment, after animation.</summary>
    public virtual void AfterAnimate(float dt) { }
    public virtual void Particles(float dt) { }
    public virtual void EndOfFrame() { }
    public virtual void OnSceneUnloaded() { }
}

/// <summary>Pixel size of the view the game is drawn into; the backend sets it, headless keeps the design size.</summary>
public static class Screen
{
    public const int DesignWidth = 720;
    public const int DesignHeight = 1280;
    public static int Width { get; set; } = DesignWidth;
    public static int Height { get; set; } = DesignHeight;
    public static Vector2 Size => new(Width, Height);

    [ThreadStatic] private static bool _fullscreen;

    /// <summary>Whether the game fills the screen; the backend follows a change at the next frame (headless ignores it).</summary>
    public static bool Fullscreen { get => _fullscreen; set => _fullscreen = value; }
}
