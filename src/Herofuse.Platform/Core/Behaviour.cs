using System.Collections;
using System.Reflection;

namespace Herofuse.Platform;

/// <summary>A component with the engine's moments. Override only what you need: the engine calls only overridden per-frame moments.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool EnableCalled;
    internal bool Started;
    internal bool InStartQueue;
    internal BehaviourMoments Moments;
    internal List<Routine>? Routines;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !AwakeCalled || !SceneObject.ActiveInHierarchy) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    internal void ResetForClone()
    {
        EnableCalled = false;
        Started = false;
        InStartQueue = false;
        Routines = null;
    }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    internal override void CallAwake()
    {
        if (AwakeCalled) return;
        base.CallAwake();
        Moments = BehaviourMoments.Of(GetType());
        Engine.Behaviours.Register(this);
        try { Awake(); } catch (Exception e) { ReportException(this, e); }
    }

    internal void CallEnable()
    {
        if (EnableCalled || IsDestroyed) return;
        EnableCalled = true;
        try { OnEnable(); } catch (Exception e) { ReportException(this, e); }
        if (!Started && !InStartQueue && !IsDestroyed) Engine.Behaviours.QueueStart(this);
    }

    internal void CallDisable()
    {
        if (!EnableCalled) return;
        EnableCalled = false;
        StopAllRoutines();
        try { OnDisable(); } catch (Exception e) { ReportException(this, e); }
    }

    internal void CallDestroyed()
    {
        if (EnableCalled) CallDisable();
        StopAllRoutines();
        Engine.Scheduler.EndWaits(this);
        if (AwakeCalled)
        {
            try { OnDestroy(); } catch (Exception e) { ReportException(this, e); }
        }
        Engine.Behaviours.Unregister(this);
    }

    internal static void ReportException(Component c, Exception e)
    {
        Log.Error($"{c.GetType().Name} on '{c.Name}'", e);
    }

    // Per-frame routines that end with their component.

    public Routine StartRoutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        var list = Routines ??= new List<Routine>();
        // Finished routines are let go here, so a component that keeps starting new ones holds only the live ones.
        for (int i = list.Count - 1; i >= 0; i--)
            if (!list[i].IsRunning) list.RemoveAt(i);
        list.Add(r);
        Engine.Scheduler.AddRoutine(r);
        return r;
    }

    public void StopRoutine(Routine? r) => r?.Stop();

    /// <summary>Routines this component holds (running, or finished since it last started one).</summary>
    public int RoutineCount => Routines?.Count ?? 0;

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        for (int i = 0; i < Routines.Count; i++) Routines[i].Stop();
        Routines.Clear();
    }

    // Waits that end with their component: if it is destroyed before the time is up, the code
    // after the await never runs (and a call by name never comes).

    /// <summary>Waits scaled seconds (the time scale stretches it): <c>await Wait(0.5f)</c>. Ends with this component.</summary>
    public BehaviourWait Wait(float seconds) =>
        new(this, Engine.Time.TimeSinceStart + Math.Max(0f, seconds), real: false);

    /// <summary>Waits real milliseconds, whatever the time scale: <c>await WaitRealtime(100)</c>. Ends with this component.</summary>
    public BehaviourWait WaitRealtime(int milliseconds) =>
        new(this, Engine.Time.RealNow + Math.Max(0, milliseconds) / 1000.0, real: true);

    /// <summary>Calls this component's method of that name (public or not, no arguments) after scaled seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.Scheduler.Invoke(this, methodName, delaySeconds);

    public void CancelInvoke() => Engine.Scheduler.CancelInvokes(this);
}

/// <summary>Which per-frame moments a behaviour type overrides; found once per type.</summary>
internal readonly struct BehaviourMoments
{
    public readonly bool Update, LateUpdate, FixedUpdate;

    private BehaviourMoments(bool u, bool l, bool f) { Update = u; LateUpdate = l; FixedUpdate = f; }

    private static readonly Dictionary<Type, BehaviourMoments> Cache = new();

    public static BehaviourMoments Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var m)) return m;
            m = new BehaviourMoments(Overrides(t, nameof(Behaviour.Update)), Overrides(t, nameof(Behaviour.LateUpdate)), Overrides(t, nameof(Behaviour.FixedUpdate)));
            Cache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var mi = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return mi != null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour) && mi.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>The live behaviours, in registration order, with lists per per-frame moment.</summary>
internal sealed class BehaviourRegistry
{
    private readonly List<Behaviour?> _update = new();
    private readonly List<Behaviour?> _late = new();
    private readonly List<Behaviour?> _fixed = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBatch = new();
    private bool _dirty;

    public int Count { get; private set; }

    public void Register(Behaviour b)
    {
        Count++;
        if (b.Moments.Update) _update.Add(b);
        if (b.Moments.LateUpdate) _late.Add(b);
        if (b.Moments.FixedUpdate) _fixed.Add(b);
    }

    public void Unregister(Behaviour b)
    {
        Count--;
        if (b.Moments.Update) Null(_update, b);
        if (b.Moments.LateUpdate) Null(_late, b);
        if (b.Moments.FixedUpdate) Null(_fixed, b);
        _dirty = true;
    }

    private static void Null(List<Behaviour?> list, Behaviour b)
    {
        int i = list.IndexOf(b);
        if (i >= 0) list[i] = null;
    }

    public void QueueStart(Behaviour b)
    {
        b.InStartQueue = true;
        _startQueue.Add(b);
    }

    public void RunStarts()
    {
        // Starts may add more behaviours; those start in the same pass.
        while (_startQueue.Count > 0)
        {
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            for (int i = 0; i < _startBatch.Count; i++)
            {
                var b = _startBatch[i];
                b.InStartQueue = false;
                if (b.Started || b.IsDestroyed) continue;
                if (!b.IsActiveAndEnabled) continue; // starts when next enabled
                b.Started = true;
                try { b.Start(); } catch (Exception e) { Behaviour.ReportException(b, e); }
            }
            _startBatch.Clear();
        }
    }

    public void RunUpdate() => Run(_update, 0);
    public void RunLateUpdate() => Run(_late, 1);
    public void RunFixedUpdate() => Run(_fixed, 2);

    private static void Run(List<Behaviour?> list, int which)
    {
        int n = list.Count; // added this frame wait for the next
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b == null || !b.Started || !b.Enabled || b.IsDestroyed || !b.SceneObject.ActiveInHierarchyCached) continue;
            try
            {
                switch (which)
                {
                    case 0: b.Update(); break;
                    case 1: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e) { Behaviour.ReportException(b, e); }
        }
    }

    public void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _update.RemoveAll(static b => b == null);
        _late.RemoveAll(static b => b == null);
        _fixed.RemoveAll(static b => b == null);
    }
}
