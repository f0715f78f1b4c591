/*
 * Covers the command line of the windowed mode. Bad window options are checked in-process and must
 * exit with 2, while a missing display is checked by starting the built app as a child process,
 * which must exit with 1 and a single line of advice.
 */
using System.Diagnostics;

namespace Herofuse.Game.Tests.App;

[Collection("app")]
public sealed class WindowedCliTests
{
    /// <summary>
    /// The sizes cover a missing height, a well-formed size that is still refused, and a negative
    /// width.
    /// </summary>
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
        Assert.Single(stderr.ToString().TrimEnd().Split('\n'));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":77")]   // set, but no X server answers there
    public void Without_a_display_the_windowed_app_says_so_in_one_line_and_exits_1(string? display)
    {
        // A child process gets its own environment, so the display variables can change without
        // touching the test run; this and the redirection need UseShellExecute off.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Herofuse.dll"));
        foreach (var a in new[] { "--frames", "1", "--mute", "--data-dir", Path.Combine(Path.GetTempPath(), "herofuse-tests", "no-display") })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        if (display != null) psi.Environment["DISPLAY"] = display;
        // Removed in both cases, otherwise a Wayland desktop could still offer a display.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        // Output is read before waiting, since a child blocked on a full pipe would not exit.
        var stderr = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(1, p.ExitCode);
        var line = Assert.Single(stderr.TrimEnd().Split('\n'));
        Assert.Contains("--headless", line);
        Assert.Contains("xvfb-run", line);
    }
}
