using System.Diagnostics;
using Raylib_cs;
using Xunit.Abstractions;

namespace Herofuse.Gameplay.Tests.App;

/// <summary>
/// Starts the real app in a real window (under Xvfb when there is no display), renders, saves a
/// screenshot and checks it is a picture. Reported as skipped, saying why, only when neither a
/// display nor xvfb-run exists.
/// </summary>
[Collection("app")]
public sealed class WindowSmokeTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "herofuse-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [WindowTheory]
    [InlineData("boot", 40)]
    [InlineData("showcase", 2000)]
    public void App_renders_90_frames_in_a_window_and_saves_a_real_picture(string scene, int minColours)
    {
        var shot = Path.Combine(_dir, scene + ".png");
        string[] args = ["--screenshot", shot, "--frames", "90", "--fixed-dt", "0.0166667", "--window", "450x800",
                         "--mute", "--data-dir", Path.Combine(_dir, "data")];
        if (scene == "showcase") args = [.. args, "--showcase"];
        var run = WindowedApp.Start(args);
        Assert.True(run != null, "no way to open a window, though the test was not skipped");
        output.WriteLine(run.Value.log);
        Assert.True(run.Value.code == 0, $"app exited {run.Value.code}:\n{run.Value.log}");
        Assert.True(File.Exists(shot), "no screenshot written");

        var (w, h, colours) = Inspect(shot);
        Assert.Equal(450, w);
        Assert.Equal(800, h);
        Assert.True(colours >= minColours, $"only {colours} distinct colours: a flat fill, not a picture");
    }

    // The window opens before the game is built: bad content still ends the start with its line
    // and exit code 1, and the window it opened closes. With sound (where the machine has an
    // output), the output opened a moment ago closes without a warning.
    [WindowTheory]
    [InlineData("scenes/choose", "\"@templates/heroes/thor\"", "\"@templates/heroes/nobody\"", "missing reference '@templates/heroes/nobody'", true)]
    [InlineData("templates/heroes/hulk", "{", "{ \"no such key\": 1,", "unknown key", true)]
    [InlineData("records/levels", "[", "[ }", "malformed JSON", false)]
    public void A_windowed_start_with_bad_content_exits_1_with_the_file_and_line(string file, string find, string put, string problem, bool mute)
    {
        string content = Path.Combine(_dir, "content");
        CopyFolder(Publisher.PrivacyScreenContentTests.ContentRoot(), content);
        string path = Path.Combine(content, file + ".json");
        string text = File.ReadAllText(path);
        int at = text.IndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, $"{find} not in {path}");
        File.WriteAllText(path, text[..at] + put + text[(at + find.Length)..]);

        string[] args = ["--frames", "5", "--content", content, "--data-dir", Path.Combine(_dir, "data")];
        var run = WindowedApp.Start(mute ? [.. args, "--mute"] : args);
        Assert.True(run != null, "no way to open a window, though the test was not skipped");
        output.WriteLine(run.Value.log);
        Assert.Equal(1, run.Value.code);
        Assert.Contains(path + ":", run.Value.log);
        Assert.Contains(problem, run.Value.log);
        Assert.DoesNotContain("First frame drawn", run.Value.log);
        Assert.DoesNotContain("[warn]", run.Value.log);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
    }

    private static unsafe (int w, int h, int colours) Inspect(string png)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var img = Raylib.LoadImage(png);
        try
        {
            var pixels = Raylib.LoadImageColors(img);
            var seen = new HashSet<int>();
            for (int i = 0; i < img.Width * img.Height; i++)
            {
                var c = pixels[i];
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
            Raylib.UnloadImageColors(pixels);
            return (img.Width, img.Height, seen.Count);
        }
        finally { Raylib.UnloadImage(img); }
    }
}

/// <summary>A theory that needs a window: skipped (and shown as skipped) when none can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowedApp.CanOpen)
            Skip = "no DISPLAY and no xvfb-run on this machine (apt-get install -y xvfb xauth libgl1-mesa-dri)";
    }
}

/// <summary>Runs the built app (beside the tests) with a window: directly on a display, else through xvfb-run.</summary>
internal static class WindowedApp
{
    public static bool CanOpen => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || Which("xvfb-run") != null;

    public static (int code, string log)? Start(string[] args, int timeoutSeconds = 120)
    {
        var run = StartOnce(args, timeoutSeconds);
        // "xvfb-run -a" picks a free display number with no lock: another program starting an X
        // server at the same moment can take it, and the window library then dies (signal 11).
        // That is the machine's race, not the game's, so one more try on a fresh display. The
        // same on a given display (the tests' own xvfb-run): when the window library could not
        // open it just after the game's own check did (the library then dies), once more.
        if (run is { code: 139 } && (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                                     || run.Value.log.Contains("GLFW: Failed to initialize", StringComparison.Ordinal)))
            run = StartOnce(args, timeoutSeconds);
        return run;
    }

    private static (int code, string log)? StartOnce(string[] args, int timeoutSeconds)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "Herofuse.dll");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        string? exitFile = null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(app);
        }
        else if (Which("xvfb-run") is string xvfb)
        {
            // xvfb-run answers with its own code when its clean-up stumbles (5, "problem while
            // cleaning up temporary directory", now and then when several run at once), so the
            // game's own exit code is written down beside it and read from there.
            exitFile = Path.Combine(Path.GetTempPath(), "herofuse-exit-" + Guid.NewGuid().ToString("N"));
            psi.Environment["HEROFUSE_TEST_EXIT_FILE"] = exitFile;
            psi.FileName = xvfb;
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c",
                         "dotnet \"$0\" \"$@\"; code=$?; echo $code > \"$HEROFUSE_TEST_EXIT_FILE\"; exit $code", app })
                psi.ArgumentList.Add(a);
        }
        else return null;
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeoutSeconds * 1000))
            {
                p.Kill(entireProcessTree: true);
                return (-1, "timed out\n" + stdout.Result + stderr.Result);
            }
            int code = p.ExitCode;
            if (exitFile != null && File.Exists(exitFile) && int.TryParse(File.ReadAllText(exitFile).Trim(), out int game))
                code = game;
            return (code, stdout.Result + stderr.Result);
        }
        finally
        {
            if (exitFile != null) File.Delete(exitFile);
        }
    }

    private static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
