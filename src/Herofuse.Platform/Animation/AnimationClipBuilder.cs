/*
 * Collects keys per bone path and turns them into one curve per bone when Build runs, while swings
 * and events go straight onto the clip under construction. Build ends with the clip's Prepare,
 * which sorts keys and events, so they may be added in any time order. Prepare in turn calls back
 * into SwingCurve here to expand swings, once the clip's length is known.
 */
using System.Numerics;

namespace Herofuse.Platform;

/// <summary>
/// Builds clips in code: keys per bone path, swings and events. <c>Build()</c> returns a prepared clip.
/// </summary>
public sealed class AnimationClipBuilder
{
    private readonly AnimationClip _clip;
    /// <summary>
    /// The tuple is a value but its lists are references: adding to a list from a copied tuple
    /// reaches the stored one, while a changed interp must be written back.
    /// </summary>
    private readonly Dictionary<string, (List<VectorKey> pos, List<RotationKey> rot, List<VectorKey> scale, CurveInterpolation interp)> _bones = new();
    /// <summary>
    /// Paths in order of first use, which gives the curves a fixed order that enumerating the
    /// dictionary does not promise.
    /// </summary>
    private readonly List<string> _order = new();

    /// <summary>A length of 0 takes the last key or event.</summary>
    public AnimationClipBuilder(string name, float length = 0)
    {
        _clip = new AnimationClip(name) { Length = length };
    }

    public AnimationClipBuilder Looping(bool loop = true) { _clip.Loop = loop; return this; }

    /// <summary>Eases in and out of every key of this bone.</summary>
    public AnimationClipBuilder Smooth(string path)
    {
        // Bone creates a missing entry, so Smooth may be called before the bone has keys.
        var b = Bone(path);
        _bones[path] = (b.pos, b.rot, b.scale, CurveInterpolation.Smooth);
        return this;
    }

    public AnimationClipBuilder Rotation(string path, float time, Quaternion rotation)
    {
        Bone(path).rot.Add(new RotationKey(time, rotation));
        return this;
    }

    /// <summary>A rotation key as euler degrees.</summary>
    public AnimationClipBuilder Rotation(string path, float time, Vector3 eulerDegrees) => Rotation(path, time, MathUtil.FromEuler(eulerDegrees));

    public AnimationClipBuilder Position(string path, float time, Vector3 localPosition)
    {
        Bone(path).pos.Add(new VectorKey(time, localPosition));
        return this;
    }

    public AnimationClipBuilder Scale(string path, float time, Vector3 localScale)
    {
        Bone(path).scale.Add(new VectorKey(time, localScale));
        return this;
    }

    /// <summary>From one rotation (euler degrees) to another and back, <paramref name="cycles"/> times over the clip.</summary>
    public AnimationClipBuilder Swing(string path, Vector3 fromEuler, Vector3 toEuler, int cycles = 1, bool smooth = true)
    {
        // Stored unexpanded because key times depend on the clip length, which may only follow
        // from keys and events added later.
        _clip.Swings.Add(new BoneSwing { Path = path, From = MathUtil.FromEuler(fromEuler), To = MathUtil.FromEuler(toEuler), Cycles = cycles, Smooth = smooth });
        return this;
    }

    public AnimationClipBuilder Event(float time, string functionName)
    {
        _clip.Events.Add(new AnimationEvent(time, functionName));
        return this;
    }

    public AnimationClipBuilder Event(float time, string functionName, float argument)
    {
        _clip.Events.Add(new AnimationEvent(time, functionName) { FloatParameter = argument });
        return this;
    }

    public AnimationClipBuilder Event(float time, string functionName, int argument)
    {
        _clip.Events.Add(new AnimationEvent(time, functionName) { IntParameter = argument });
        return this;
    }

    public AnimationClipBuilder Event(float time, string functionName, string argument)
    {
        _clip.Events.Add(new AnimationEvent(time, functionName) { StringParameter = argument });
        return this;
    }

    public AnimationClip Build()
    {
        foreach (var path in _order)
        {
            var b = _bones[path];
            _clip.Curves.Add(new BoneCurve
            {
                Path = path,
                Interpolation = b.interp,
                Position = b.pos.ToArray(),
                Rotation = b.rot.ToArray(),
                Scale = b.scale.ToArray(),
            });
        }
        // Emptied so that a further Build appends only what was added since, to the same clip
        // instance.
        _order.Clear();
        _bones.Clear();
        _clip.Prepare();
        return _clip;
    }

    /// <summary>
    /// Gets or creates the entry for a path. A null path counts as "", the animator's own object,
    /// and a new entry starts out linear.
    /// </summary>
    private (List<VectorKey> pos, List<RotationKey> rot, List<VectorKey> scale, CurveInterpolation interp) Bone(string path)
    {
        path ??= "";
        if (!_bones.TryGetValue(path, out var b))
        {
            b = (new List<VectorKey>(), new List<RotationKey>(), new List<VectorKey>(), CurveInterpolation.Linear);
            _bones[path] = b;
            _order.Add(path);
        }
        return b;
    }

    /// <summary>The rotation keys of a swing over a clip of the given length.</summary>
    internal static BoneCurve SwingCurve(BoneSwing s, float length)
    {
        // Zero or negative cycles count as one. Each cycle needs two keys, plus one to close the
        // last: 2 cycles over 1 s give half = 0.25 and keys at 0, 0.25, 0.5, 0.75 and 1 with From,
        // To, From, To, From. Even indexes hold From, so the curve starts and ends alike and loops
        // without a jump.
        int cycles = Math.Max(1, s.Cycles);
        var keys = new RotationKey[cycles * 2 + 1];
        float half = length / (cycles * 2);
        for (int i = 0; i < keys.Length; i++)
            keys[i] = new RotationKey(i * half, i % 2 == 0 ? s.From : s.To);
        var curve = new BoneCurve
        {
            Path = s.Path ?? "",
            Interpolation = s.Smooth ? CurveInterpolation.Smooth : CurveInterpolation.Linear,
            Rotation = keys,
        };
        // Prepare adds this curve after its own sorting pass, so the curve is cleaned here, which
        // also normalises the authored rotations.
        curve.SortKeys();
        return curve;
    }
}
