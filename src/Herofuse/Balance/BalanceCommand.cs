/*
 * Checks the options against the game content, plays the resulting fights on several threads and
 * writes the outcome as CSV tables, a problem list and a picture. Run drives it all: it reads the
 * plan, lets Check refuse options the plan cannot satisfy, hands the fights to a BalanceRun and
 * passes the results to Write. The plan has to be read first, because the valid level indices and
 * hero names come from it. Console logging and the Ctrl+C handler are process-wide state, so Run
 * puts both back in its finally block on early returns and errors too.
 */
using System.Diagnostics;
using System.Globalization;
using Herofuse.Platform;

namespace Herofuse;

/// <summary>
/// --balance: every hero order the selection allows against every level, headless on all cores,
/// written as tables and a picture. The player's store and data folder are not touched; the log
/// of the run goes beside the tables.
/// </summary>
public static class BalanceCommand
{
    /// <summary>
    /// Relative, so without --out the tables land under the current working directory.
    /// </summary>
    public const string DefaultOut = "balance";

    /// <summary>
    /// Returns ExitOk even when fights were lost or the run was stopped early; only bad options,
    /// content errors and file errors give another code. Other exceptions reach the caller after
    /// the cleanup.
    /// </summary>
    public static int Run(AppOptions options, string contentDir, TextWriter stdout, TextWriter stderr)
    {
        string outDir = Path.GetFullPath(options.Out ?? DefaultOut);
        // The content does not change during a run: each file is parsed once for all fights.
        var settings = new BalanceSettings { TapRate = options.TapRate ?? BalanceSettings.DefaultTapRate, Files = new ParsedContentFiles() };
        bool console = Log.ConsoleEnabled;
        // Declared outside the try so the cleanup can see it; it stays null when Run leaves before
        // subscribing.
        ConsoleCancelEventHandler? onCancel = null;
        try
        {
            Directory.CreateDirectory(outDir);
            Log.OpenFile(outDir);
            // The progress line owns the terminal; every line of the log is in the file.
            Log.ConsoleEnabled = false;

            var plan = BalanceLevels.Read(contentDir);
            if (Check(plan, options) is string usage)
            {
                stderr.WriteLine($"herofuse: {usage} (see --help)");
                return App.ExitUsage;
            }
            // An explicit --seeds wins, a lone --seed means one seed, and neither gives the
            // default. So --seed 7 plays one seed based on 7, while --seeds 5 passes 5 with base
            // seed 1.
            int seeds = options.Seeds ?? (options.Seed != null ? 1 : BalanceSettings.DefaultSeeds);
            var fights = plan.Fights(seeds, options.Seed ?? 1, options.Heroes, options.Level);
            int threads = options.Threads ?? Environment.ProcessorCount;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"balance: {fights.Count} fights ({plan.Heroes.Count} heroes, up to {plan.MostHeroes} a fighter, {plan.Levels.Count} levels, {seeds} seed(s)), {settings.TapRate} taps/s, {threads} threads"));
            // Shows no more threads than fights: 3 fights with 16 threads reads "3 fights on 3
            // threads", while the log line above keeps 16.
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"balance: {fights.Count} fights on {Math.Min(threads, fights.Count)} threads, {settings.TapRate} taps/s; Ctrl+C stops and keeps what is done"));

            var run = new BalanceRun(contentDir, fights, settings);
            onCancel = (_, e) =>
            {
                // The first Ctrl+C lets the fights in play end; a second one quits at once.
                if (run.Stopped) return;
                // Cancel keeps the process alive, so Play can return and the tables get written.
                // On a second press it stays false and the runtime ends the process.
                e.Cancel = true;
                run.Stop();
            };
            Console.CancelKeyPress += onCancel;
            // True only when the caller passed the process's own error stream and it is not
            // redirected; any other writer counts as no terminal.
            bool terminal = ReferenceEquals(stderr, Console.Error) && !Console.IsErrorRedirected;
            var progress = new BalanceProgress(stderr, terminal);
            run.Play(threads, progress.Show);
            progress.End();
            var elapsed = progress.Elapsed;

            var results = run.Results;
            Write(outDir, plan, results, settings, run, elapsed, threads, stdout);
            if (results.Count <= 20)
                foreach (var r in results) stdout.WriteLine(Line(r));
            return App.ExitOk;
        }
        catch (ContentException e)
        {
            stderr.WriteLine(e.Message);
            return App.ExitContent;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"herofuse: --out {outDir}: cannot write the balance table ({e.Message})");
            return App.ExitUsage;
        }
        finally
        {
            // The event is static, so a handler left on would outlive this call and keep the run
            // reachable.
            if (onCancel != null) Console.CancelKeyPress -= onCancel;
            Log.ConsoleEnabled = console;
            Log.CloseFile();
        }
    }

    /// <summary>
    /// Returns the first problem as a usage message, or null when the options fit the plan. Levels
    /// count from zero: with 12 levels, 11 is the last accepted and 12 is refused.
    /// </summary>
    private static string? Check(BalanceLevels plan, AppOptions options)
    {
        if (options.Level is int level && level >= plan.Levels.Count)
            return $"--level {level}: the level list has {plan.Levels.Count} levels (indices 0 to {plan.Levels.Count - 1})";
        foreach (var hero in options.Heroes)
            if (!plan.Heroes.Contains(hero, StringComparer.OrdinalIgnoreCase))
                return $"--heroes: no hero '{hero}' in the selection scene (it has {string.Join(", ", plan.Heroes)})";
        // Distinct shrinks the list when a name repeats, ignoring case, so two spellings of one
        // hero count as 1 against a length of 2.
        if (options.Heroes.Length > 0 && options.Heroes.Distinct(StringComparer.OrdinalIgnoreCase).Count() != options.Heroes.Length)
            return "--heroes: a hero can be merged only once";
        return null;
    }

    private static void Write(string outDir, BalanceLevels plan, List<FightResult> results, BalanceSettings settings,
        BalanceRun run, TimeSpan elapsed, int threads, TextWriter stdout)
    {
        int won = results.Count(r => r.End == FightEnd.Won);
        int lost = results.Count(r => r.End == FightEnd.Lost);
        // The remainder, so the three counts add up to the total: 10 results with 6 won and 3 lost
        // leave 1.
        int open = results.Count - won - lost;
        double rate = elapsed.TotalSeconds > 0 ? results.Count / elapsed.TotalSeconds : 0;
        // Added only if stopping left fights unplayed; a Ctrl+C after the last result changes
        // nothing.
        string stopped = run.Stopped && results.Count < run.Total ? $"stopped after {results.Count} of {run.Total} fights; " : "";
        string header = string.Create(CultureInfo.InvariantCulture,
            $"Balance run: {stopped}{results.Count} fights in {BalanceProgress.Clock(elapsed.TotalSeconds)} ({rate:0.0} fights/s on {threads} threads), {settings.TapRate} taps/s: {won} won, {lost} lost, {open} unfinished or failed.");

        File.WriteAllText(Path.Combine(outDir, "balance.csv"), BalanceTables.BalanceCsv(plan, results));
        File.WriteAllText(Path.Combine(outDir, "levels.csv"), BalanceTables.LevelsCsv(plan, results));
        File.WriteAllText(Path.Combine(outDir, "fights.csv"), BalanceTables.FightsCsv(results));
        File.WriteAllText(Path.Combine(outDir, "problems.txt"), BalanceTables.Problems(results, settings, header));
        string picture = Path.Combine(outDir, "balance.png");
        string? failure = null;
        // With no results the picture is skipped and failure stays null, which is why the message
        // below tests the count again. The text files are written either way.
        bool drawn = results.Count > 0 && BalancePicture.TrySave(picture, plan, results, header, out failure);
        Log.Info(header);
        stdout.WriteLine(header);
        int problems = results.Count(r => r.Problems.Count > 0);
        stdout.WriteLine($"tables in {outDir}: balance.csv, levels.csv, fights.csv, problems.txt ({problems} fights with problems){(drawn ? ", balance.png" : "")}");
        if (!drawn && results.Count > 0) stdout.WriteLine($"balance.png not drawn: {failure}");
    }

    /// <summary>One fight as a line of text.</summary>
    public static string Line(FightResult r)
    {
        // The count includes repeats, but entries that compare equal are listed once, so the
        // number can exceed the texts shown.
        string problems = r.Problems.Count == 0 ? "no problems" : $"{r.Problems.Count} problem(s): " + string.Join("; ", r.Problems.Distinct().Select(p => $"[{p.Kind}] {p.Text}"));
        // Levels print from one here, so index 0 reads "level 1", unlike the zero-based --level
        // option.
        return string.Create(CultureInfo.InvariantCulture,
            $"{r.Setup.Order} level {r.Setup.LevelIndex + 1} seed {r.Setup.Seed}: {r.End.ToString().ToLowerInvariant()} after {r.FightSeconds:0.00} s ({r.Frames} frames, {r.Taps} taps), dealt {r.DamageDealt:0.#}, taken {r.DamageTaken:0.#}, fingerprint {r.Fingerprint:x16}; {problems}");
    }
}
