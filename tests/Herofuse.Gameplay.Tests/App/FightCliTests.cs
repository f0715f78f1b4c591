/*
 * Plays fights through the app's command line, in process and without a window, and checks the
 * exit code, stderr, the JSON report and the log. Run adds the options that each test shares:
 * headless mode, a data folder inside the test's own temp folder, and a fixed seed. The report and
 * the log are read only after Run has returned.
 */
using System.Text.Json;

namespace Herofuse.Gameplay.Tests.App;

// Reads the process-wide log file back for warnings: runs alone, so no other test's lines land in it.
[Collection(LevelLoopCollection.Name)]
public sealed class FightCliTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "herofuse-fight-cli", Guid.NewGuid().ToString("N"));

    public FightCliTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int code, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The shared options follow the test's own, so a bare "--report" is directly followed by
        // "--headless"; the case that expects "needs a value" relies on an option name not being
        // taken as the value.
        int code = Herofuse.App.Run([.. args, "--headless", "--data-dir", Path.Combine(_dir, "data"), "--seed", "5"], stdout, stderr);
        return (code, stderr.ToString());
    }

    [Fact]
    public void An_autoplayed_fight_in_the_first_ring_ends_the_run_and_writes_the_report()
    {
        // Nothing in the test creates the "out" folder, so the run has to make it before it writes
        // the report.
        string report = Path.Combine(_dir, "out", "r.json");
        var (code, stderr) = Run("--scene", "1", "--heroes", "Swordsman,Thor", "--autoplay", "--fights", "1", "--report", report, "--frames", "20000");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        // Either outcome will do, as long as exactly one fight was counted.
        Assert.Equal(1, r.GetProperty("fights_won").GetInt32() + r.GetProperty("fights_lost").GetInt32());
        // Staying below the limit of 20000 frames shows that the end of the fight stopped the run,
        // not the limit.
        Assert.InRange(r.GetProperty("frames").GetInt32(), 60, 19_999);
        // The level index starts at 0 and moves on only with a win: one win gives 1, a loss leaves
        // 0.
        Assert.Equal(r.GetProperty("fights_won").GetInt32(), r.GetProperty("level_index").GetInt32());
        // GetProperty throws on a missing key, so this also checks that the fields are there.
        foreach (var key in new[] { "scene", "frame_ms_mean", "frame_ms_p99", "bytes_per_frame" })
            Assert.True(r.GetProperty(key).GetDouble() >= 0, key);
        Assert.True(r.GetProperty("frame_ms_p99").GetDouble() >= r.GetProperty("frame_ms_mean").GetDouble());
    }

    [Theory]
    [InlineData("no hero 'Nobody'", "--scene", "1", "--heroes", "Nobody", "--frames", "1")]
    [InlineData("needs at least one hero: add --heroes", "--scene", "2", "--frames", "1")]
    [InlineData("--fights needs a whole number", "--fights", "x")]
    [InlineData("--report needs a value", "--report")]
    public void Bad_fight_options_exit_2_with_one_line(string message, params string[] args)
    {
        var (code, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void A_report_that_cannot_be_written_fails_the_run()
    {
        var (code, stderr) = Run("--frames", "3", "--report", _dir); // a folder, not a file
        Assert.Equal(2, code);
        Assert.Contains("cannot write the report", stderr);
    }

    [Theory]
    [InlineData("--consent-region", "applies")]
    [InlineData("--consent-region", "not-applies")]
    [InlineData("--consent-region", "unknown")]
    [InlineData("--publisher-show", "interstitial")]
    [InlineData("--publisher-show", "rewarded")]
    [InlineData("--publisher-show", "settings")]
    [InlineData("--publisher-show", "debugger")]
    public void Autoplay_answers_every_publisher_screen_and_plays_its_fight(string option, string value)
    {
        // From the selection scene, where the ad SDK starts and its screens come up first.
        string report = Path.Combine(_dir, "r.json");
        // In the consent cases the region is passed twice with the same value; in the
        // publisher-show cases it is "applies".
        var (code, stderr) = Run(option, value, "--consent-region", option == "--consent-region" ? value : "applies",
            "--autoplay", "--fights", "1", "--report", report, "--frames", "6000");
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(1, r.GetProperty("fights_won").GetInt32() + r.GetProperty("fights_lost").GetInt32());
        var log = File.ReadAllLines(Path.Combine(_dir, "data", "herofuse.log"));
        // The consent prompt announces itself as a warning, as it always has; nothing else may.
        Assert.DoesNotContain(log, l => l.Contains("[error]") || (l.Contains("[warn]") && !l.EndsWith("SHOWING CONSENT PROMPT")));
    }
}
