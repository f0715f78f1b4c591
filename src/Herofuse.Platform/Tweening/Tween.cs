using System.Numerics;

namespace Herofuse.Platform;

internal enum TweenKind { Callback, Float, GroupAlpha, TextAlpha, ImageAlpha, SliderValue, Rotate, LocalRotate, LocalScale, Move, LocalMove, AnchorPos }

/// <summary>
/// A running change of one value over time. Settings chain (<c>t.SetDelay(2).OnComplete(...)</c>)
/// and take effect on the next advance. Tweens are pooled: a reference is valid until the tween
/// completes or is killed; after that the object may be handed out again, so drop it then.
/// A tween dies silently (no completion) when its target is destroyed.
/// </summary>
public sealed class Tween
{
    internal TweenKind Kind;
    internal object? Target;
    private Component? _component;
    private Transform? _transform;
    private Func<float>? _getter;
    private Action<float>? _setter;
    private Vector4 _start, _end;
    private Quaternion _qStart, _qEnd;
    private bool _hasFrom, _started;
    private float _duration, _delayLeft, _elapsed;
    private int _loops = 1, _completedLoops;
    private LoopType _loopType;
    private Ease _ease;
    private bool? _unscaled;
    private Action? _onComplete;
    internal bool Alive;

    /// <summary>The ease tweens get unless they set one.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    public bool IsActive => Alive;
    public float Duration => _duration;
    public int CompletedLoops => _completedLoops;
    /// <summary>Set once the delay has passed and the start value is taken.</summary>
    public bool IsPlaying => Alive && _started;

    internal void Reset(TweenKind kind, object? target, float duration)
    {
        Kind = kind;
        Target = target;
        _component = target as Component;
        _transform = target as Transform;
        _getter = null; _setter = null;
        _start = _end = default; _qStart = _qEnd = Quaternion.Identity;
        _hasFrom = _started = false;
        _duration = float.IsFinite(duration) ? MathF.Max(0f, duration) : 0f;
        _delayLeft = _elapsed = 0f;
        _loops = 1; _completedLoops = 0;
        _loopType = LoopType.Restart;
        _ease = DefaultEase;
        _unscaled = null;
        _onComplete = null;
        Alive = true;
    }

    internal void Release()
    {
        Target = null; _component = null; _transform = null; _getter = null; _setter = null; _onComplete = null;
        Alive = false;
    }

    internal void SetEnd(float v) => _end = new Vector4(v, 0, 0, 0);
    internal void SetEnd(Vector3 v) => _end = new Vector4(v, 0);
    internal void SetEnd(Quaternion q) => _qEnd = Quaternion.Normalize(q);
    internal void SetAccessors(Func<float> getter, Action<float> setter) { _getter = getter; _setter = setter; }

    // ---- settings ----

    public Tween SetDelay(float seconds)
    {
        if (Alive && !_started && float.IsFinite(seconds)) _delayLeft = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays count times in all (-1: forever); Yoyo runs every second loop backwards.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (!Alive) return this;
        _loops = count < 0 ? -1 : Math.Max(1, count);
        _loopType = type;
        return this;
    }

    public Tween SetEase(Ease ease) { _ease = ease; return this; }

    /// <summary>Counts real time (true) or scaled time (false) for this tween, whatever the setting.</summary>
    public Tween SetUnscaledTime(bool unscaled) { _unscaled = unscaled; return this; }

    /// <summary>Ties a value tween to an object: it dies when the object or component is destroyed.</summary>
    public Tween SetTarget(object target)
    {
        if (Kind == TweenKind.Float || Kind == TweenKind.Callback) { Target = target; _component = target as Component; _transform = target as Transform; }
        return this;
    }

    /// <summary>Runs once when the tween finishes (not when it is killed or its target dies). Replaces an earlier callback.</summary>
    public Tween OnComplete(Action action) { _onComplete = action; return this; }

    /// <summary>Starts from this value instead of the current one; the value is applied at once.</summary>
    public Tween From(float value)
    {
        if (!Alive || !IsFloatKind) { WrongFrom("a number"); return this; }
        _start = new Vector4(value, 0, 0, 0);
        return StartFrom();
    }

    public Tween From(Vector2 value) => Kind == TweenKind.AnchorPos ? From(new Vector3(value, 0)) : WrongFrom("a 2D vector");

    /// <summary>A position or scale, or for rotations Euler angles in degrees.</summary>
    public Tween From(Vector3 value)
    {
        if (!Alive) return this;
        if (IsRotation) return From(MathUtil.FromEuler(value));
        if (!IsVectorKind) return WrongFrom("a vector");
        _start = new Vector4(value, 0);
        return StartFrom();
    }

    public Tween From(Quaternion value)
    {
        if (!Alive || !IsRotation) return WrongFrom("a rotation");
        _qStart = Quaternion.Normalize(value);
        return StartFrom();
    }

    /// <summary>Runs from the end value back to the current one; the end value is applied at once.</summary>
    public Tween From()
    {
        if (!Alive || Kind == TweenKind.Callback) return this;
        CaptureStart();
        (_start, _end) = (_end, _start);
        (_qStart, _qEnd) = (_qEnd, _qStart);
        return StartFrom();
    }

    private Tween StartFrom()
    {
        _hasFrom = true;
        ApplyProgress(0f);
        return this;
    }

    private Tween WrongFrom(string what)
    {
        if (Alive) Log.Warning($"Tween: From({what}) does not fit a {Kind} tween; ignored");
        return this;
    }

    private bool IsFloatKind => Kind is TweenKind.Float or TweenKind.GroupAlpha or TweenKind.TextAlpha or TweenKind.ImageAlpha or TweenKind.SliderValue;
    private bool IsVectorKind => Kind is TweenKind.LocalScale or TweenKind.Move or TweenKind.LocalMove or TweenKind.AnchorPos;
    private bool IsRotation => Kind is TweenKind.Rotate or TweenKind.LocalRotate;

    /// <summary>Stops the tween; with complete, it first jumps to its end value and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (!Alive) return;
        if (complete && !TargetDead())
        {
            if (!_started) { _started = true; if (!_hasFrom) CaptureStart(); }
            ApplyProgress(FinalForward() ? 1f : 0f, raw: true);
            Alive = false;
            RunCompletion();
            return;
        }
        Alive = false;
    }

    // ---- advancing ----

    internal bool UsesUnscaled(bool byDefault) => _unscaled ?? byDefault;

    /// <summary>Advances by dt; false once the tween is over.</summary>
    internal bool Advance(float dt)
    {
        if (!Alive) return false;
        if (TargetDead()) { Alive = false; return false; }
        if (!(dt >= 0f)) dt = 0f; // NaN or negative frame time never runs a tween backwards
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return true;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_started)
        {
            _started = true;
            if (!_hasFrom) CaptureStart();
        }
        if (Kind == TweenKind.Callback) { _elapsed += dt; if (_elapsed < _duration) return true; return Finish(); }
        if (_duration <= 0f) { _completedLoops = _loops < 0 ? 1 : _loops; return Finish(); }

        _elapsed += dt;
        if (_elapsed >= _duration)
        {
            double passed = Math.Floor(_elapsed / (double)_duration);
            if (_loops >= 0 && _completedLoops + passed >= _loops)
            {
                _completedLoops = _loops;
                return Finish();
            }
            int n = (int)Math.Min(passed, 1 << 20);
            _completedLoops += n;
            if (_loops < 0) _completedLoops &= 1; // forever: only the direction matters
            _elapsed -= (float)(n * (double)_duration);
            if (_elapsed < 0f) _elapsed = 0f;
        }
        bool forward = _loopType == LoopType.Restart || (_completedLoops & 1) == 0;
        float u = _elapsed / _duration;
        ApplyProgress(forward ? u : 1f - u);
        return Alive;
    }

    private bool FinalForward() => _loopType == LoopType.Restart || _loops < 0 || (_loops & 1) == 1;

    private bool Finish()
    {
        if (Kind != TweenKind.Callback) ApplyProgress(FinalForward() ? 1f : 0f);
        if (!Alive) return false; // the setter may have killed it
        Alive = false;
        RunCompletion();
        return false;
    }

    private void RunCompletion()
    {
        var done = _onComplete;
        _onComplete = null;
        if (done == null) return;
        try { done(); }
        catch (Exception e) { Log.Error("Tween completion failed", e); }
    }

    private bool TargetDead()
    {
        if (_component != null) return _component.IsDestroyed;
        if (_transform != null) return _transform.SceneObject.IsDestroyed;
        if (Target is SceneObject so) return so.IsDestroyed;
        return false;
    }

    private void CaptureStart()
    {
        switch (Kind)
        {
            case TweenKind.Float: _start.X = Safe(_getter); break;
            case TweenKind.GroupAlpha: _start.X = ((UiGroup)_component!).Alpha; break;
            case TweenKind.TextAlpha: _start.X = ((Text)_component!).Color.A; break;
            case TweenKind.ImageAlpha: _start.X = ((Image)_component!).Color.A; break;
            case TweenKind.SliderValue: _start.X = ((Slider)_component!).Value; break;
            case TweenKind.Rotate: _qStart = _transform!.Rotation; break;
            case TweenKind.LocalRotate: _qStart = _transform!.LocalRotation; break;
            case TweenKind.LocalScale: _start = new Vector4(_transform!.LocalScale, 0); break;
            case TweenKind.Move: _start = new Vector4(_transform!.Position, 0); break;
            case TweenKind.LocalMove: _start = new Vector4(_transform!.LocalPosition, 0); break;
            case TweenKind.AnchorPos: _start = new Vector4(((RectTransform)_component!).AnchoredPosition, 0, 0); break;
        }
    }

    private float Safe(Func<float>? getter)
    {
        if (getter == null) return 0f;
        try { return getter(); }
        catch (Exception e) { Log.Error("Tween getter failed", e); Alive = false; return 0f; }
    }

    /// <summary>Writes the value at linear progress p (eased unless raw).</summary>
    private void ApplyProgress(float p, bool raw = false)
    {
        if (TargetDead()) return;
        float k = raw ? p : Easing.Evaluate(_ease, p);
        var v = _start + (_end - _start) * k;
        switch (Kind)
        {
            case TweenKind.Float:
                if (_setter == null) return;
                try { _setter(v.X); }
                catch (Exception e) { Log.Error("Tween setter failed", e); Alive = false; }
                break;
            case TweenKind.GroupAlpha: ((UiGroup)_component!).Alpha = MathUtil.Clamp01(v.X); break;
            case TweenKind.TextAlpha: ((Text)_component!).Color.A = MathUtil.Clamp01(v.X); break;
            case TweenKind.ImageAlpha: ((Image)_component!).Color.A = MathUtil.Clamp01(v.X); break;
            case TweenKind.SliderValue: ((Slider)_component!).Value = v.X; break;
            case TweenKind.Rotate: _transform!.Rotation = Quaternion.Slerp(_qStart, _qEnd, k); break;
            case TweenKind.LocalRotate: _transform!.LocalRotation = Quaternion.Slerp(_qStart, _qEnd, k); break;
            case TweenKind.LocalScale: _transform!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.Move: _transform!.Position = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.LocalMove: _transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case TweenKind.AnchorPos: ((RectTransform)_component!).AnchoredPosition = new Vector2(v.X, v.Y); break;
        }
    }
}
