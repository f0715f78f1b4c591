/*
 * Turns the results of a balance run into the text of its tables and problem list, returned as
 * strings for the caller to store. ByOrder and ByLevel sort fights into FightSummary objects,
 * which BalanceCsv and LevelsCsv then print one per row; FightsCsv and Problems read the results
 * directly. Table cells all pass through Row, which formats and quotes them, and computed figures
 * go through Num first, so a NaN from an empty summary ends as a blank cell.
 */
using System.Globalization;
using System.Text;

namespace Herofuse;

/// <summary>The fights of one hero order at one level (or of every order at a level), summed up.</summary>
public sealed class FightSummary
{
    /// <summary>
    /// Holds only the times of finished fights, in the order added, so it can be shorter than
    /// Fights.
    /// </summary>
    private readonly List<double> _seconds = new();

    public int Fights { get; private set; }
    public int Wins { get; private set; }
    public int Losses { get; private set; }
    /// <summary>Fights that ended in neither a win nor a loss (unfinished or failed).</summary>
    public int Unfinished { get; private set; }
    public double DamageDealt { get; private set; }
    public double DamageTaken { get; private set; }

    /// <summary>
    /// The outcome counts go by End, the times by Finished, and damage is added whatever the
    /// outcome.
    /// </summary>
    public void Add(FightResult r)
    {
        Fights++;
        if (r.End == FightEnd.Won) Wins++;
        else if (r.End == FightEnd.Lost) Losses++;
        else Unfinished++;
        if (r.Finished) _seconds.Add(r.FightSeconds);
        DamageDealt += r.DamageDealt;
        DamageTaken += r.DamageTaken;
    }

    /// <summary>Wins over fights that ended; NaN when none did.</summary>
    public double WinRate => Wins + Losses > 0 ? Wins / (double)(Wins + Losses) : double.NaN;

    /// <summary>Mean game seconds of the fights that ended.</summary>
    public double MeanSeconds => _seconds.Count > 0 ? _seconds.Average() : double.NaN;

    /// <summary>
    /// With 10 finished fights this is the ninth shortest time: rank 9, index 8.
    /// </summary>
    public double P90Seconds => Percentile(0.9);

    public double P10Seconds => Percentile(0.1);

    /// <summary>
    /// Divides by every fight added, unfinished ones included, unlike WinRate and MeanSeconds.
    /// </summary>
    public double MeanDealt => Fights > 0 ? DamageDealt / Fights : double.NaN;

    public double MeanTaken => Fights > 0 ? DamageTaken / Fights : double.NaN;

    /// <summary>Nearest-rank percentile of the fights that ended.</summary>
    public double Percentile(double p)
    {
        if (_seconds.Count == 0) return double.NaN;
        // Sorts a copy, made anew on each call, so the stored times keep their order.
        var sorted = _seconds.ToArray();
        Array.Sort(sorted);
        // The rank counts from 1. With 5 times and p = 0.9, 4.5 rounds up to rank 5, index 4, the
        // longest. The clamp below matters for p = 0, where rank 0 would give index -1.
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

/// <summary>
/// The table files of a balance run: balance.csv (one row per hero order and level), levels.csv
/// (one row per level), fights.csv (every fight) and problems.txt (what went wrong, with the
/// command line that plays it again).
/// </summary>
public static class BalanceTables
{
    /// <summary>
    /// Names must stay in the order of the cells BalanceCsv passes to Row; nothing checks that the
    /// two agree.
    /// </summary>
    public static readonly string[] BalanceColumns =
    [
        "order", "first_hero", "heroes", "level", "level_index", "open", "fights", "wins", "losses",
        "unfinished", "win_rate", "mean_fight_s", "p90_fight_s", "mean_damage_dealt", "mean_damage_taken",
    ];

    /// <summary>
    /// Tied by position to the Row call in LevelsCsv. Only win_rate_open and open_orders come from
    /// the open orders; the other figures cover every fight at the level.
    /// </summary>
    public static readonly string[] LevelColumns =
    [
        "level", "level_index", "enemy", "enemy_health", "ring", "fights", "wins", "losses", "unfinished",
        "win_rate", "win_rate_open", "open_orders", "mean_fight_s", "p90_fight_s", "mean_damage_dealt", "mean_damage_taken",
    ];

    public static readonly string[] FightColumns =
    [
        "order", "level", "level_index", "seed", "outcome", "fight_s", "frames", "taps", "damage_dealt", "damage_taken", "problems", "fingerprint",
    ];

    /// <summary>Summaries by order (in run order) and level.</summary>
    public static List<(string[] Order, BalanceLevel Level, FightSummary Summary)> ByOrder(BalanceLevels plan, IEnumerable<FightResult> results)
    {
        var rows = new Dictionary<(string, int), (string[], BalanceLevel, FightSummary)>();
        // A dictionary promises no enumeration order, so this list remembers when each order and
        // level pair was first seen.
        var order = new List<(string, int)>();
        foreach (var r in results)
        {
            var key = (r.Setup.Order, r.Setup.LevelIndex);
            if (!rows.TryGetValue(key, out var row))
            {
                // LevelIndex is used directly as a position in plan.Levels, so an index outside
                // the plan throws. The hero array comes from the first fight of the pair.
                row = (r.Setup.Heroes.ToArray(), plan.Levels[r.Setup.LevelIndex], new FightSummary());
                rows[key] = row;
                order.Add(key);
            }
            // The row is a copied tuple, but its summary is a shared object, so the one in the
            // dictionary is updated too.
            row.Item3.Add(r);
        }
        return order.Select(k => rows[k]).ToList();
    }

    public static string BalanceCsv(BalanceLevels plan, IEnumerable<FightResult> results)
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Join(",", BalanceColumns));
        foreach (var (heroes, level, s) in ByOrder(plan, results))
        {
            // Heroes are joined with a plus sign, which needs no quoting in a CSV cell. An order
            // needs at least one hero, or heroes[0] throws.
            Row(sb, string.Join("+", heroes), heroes[0], heroes.Length, level.Number, level.Index, plan.IsOpen(heroes, level.Index) ? 1 : 0,
                s.Fights, s.Wins, s.Losses, s.Unfinished, Num(s.WinRate, 3), Num(s.MeanSeconds, 2), Num(s.P90Seconds, 2), Num(s.MeanDealt, 2), Num(s.MeanTaken, 2));
        }
        return sb.ToString();
    }

    /// <summary>Per level: everything, and the orders a player at that level can pick.</summary>
    public static List<(BalanceLevel Level, FightSummary All, FightSummary Open, int OpenOrders)> ByLevel(BalanceLevels plan, IEnumerable<FightResult> results)
    {
        // Filled by the fights' LevelIndex but read back by each level's Index, so Index must
        // equal the level's position in plan.Levels.
        var all = plan.Levels.Select(_ => new FightSummary()).ToArray();
        var open = plan.Levels.Select(_ => new FightSummary()).ToArray();
        // A set, so an order fought with several seeds counts once in open_orders.
        var openOrders = plan.Levels.Select(_ => new HashSet<string>(StringComparer.Ordinal)).ToArray();
        foreach (var r in results)
        {
            all[r.Setup.LevelIndex].Add(r);
            if (!plan.IsOpen(r.Setup.Heroes, r.Setup.LevelIndex)) continue;
            open[r.Setup.LevelIndex].Add(r);
            openOrders[r.Setup.LevelIndex].Add(r.Setup.Order);
        }
        return plan.Levels.Select(l => (l, all[l.Index], open[l.Index], openOrders[l.Index].Count)).ToList();
    }

    public static string LevelsCsv(BalanceLevels plan, IEnumerable<FightResult> results)
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Join(",", LevelColumns));
        foreach (var (level, s, open, openOrders) in ByLevel(plan, results))
        {
            // A planned level without fights gets no row. One fought only by orders not open there
            // keeps its row, with win_rate_open blank and open_orders 0.
            if (s.Fights == 0) continue;
            Row(sb, level.Number, level.Index, level.Enemy, Num(level.EnemyHealth, 1), level.RingName, s.Fights, s.Wins, s.Losses, s.Unfinished,
                Num(s.WinRate, 3), Num(open.WinRate, 3), openOrders, Num(s.MeanSeconds, 2), Num(s.P90Seconds, 2), Num(s.MeanDealt, 2), Num(s.MeanTaken, 2));
        }
        return sb.ToString();
    }

    public static string FightsCsv(IEnumerable<FightResult> results)
    {
        var sb = new StringBuilder();
        sb.AppendLine(string.Join(",", FightColumns));
        foreach (var r in results)
        {
            // No plan is passed here, so the level is the index plus one. The fingerprint is
            // padded to 16 hex digits, which keeps its leading zeros.
            Row(sb, r.Setup.Order, r.Setup.LevelIndex + 1, r.Setup.LevelIndex, r.Setup.Seed, r.End.ToString().ToLowerInvariant(),
                Num(r.FightSeconds, 3), r.Frames, r.Taps, Num(r.DamageDealt, 2), Num(r.DamageTaken, 2), r.Problems.Count, r.Fingerprint.ToString("x16", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Every problem with the fight that showed it and the command that plays the fight again;
    /// first a count of each kind of problem, so a fault seen in a thousand fights reads as one line.
    /// </summary>
    public static string Problems(IReadOnlyList<FightResult> results, BalanceSettings settings, string header)
    {
        var sb = new StringBuilder();
        sb.AppendLine(header);
        var hit = results.Where(r => r.Problems.Count > 0).ToList();
        if (hit.Count == 0)
        {
            sb.AppendLine("No problems: every fight ended within the time limit, with no exception and no error or warning in the log.");
            return sb.ToString();
        }
        // Groups by kind and text, putting the problem seen in the most fights first. Ordinal
        // tie-breaks keep the order the same whatever the machine's culture.
        var kinds = hit.SelectMany(r => r.Problems.Select(p => (p, r)))
            .GroupBy(x => (x.p.Kind, x.p.Text))
            .OrderByDescending(g => g.Select(x => x.r).Distinct().Count())
            .ThenBy(g => g.Key.Kind, StringComparer.Ordinal)
            .ThenBy(g => g.Key.Text, StringComparer.Ordinal)
            .ToList();
        sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{hit.Count} of {results.Count} fights showed a problem; {kinds.Count} different ones."));
        sb.AppendLine();
        sb.AppendLine("By problem (fights that showed it, then the first of them to play again):");
        foreach (var g in kinds)
        {
            // GroupBy keeps the source order, so this is the earliest fight in results with the
            // problem.
            var first = g.First().r;
            // A fight that reported the same problem twice is in the group twice but counts once.
            int fights = g.Select(x => x.r).Distinct().Count();
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  {fights,6}  [{g.Key.Kind}] {g.Key.Text}"));
            sb.AppendLine($"          replay: herofuse {first.Setup.ReplayArgs(settings.TapRate)}");
        }
        sb.AppendLine();
        sb.AppendLine("By fight (order, level, seed: problems):");
        foreach (var r in hit)
        {
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  {r.Setup.Order} level {r.Setup.LevelIndex + 1} seed {r.Setup.Seed} ({r.End.ToString().ToLowerInvariant()}): herofuse {r.Setup.ReplayArgs(settings.TapRate)}"));
            foreach (var p in r.Problems.Distinct())
                sb.AppendLine($"      [{p.Kind}] {p.Text}");
        }
        return sb.ToString();
    }

    /// <summary>
    /// NaN and infinity become an empty cell. Rounding does not pad: 0.66667 at 3 digits gives
    /// 0.667, while 2 stays 2.
    /// </summary>
    private static string Num(double v, int digits) =>
        double.IsFinite(v) ? Math.Round(v, digits).ToString(CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// The invariant culture keeps the decimal point a point, so no number brings in a comma; a
    /// null cell is written empty.
    /// </summary>
    private static void Row(StringBuilder sb, params object[] cells)
    {
        for (int i = 0; i < cells.Length; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(Cell(Convert.ToString(cells[i], CultureInfo.InvariantCulture) ?? ""));
        }
        sb.AppendLine();
    }

    // Names come from content; a comma or quote in one must not shift the columns.
    private static string Cell(string s) =>
        s.IndexOfAny([',', '"', '\n', '\r']) >= 0 ? "\"" + s.Replace("\"", "\"\"") + "\"" : s;
}
