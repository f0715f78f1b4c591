/*
 * Runs the whole application in-process through App.Run and checks its contract with the shell:
 * exit code 0 for success, 1 for content errors and 2 for a bad command line, with short messages
 * on stderr. Run captures both output streams, and files go to a temporary folder that is created
 * and deleted around each test case.
 */
namespace Herofuse.Game.Tests.App;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel, so in-process runs of the app do
/// not overlap.
/// </summary>
[Collection("app")]
public sealed class CliTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so the random name gives every case its own
    /// folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "herofuse-tests", Guid.NewGuid().ToString("N"));

    public CliTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Herofuse.App.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// Writes a content root whose build list holds one scene. The scene text is stored unchanged,
    /// so line numbers in an expected error can be counted in the test's own string.
    /// </summary>
    private string WriteContent(string scene)
    {
        string root = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        File.WriteAllText(Path.Combine(root, "scenes", "build.json"), """{ "scenes": ["scenes/one"] }""");
        File.WriteAllText(Path.Combine(root, "scenes", "one.json"), scene);
        return root;
    }

    [Theory]
    [InlineData("unknown option '--bogus'", "--bogus")]
    [InlineData("unexpected argument 'stray'", "stray")]
    [InlineData("--frames needs a value", "--headless", "--frames")]
    [InlineData("--frames needs a whole number", "--frames", "-1")]
    [InlineData("--seed needs a whole number", "--seed", "x")]
    [InlineData("--fixed-dt needs seconds", "--fixed-dt", "0")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--scene 7 is not in the build list", "--headless", "--frames", "1", "--scene", "7")]
    public void Bad_command_lines_exit_2_with_one_line(string message, params string[] args)
    {
        var (code, _, stderr) = Run([.. args, "--data-dir", Data]);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        // The final newline is trimmed first, as splitting would otherwise yield an extra empty
        // entry.
        Assert.Single(stderr.TrimEnd().Split('\n'));
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        foreach (var option in Herofuse.AppOptions.All) Assert.Contains(option.Name, stdout);
    }

    [Fact]
    public void Headless_run_of_the_bundled_content_exits_0_and_writes_the_log_in_the_data_folder()
    {
        var (code, _, stderr) = Run("--headless", "--frames", "60", "--seed", "5", "--fixed-dt", "0.02", "--data-dir", Data);
        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(Path.Combine(Data, "herofuse.log")));
        Assert.Equal(0, Run("--check-content").code);
    }

    [Theory]
    [InlineData("{ \"objects\": [\n { \"name\": \"A\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", 2, "unknown type 'NoSuchThing'")]
    [InlineData("{ \"objects\": [\n\n { \"name\": } ] }", 3, "malformed JSON")]
    public void Content_errors_exit_1_with_file_and_line_and_no_stack_trace(string scene, int line, string message)
    {
        string root = WriteContent(scene);
        string file = Path.Combine(root, "scenes", "one.json");
        // The same broken scene must be reported alike by a real run and by the content check.
        foreach (var args in new[] { new[] { "--headless", "--frames", "1", "--content", root, "--data-dir", Data }, ["--check-content", "--content", root] })
        {
            var (code, _, stderr) = Run(args);
            Assert.Equal(1, code);
            Assert.StartsWith($"{file}:{line}: ", stderr);
            Assert.Contains(message, stderr);
            // Stack trace frames start with "at", so its absence shows that no exception text
            // leaked out.
            Assert.DoesNotContain(" at ", stderr);
        }
    }
}
