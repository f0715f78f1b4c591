/*
 * Tests the balance runner, which plays many fights without a screen and sums them up in tables.
 * Some tests run the whole app in this process and read its CSV files, others call the planner,
 * the single fight or the tap timer directly, and two start separate programs. Much of it guards
 * repeatability: one setup and seed must give the same fight alone, on several threads, in another
 * process and from the replay command in the problem list. Output goes to a folder made for each
 * test and deleted after it.
 */
using System.Diagnostics;
using System.Globalization;

namespace Herofuse.Gameplay.Tests.App;

[Collection("app")]
public sealed class BalanceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and finds no tables of
    /// another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "herofuse-balance", Guid.NewGuid().ToString("N"));

    public BalanceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string Content => Herofuse.App.DefaultContentDir;

    /// <summary>
    /// Adds --out to whatever the test passes, so the tables land in the test's folder.
    /// </summary>
    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Herofuse.App.Run([.. args, "--out", _dir], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Reads a table into one dictionary per row, keyed by column name. The header must match the
    /// expected columns exactly and in order. Cells are split at plain commas, so a cell with a
    /// comma in it fails the count; that is why hero orders are joined with "+".
    /// </summary>
    private static List<Dictionary<string, string>> ReadCsv(string path, string[] columns)
    {
        var lines = File.ReadAllLines(path);
        Assert.Equal(string.Join(",", columns), lines[0]);
        return lines.Skip(1).Select(l => l.Split(','))
            .Select(cells => { Assert.Equal(columns.Length, cells.Length); return columns.Zip(cells).ToDictionary(p => p.First, p => p.Second); })
            .ToList();
    }

    /// <summary>
    /// The files use a point for decimals whatever the machine's culture.
    /// </summary>
    private static double Num(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    // Both files round their figures (to 2 or 3 places), so a sum of rounded cells may be off by that.
    private static void Near(double expected, string cell) => Assert.InRange(Num(cell), expected - 0.006, expected + 0.006);

    [Fact]
    public void The_tables_sum_up_the_fights_they_list()
    {
        // The lower-case "swordsman" must come out as "Swordsman" in the tables. More threads than
        // seeds lets fights end out of order.
        var (code, stdout, stderr) = Run("--balance", "--heroes", "swordsman,Thor", "--seeds", "2", "--threads", "3");
        Assert.True(code == 0, stderr + stdout);

        var fights = ReadCsv(Path.Combine(_dir, "fights.csv"), BalanceTables.FightColumns);
        var rows = ReadCsv(Path.Combine(_dir, "balance.csv"), BalanceTables.BalanceColumns);
        var levels = ReadCsv(Path.Combine(_dir, "levels.csv"), BalanceTables.LevelColumns);
        int levelCount = levels.Count;
        Assert.True(levelCount >= 2, "the shipped game has several levels");
        // One hero order, two seeds: two fights per level, and one summary row per level.
        Assert.Equal(2 * levelCount, fights.Count);
        Assert.Equal(levelCount, rows.Count);

        foreach (var row in rows)
        {
            Assert.Equal("Swordsman+Thor", row["order"]);
            Assert.Equal("Swordsman", row["first_hero"]);
            Assert.Equal("2", row["heroes"]);
            var mine = fights.Where(f => f["level"] == row["level"]).ToList();
            // Seeds are listed in order, not in the order in which the threads finished.
            Assert.Equal(new[] { "1", "2" }, mine.Select(f => f["seed"]));
            int wins = mine.Count(f => f["outcome"] == "won"), losses = mine.Count(f => f["outcome"] == "lost");
            Assert.Equal(wins.ToString(CultureInfo.InvariantCulture), row["wins"]);
            Assert.Equal(losses.ToString(CultureInfo.InvariantCulture), row["losses"]);
            // What was neither won nor lost counts as unfinished, so the three columns add up to
            // 2.
            Assert.Equal((2 - wins - losses).ToString(CultureInfo.InvariantCulture), row["unfinished"]);
            // The level column counts from 1, level_index from 0.
            Assert.Equal(Num(row["level"]) - 1, Num(row["level_index"]));
            // Without a finished fight there is no rate or mean time to compare.
            if (wins + losses > 0)
            {
                var seconds = mine.Where(f => f["outcome"] is "won" or "lost").Select(f => Num(f["fight_s"])).ToList();
                // The rate leaves out unfinished fights: one won and one unfinished give 1, not
                // 0.5.
                Near(wins / (double)(wins + losses), row["win_rate"]);
                Near(seconds.Average(), row["mean_fight_s"]);
                Near(seconds.Max(), row["p90_fight_s"]); // of two fights, the 90th percentile is the longer
                Assert.True(seconds.All(s => s > 0), "a fight takes time");
            }
            // Damage, unlike time, is averaged over both fights, finished or not.
            Near(mine.Average(f => Num(f["damage_dealt"])), row["mean_damage_dealt"]);
            Near(mine.Average(f => Num(f["damage_taken"])), row["mean_damage_taken"]);
        }
        // Swordsman opens third and Thor sixth: the pair is there to pick from the level that opens Thor.
        Assert.Equal(["0", "0", "0", "0", "1"], rows.Take(5).Select(r => r["open"]));
        // With a single hero order, the level's totals equal that order's row. The open rate stays
        // blank where the heroes cannot yet be picked.
        foreach (var level in levels)
        {
            var row = rows.Single(r => r["level"] == level["level"]);
            Assert.Equal(row["wins"], level["wins"]);
            Assert.Equal(row["win_rate"], level["win_rate"]);
            Assert.Equal(row["open"] == "1" ? row["win_rate"] : "", level["win_rate_open"]);
            Assert.True(Num(level["enemy_health"]) > 0);
            Assert.StartsWith("ring", level["ring"]);
        }
        Assert.True(File.ReadAllText(Path.Combine(_dir, "problems.txt")).Length > 0);
        var png = File.ReadAllBytes(Path.Combine(_dir, "balance.png"));
        // The first four bytes of the PNG signature: enough to tell that an image was written.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
    }

    [Fact]
    public void Every_ordered_choice_of_the_selection_is_played_grouped_by_its_first_hero()
    {
        var plan = BalanceLevels.Read(Content);
        Assert.Equal(["Electro", "Spiderman", "Rider", "Swordsman", "Hulk", "Thor", "Solider"], plan.Heroes);
        Assert.Equal(3, plan.MostHeroes);
        var orders = plan.Orders();
        // Order matters and no hero repeats: 7 single heroes, 7 x 6 = 42 pairs and 7 x 6 x 5 = 210
        // triples, 259 in all.
        Assert.Equal(7 + 42 + 210, orders.Count);
        Assert.Equal(orders.Count, orders.Select(o => string.Join("+", o)).Distinct().Count());
        Assert.All(orders, o => Assert.Equal(o.Length, o.Distinct().Count()));
        // Grouped: once the first hero changes it never comes back.
        var firsts = orders.Select(o => o[0]).ToList();
        // Distinct keeps the order of first appearance, so the groups must also follow the plan's
        // hero order.
        Assert.Equal(plan.Heroes, firsts.Distinct());
        for (int i = 1; i < firsts.Count; i++)
            Assert.True(firsts[i] == firsts[i - 1] || !firsts.Take(i).Contains(firsts[i]));
        // No hero filter and no level filter: each order meets each level with both seeds.
        Assert.Equal(orders.Count * plan.Levels.Count * 2, plan.Fights(2, 1, [], null).Count);
        // Levels count from 0 here, and an order is open only when all its heroes are: Rider
        // closes the pair at 0 and opens it at 1.
        Assert.True(plan.IsOpen(["Spiderman", "Electro"], 0));
        Assert.False(plan.IsOpen(["Electro", "Rider"], 0));
        Assert.True(plan.IsOpen(["Electro", "Rider"], 1));
        Assert.True(plan.IsOpen(["Solider"], 5));
        Assert.False(plan.IsOpen(["Solider"], 4));
    }

    // Fights where two blows begin in one step at this content; any order of the list may do.
    private static readonly FightSetup[] Sample =
    [
        new(["Spiderman", "Thor"], 4, 1),
        new(["Thor", "Spiderman"], 4, 1),
        new(["Electro"], 7, 2),
        new(["Hulk", "Solider", "Rider"], 2, 3),
        new(["Swordsman"], 0, 1),
    ];

    [Fact]
    public void A_fight_is_the_same_alone_and_among_others_on_several_threads_sharing_the_parsed_content()
    {
        var settings = new BalanceSettings();
        // The baseline: each setup played by itself, one after another, before any thread starts.
        var alone = Sample.Select(s => BalanceFight.Play(Content, s, settings)).ToList();
        // Each setup twice, so one worker's earlier fight precedes the other copy.
        var run = new BalanceRun(Content, [.. Sample, .. Sample.Reverse()], new BalanceSettings { Files = new Herofuse.Platform.ParsedContentFiles() });
        run.Play(4);
        var together = run.Results;
        Assert.Equal(2 * Sample.Length, together.Count);
        foreach (var r in together)
        {
            // Both copies of a setup lead to the same baseline fight.
            var a = alone[Array.IndexOf(Sample, r.Setup)];
            // Two fights cut off by the time limit could agree by chance, so the baseline must
            // have reached its end.
            Assert.True(a.Finished, BalanceCommand.Line(a));
            Assert.Equal(BalanceCommand.Line(a), BalanceCommand.Line(r));
        }
    }

    /// <summary>
    /// Runs the app in separate programs at once and gives what each printed. Jitter2's own order
    /// of pairs changes from process to process, not within one: only separate programs show
    /// whether the game depends on it.
    /// </summary>
    private List<string> RunApart(int count, Func<int, string[]> args)
    {
        // ToList starts all the programs before the first is waited for. Left lazy, they would run
        // one after another.
        var runs = Enumerable.Range(0, count).Select(i =>
        {
            // Uses the dotnet host that runs the tests where the variable names it, else the one
            // on the PATH.
            var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Herofuse.dll"));
            foreach (var a in args(i)) psi.ArgumentList.Add(a);
            return Process.Start(psi)!;
        }).ToList();
        var outputs = new List<string>();
        foreach (var p in runs)
        {
            // Both pipes are drained at once. Reading one to its end first could leave the program
            // blocked on the other once its buffer is full.
            var stderr = p.StandardError.ReadToEndAsync();
            string stdout = p.StandardOutput.ReadToEnd();
            Assert.True(p.WaitForExit(120_000));
            Assert.True(p.ExitCode == 0, stderr.Result);
            outputs.Add(stdout);
            p.Dispose();
        }
        return outputs;
    }

    [Fact]
    public void Separate_runs_of_the_same_seed_give_the_same_fight()
    {
        // The option counts levels from 0 and the printed line from 1, so --level 4 prints "level
        // 5". Each program has its own output folder, and Single demands exactly one such line
        // from each.
        var lines = RunApart(5, i => ["--balance", "--heroes", "Spiderman,Thor", "--level", "4", "--seed", "1", "--out", Path.Combine(_dir, "p" + i)])
            .Select(o => o.Split('\n').Single(l => l.StartsWith("Spiderman+Thor level 5 seed 1:", StringComparison.Ordinal)));
        Assert.Single(lines.Distinct());
    }

    [Fact]
    public void Two_autoplayed_runs_with_one_seed_report_the_same_frames_wins_and_losses()
    {
        // Separate data folders keep one run's saved progress out of the other. RunApart returns
        // after both programs have exited with 0, so the reports are complete when read.
        RunApart(2, i => ["--headless", "--autoplay", "--fights", "5", "--seed", "3", "--data-dir", Path.Combine(_dir, "d" + i), "--report", Path.Combine(_dir, $"r{i}.json")]);
        var reports = Enumerable.Range(0, 2).Select(i =>
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, $"r{i}.json")));
            var r = doc.RootElement;
            return (frames: r.GetProperty("frames").GetInt32(), won: r.GetProperty("fights_won").GetInt32(), lost: r.GetProperty("fights_lost").GetInt32());
        }).ToList();
        Assert.Equal(5, reports[0].won + reports[0].lost);
        // Compares frames, wins and losses together; the frame count would show a drift that
        // leaves the results alike.
        Assert.Equal(reports[0], reports[1]);
    }

    [Fact]
    public void A_fight_over_the_time_limit_is_a_problem_whose_line_plays_it_again()
    {
        var setup = new FightSetup(["Swordsman", "Thor"], 2, 4);
        // A limit far shorter than the fight forces the timeout.
        var slow = BalanceFight.Play(Content, setup, new BalanceSettings { FightLimitSeconds = 0.6 });
        Assert.Equal(FightEnd.Unfinished, slow.End);
        var timeout = Assert.Single(slow.Problems);
        Assert.Equal("timeout", timeout.Kind);
        // The fight ends on the first step past the limit, so it may run slightly over.
        Assert.InRange(slow.FightSeconds, 0.6, 0.7);

        // The time is printed in whole seconds, so a little over 0.6 reads as "1 s".
        string text = BalanceTables.Problems([slow], new BalanceSettings(), "header");
        Assert.Contains("[timeout] no fighter fell in 1 s of game time", text);
        Assert.Contains("Swordsman+Thor level 3 seed 4 (unfinished)", text);
        string replay = text.Split('\n').First(l => l.Contains("replay: herofuse ", StringComparison.Ordinal)).Split("replay: herofuse ")[1].Trim();
        // The text names the level from 1 ("level 3"), the command from 0 (--level 2). Mixing them
        // up would replay another fight.
        Assert.Equal("--balance --heroes Swordsman,Thor --level 2 --seed 4", replay);

        // The command plays that fight alone, as the table played it (here to its end).
        var (code, stdout, stderr) = Run(replay.Split(' '));
        Assert.True(code == 0, stderr);
        var whole = BalanceFight.Play(Content, setup, new BalanceSettings());
        // The command's output must hold the same line as the fight played in this process with
        // the default limit.
        Assert.Contains(BalanceCommand.Line(whole), stdout);
        Assert.True(whole.Finished);
    }

    [Theory]
    [InlineData("no hero 'Nobody' in the selection scene", "--balance", "--heroes", "Nobody")]
    [InlineData("a hero can be merged only once", "--balance", "--heroes", "Thor,thor")]
    [InlineData("--level 999: the level list has", "--balance", "--level", "999")]
    [InlineData("--tap-rate needs taps per second", "--balance", "--tap-rate", "0")]
    [InlineData("--seeds needs a whole number 1 or more", "--balance", "--seeds", "0")]
    public void Bad_balance_options_exit_2_with_one_line(string message, params string[] args)
    {
        // "Thor,thor" shows that duplicates are found regardless of case, and level 999 that the
        // range is checked against the real level list.
        var (code, _, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        Assert.Single(stderr.TrimEnd().Split('\n'));
    }

    [Fact]
    public void Taps_keep_their_rate_through_frames_that_do_not_divide_it()
    {
        // A manual clock moves only when advanced, so each frame is exactly a sixtieth of a
        // second.
        var engine = new Herofuse.Platform.Engine(new Herofuse.Platform.ManualClock());
        var clock = (Herofuse.Platform.ManualClock)engine.Time.Clock;
        var taps = new RingTaps(7);
        int presses = 0;
        bool last = false;
        for (int frame = 0; frame < 600; frame++)
        {
            clock.Advance(1 / 60.0);
            engine.Frame();
            // At 60 frames a second, seven taps a second are about 8.57 frames apart. The timer
            // has to carry the fraction over: a fixed gap of 9 frames would give about 67 presses
            // instead of 70.
            bool down = taps.Next(engine.Time);
            Assert.False(down && last, "a press is released on the next frame");
            if (down) presses++;
            last = down;
        }
        Assert.Equal(70, presses); // ten seconds at seven a second
        Assert.Equal(70, taps.Taps);
    }
}
