/*
 * Checks that logged text keeps to its own line and that failures in game code end up in the log.
 * Control characters must come out as visible escapes, both in entries captured by Log.Record and
 * in the log file. Exceptions thrown by an update, by posted work or by a tween's completion must
 * each give one error entry, with a header line followed by stack lines.
 */
namespace Herofuse.Platform.Tests;

public class LogTests
{
    [Theory]
    [InlineData("plain text, unchanged", "plain text, unchanged")]
    [InlineData("key\n[error] forged line", "key\\n[error] forged line")]
    [InlineData("cr\rlf", "cr\\rlf")]
    [InlineData("nul\0byte", "nul\\0byte")]
    [InlineData("tab\there", "tab\\there")]
    [InlineData("\u001b[31mred", "\\u001b[31mred")]
    [InlineData("next line\u0085separator\u2028", "next line\\u0085separator\\u2028")]
    public void Control_characters_are_written_as_escapes(string text, string logged)
    {
        using var log = Log.Record();
        Log.Warning(text);
        Assert.Equal(logged, Assert.Single(log.Entries).Text);
    }

    [Fact]
    public void A_line_from_a_file_can_not_forge_a_line_of_the_log_file()
    {
        using var folder = new ScratchFolder();
        // A unique marker finds this test's line whatever else the file holds.
        string marker = Guid.NewGuid().ToString("N");
        Log.OpenFile(folder.Path);
        try
        {
            Log.Info("remote key " + marker + "\n2026-01-01T00:00:00.000Z [error] forged\0");
        }
        finally
        {
            // Closing comes before the read below and happens even if logging throws, so the
            // static Log does not keep the scratch folder's file open.
            Log.CloseFile();
        }
        var lines = File.ReadAllLines(folder.File("herofuse.log"));
        string line = Assert.Single(lines, l => l.Contains(marker));
        Assert.EndsWith("[info] remote key " + marker + "\\n2026-01-01T00:00:00.000Z [error] forged\\0", line);
        Assert.DoesNotContain(lines, l => l.StartsWith("2026-01-01", StringComparison.Ordinal));
    }

    private sealed class Thrower : Behaviour
    {
        /// <summary>
        /// The newline in the message matters: left raw, "here" would become the second line and
        /// fail the check that each line after the first is a stack frame.
        /// </summary>
        protected internal override void Update() => throw new InvalidOperationException("update broke\nhere");
    }

    /// <summary>
    /// Each row pairs the expected start of the entry with an action that provokes the failure.
    /// </summary>
    public static TheoryData<string, Action<Engine>> Failures => new()
    {
        { "Thrower on 'failing'", _ => new SceneObject("failing").AddComponent<Thrower>() },
        { "Work posted to the main thread failed", e => e.Scheduler.Post(() => throw new InvalidOperationException("posted broke")) },
        { "Tween completion failed", _ => new SceneObject("tweened").Transform.DoScale(2f, 0.05f).OnComplete(() => throw new InvalidOperationException("done broke")) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_caught_failure_is_logged_with_its_type_message_and_stack_under_one_entry(string what, Action<Engine> fail)
    {
        var host = new HeadlessHost();
        using var log = Log.Record();
        fail(host.Engine);
        // Ten frames last about 0.17 s, enough for the 0.05 s tween to complete.
        host.Step(10);

        var entry = log.Entries.First(e => e.Level == LogLevel.Error && e.Text.StartsWith(what, StringComparison.Ordinal));
        var lines = entry.Text.Split('\n');
        Assert.Contains(": InvalidOperationException: ", lines[0]);
        Assert.DoesNotContain("\n", lines[0]);
        Assert.True(lines.Length > 1, "no stack: " + entry.Text);
        Assert.All(lines[1..], l => Assert.StartsWith("    at ", l));
    }
}
