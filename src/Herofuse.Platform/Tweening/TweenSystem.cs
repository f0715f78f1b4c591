using System.Numerics;

namespace Herofuse.Platform;

/// <summary>
/// Advances every tween once a frame, after animation (so a tween on a bone wins over the clip).
/// Tweens created during the advance (chained in a completion) start on the next frame.
/// Finished tweens go back to a pool, so a game that keeps starting tweens allocates nothing.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    // Sized for a busy scene, so the first tweens to finish do not grow them mid-fight.
    private readonly List<Tween> _tweens = new(64);
    private readonly Stack<Tween> _free = new(64);
    private bool _advancing;

    public override int Order => 100;

    /// <summary>
    /// False (the default): tween delays and durations count scaled time, so during the 0.3 slow
    /// motion after a death everything on screen slows together — the popups fade as slowly as
    /// they drift, the health bar drains with the falling body, and the loss fade waits out the
    /// slowed fall (its 2 s delay is about 6.7 s of real time). The selection scene resets the
    /// time scale to 1 before its own tweens, and a win restores it before the celebration's.
    /// True: tweens count real time and ignore the time scale.
    /// </summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Recycle finished tweens (on by default); off keeps every finished tween object dead for good.</summary>
    public bool Recycle { get; set; } = true;

    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++) if (_tweens[i].Alive) n++;
            return n;
        }
    }

    public int PooledCount => _free.Count;

    internal Tween Create(TweenKind kind, object? target, float duration)
    {
        var t = _free.Count > 0 ? _free.Pop() : new Tween();
        t.Reset(kind, target, duration);
        _tweens.Add(t);
        return t;
    }

    public override void AfterAnimate(float dt)
    {
        float scaled = dt, real = Engine.Time.UnscaledDeltaTime;
        int count = _tweens.Count; // tweens added while advancing wait for the next frame
        _advancing = true;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (t.Alive) t.Advance(t.UsesUnscaled(UseUnscaledTime) ? real : scaled);
        }
        _advancing = false;
        Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (t.Alive) { _tweens[w++] = t; continue; }
            t.Release();
            if (Recycle) _free.Push(t);
        }
        _tweens.RemoveRange(w, _tweens.Count - w);
    }

    /// <summary>Kills every tween on the target (a component, transform or scene object: also those on its transform and components).</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        int count = _tweens.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.Alive || !Matches(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        if (!_advancing) Compact();
        return n;
    }

    public void KillAll()
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill();
        if (!_advancing) Compact();
    }

    private static bool Matches(object? tweenTarget, object target)
    {
        if (tweenTarget == null) return false;
        if (ReferenceEquals(tweenTarget, target)) return true;
        if (target is SceneObject so)
            return tweenTarget is Component c ? c.SceneObject == so : tweenTarget is Transform tr && tr.SceneObject == so;
        return false;
    }
}

/// <summary>The tweening setting of the running engine.</summary>
public static class TweenSettings
{
    /// <inheritdoc cref="TweenSystem.UseUnscaledTime"/>
    public static bool UseUnscaledTime
    {
        get => Engine.Current.GetSystem<TweenSystem>().UseUnscaledTime;
        set => Engine.Current.GetSystem<TweenSystem>().UseUnscaledTime = value;
    }
}

/// <summary>Tweens that are not tied to a UI part or a transform.</summary>
public static class Tweens
{
    private static TweenSystem System => Engine.Current.GetSystem<TweenSystem>();

    /// <summary>Calls the action after the given seconds (scaled or not, as tweens count time).</summary>
    public static Tween Delay(float seconds, Action action) => System.Create(TweenKind.Callback, null, seconds).OnComplete(action);

    /// <summary>A tween of any float through a getter and a setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float to, float duration)
    {
        var t = System.Create(TweenKind.Float, null, duration);
        t.SetAccessors(getter, setter);
        t.SetEnd(to);
        return t;
    }

    public static int Kill(object target, bool complete = false) => System.Kill(target, complete);

    public static void KillAll() => System.KillAll();
}

/// <summary>The tweens of UI parts and transforms.</summary>
public static class TweenExtensions
{
    private static Tween Make(Component c, TweenKind kind, float duration) => c.Engine.GetSystem<TweenSystem>().Create(kind, c, duration);
    private static Tween Make(Transform t, TweenKind kind, float duration) => t.SceneObject.Engine.GetSystem<TweenSystem>().Create(kind, t, duration);

    private static Tween WithEnd(this Tween t, float v) { t.SetEnd(v); return t; }
    private static Tween WithEnd(this Tween t, Vector3 v) { t.SetEnd(v); return t; }
    private static Tween WithEnd(this Tween t, Quaternion q) { t.SetEnd(q); return t; }

    public static Tween DoFade(this UiGroup group, float to, float duration) => Make(group, TweenKind.GroupAlpha, duration).WithEnd(to);
    public static Tween DoFade(this Text text, float to, float duration) => Make(text, TweenKind.TextAlpha, duration).WithEnd(to);
    public static Tween DoFade(this Image image, float to, float duration) => Make(image, TweenKind.ImageAlpha, duration).WithEnd(to);

    /// <summary>Tweens the value without rounding; the slider keeps it within its range.</summary>
    public static Tween DoValue(this Slider slider, float to, float duration) => Make(slider, TweenKind.SliderValue, duration).WithEnd(to);

    public static Tween DoAnchorPos(this RectTransform rect, Vector2 to, float duration) => Make(rect, TweenKind.AnchorPos, duration).WithEnd(new Vector3(to, 0));

    /// <summary>World rotation to Euler angles (degrees), the shortest way.</summary>
    public static Tween DoRotate(this Transform t, Vector3 euler, float duration) => Make(t, TweenKind.Rotate, duration).WithEnd(MathUtil.FromEuler(euler));
    public static Tween DoRotate(this Transform t, Quaternion to, float duration) => Make(t, TweenKind.Rotate, duration).WithEnd(to);
    public static Tween DoLocalRotate(this Transform t, Vector3 euler, float duration) => Make(t, TweenKind.LocalRotate, duration).WithEnd(MathUtil.FromEuler(euler));
    public static Tween DoLocalRotate(this Transform t, Quaternion to, float duration) => Make(t, TweenKind.LocalRotate, duration).WithEnd(to);

    /// <summary>Local scale.</summary>
    public static Tween DoScale(this Transform t, Vector3 to, float duration) => Make(t, TweenKind.LocalScale, duration).WithEnd(to);
    public static Tween DoScale(this Transform t, float to, float duration) => Make(t, TweenKind.LocalScale, duration).WithEnd(new Vector3(to));

    public static Tween DoMove(this Transform t, Vector3 to, float duration) => Make(t, TweenKind.Move, duration).WithEnd(to);
    public static Tween DoLocalMove(this Transform t, Vector3 to, float duration) => Make(t, TweenKind.LocalMove, duration).WithEnd(to);
}
