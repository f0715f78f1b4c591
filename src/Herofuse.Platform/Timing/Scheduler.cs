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
    private readonly List<(double due, TaskCompletionSource tcs)> _delays = new();
    private readonly List<(double due, Behaviour target, string method)> _invokes = new();
    private readonly List<Action> _dueActions = new();
    private static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    public MainThreadContext Context { get; }

    internal Scheduler(Engine engine)
    {
        _engine = engine;
        Context = new MainThreadContext();
    }

    /// <summary>Waits real milliseconds (the time scale does not stretch it) and resumes on the main thread.</summary>
    public Task Delay(int milliseconds)
    {
        var tcs = new TaskCompletionSource();
        _delays.Add((_engine.Time.RealNow + milliseconds / 1000.0, tcs));
        return tcs.Task;
    }

    /// <summary>Runs an action on the main thread; safe from any thread.</summary>
    public void Post(Action action) => Context.Post(static s => ((Action)s!)(), action);

    internal void AddRoutine(Routine r) => _routines.Add(r);

    public void Invoke(Behaviour target, string method, float delaySeconds)
    {
        _invokes.Add((_engine.Time.TimeSinceStart + Math.Max(0, delaySeconds), target, method));
    }

    internal void CancelInvokes(Behaviour target)
    {
        for (int i = _invokes.Count - 1; i >= 0; i--)
            if (_invokes[i].target == target) _invokes.RemoveAt(i);
    }

    internal void RunContinuations()
    {
        var clock = _engine.Time;
        double real = clock.RealNow;
        for (int i = 0; i < _delays.Count; i++)
        {
            if (_delays[i].due <= real + 1e-9)
            {
                var tcs = _delays[i].tcs;
                _delays.RemoveAt(i--);
                tcs.TrySetResult(); // continuations post to the main-thread context
            }
        }

        double scaled = clock.TimeSinceStart;
        for (int i = 0; i < _invokes.Count; i++)
        {
            var (due, target, method) = _invokes[i];
            if (due > scaled + 1e-9) continue;
            _invokes.RemoveAt(i--);
            if (target.IsDestroyed || !target.SceneObject.ActiveInHierarchy) continue;
            CallByName(target, method);
        }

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
            else Log.Error($"{method}: {e.InnerException.Message}");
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
            catch (Exception e) { Log.Error($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
