/*
 * Checks that the key-value store survives its writer being killed. The test starts a separate
 * writer process on a scratch folder, waits for one finished flush, kills it after a random pause,
 * then loads the store in this process and compares it with what the writer printed. The folder
 * and onDisk carry over from round to round, so each new writer has to continue from the
 * generation the previous load found.
 */
using System.Diagnostics;
using System.Globalization;
using Herofuse.StoreTorture;
using Xunit.Abstractions;

namespace Herofuse.Platform.Tests;

public class StoreCrashTests(ITestOutputHelper output)
{
    private const int Kills = 32;

    [Fact]
    public void A_process_killed_at_any_instant_leaves_the_old_or_the_new_store_whole()
    {
        using var folder = new ScratchFolder();
        int seed = Environment.TickCount;
        var random = new Random(seed);
        int onDisk = 0;
        int tornWrites = 0;

        for (int kill = 0; kill < Kills; kill++)
        {
            int printed;
            using (Process writer = StartWriter(folder.Path))
            {
                string? ready = writer.StandardOutput.ReadLine();
                // A writer that failed to start gives null here, so the round fails at once
                // instead of testing an empty folder.
                Assert.Equal("ready " + onDisk, ready);
                // One finished flush first, so every kill lands while the writer is busy.
                Assert.Equal((onDisk + 1).ToString(CultureInfo.InvariantCulture), writer.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(0, 20));
                writer.Kill();
                writer.WaitForExit();
                printed = LastGeneration(writer.StandardOutput.ReadToEnd(), onDisk + 1);
            }
            // Count this before the load, because after it the folder may hold nothing but the
            // store file.
            if (File.Exists(folder.File(KeyValueStore.FileName + ".tmp")))
                tornWrites++;

            using var log = Log.Record();
            var store = KeyValueStore.Load(folder.Path);
            int generation = store.GetInt("generation");

            string where = $"kill {kill} (seed {seed}): printed {printed}, on disk {generation}";
            // The kill can fall after the new store is in place but before its number is printed,
            // so printed 7 allows 7 or 8 on disk. Anything lower is a lost flush.
            Assert.True(generation == printed || generation == printed + 1, where);
            if (generation > 0)
            {
                Assert.Equal(Program.Check(generation), store.GetInt("check"));
                Assert.Equal(Program.Blob(generation), store.GetString("blob"));
                Assert.Equal("end of " + generation, store.GetString("tail"));
            }
            Assert.DoesNotContain(log.Entries, e => e.Text.Contains(folder.Path, StringComparison.Ordinal));
            Assert.Equal(generation > 0 ? new[] { KeyValueStore.FileName } : [], folder.Names());
            onDisk = generation;
        }

        output.WriteLine($"{onDisk} generations written, {tornWrites} kills left a half-written temp file (seed {seed})");
        // Each round adds at least one generation, the flush awaited before the kill, so 32 kills
        // leave at least 32.
        Assert.True(onDisk >= Kills, "the writer barely wrote; the kills tested nothing");
    }

    private static Process StartWriter(string folder)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Herofuse.StoreTorture.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(program);
        start.ArgumentList.Add(folder);
        return Process.Start(start)!;
    }

    /// <summary>
    /// The fallback is the generation whose line was already read, for a kill that comes before
    /// another line is printed.
    /// </summary>
    private static int LastGeneration(string printed, int fallback)
    {
        int last = fallback;
        foreach (string line in printed.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // A line cut by the kill is not a finished flush.
            if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out int generation) && printed.Contains(line + "\n", StringComparison.Ordinal))
                last = generation;
        }
        return last;
    }
}
