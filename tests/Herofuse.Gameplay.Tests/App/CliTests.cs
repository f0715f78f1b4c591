/*
 * Runs the app's entry point in this process with real command lines and checks what a user would
 * meet: exit code, error text, log file and on-screen notice. The exit codes are 2 for a bad
 * command line, 1 for bad content and 0 for a good run. Damaged content stops the start with its
 * file and line, while damaged files in the data folder cost a warning and the game goes on. Each
 * test works in its own folder, deleted afterwards.
 */
namespace Herofuse.Gameplay.Tests.App;

// Reads the process-wide log file back for warnings: runs alone, so no other test's lines land in it.
[Collection(LevelLoopCollection.Name)]
public sealed class CliTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "herofuse-tests", Guid.NewGuid().ToString("N"));

    public CliTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Passes the arguments on unchanged, so a test that starts the game has to name its own data
    /// folder.
    /// </summary>
    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Herofuse.App.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Only the path: the folder is not made here, so tests can let the app make it or put
    /// something else in its place.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// Writes the smallest content tree: a build list with one scene, named without its extension,
    /// and that scene's file. Returns the root to give to --content.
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
    [InlineData("--content needs a path", "--content", "")]
    [InlineData("--content needs a path", "--content=")]
    [InlineData("--report needs a path", "--report", " ")]
    [InlineData("--scene 7 is not in the build list", "--headless", "--frames", "1", "--scene", "7")]
    public void Bad_command_lines_exit_2_with_one_line(string message, params string[] args)
    {
        // The data folder goes last, so in the "--frames needs a value" case the next word is
        // --data-dir. The parser must not take an option name as the missing value.
        var (code, _, stderr) = Run([.. args, "--data-dir", Data]);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr);
        // TrimEnd drops the closing line break, which would otherwise count as a second, empty
        // line.
        Assert.Single(stderr.TrimEnd().Split('\n'));
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var (code, stdout, _) = Run("--help");
        Assert.Equal(0, code);
        // Goes through the option list itself, so an option added there but left out of the help
        // fails.
        foreach (var option in Herofuse.AppOptions.All) Assert.Contains(option.Name, stdout);
    }

    [Fact]
    public void Headless_run_of_the_bundled_content_exits_0_and_writes_the_log_in_the_data_folder()
    {
        var (code, _, stderr) = Run("--headless", "--frames", "60", "--seed", "5", "--fixed-dt", "0.02", "--data-dir", Data);
        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(Path.Combine(Data, "herofuse.log")));
        // The content check, run without --content, must pass on the bundled content too.
        Assert.Equal(0, Run("--check-content").code);
    }

    [Theory]
    [InlineData("{ \"objects\": [\n { \"name\": \"A\", \"components\": [ { \"type\": \"NoSuchThing\" } ] } ] }", 2, "unknown type 'NoSuchThing'")]
    [InlineData("{ \"objects\": [\n\n { \"name\": } ] }", 3, "malformed JSON")]
    public void Content_errors_exit_1_with_file_and_line_and_no_stack_trace(string scene, int line, string message)
    {
        string root = WriteContent(scene);
        string file = Path.Combine(root, "scenes", "one.json");
        // The same fault has to be reported alike by a normal start and by the content check.
        foreach (var args in new[] { new[] { "--headless", "--frames", "1", "--content", root, "--data-dir", Data }, ["--check-content", "--content", root] })
        {
            var (code, _, stderr) = Run(args);
            Assert.Equal(1, code);
            // The line counts from 1: the second scene has two line breaks before its fault, hence
            // 3.
            Assert.StartsWith($"{file}:{line}: ", stderr);
            Assert.Contains(message, stderr);
            Assert.DoesNotContain(" at ", stderr);
        }
    }

    /// <summary>
    /// Latin-1 turns each character up to 0xFF into the one byte of the same value. Written as
    /// UTF-8 text, the same character would become two valid bytes and the file would not be
    /// broken.
    /// </summary>
    private static byte[] Bytes(string latin1) => System.Text.Encoding.Latin1.GetBytes(latin1);

    // Each scene is Latin-1 text, so "\u00ff" stands for the raw byte 0xFF.
    public static TheoryData<string, byte[], int, string> BadBytes => new()
    {
        { "bytes that are no UTF-8", Bytes("{ \"objects\": [\n { \"name\": \"A\u00ff\u00feB\" } ] }"), 2, "$.objects[0].name: a string that is not valid text" },
        { "a lone surrogate in a string", Bytes("{ \"objects\": [\n { \"name\": \"\\uDFAA\" } ] }"), 2, "$.objects[0].name: a string that is not valid text" },
        { "a lone surrogate in a key", Bytes("{ \"objects\": [\n { \"\\uD800\": 1 } ] }"), 2, "$.objects[0]: a key that is not valid text" },
        { "a truncated file", Bytes("{ \"objects\": [\n { \"name\": \"A\""), 2, "malformed JSON" },
        { "a wrong type", Bytes("{ \"objects\": [\n { \"name\": 5 } ] }"), 2, "expected a string, not a number" },
        { "a float out of range", Bytes("{ \"objects\": [\n { \"name\": \"A\", \"position\": [0, 1e999, 0] } ] }"), 2, "the number 1e999 is out of range" },
        { "a float too big for a float", Bytes("{ \"objects\": [\n { \"name\": \"A\", \"position\": [0, 1e39, 0] } ] }"), 2, "1e39 is out of range" },
    };

    /// <summary>
    /// The two number cases differ: 1e999 is too big even for a double, while 1e39 fits a double
    /// but not a float, whose limit is about 3.4e38. The first parameter only names the case.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bad_bytes_in_a_content_file_exit_1_with_file_line_and_path_from_a_start_and_from_the_check(string _, byte[] scene, int line, string message)
    {
        string root = WriteContent("{}");
        string file = Path.Combine(root, "scenes", "one.json");
        // Replaces the valid scene with the raw bytes; writing them as text would encode them
        // anew.
        File.WriteAllBytes(file, scene);
        foreach (var args in new[] { new[] { "--headless", "--frames", "1", "--content", root, "--data-dir", Data }, ["--check-content", "--content", root] })
        {
            var (code, _, stderr) = Run(args);
            Assert.True(code == 1, stderr);
            Assert.StartsWith($"{file}:{line}: ", stderr);
            Assert.Contains(message, stderr);
            // Stack trace lines in .NET begin with three spaces and "at".
            Assert.DoesNotContain("   at ", stderr);
            Assert.DoesNotContain("Exception", stderr);
        }
    }

    [Fact]
    public void A_content_file_that_starts_with_a_byte_order_mark_loads()
    {
        string root = WriteContent("{}");
        // EF BB BF is the UTF-8 byte order mark. It must be skipped, not read as part of the JSON,
        // by both the check and the start.
        File.WriteAllBytes(Path.Combine(root, "scenes", "one.json"), [0xEF, 0xBB, 0xBF, .. Bytes("{ \"objects\": [ { \"name\": \"A\" } ] }")]);
        var (code, _, stderr) = Run("--check-content", "--content", root);
        Assert.True(code == 0, stderr);
        (code, _, stderr) = Run("--headless", "--frames", "1", "--content", root, "--data-dir", Data);
        Assert.True(code == 0, stderr);
    }

    [Theory]
    [InlineData("store.json", "{\"version\":1,\"ints\":{},\"strings\":{\"name\":\"\\uDFAA\"}}")]
    [InlineData("store.json", "{\"version\":1,\"ints\":{},\"strings\":{\"name\":\"\u00ff\"}}")]
    [InlineData("publisher.json", "{ \"SdkKey\": \"\\uDFAA\" }")]
    [InlineData("publisher.json", "{ \"SdkKey\": \"\u00ff\" }")]
    [InlineData("remote-config.json", "{ \"minAdsTime\": \"\\uDFAA\" }")]
    [InlineData("remote-config.json", "{ \"\u00ff\": \"30\" }")]
    public void Bad_bytes_in_a_data_folder_file_cost_one_warning_and_the_game_starts(string name, string latin1)
    {
        // The file has to be there before the app starts, so the test makes the folder itself.
        Directory.CreateDirectory(Data);
        File.WriteAllBytes(Path.Combine(Data, name), Bytes(latin1));
        // The ring, where the analytics manager reads the remote configuration.
        var (code, _, stderr) = Run("--headless", "--frames", "30", "--scene", "1", "--heroes", "Swordsman", "--data-dir", Data);
        Assert.True(code == 0, stderr);
        var log = File.ReadAllLines(Path.Combine(Data, "herofuse.log"));
        // Counts warnings and errors together over the whole log, so one bad file must not be
        // reported twice or set off a second complaint.
        var warning = Assert.Single(log, l => l.Contains("[warn]") || l.Contains("[error]"));
        Assert.Contains(name, warning);
        Assert.Contains("line 1", warning);
    }

    /// <summary>
    /// Wraps the real host and keeps the engine it makes, since App.Run gives back only an exit
    /// code and the test wants to look into the scene afterwards.
    /// </summary>
    private sealed class CapturingHost(IAppHost inner) : IAppHost
    {
        public Platform.Engine? Engine;
        public Platform.Engine CreateEngine(Herofuse.AppOptions options) => Engine = inner.CreateEngine(options);
        public int Run(Platform.Engine engine, Herofuse.AppOptions options, Func<bool> quitRequested) => inner.Run(engine, options, quitRequested);
        public void Dispose() => inner.Dispose();
    }

    [Theory]
    [InlineData("the data folder is a file", "the data folder cannot be made.")]
    [InlineData("the store is a folder", "the saved progress cannot be read.")]
    [InlineData("all is well", null)]
    public void A_run_that_cannot_keep_progress_says_so_on_screen_once_and_plays_on(string situation, string? notice)
    {
        // The wording of the case picks the setup: a plain file where the data folder should be, a
        // folder where the store file should be, or neither.
        if (situation.Contains("data folder")) File.WriteAllText(Data, "not a folder");
        if (situation.Contains("store")) Directory.CreateDirectory(Path.Combine(Data, "store.json"));
        // The factory is held in a local because the replacement calls it; going through
        // App.HostFactory there would call itself without end. It is static, so the finally block
        // puts it back for later tests.
        var factory = Herofuse.App.HostFactory;
        CapturingHost? host = null;
        Herofuse.App.HostFactory = o => host = new CapturingHost(factory(o));
        using var log = Platform.Log.Record();
        try
        {
            // Through a won fight, which stores the next level: the store flushes more than once.
            // Four hammers win it quickly, while the notice (8 s) still shows.
            var (code, _, stderr) = Run("--headless", "--scene", "1", "--heroes", "Spiderman,Thor", "--autoplay", "--fights", "1", "--frames", "6000", "--seed", "1", "--data-dir", Data);
            Assert.True(code == 0, stderr);
        }
        finally { Herofuse.App.HostFactory = factory; }

        // Looks for a notice still active when the run has ended, so the fight must be over before
        // the notice goes away.
        var shown = host!.Engine!.SceneManager.FindFirstActive<Platform.ScreenNotice>();
        if (notice == null)
        {
            Assert.Null(shown);
            return;
        }
        Assert.Equal("Progress will not be kept this run:\n" + notice, shown!.Text);
        // The store is flushed repeatedly, but its failure may be logged at most once.
        Assert.True(log.Entries.Count(e => e.Text.Contains("store file")) <= 1, string.Join("\n", log.Entries.Select(e => e.Text)));
    }
}
