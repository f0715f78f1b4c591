using System.Diagnostics;
using Herofuse.Platform;
using KorvantaSDK;

namespace Herofuse.Gameplay.Tests.Publisher;

/// <summary>A player's privacy choice survives the game being killed with the settings still open.</summary>
public class PrivacyKillTests
{
    [Fact]
    public void A_choice_made_on_the_settings_screen_is_on_disk_when_the_game_is_killed()
    {
        string folder = Path.Combine(Path.GetTempPath(), "herofuse-privacy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            using (Process writer = StartWriter(folder))
            {
                string? said = writer.StandardOutput.ReadLine();
                try
                {
                    Assert.Equal("off", said);
                }
                finally
                {
                    writer.Kill();
                    writer.WaitForExit();
                }
            }

            var store = KeyValueStore.Load(folder);
            Assert.Equal(0, store.GetInt(KorvantaPrivacyManager.advertisingTrackingKey, 1));
            Assert.Equal(0, store.GetInt(KorvantaPrivacyManager.analyticsTrackingKey, 1));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static Process StartWriter(string folder)
    {
        string program = Path.Combine(AppContext.BaseDirectory, "Herofuse.PrivacyWriter.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(program);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(PrivacyScreenContentTests.ContentRoot());
        return Process.Start(start)!;
    }
}
