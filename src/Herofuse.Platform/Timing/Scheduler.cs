using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Herofuse.Platform;

/// <summary>Yield from a routine to wait scaled seconds.</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) { Seconds = seconds; }
}

/// <summary>Yield from a routine to wait real seconds, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
}

/// <summary>A per-frame routine of a behaviour; it ends with its component.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal Behaviour Owner { get; }
    internal double WaitUntilScaled = -1;
    internal double WaitUntilReal = -1;
    public bool IsRunning { get; private set; } = true;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public void Stop() => IsRunning = false;

    /// <summary>Advances to the next yield; false when finished.</summary>
    internal bool Step(GameClock clock)
    {
        if (!IsRunning || Owner.IsDestroyed) { IsRunning = false; return false; }
        if (WaitUntilScaled >= 0 && clock.TimeSinceStart + 1e-9 < WaitUntilScaled) return true;
        if (WaitUntilReal >= 0 && clock.RealNow + 1e-9 < WaitUntilReal) return true;
        WaitUntilScaled = WaitUntilReal = -1;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { Behaviour.ReportException(Owner, e); IsRunning = false; return false; }
            if (!more) { _stack.Pop(); continue; }
            switch (top.Current)
            {
                case WaitForSeconds w: WaitUntilScaled = clock.TimeSinceStart + w.Seconds; return true;
                case WaitForSecondsRealtime r: WaitUntilReal = clock.RealNow + r.Seconds; return true;
                case IEnumerator nested: _stack.Push(nested); continue;
                default: return true; // null or anything else: next frame
            }
        }
        IsRunning = false;
        return false;
    }
}

/// <summary>
/// Main-thread continuations: real-time waits, routines, delayed calls by name and work posted
/// from other threads (SDK notifications). All resume at one moment of the frame.
/// </summary>
public sealed class Scheduler
{
    private readonly Engine _engine;
    private readonly List<Routine> _routines = new();
    // Every wait, in the order it began: awaited waits of behaviours, delayed calls by name and
    // the unowned delays of engine services.
    private readonly List<ScheduledWait> _waits = new();
    // Index of the wait being run, so a wait removed while the pass runs does not skip another.
    private int _cursor = int.MaxValue;
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    public MainThreadContext Context { get; }

    internal Scheduler(Engine engine)
    {
        _engine = engine;
        Context = new MainThreadContext();
    }

    /// <summary>
    /// Waits real milliseconds (the time scale does not stretch it) and resumes on the main thread.
    /// Owned by nobody: for engine services that outlive scenes. A behaviour waits with its own
    /// <see cref="Behaviour.Wait"/> or <see cref="Behaviour.WaitRealtime"/>, which end with it.
    /// </summary>
    public Task Delay(int milliseconds)
    {
        var tcs = new TaskCompletionSource();
        _waits.Add(new ScheduledWait(null, _engine.Time.RealNow + milliseconds / 1000.0, real: true, tcs));
        return tcs.Task;
    }

    /// <summary>Runs an action on the main thread; safe from any thread.</summary>
    public void Post(Action action) => Context.Post(static s => ((Action)s!)(), action);

    internal void AddRoutine(Routine r) => _routines.Add(r);

    /// <summary>Calls the behaviour's method of that name after scaled seconds: a wait of the behaviour that ends in a call.</summary>
    public void Invoke(Behaviour target, string method, float delaySeconds)
    {
        _waits.Add(new ScheduledWait(target, _engine.Time.TimeSinceStart + Math.Max(0, delaySeconds), real: false, method));
    }

    /// <summary>The rest of an awaiting method, resumed once the owner's wait is over (never, if the owner goes first).</summary>
    internal void AddWait(Behaviour owner, double due, bool real, Action resume)
    {
        _waits.Add(new ScheduledWait(owner, due, real, resume));
    }

    internal void CancelInvokes(Behaviour target)
    {
        for (int i = _waits.Count - 1; i >= 0; i--)
            if (_waits[i].Owner == target && _waits[i].Then is string) RemoveWait(i);
    }

    /// <summary>Ends every wait of a destroyed behaviour: its awaiting methods never resume, its calls never come.</summary>
    internal void EndWaits(Behaviour owner)
    {
        for (int i = _waits.Count - 1; i >= 0; i--)
            if (_waits[i].Owner == owner) RemoveWait(i);
    }

    private void RemoveWait(int i)
    {
        _waits.RemoveAt(i);
        if (i <= _cursor && _cursor != int.MaxValue) _cursor--;
    }

    private static void ResumeAwaiter(Behaviour owner, Action rest)
    {
        // An async method keeps its own failures; this only catches a broken awaiter chain.
        try { rest(); }
        catch (Exception e) { Behaviour.ReportException(owner, e); }
    }

    internal void RunContinuations()
    {
        var clock = _engine.Time;
        double real = clock.RealNow;
        double scaled = clock.TimeSinceStart;
        // First the waits that resume awaiting code (inline, on this thread), then the calls by
        // name; each in the order they began. What they start anew joins the same pass.
        for (_cursor = 0; _cursor < _waits.Count; _cursor++)
        {
            var w = _waits[_cursor];
            if (w.Then is string || w.Due > (w.Real ? real : scaled) + 1e-9) continue;
            _waits.RemoveAt(_cursor--);
            if (w.Then is TaskCompletionSource tcs) tcs.TrySetResult();
            else if (!w.Owner!.IsDestroyed) ResumeAwaiter(w.Owner, (Action)w.Then);
        }
        for (_cursor = 0; _cursor < _waits.Count; _cursor++)
        {
            var w = _waits[_cursor];
            if (w.Then is not string method || w.Due > scaled + 1e-9) continue;
            _waits.RemoveAt(_cursor--);
            if (w.Owner!.IsDestroyed || !w.Owner.SceneObject.ActiveInHierarchy) continue;
            CallByName(w.Owner, method);
        }
        _cursor = int.MaxValue;

        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.Step(clock)) { _routines.RemoveAt(i--); n--; }
        }

        Context.Drain();
    }

    /// <summary>Calls a method by name with no arguments (public or not); false when there is none.</summary>
    public static bool CallByName(object target, string method)
    {
        var mi = FindMethod(target.GetType(), method);
        if (mi == null)
        {
            Log.Warning($"{target.GetType().Name} has no method '{method}' to call");
            return false;
        }
        try { mi.Invoke(target, null); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            if (target is Component c) Behaviour.ReportException(c, e.InnerException);
            else Log.Error(method, e.InnerException);
        }
        return true;
    }

    public static MethodInfo? FindMethod(Type t, string method)
    {
        lock (MethodCache)
        {
            if (MethodCache.TryGetValue((t, method), out var mi)) return mi;
            mi = null;
            for (var cur = t; cur != null && mi == null; cur = cur.BaseType)
                mi = cur.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            MethodCache[(t, method)] = mi;
            return mi;
        }
    }
}

/// <summary>
/// One wait: of a behaviour (then the rest of an awaiting method, an <see cref="Action"/>, or a
/// method to call by name, a string) or of nobody (a service's delay, a TaskCompletionSource).
/// </summary>
internal readonly struct ScheduledWait(Behaviour? owner, double due, bool real, object then)
{
    public readonly Behaviour? Owner = owner;
    public readonly double Due = due;
    public readonly bool Real = real;
    public readonly object Then = then;
}

/// <summary>Posts work to the main thread; drained once per frame.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;

    internal void Drain()
    {
        // Work posted while draining runs next frame, so an async loop can't starve the frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception e) { Log.Error("Work posted to the main thread failed", e); }
        }
    }
}
