/*
 * Plays a batch of whole fights through FightProbe and sums up their faults, win rates and lengths
 * on the console, with an optional CSV of single fights. Run first asks LevelCount how many levels
 * the content has, then makes a plan of level and hero set pairs, either exhaustive or drawn up by
 * FightProbe.Plan from the fight count and seed. FightProbe.Run plays the plan, and everything
 * after it only aggregates the returned results.
 */
using System.Diagnostics;
using System.Globalization;
using Herofuse.Gameplay;
using Herofuse.Platform;

namespace Herofuse.Bench;

/// <summary>
/// Many whole fights over every level and every hero set the autoplay can pick there: the faults
/// a player would see (double outcomes, self-hits, hits from a dead fighter's weapon), and per
/// level the win rate and the fights' game seconds.
/// </summary>
public sealed class FightProbeBenchmark : IBenchmark
{
    public string Name => "fight-probe";

    public string Description => "whole fights over every level and hero set: faults, win rate and fight seconds per level; [--fights N] [--seed N] [--tapping random|autoplay] [--threads N] [--content DIR] [--all] [--csv PATH]";

    public void Run(string[] args)
    {
        string content = Arg(args, "--content") ?? Herofuse.App.DefaultContentDir;
        int fights = int.TryParse(Arg(args, "--fights"), out int n) ? n : 90;
        int seed = int.TryParse(Arg(args, "--seed"), out int s) ? s : 1;
        // Half the processors by default, but at least one, since integer division gives 0 on a
        // single-processor machine.
        int threads = int.TryParse(Arg(args, "--threads"), out int t) ? t : Math.Max(1, Environment.ProcessorCount / 2);
        // Any value but "autoplay", or none at all, means random tapping.
        var tapping = Arg(args, "--tapping") == "autoplay" ? ProbeTapping.Autoplay : ProbeTapping.Random;
        Log.ConsoleEnabled = false;

        int levels = LevelCount(content);
        // --all: every hero set on every level where it is open.
        var plan = Array.IndexOf(args, "--all") >= 0
            ? Enumerable.Range(0, levels).SelectMany(l => FightProbe.HeroSets(l).Select(h => (l, h))).ToList()
            : FightProbe.Plan(levels, fights, seed);
        var watch = Stopwatch.StartNew();
        var results = FightProbe.Run(content, plan, seed, tapping, threads);
        watch.Stop();

        Console.WriteLine($"fight-probe: {results.Length} fights ({tapping} tapping, seed {seed}) in {watch.Elapsed.TotalSeconds:0.0} s on {threads} threads");
        // Heroes are sorted before joining, so A,B and B,A count as one set.
        Console.WriteLine($"  hero sets: {results.Select(r => string.Join(",", r.Heroes.Order())).Distinct().Count()}, levels: {results.Select(r => r.Level).Distinct().Count()}");
        Console.WriteLine($"  double outcomes: {results.Count(r => r.DoubleOutcome)}");
        Console.WriteLine($"  self-hits: {results.Sum(r => r.SelfHits)}");
        Console.WriteLine($"  hits from a dead fighter's weapon: {results.Sum(r => r.DeadWeaponHits)}");
        Console.WriteLine($"  fights where both fighters died: {results.Count(r => r.Deaths > 1)}");
        Console.WriteLine($"  undecided after 60 s: {results.Count(r => r.Outcome == FightOutcome.Undecided)}");
        Console.WriteLine("  level  fights  won   min s  median s  max s");
        foreach (var g in results.GroupBy(r => r.Level).OrderBy(g => g.Key))
        {
            // Undecided fights have no place in the times but stay in the win rate's divisor
            // below: 3 won, 1 lost and 1 undecided give 60%.
            var secs = g.Where(r => r.Outcome != FightOutcome.Undecided).Select(r => r.Seconds).Order().ToArray();
            double won = g.Count(r => r.Outcome == FightOutcome.Won) / (double)g.Count();
            // An even count takes the upper of the two middle times: 10, 12, 15 and 20 s give 15.
            // A level with no decided fight prints zeros.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "  {0,5}  {1,6}  {2,4:0%}  {3,6:0.0}  {4,8:0.0}  {5,5:0.0}",
                g.Key, g.Count(), won, secs.FirstOrDefault(), secs.Length > 0 ? secs[secs.Length / 2] : 0, secs.LastOrDefault()));
        }
        // Heroes are joined with a plus sign, so that a set stays in one comma-separated column.
        // The values must keep the header's order.
        if (Arg(args, "--csv") is { } csv)
        {
            using var w = new StreamWriter(csv);
            w.WriteLine("level,heroes,outcome,seconds,self_hits,dead_weapon_hits,deaths,completions,failures");
            foreach (var r in results)
                w.WriteLine(string.Join(",", r.Level, string.Join("+", r.Heroes), r.Outcome, r.Seconds.ToString("0.00", CultureInfo.InvariantCulture),
                    r.SelfHits, r.DeadWeaponHits, r.Deaths, r.Completions, r.Failures));
        }
    }

    /// <summary>
    /// Loads the level records just to count them; Run uses the count to number levels from 0 up.
    /// </summary>
    private static int LevelCount(string content)
    {
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        return Content.Attach(host.Engine, content).Load<LevelData>("records/levels").Length;
    }

    private static string? Arg(string[] args, string name)
    {
        // An absent name and a name at the very end both give null, which lets callers apply their
        // defaults.
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
