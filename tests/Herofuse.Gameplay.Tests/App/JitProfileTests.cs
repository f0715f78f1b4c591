/*
 * Runs the app for three headless frames twice, as a child dotnet process and through App.Run in
 * the test's own process, and compares the profile files left behind. The child must leave a
 * headless profile that is not empty and no window profile; the in-process run must leave none.
 * Each run has its own data folder, both under one random temp folder that Dispose deletes.
 */
using System.Diagnostics;

namespace Herofuse.Gameplay.Tests.App;

/// <summary>The program notes what its start compiled, for the next start; a caller of App.Run does not.</summary>
// Runs the app in this process as well, whose log file is process-wide: alone, as the other CLI tests.
[Collection(LevelLoopCollection.Name)]
public sealed class JitProfileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "herofuse-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created ends here too: DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_program_keeps_its_start_profile_in_the_data_folder_and_App_Run_keeps_none()
    {
        string program = Path.Combine(_dir, "program"), inProcess = Path.Combine(_dir, "in-process");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Herofuse.dll"), "--headless", "--frames", "3", "--data-dir", program })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            // Reading stderr starts before stdout is awaited, since a child blocked on a full
            // stderr pipe would never close its stdout.
            var stderr = p.StandardError.ReadToEndAsync();
            await p.StandardOutput.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await p.WaitForExitAsync(limit.Token);
            Assert.True(p.ExitCode == 0, await stderr);
        }
        var profile = new FileInfo(Path.Combine(program, Herofuse.App.JitProfileHeadless));
        Assert.True(profile.Exists && profile.Length > 0, "no start profile written");
        Assert.False(File.Exists(Path.Combine(program, Herofuse.App.JitProfileWindow)));

        Assert.Equal(0, Herofuse.App.Run(["--headless", "--frames", "3", "--data-dir", inProcess], new StringWriter(), new StringWriter()));
        // GetFiles throws on a missing folder, so this also needs the run to have created its data
        // folder.
        Assert.Empty(Directory.GetFiles(inProcess, "*.jitprofile"));
    }
}
