/*
 * Checks that JsonLinesFile logs one warning for a run of failed appends, not one per line, and
 * one notice when writing works again.
 */
namespace Herofuse.Platform.Tests;

public class JsonLinesFileTests
{
    // The kernel's always-full device: every write fails with "no space left".
    [WithFileFact("/dev/full")]
    public void A_full_disk_is_reported_once_however_many_lines_are_dropped()
    {
        var file = new JsonLinesFile("/dev/full");
        using var log = Log.Record();
        for (int i = 0; i < 5; i++)
            file.Append(w => w.WriteNumber("n", i));
        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        // The text in the brackets is the system's reason, so only the part before it is compared.
        Assert.StartsWith("/dev/full could not be written (", warning.Text);
    }

    [Fact]
    public void A_file_that_can_be_written_again_says_so_and_a_new_failure_is_reported_again()
    {
        using var folder = new ScratchFolder();
        string dir = folder.File("events");
        var file = new JsonLinesFile(Path.Combine(dir, "analytics.jsonl"));
        using var log = Log.Record();

        file.Append(w => w.WriteString("lost", "1"));     // no folder yet
        file.Append(w => w.WriteString("lost", "2"));
        // The same JsonLinesFile object recovers as soon as its folder exists.
        Directory.CreateDirectory(dir);
        file.Append(w => w.WriteString("kept", "3"));
        Directory.Delete(dir, recursive: true);
        file.Append(w => w.WriteString("lost", "4"));
        file.Append(w => w.WriteString("lost", "5"));

        // Five appends make three entries: 1 warns, 2 is silent, 3 reports the recovery, 4 warns
        // anew and 5 is silent.
        Assert.Equal([LogLevel.Warning, LogLevel.Info, LogLevel.Warning], log.Entries.Select(e => e.Level));
        Assert.EndsWith("is written again", log.Entries[1].Text);
    }
}
