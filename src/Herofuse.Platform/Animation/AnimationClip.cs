using System.Numerics;

namespace Herofuse.Platform;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>Straight from key to key (rotations slerped).</summary>
    Linear,
    /// <summary>Eases out of and into every key.</summary>
    Smooth,
}

/// <summary>Something placed on a clip's time line.</summary>
public interface ITimedKey
{
    float KeyTime { get; }
}

/// <summary>A position or scale key.</summary>
public struct VectorKey : ITimedKey
{
    [Authored] public float Time;
    [Authored] public Vector3 Value;

    public VectorKey(float time, Vector3 value) { Time = time; Value = value; }

    readonly float ITimedKey.KeyTime => Time;
}

/// <summary>A rotation key (authored as euler degrees).</summary>
public struct RotationKey : ITimedKey
{
    [Authored] public float Time;
    [Authored] public Quaternion Value;

    public RotationKey(float time, Quaternion value) { Time = time; Value = value; }

    readonly float ITimedKey.KeyTime => Time;
}

/// <summary>The keys of one bone, found by its path of names below the animator's object ("" is the object itself).</summary>
public sealed class BoneCurve
{
    [Authored] public string Path = "";
    [Authored] public CurveInterpolation Interpolation;
    [Authored] public VectorKey[] Position = Array.Empty<VectorKey>();
    [Authored] public RotationKey[] Rotation = Array.Empty<RotationKey>();
    [Authored] public VectorKey[] Scale = Array.Empty<VectorKey>();

    internal float LastKeyTime()
    {
        float t = 0;
        if (Position.Length > 0) t = MathF.Max(t, Position[^1].Time);
        if (Rotation.Length > 0) t = MathF.Max(t, Rotation[^1].Time);
        if (Scale.Length > 0) t = MathF.Max(t, Scale[^1].Time);
        return t;
    }

    internal void SortKeys()
    {
        Position ??= Array.Empty<VectorKey>();
        Rotation ??= Array.Empty<RotationKey>();
        Scale ??= Array.Empty<VectorKey>();
        Path ??= "";
        // Stable, so two keys at one time keep their authored order (a step).
        Position = Position.Select(Clean).OrderBy(k => k.Time).ToArray();
        Scale = Scale.Select(Clean).OrderBy(k => k.Time).ToArray();
        Rotation = Rotation.Select(Clean).OrderBy(k => k.Time).ToArray();
    }

    private static VectorKey Clean(VectorKey k) => new(float.IsFinite(k.Time) ? MathF.Max(0, k.Time) : 0, k.Value);

    private static RotationKey Clean(RotationKey k)
    {
        var q = k.Value;
        float len = q.Length();
        q = float.IsFinite(len) && len > 1e-6f ? Quaternion.Normalize(q) : Quaternion.Identity;
        return new RotationKey(float.IsFinite(k.Time) ? MathF.Max(0, k.Time) : 0, q);
    }

    internal static Vector3 Sample(VectorKey[] keys, float time, bool smooth)
    {
        int i = Segment(keys, time, out float f);
        if (i < 0) return keys[0].Value;
        if (i >= keys.Length - 1) return keys[^1].Value;
        if (smooth) f = f * f * (3f - 2f * f);
        return Vector3.Lerp(keys[i].Value, keys[i + 1].Value, f);
    }

    internal static Quaternion Sample(RotationKey[] keys, float time, bool smooth)
    {
        int i = Segment(keys, time, out float f);
        if (i < 0) return keys[0].Value;
        if (i >= keys.Length - 1) return keys[^1].Value;
        if (smooth) f = f * f * (3f - 2f * f);
        return Quaternion.Slerp(keys[i].Value, keys[i + 1].Value, f);
    }

    /// <summary>The key that starts the segment holding time (-1 before the first) and the fraction into it.</summary>
    private static int Segment<TKey>(TKey[] keys, float time, out float fraction) where TKey : struct, ITimedKey
    {
        fraction = 0;
        int n = keys.Length;
        if (n == 0 || time <= keys[0].KeyTime) return -1;
        if (time >= keys[n - 1].KeyTime) return n - 1;
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].KeyTime <= time) lo = mid; else hi = mid;
        }
        float t0 = keys[lo].KeyTime, t1 = keys[hi].KeyTime;
        fraction = t1 > t0 ? (time - t0) / (t1 - t0) : 1f;
        return lo;
    }
}

/// <summary>
/// A compact, procedural way to author a back-and-forth swing of one bone: from one rotation to
/// another and back, a number of times over the clip.
/// </summary>
public sealed class BoneSwing
{
    [Authored] public string Path = "";
    [Authored] public Quaternion From = Quaternion.Identity;
    [Authored] public Quaternion To = Quaternion.Identity;
    [Authored] public int Cycles = 1;
    [Authored] public bool Smooth = true;
}

/// <summary>
/// A moment of a clip that calls, by name, a method on the behaviours of the animator's object.
/// The method may take no argument, or one float, int, string or the event itself.
/// </summary>
public sealed class AnimationEvent
{
    [Authored] public float Time;
    [Authored] public string FunctionName = "";
    [Authored] public float FloatParameter;
    [Authored] public int IntParameter;
    [Authored] public string StringParameter = "";

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName) { Time = time; FunctionName = functionName; }

    /// <summary>Whether the event carries an argument for a one-argument method.</summary>
    public bool HasArgument => FloatParameter != 0 || IntParameter != 0 || !string.IsNullOrEmpty(StringParameter);
}

/// <summary>
/// Keyframed local poses of bones by path, with events. Authored in content or built with
/// <see cref="AnimationClipBuilder"/>; shared by every animator that plays it.
/// </summary>
public sealed class AnimationClip : IAuthoredLoaded
{
    [Authored] public string Name = "";
    /// <summary>Seconds; 0 means "up to the last key or event".</summary>
    [Authored] public float Length;
    [Authored] public bool Loop;
    [Authored] public List<BoneCurve> Curves = new();
    [Authored] public List<BoneSwing> Swings = new();
    [Authored] public List<AnimationEvent> Events = new();

    /// <summary>Bumped by <see cref="Prepare"/>; animators rebind when a clip they play changes.</summary>
    public int Version { get; private set; }

    internal bool Prepared;

    public AnimationClip() { }

    public AnimationClip(string name) { Name = name; }

    void IAuthoredLoaded.OnAuthoredLoaded() => Prepare();

    /// <summary>Sorts keys and events, expands swings and settles the length. Call after editing a clip by hand.</summary>
    public void Prepare()
    {
        Name ??= "";
        Curves ??= new List<BoneCurve>();
        Events ??= new List<AnimationEvent>();
        Curves.RemoveAll(c => c == null);
        Events.RemoveAll(e => e == null || string.IsNullOrEmpty(e.FunctionName));
        if (!float.IsFinite(Length) || Length < 0) Length = 0;

        float last = 0;
        foreach (var c in Curves)
        {
            c.SortKeys();
            last = MathF.Max(last, c.LastKeyTime());
        }
        foreach (var e in Events)
        {
            if (!float.IsFinite(e.Time) || e.Time < 0) e.Time = 0;
            e.StringParameter ??= "";
            last = MathF.Max(last, e.Time);
        }
        if (Length <= 0) Length = last > 0 ? last : (Swings is { Count: > 0 } ? 1f : 0f);

        if (Swings is { Count: > 0 })
        {
            foreach (var s in Swings)
                if (s != null) Curves.Add(AnimationClipBuilder.SwingCurve(s, Length));
            Swings.Clear();
        }
        foreach (var e in Events) e.Time = MathF.Min(e.Time, Length);
        // Stable by time: events at one moment fire in authored order.
        var sorted = Events.OrderBy(e => e.Time).ToList();
        Events.Clear();
        Events.AddRange(sorted);
        Prepared = true;
        Version++;
    }

    internal void EnsurePrepared()
    {
        if (!Prepared) Prepare();
    }

    public override string ToString() => $"clip '{Name}' ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
