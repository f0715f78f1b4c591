/*
 * Delivers animation events to behaviours by method name. Send walks the object's components, and
 * Find supplies the receiver for each behaviour's type from a shared cache, building it by
 * reflection on the first request. Build picks up to two methods, one without and one with an
 * argument, and wraps them in delegates of a uniform shape that Send can call. Prepare runs the
 * same lookups ahead of time so that Send finds the cache filled.
 */
using System.Reflection;

namespace Herofuse.Platform;

/// <summary>
/// Calls a clip event's method by name on the behaviours of an object. Methods are looked up once
/// per type and name and called through cached delegates, so an event costs no allocation.
/// </summary>
internal static class AnimationEventDispatch
{
    /// <summary>
    /// At least one of the two delegates is set; a type with neither is represented by a null
    /// Receiver instead.
    /// </summary>
    private sealed class Receiver
    {
        public Action<object>? NoArgument;
        public Action<object, AnimationEvent>? WithArgument;
    }

    /// <summary>
    /// Null is stored too, so a type lacking the method is searched only once. The key is the
    /// behaviour's run-time type, even where a base class declares the method.
    /// </summary>
    private static readonly Dictionary<(Type, string), Receiver?> Cache = new();

    /// <summary>Calls the event's method on every enabled behaviour of the object; false when none has one.</summary>
    public static bool Send(SceneObject target, Component except, AnimationEvent e)
    {
        bool any = false;
        var comps = target.Components;
        // A called method may add or remove components. The count taken here keeps components
        // appended meanwhile out of this event, and the check against the live count keeps the
        // index in range if the list shrinks.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || ReferenceEquals(b, except) || !b.Enabled || b.IsDestroyed) continue;
            var r = Find(b.GetType(), e.FunctionName);
            if (r == null) continue;
            // Set before the call, so a receiver that throws still counts as found.
            any = true;
            try
            {
                // With both forms present, the event's values decide: for Step() and Step(int),
                // IntParameter 3 calls Step(3), while an event with all parameters zero or empty
                // calls Step(). With one form present, that one is called regardless. NoArgument
                // cannot be null in the else branch, because Build never returns an empty
                // receiver.
                if (r.WithArgument != null && (r.NoArgument == null || e.HasArgument)) r.WithArgument(b, e);
                else r.NoArgument!(b);
            }
            catch (Exception ex)
            {
                // Methods called through MethodInfo.Invoke wrap their exception, so the inner one
                // is reported. The loop then goes on to the next behaviour.
                Behaviour.ReportException(b, ex is TargetInvocationException { InnerException: { } inner } ? inner : ex);
            }
        }
        return any;
    }

    /// <summary>
    /// Looks up the receivers of every event the states' clips fire on the object's behaviours now,
    /// when the clips are bound, so the first time an event fires costs nothing.
    /// </summary>
    public static void Prepare(SceneObject target, Component except, AnimatorState[] states)
    {
        var comps = target.Components;
        for (int s = 0; s < states.Length; s++)
        {
            var events = states[s].Clip?.Events;
            if (events == null) continue;
            for (int i = 0; i < events.Count; i++)
            {
                string name = events[i].FunctionName;
                // Disabled behaviours are included, since they may be enabled by the time the
                // event fires.
                for (int c = 0; c < comps.Count; c++)
                    if (comps[c] is Behaviour b && !ReferenceEquals(b, except)) Find(b.GetType(), name);
            }
        }
    }

    public static bool CanReceive(Type type, string name) => Find(type, name) != null;

    private static Receiver? Find(Type type, string name)
    {
        // Held during Build as well, so two threads asking for one key do not both search it.
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var r)) return r;
            r = Build(type, name);
            Cache[(type, name)] = r;
            return r;
        }
    }

    private static Receiver? Build(Type type, string name)
    {
        // The walk up the base types stops at the first type declaring either form, so a derived
        // Hit(int) hides a base Hit().
        MethodInfo? none = null, one = null;
        // The most derived declaration wins, public or not.
        for (var cur = type; cur != null && cur != typeof(object) && none == null && one == null; cur = cur.BaseType)
        {
            // Reflection does not return a base class's private methods through a derived type,
            // hence DeclaredOnly and one query per level.
            foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 0) none ??= m;
                else if (ps.Length == 1 && !ps[0].ParameterType.IsByRef && ArgumentOf(ps[0].ParameterType) != null) one ??= m;
            }
        }
        if (none == null && one == null) return null;
        var r = new Receiver();
        if (none != null) r.NoArgument = MakeNoArgument(none);
        if (one != null) r.WithArgument = MakeWithArgument(one);
        return r;
    }

    /// <summary>
    /// Serves two purposes: null marks a parameter type as unsupported in Build, and the returned
    /// function fetches the value for the Invoke path. Types must match exactly, so a double
    /// parameter is not accepted; an object parameter receives the event itself.
    /// </summary>
    private static Func<AnimationEvent, object?>? ArgumentOf(Type t)
    {
        if (t == typeof(float)) return static e => e.FloatParameter;
        if (t == typeof(int)) return static e => e.IntParameter;
        if (t == typeof(string)) return static e => e.StringParameter;
        if (t == typeof(AnimationEvent) || t == typeof(object)) return static e => e;
        return null;
    }

    private static Action<object> MakeNoArgument(MethodInfo m)
    {
        if (m.ReturnType == typeof(void))
        {
            // The helper is closed over the declaring type, which the method's delegate needs as
            // its first parameter. The receiver is that type or derives from it, so the cast
            // inside the helper holds.
            var make = typeof(AnimationEventDispatch).GetMethod(nameof(Open0), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(m.DeclaringType!);
            return (Action<object>)make.Invoke(null, new object[] { m })!;
        }
        // A method that returns a value does not fit an Action delegate; it is invoked by
        // reflection and its result is dropped.
        return target => m.Invoke(target, null);
    }

    private static Action<object, AnimationEvent> MakeWithArgument(MethodInfo m)
    {
        var pt = m.GetParameters()[0].ParameterType;
        if (m.ReturnType == typeof(void))
        {
            // Build admits only five parameter types, so what is left for the last branch is
            // AnimationEvent.
            string helper = pt == typeof(float) ? nameof(OpenFloat) : pt == typeof(int) ? nameof(OpenInt) : pt == typeof(string) ? nameof(OpenString) : pt == typeof(object) ? nameof(OpenObject) : nameof(OpenEvent);
            var make = typeof(AnimationEventDispatch).GetMethod(helper, BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(m.DeclaringType!);
            return (Action<object, AnimationEvent>)make.Invoke(null, new object[] { m })!;
        }
        var pick = ArgumentOf(pt)!;
        return (target, e) => m.Invoke(target, new[] { pick(e) });
    }

    private static Action<object> Open0<T>(MethodInfo m) where T : class
    {
        // An open instance delegate: the target is passed on each call, so one delegate serves all
        // instances of the type.
        var d = m.CreateDelegate<Action<T>>();
        return o => d((T)o);
    }

    private static Action<object, AnimationEvent> OpenFloat<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, float>>();
        return (o, e) => d((T)o, e.FloatParameter);
    }

    private static Action<object, AnimationEvent> OpenInt<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, int>>();
        return (o, e) => d((T)o, e.IntParameter);
    }

    private static Action<object, AnimationEvent> OpenString<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, string>>();
        return (o, e) => d((T)o, e.StringParameter);
    }

    private static Action<object, AnimationEvent> OpenEvent<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, AnimationEvent>>();
        return (o, e) => d((T)o, e);
    }

    private static Action<object, AnimationEvent> OpenObject<T>(MethodInfo m) where T : class
    {
        var d = m.CreateDelegate<Action<T, object>>();
        return (o, e) => d((T)o, e);
    }
}
