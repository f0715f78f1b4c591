namespace Herofuse.ContentTools;

/// <summary>Euler degrees of one bone, applied Z, then X, then Y (the engine's order).</summary>
public sealed record Euler(double X, double Y, double Z)
{
    public static readonly Euler Zero = new(0, 0, 0);
}

/// <summary>
/// A whole-body pose: a rotation for every bone, where the hips stand (ahead/aside) and how far
/// they are lifted above the grounded height. A pose made from another keeps what it does not name.
/// </summary>
public sealed class Pose
{
    public static readonly string[] Bones =
    [
        "hips", "spine", "chest", "head", "rthigh", "rshin", "lthigh", "lshin",
        "arm0", "fore0", "arm1", "fore1", "arm2", "fore2", "arm3", "fore3",
    ];

    /// <summary>Bone → path under the figure's root: every figure shares this skeleton.</summary>
    public static readonly Dictionary<string, string> Paths = new()
    {
        ["hips"] = "Hips", ["spine"] = "Hips/Spine", ["chest"] = "Hips/Spine/Chest", ["head"] = "Hips/Spine/Chest/Head",
        ["rthigh"] = "Hips/RightUpLeg", ["rshin"] = "Hips/RightUpLeg/RightLeg",
        ["lthigh"] = "Hips/LeftUpLeg", ["lshin"] = "Hips/LeftUpLeg/LeftLeg",
        ["arm0"] = "Hips/Spine/Chest/Arm0", ["fore0"] = "Hips/Spine/Chest/Arm0/Forearm",
        ["arm1"] = "Hips/Spine/Chest/Arm1", ["fore1"] = "Hips/Spine/Chest/Arm1/Forearm",
        ["arm2"] = "Hips/Spine/Chest/Arm2", ["fore2"] = "Hips/Spine/Chest/Arm2/Forearm",
        ["arm3"] = "Hips/Spine/Chest/Arm3", ["fore3"] = "Hips/Spine/Chest/Arm3/Forearm",
    };

    public static readonly Pose Neutral = new();

    private readonly Dictionary<string, Euler> _bones = new();

    private Pose()
    {
        foreach (var b in Bones) _bones[b] = Euler.Zero;
    }

    private Pose(Pose from)
    {
        foreach (var (b, e) in from._bones) _bones[b] = e;
        At = from.At;
        Lift = from.Lift;
    }

    public Euler this[string bone] => _bones[bone];

    /// <summary>Ahead/aside placement of the hips (x, z).</summary>
    public (double X, double Z) At { get; private init; }

    public double Lift { get; private init; }

    public Pose With(
        Euler? hips = null, Euler? spine = null, Euler? chest = null, Euler? head = null,
        Euler? rthigh = null, Euler? rshin = null, Euler? lthigh = null, Euler? lshin = null,
        Euler? arm0 = null, Euler? fore0 = null, Euler? arm1 = null, Euler? fore1 = null,
        Euler? arm2 = null, Euler? fore2 = null, Euler? arm3 = null, Euler? fore3 = null,
        (double, double)? at = null, double? lift = null)
    {
        var p = new Pose(this) { At = at ?? At, Lift = lift ?? Lift };
        void Set(string bone, Euler? e)
        {
            if (e != null) p._bones[bone] = e;
        }
        Set("hips", hips); Set("spine", spine); Set("chest", chest); Set("head", head);
        Set("rthigh", rthigh); Set("rshin", rshin); Set("lthigh", lthigh); Set("lshin", lshin);
        Set("arm0", arm0); Set("fore0", fore0); Set("arm1", arm1); Set("fore1", fore1);
        Set("arm2", arm2); Set("fore2", fore2); Set("arm3", arm3); Set("fore3", fore3);
        return p;
    }

    /// <summary>
    /// The lower pair of a four-armed figure, arm 2 as given and arm 3 its mirror image. They sit
    /// wide and low like a spider's legs: the upper arm out to the side, the forearm bent back
    /// down, well apart from the main arms in every pose.
    /// </summary>
    public Pose Extra(Euler arm, Euler fore) =>
        With(arm2: arm, fore2: fore, arm3: arm with { Y = -arm.Y, Z = -arm.Z }, fore3: fore with { Y = -fore.Y, Z = -fore.Z });

    // ---- grounding

    /// <summary>The legs every figure shares, so every clip grounds the same way on all of them.</summary>
    public const double HipY = -0.03, Thigh = 0.44, Shin = 0.42, Sole = 0.06, HipX = 0.1;

    /// <summary>Hips position: ahead/aside as posed, the height that puts the lower sole on y = 0, plus the lift.</summary>
    public (double X, double Y, double Z) HipsPosition() => (At.X, LowestSole() + Lift, At.Z);

    /// <summary>How far below the hips' origin the lower of the two soles reaches (positive).</summary>
    private double LowestSole()
    {
        var qh = Quat.FromEuler(this["hips"]);
        double low = 0;
        foreach (var (sx, t, s) in new[] { (-1.0, "rthigh", "rshin"), (1.0, "lthigh", "lshin") })
        {
            var hip = qh.Rotate((sx * HipX, HipY, 0));
            var qt = qh * Quat.FromEuler(this[t]);
            var knee = Add(hip, qt.Rotate((0, -Thigh, 0)));
            var qs = qt * Quat.FromEuler(this[s]);
            foreach (var point in new[] { (0.0, -Shin - Sole, -0.03), (0.0, -Shin - Sole, 0.15) })
                low = Math.Max(low, -Add(knee, qs.Rotate(point)).Y);
        }
        return low;
    }

    private static (double X, double Y, double Z) Add((double X, double Y, double Z) a, (double X, double Y, double Z) b) =>
        (a.X + b.X, a.Y + b.Y, a.Z + b.Z);
}

/// <summary>Quaternions in doubles, for grounding poses exactly the same way on every machine.</summary>
public readonly record struct Quat(double W, double X, double Y, double Z)
{
    public static Quat operator *(Quat a, Quat b) => new(
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z,
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W);

    public static Quat AxisAngle((double X, double Y, double Z) axis, double degrees)
    {
        double h = degrees * (Math.PI / 180.0) / 2;
        double s = Math.Sin(h);
        return new Quat(Math.Cos(h), axis.X * s, axis.Y * s, axis.Z * s);
    }

    public static Quat FromEuler(Euler e) => AxisAngle((0, 1, 0), e.Y) * AxisAngle((1, 0, 0), e.X) * AxisAngle((0, 0, 1), e.Z);

    public (double X, double Y, double Z) Rotate((double X, double Y, double Z) v)
    {
        var p = this * new Quat(0, v.X, v.Y, v.Z) * new Quat(W, -X, -Y, -Z);
        return (p.X, p.Y, p.Z);
    }
}
