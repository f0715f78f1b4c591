using System.Diagnostics;

namespace Herofuse.Gameplay.Tests.Publisher;

/// <summary>Runs a writer program beside the tests on a data folder and kills it once it says it got there.</summary>
internal static class KilledWriter
{
    public static void RunAndKill(string programDll, string folder, string expectedLine)
    {
        string program = Path.Combine(AppContext.BaseDirectory, programDll);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(program);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(PrivacyScreenContentTests.ContentRoot());
        using Process writer = Process.Start(start)!;
        string? said = writer.StandardOutput.ReadLine();
        try
        {
            Assert.Equal(expectedLine, said);
        }
        finally
        {
            writer.Kill();
            writer.WaitForExit();
        }
    }
}
