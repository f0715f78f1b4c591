/*
 * Starts the built game as a child process, sends it SIGTERM and checks that it exits with 0 and
 * has saved its store. A child is needed because the signal goes to a whole process and would
 * otherwise hit the test run. The signal is sent only after the game has printed its starting
 * line, and the store is read only after the game has exited.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Herofuse.Gameplay.Tests.Publisher;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>A fact that sends Unix signals; skipped where there are none.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a fact as skipped when Skip is not null.
    /// </summary>
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "signals are a Unix matter";
    }
}

/// <summary>The game asked to stop by a signal ends its run as a closed window does and keeps the progress.</summary>
public class SignalTests
{
    private const int SIGTERM = 15;

    [UnixFact]
    public void Terminated_in_the_ring_the_game_saves_the_store_and_exits_cleanly()
    {
        string folder = Path.Combine(Path.GetTempPath(), "herofuse-signal-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The dotnet command line sets DOTNET_HOST_PATH to its own host; without it, dotnet is
            // looked up on the PATH.
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Herofuse.dll"), "--headless", "--scene", "1",
                         "--heroes", "Hulk", "--seed", "3", "--content", PrivacyScreenContentTests.ContentRoot(), "--data-dir", folder })
                start.ArgumentList.Add(a);
            using var started = new ManualResetEventSlim();
            using Process game = Process.Start(start)!;
            // Data is null at the end of the stream, which the comparison with true treats as no
            // match.
            game.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Herofuse starting") == true) started.Set(); };
            // The text is dropped, but stderr must still be drained, or the game could block on a
            // full pipe.
            game.ErrorDataReceived += (_, _) => { };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            try
            {
                Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the game never said it was starting");
                Assert.Equal(0, kill(game.Id, SIGTERM));
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not end after SIGTERM");
                Assert.Equal(0, game.ExitCode);
            }
            finally
            {
                // Reached with the game still running when an assert above fails; the child must
                // not outlive the test.
                if (!game.HasExited) { game.Kill(); game.WaitForExit(); }
            }

            // The ring's own leaving step ran and reached the disk.
            Assert.Equal(2, KeyValueStore.Load(folder).GetInt(Helper.IS_SHOW_TUTORIAL_PARAMETER, -1));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);
}
