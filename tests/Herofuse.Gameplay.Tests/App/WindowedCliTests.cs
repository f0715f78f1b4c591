/*
 * Checks that the app turns down a window it cannot open with one line on stderr and a telling
 * exit code. Bad options are run in process and must give 2; a missing display needs a child
 * process, whose environment can be changed without touching the tests' own, and must give 1.
 */
using System.Diagnostics;

namespace Herofuse.Gameplay.Tests.App;

[Collection("app")]
public sealed class WindowedCliTests
{
    [Theory]
    [InlineData("--window needs WIDTHxHEIGHT", "--window", "800")]
    [InlineData("--window needs WIDTHxHEIGHT", "--window", "50x50")]
    [InlineData("--window needs WIDTHxHEIGHT", "--window", "-4x800")]
    [InlineData("--screenshot needs the window", "--headless", "--screenshot", "x.png")]
    public void Bad_window_options_exit_2_with_one_line(string message, params string[] args)
    {
        var stderr = new StringWriter();
        int code = Herofuse.App.Run([.. args, "--data-dir", Path.Combine(Path.GetTempPath(), "herofuse-tests", "cli-window")], new StringWriter(), stderr);
        Assert.Equal(2, code);
        Assert.Contains(message, stderr.ToString());
        // TrimEnd drops the final newline, which would otherwise yield an empty second item.
        Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]   // set, to a display number no X server holds
    public void Without_a_display_the_windowed_app_says_so_in_one_line_and_exits_1(bool setToAFreeNumber)
    {
        string? display = setToAFreeNumber ? FreeDisplay() : null;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Herofuse.dll"));
        foreach (var a in new[] { "--frames", "1", "--mute", "--data-dir", Path.Combine(Path.GetTempPath(), "herofuse-tests", "no-display") })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display;
        // Removed as well, so that a Wayland session on the machine cannot stand in for the
        // missing X display.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        var line = Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run", line);
    }

    /// <summary>
    /// A display number nothing serves: no socket file, no lock file and no abstract socket of
    /// that number, looked for from a random start so that runs side by side pick apart.
    /// </summary>
    private static string FreeDisplay()
    {
        // Linux lists abstract sockets here, with a leading @ in place of the null byte; where the
        // file does not exist, only the socket and lock files are checked.
        string abstractSockets = File.Exists("/proc/net/unix") ? File.ReadAllText("/proc/net/unix") : "";
        int start = Random.Shared.Next(1000, 30000);
        for (int n = start; n < start + 1000; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            // The newline ends the number: without it, a socket for X10000 would make 1000 look
            // taken.
            if (abstractSockets.Contains($"@/tmp/.X11-unix/X{n}\n", StringComparison.Ordinal)) continue;
            return ":" + n;
        }
        throw new InvalidOperationException("no free display number between " + start + " and " + (start + 1000));
    }
}
