/*
 * Builds the fighters' animation clips from a few base poses and changes to them. All hands out
 * each clip with its file name; the methods it calls derive poses with With, which replaces the
 * bones it names and keeps the rest, and pass timed keys to Make. Blows take their events from
 * AttackEvents, with times chosen to match their keys. Keys run in time order from 0 to the clip's
 * length, and a clip ends in the pose it began with, apart from the full turn the armed spin adds.
 */
namespace Herofuse.ContentTools;

/// <summary>A clip as keyed poses: every key names every bone, so cross-fades blend whole poses.</summary>
public sealed record Clip(string Name, double Length, bool Loop, (double Time, Pose Pose)[] Keys, (double Time, string Function)[] Events);

/// <summary>
/// The fighters' clips. Figures face +Z, their right side is -X; arms 0 and 2 are right arms, 1
/// and 3 left. On arms and thighs a negative X raises the limb forward; on forearms a negative X
/// bends the elbow; on shins a positive X bends the knee. Each pose is grounded: the hips drop
/// until the lower sole touches y = 0.
/// </summary>
public static class FighterClips
{
    /// <summary>
    /// Angles are in degrees: the armed spin's full turn takes the hips from -14 to -374.
    /// </summary>
    private static Euler E(double x, double y, double z) => new(x, y, z);

    private static Clip Make(string name, double length, (double, Pose)[] keys, bool loop = false, (double, string)[]? events = null)
    {
        var ev = events ?? [];
        // Callers may give events in any order. Equal times are settled by ordinal name, because
        // Array.Sort does not keep equal entries in their places. Keys are not sorted, so they
        // must be passed in time order.
        Array.Sort(ev, (a, b) => a.Item1 != b.Item1 ? a.Item1.CompareTo(b.Item1) : string.CompareOrdinal(a.Item2, b.Item2));
        return new Clip(name, length, loop, keys, ev);
    }

    /// <summary>
    /// Relay notices around the clip, the weapons armed over the swing (the fighter's weapon relay
    /// carries Attack and EndAttack down to the hands), the unarmed blow's impact.
    /// </summary>
    private static (double, string)[] AttackEvents(double length, double swingFrom, double swingTo, double? impact = null)
    {
        // The last two events hang on the clip's end: a length of 0.7 puts EndAnimation at 0.64
        // and Reset at 0.69, both before the clip is over. Round clears the binary noise the
        // subtraction can leave.
        var ev = new List<(double, string)>
        {
            (0.02, "StartAnimation"), (swingFrom, "Attack"), (swingTo, "EndAttack"),
            (Round(length - 0.06, 3), "EndAnimation"), (Round(length - 0.01, 3), "Reset"),
        };
        // Appended after Reset although it falls within the swing; Make sorts it into place. The
        // armed blows pass no impact and so carry no GiveDamage.
        if (impact is double i) ev.Add((i, "GiveDamage"));
        return ev.ToArray();
    }

    /// <summary>Rounds half to even on the decimal value, so the files read the same wherever they are written.</summary>
    public static double Round(double x, int digits) =>
        (double)Math.Round(decimal.Parse(x.ToString("G17", System.Globalization.CultureInfo.InvariantCulture),
            System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture), digits, MidpointRounding.ToEven);

    // Unarmed guard: fists up, left foot ahead, weight low.
    private static readonly Pose Guard = Pose.Neutral.With(
        hips: E(0, -14, 0), spine: E(8, 7, 0), chest: E(4, 7, 0), head: E(-6, 0, 0),
        arm0: E(-32, 0, -22), fore0: E(-118, 0, 0), arm1: E(-52, 0, 16), fore1: E(-100, 0, 0),
        rthigh: E(12, 0, -6), rshin: E(22, 0, 0), lthigh: E(-24, 0, 5), lshin: E(24, 0, 0))
        .Extra(E(10, 0, -62), E(-84, 0, 30));

    // Armed guard: the weapon hand forward and high, the blade up before the face.
    private static readonly Pose Armed = Guard.With(arm0: E(-40, 0, -16), fore0: E(-55, 0, 0), arm1: E(-40, 0, 22), fore1: E(-95, 0, 0))
        .Extra(E(-34, 0, -76), E(-50, 0, 40));

    // Standing easy, for the selection scene: arms low, weight on both feet.
    private static readonly Pose Easy = Pose.Neutral.With(
        hips: E(0, 0, 0), spine: E(2, 0, 0), chest: E(-2, 0, 0), head: E(-4, 0, 0),
        arm0: E(-14, 0, -12), fore0: E(-26, 0, 0), arm1: E(-10, 0, 12), fore1: E(-22, 0, 0),
        rthigh: E(-2, 0, -4), rshin: E(6, 0, 0), lthigh: E(-4, 0, 4), lshin: E(8, 0, 0))
        .Extra(E(-10, 0, -64), E(-26, 0, 40));

    /// <summary>Every clip by its file name.</summary>
    public static IEnumerable<(string Name, Clip Clip)> All()
    {
        // The name inside a clip lacks the file's prefix: the three idles are all called Idle, and
        // both attack_1 files hold an Attack_1. As an iterator this builds the clips anew for each
        // enumeration.
        yield return ("armed_idle", Breathe(Armed, "Idle"));
        yield return ("unarmed_idle", Breathe(Guard, "Idle"));
        yield return ("demo_idle", DemoIdle());
        yield return ("hit", Hit());
        yield return ("walk", Walk());
        yield return ("dance", Dance());
        foreach (var (k, c) in ArmedClips()) yield return ("armed_" + k, c);
        foreach (var (k, c) in UnarmedClips()) yield return ("unarmed_" + k, c);
    }

    /// <summary>
    /// One breath: the base pose, a fuller one at half time, and the base again so that the loop
    /// has no seam. Depth scales the offsets; at 1 the guard's chest goes from 4 to 0 and its right
    /// shin from 22 to 19, straightening the knees a little. The arms' Z offsets have opposite
    /// signs because the two sides are mirrored.
    /// </summary>
    private static Clip Breathe(Pose b, string name, double length = 2.0, double depth = 1.0)
    {
        var inhale = b.With(spine: b["spine"] with { X = b["spine"].X - 2 * depth },
                            chest: b["chest"] with { X = b["chest"].X - 4 * depth },
                            head: b["head"] with { X = b["head"].X - 2 * depth },
                            arm0: b["arm0"] with { X = b["arm0"].X - 4 * depth, Z = b["arm0"].Z - 3 * depth },
                            arm1: b["arm1"] with { X = b["arm1"].X - 4 * depth, Z = b["arm1"].Z + 3 * depth },
                            rshin: E(b["rshin"].X - 3 * depth, 0, 0), lshin: E(b["lshin"].X - 3 * depth, 0, 0));
        double half = length / 2;
        return Make(name, length, [(0, b), (half, inhale), (length, b)], loop: true);
    }

    // ---- armed blows

    private static IEnumerable<(string, Clip)> ArmedClips()
    {
        // 1: overhead chop, stepping in.
        double l = 0.7;
        // Raises the weapon arm to -170, nearly straight up, with the trunk leaning back. The
        // weapon is armed at this key, 0.22, so the whole way down counts as swing.
        var raise = Armed.With(spine: E(-8, 0, 0), chest: E(-8, -8, 0), head: E(-10, 0, 0),
                               arm0: E(-170, 0, -8), fore0: E(-45, 0, 0), arm1: E(-20, 0, 30), fore1: E(-70, 0, 0), lift: 0.02)
            .Extra(E(-50, 0, -84), E(-40, 0, 40));
        // The blow lands at a key, where the ease holds the blade in the opponent for a moment.
        var chop = Armed.With(spine: E(14, 0, 0), chest: E(8, 4, 0), head: E(-10, 0, 0),
                              arm0: E(-86, 16, -4), fore0: E(-6, 0, 0), arm1: E(-10, 0, 28), fore1: E(-40, 0, 0),
                              lthigh: E(-48, 0, 5), lshin: E(56, 0, 0), rthigh: E(22, 0, -6), rshin: E(14, 0, 0), at: (0, 0.34))
            .Extra(E(-24, 0, -70), E(-50, 0, 40));
        // Built on chop, so the legs keep their stance while trunk and arm carry on down.
        // EndAttack at 0.42 comes just before this key at 0.44.
        var follow = chop.With(spine: E(28, 0, 0), chest: E(14, 4, 0), arm0: E(-40, 16, -6), fore0: E(-4, 0, 0), at: (0, 0.38));
        yield return ("attack_1", Make("Attack_1", l, [(0, Armed), (0.22, raise), (0.34, chop), (0.44, follow), (l, Armed)],
            events: AttackEvents(l, 0.22, 0.42)));

        // 2: side slash from the right across the body.
        l = 0.65;
        // The yaws of hips, spine and chest add up to -78 here and to +74 in the follow-through,
        // which is the sweep of the slash. The head turns the other way, +40 and then -30, to stay
        // on the opponent.
        var wind = Armed.With(hips: E(0, -40, 0), spine: E(6, -14, 0), chest: E(2, -24, 0), head: E(-6, 40, 0),
                              arm0: E(-80, -50, -6), fore0: E(-20, 0, 0), arm1: E(-40, 0, 30), fore1: E(-90, 0, 0));
        var slash = Armed.With(hips: E(0, 2, 0), spine: E(12, 4, 0), chest: E(6, 8, 0), head: E(-6, -8, 0),
                               arm0: E(-84, -10, -4), fore0: E(-8, 0, 0), arm1: E(-20, 0, 40), fore1: E(-60, 0, 0),
                               lthigh: E(-38, 0, 6), lshin: E(40, 0, 0), rthigh: E(18, 0, -6), rshin: E(18, 0, 0), at: (0, 0.32));
        // Only trunk, head and upper arm change from slash; the legs and the nearly straight
        // forearm carry over.
        var through = slash.With(hips: E(0, 24, 0), spine: E(12, 14, 0), chest: E(6, 36, 0), head: E(-6, -30, 0),
                                 arm0: E(-72, 70, 0), at: (0, 0.34));
        yield return ("attack_2", Make("Attack_2", l, [(0, Armed), (0.2, wind), (0.32, slash), (0.42, through), (l, Armed)],
            events: AttackEvents(l, 0.2, 0.44)));

        // 3: lunging thrust.
        l = 0.6;
        // Pulls back to -0.06 with the elbow bent at -112, so the thrust has a way to go: the next
        // key is at 0.32 with the elbow almost straight, 0.1 seconds later.
        var draw = Armed.With(hips: E(0, -26, 0), spine: E(2, -8, 0), chest: E(0, -16, 0), head: E(-6, 26, 0),
                              arm0: E(-22, 0, -30), fore0: E(-112, 0, 0),
                              rthigh: E(14, 0, -6), rshin: E(34, 0, 0), lthigh: E(-22, 0, 5), lshin: E(34, 0, 0), at: (0, -0.06));
        var lunge = Armed.With(hips: E(0, 6, 0), spine: E(18, 8, 0), chest: E(8, 18, 0), head: E(-16, -14, 0),
                               arm0: E(-80, 4, -4), fore0: E(-2, 0, 0), arm1: E(-10, 0, 40), fore1: E(-30, 0, 0),
                               lthigh: E(-62, 0, 5), lshin: E(70, 0, 0), rthigh: E(32, 0, -6), rshin: E(6, 0, 0), at: (0, 0.32))
            .Extra(E(-58, 0, -72), E(-40, 0, 40));
        // Almost the same pose as lunge, so the blade stays out from 0.28 to 0.38. The weapon is
        // disarmed at 0.4, as the withdrawal starts.
        var hold = lunge.With(arm0: E(-84, 4, -4), at: (0, 0.34));
        yield return ("attack_3", Make("Attack_3", l, [(0, Armed), (0.18, draw), (0.28, lunge), (0.38, hold), (l, Armed)],
            events: AttackEvents(l, 0.2, 0.4)));

        // 4: a full spin with the blade held out, finishing across the front.
        l = 0.8;
        // Winds the hips to +30, against the coming spin, which runs towards negative yaw.
        var coil = Armed.With(hips: E(0, 30, 0), chest: E(4, 20, 0), arm0: E(-85, -20, -10), fore0: E(-15, 0, 0),
                              arm1: E(-30, 0, 50), fore1: E(-60, 0, 0));
        // One pose for the whole spin, with only hip yaw and lift varying, so the blade stays
        // level and held out while the body turns under it.
        Pose Out(double y, double lift) => Armed.With(hips: E(0, y, 0), lift: lift,
            arm0: E(-88, -60, -10), fore0: E(-4, 0, 0), arm1: E(-20, 0, 70), fore1: E(-30, 0, 0),
            chest: E(2, 0, 0), spine: E(4, 0, 0), head: E(-6, 0, 0));
        // The yaws go on past -180 instead of wrapping, in steps of 90 or less, so the direction
        // of the turn stays plain from key to key.
        var spin = new[] { Out(-70, 0.05), Out(-160, 0.09), Out(-250, 0.09), Out(-330, 0.04) };
        var finish = Armed.With(hips: E(0, -374, 0), spine: E(14, 10, 0), chest: E(8, 20, 0), arm0: E(-80, 50, -4), fore0: E(-6, 0, 0),
                                arm1: E(-20, 0, 50), fore1: E(-50, 0, 0),
                                lthigh: E(-40, 0, 6), lshin: E(42, 0, 0), rthigh: E(20, 0, -6), rshin: E(16, 0, 0), at: (0, 0.16));
        // The armed stance with its hip yaw of -14 taken one full turn on, to -374. It looks the
        // same as Armed, but ending on -14 would ask for a whole turn back wherever the angles are
        // blended as numbers.
        var settle = Armed.With(hips: E(0, -374, 0));
        // The weapon is armed from 0.2 to 0.6, which takes in the four spin keys and finish at
        // 0.56.
        yield return ("attack_4", Make("Attack_4", l, [(0, Armed), (0.12, coil), (0.22, spin[0]), (0.31, spin[1]), (0.4, spin[2]),
            (0.48, spin[3]), (0.56, finish), (l, settle)], events: AttackEvents(l, 0.2, 0.6)));
    }

    // ---- unarmed blows

    private static IEnumerable<(string, Clip)> UnarmedClips()
    {
        // 1: jab with the lead hand, then the right cross lands.
        double l = 0.6;
        // The left lower arm, arm3, goes out with the lead hand. This punch at 0.1 comes before
        // Attack at 0.22 and has no impact event; only the cross deals damage.
        var jab = Guard.With(chest: E(6, -6, 0), arm1: E(-86, 0, 4), fore1: E(-8, 0, 0), arm3: E(-58, 0, 58), fore3: E(-30, 0, -22));
        // Turns the hips back to -24 and bends the elbow further, so that the cross has a turn of
        // 36 degrees behind it.
        var load = Guard.With(hips: E(0, -24, 0), chest: E(4, -14, 0), arm0: E(-26, 0, -26), fore0: E(-125, 0, 0));
        var cross = Guard.With(hips: E(0, 12, 0), spine: E(12, 12, 0), chest: E(8, 28, 0), head: E(-10, -20, 0),
                               arm0: E(-86, 10, -2), fore0: E(-4, 0, 0), arm2: E(-62, 10, -56), fore2: E(-20, 0, 24),
                               arm1: E(-40, 0, 24), fore1: E(-110, 0, 0),
                               rthigh: E(18, 0, -6), rshin: E(24, 0, 0), lthigh: E(-30, 0, 5), lshin: E(32, 0, 0), at: (0, 0.1));
        // The cross is keyed twice, at 0.3 and 0.38, to hold the fist out after the impact at 0.3.
        yield return ("attack_1", Make("Attack_1", l, [(0, Guard), (0.1, jab), (0.2, load), (0.3, cross), (0.38, cross), (l, Guard)],
            events: AttackEvents(l, 0.22, 0.4, impact: 0.3)));

        // 2: uppercut from a deep crouch.
        l = 0.65;
        // Bends both knees to about 60; since poses are grounded, this lowers the whole body and
        // gives the uppercut its rise.
        var dip = Guard.With(spine: E(18, -6, 0), chest: E(10, -14, 0), arm0: E(-14, 0, -18), fore0: E(-100, 0, 0),
                             rthigh: E(-6, 0, -6), rshin: E(60, 0, 0), lthigh: E(-44, 0, 5), lshin: E(62, 0, 0))
            .Extra(E(-14, 0, -66), E(-60, 0, 40));
        // Both right arms, 0 and 2, go up together, and the lift of 0.03 takes the figure off the
        // ground at the impact key, 0.32.
        var upper = Guard.With(hips: E(0, 8, 0), spine: E(-6, 12, 0), chest: E(-10, 26, 0), head: E(-14, -20, 0),
                               arm0: E(-112, 12, -4), fore0: E(-42, 0, 0), arm2: E(-96, 10, -62), fore2: E(-40, 0, 30),
                               arm1: E(-50, 0, 26), fore1: E(-110, 0, 0),
                               rthigh: E(14, 0, -6), rshin: E(8, 0, 0), lthigh: E(-26, 0, 5), lshin: E(14, 0, 0), lift: 0.03, at: (0, 0.16));
        yield return ("attack_2", Make("Attack_2", l, [(0, Guard), (0.2, dip), (0.32, upper), (0.42, upper), (l, Guard)],
            events: AttackEvents(l, 0.24, 0.44, impact: 0.32)));

        // 3: front kick with the right leg.
        l = 0.7;
        // The knee is up and folded at 105. The same pose serves again at 0.54, so the leg folds
        // back before it is set down.
        var chamber = Guard.With(spine: E(-4, 4, 0), chest: E(-4, 4, 0), rthigh: E(-88, 0, -4), rshin: E(105, 0, 0),
                                 lthigh: E(-6, 0, 5), lshin: E(14, 0, 0), arm0: E(-20, 0, -44), fore0: E(-100, 0, 0));
        // The thigh barely moves, from -88 to -92; the kick comes from the shin opening from 105
        // to 4 while the trunk leans back for balance.
        var kick = chamber.With(spine: E(-16, 4, 0), chest: E(-10, 4, 0), head: E(8, 0, 0), rthigh: E(-92, 0, -4), rshin: E(4, 0, 0),
                                lthigh: E(6, 0, 5), lshin: E(8, 0, 0), arm0: E(-10, 0, -50), fore0: E(-70, 0, 0),
                                arm1: E(-30, 0, 40), fore1: E(-90, 0, 0), at: (0, 0.04));
        yield return ("attack_3", Make("Attack_3", l, [(0, Guard), (0.2, chamber), (0.33, kick), (0.42, kick), (0.54, chamber), (l, Guard)],
            events: AttackEvents(l, 0.24, 0.46, impact: 0.33)));

        // 4: roundhouse kick, the hips turning the leg around.
        l = 0.8;
        var turn = Guard.With(hips: E(0, -40, 0), spine: E(0, 10, -8), chest: E(0, 10, -6), head: E(-6, 30, 0),
                              rthigh: E(-40, 0, -40), rshin: E(90, 0, 0), lthigh: E(-6, 0, 5), lshin: E(16, 0, 0),
                              arm0: E(-10, 0, -50), fore0: E(-80, 0, 0));
        // The hips swing from -40 to 46 while the thigh's Z goes from -40 to -82, carrying the leg
        // out to the side and around. The spine and chest tilt away from it.
        var sweep = Guard.With(hips: E(0, 46, 0), spine: E(0, 6, -22), chest: E(0, 6, -14), head: E(-4, -40, 14),
                               rthigh: E(-30, 0, -82), rshin: E(10, 0, 0), lthigh: E(-4, 0, 8), lshin: E(10, 0, 0),
                               arm0: E(-10, 0, -70), fore0: E(-60, 0, 0), arm1: E(-40, 0, 40), fore1: E(-100, 0, 0), lift: 0.02);
        var past = sweep.With(hips: E(0, 70, 0), rthigh: E(-30, 0, -70), rshin: E(30, 0, 0));
        // The hips come back to 10 with the knee still bent, so the foot is brought down on the
        // way to the guard.
        var land = Guard.With(hips: E(0, 10, 0), rthigh: E(-30, 0, -12), rshin: E(50, 0, 0));
        // The impact at 0.36 falls just after the sweep key at 0.34, while the leg is still moving
        // on to past at 0.44.
        yield return ("attack_4", Make("Attack_4", l, [(0, Guard), (0.18, turn), (0.34, sweep), (0.44, past), (0.6, land), (l, Guard)],
            events: AttackEvents(l, 0.24, 0.48, impact: 0.36)));
    }

    // ---- shared states

    private static Clip Hit()
    {
        double l = 0.45;
        // Reached after only 0.08 seconds, so the blow reads as sudden; the return through sag
        // takes the rest of the clip.
        var recoil = Guard.With(hips: E(0, -20, 0), spine: E(-16, 0, 6), chest: E(-14, -12, 0), head: E(-26, -14, 10),
                                arm0: E(-12, 0, -46), fore0: E(-44, 0, 0), arm1: E(-22, 0, 44), fore1: E(-60, 0, 0),
                                rthigh: E(20, 0, -6), rshin: E(30, 0, 0), lthigh: E(-8, 0, 6), lshin: E(20, 0, 0), at: (0, -0.14))
            .Extra(E(26, 0, -84), E(-30, 0, 50));
        var sag = recoil.With(spine: E(-6, 0, 4), chest: E(-4, -6, 0), head: E(-8, -6, 4), at: (0, -0.12));
        // A hit that cuts a swing short must not leave the weapon armed.
        return Make("Hit", l, [(0, Guard), (0.08, recoil), (0.2, sag), (l, Guard)], events: [(0.01, "EndAttack"), (0.43, "Reset")]);
    }

    private static Clip Walk()
    {
        double l = 0.9;
        // With s = 1 the right thigh is forward at -28 and the left back at 28; -1 swaps them. The
        // upper arms swing against the legs, the left one to -70 and the right to -10, and the
        // lower pair swings against the upper.
        Pose Step(double s) => Guard.With(hips: E(0, -8 + 6 * s, 0), spine: E(6, 4, 0), chest: E(4, -6 * s, 0),
            rthigh: E(-28 * s, 0, -3), rshin: E(s > 0 ? 12 : 40, 0, 0),
            lthigh: E(28 * s, 0, 3), lshin: E(s > 0 ? 40 : 12, 0, 0),
            arm0: E(-30 + 20 * s, 0, -22), arm1: E(-50 - 20 * s, 0, 16),
            arm2: E(-28 - 16 * s, 0, -72), arm3: E(-28 + 16 * s, 0, 72));
        // Step(0) brings both thighs level but takes the s <= 0 side of the shin choices, so both
        // shins are set again here.
        Pose Pass(double s) => Step(0).With(rshin: E(s > 0 ? 10 : 55, 0, 0), lshin: E(s > 0 ? 55 : 10, 0, 0), lift: 0.025);
        // The keys lie a quarter of the length apart, 0.225, and the last repeats the first to
        // close the loop.
        return Make("Walk", l, [(0, Step(1)), (0.225, Pass(-1)), (0.45, Step(-1)), (0.675, Pass(1)), (l, Step(1))], loop: true);
    }

    private static Clip Dance()
    {
        double l = 1.2;
        // Sway(-1) is the mirror image of Sway(1): the arms' Z is -126 and 174 for one, -174 and
        // 126 for the other, and the bent knee changes sides. A new term must keep that symmetry
        // or the dance will limp.
        Pose Sway(double s) => Pose.Neutral.With(hips: E(0, 14 * s, 6 * s), spine: E(0, 8 * s, -8 * s), chest: E(-6, 10 * s, -6 * s),
            head: E(-12, -12 * s, 12 * s),
            arm0: E(-20, 0, -150 + 24 * s), fore0: E(-30 - 30 * s, 0, 0), arm1: E(-20, 0, 150 + 24 * s), fore1: E(-30 + 30 * s, 0, 0),
            arm2: E(-60, 0, -80 + 20 * s), fore2: E(-90, 0, 0), arm3: E(-60, 0, 80 + 20 * s), fore3: E(-90, 0, 0),
            rthigh: E(s > 0 ? -22 : -2, 0, -10), rshin: E(s > 0 ? 40 : 6, 0, 0),
            lthigh: E(s > 0 ? -2 : -22, 0, 10), lshin: E(s > 0 ? 6 : 40, 0, 0), at: (0.06 * s, 0));
        // The middle between two sways, with both knees bent to 50 so that the grounded body dips.
        // It sets both legs itself because Sway(0) would bend only the left knee deeply.
        Pose Bounce() => Sway(0).With(arm0: E(-40, 0, -120), fore0: E(-60, 0, 0), arm1: E(-40, 0, 120), fore1: E(-60, 0, 0),
            rthigh: E(-30, 0, -10), rshin: E(50, 0, 0), lthigh: E(-30, 0, 10), lshin: E(50, 0, 0));
        return Make("Dance", l, [(0, Sway(1)), (0.3, Bounce()), (0.6, Sway(-1)), (0.9, Bounce()), (l, Sway(1))], loop: true);
    }

    private static Clip DemoIdle()
    {
        double l = 2.4;
        // The hips' yaw of 4 and roll of 3 are taken back by spine and chest, -2 and -2, then -2
        // and -1, so the weight shifts below while the shoulders stay level.
        var shift = Easy.With(hips: E(0, 4, 3), spine: E(0, -2, -2), chest: E(-4, -2, -1), head: E(-6, 6, 2),
                              arm0: E(-18, 0, -15), fore0: E(-30, 0, 0), arm1: E(-14, 0, 15), fore1: E(-26, 0, 0),
                              rshin: E(3, 0, 0), lshin: E(12, 0, 0))
            .Extra(E(-16, 0, -69), E(-32, 0, 44));
        return Make("Idle", l, [(0, Easy), (l / 2, shift), (l, Easy)], loop: true);
    }
}
