/*
 * Has a separate writer program make the privacy choice, kills it once it prints "off", then reads
 * the store from disk in this process.
 */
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
            KilledWriter.RunAndKill("Herofuse.PrivacyWriter.dll", folder, "off");

            var store = KeyValueStore.Load(folder);
            // The fallback of 1 is returned for a missing key, so 0 proves that the choice was
            // really written.
            Assert.Equal(0, store.GetInt(KorvantaPrivacyManager.advertisingTrackingKey, 1));
            Assert.Equal(0, store.GetInt(KorvantaPrivacyManager.analyticsTrackingKey, 1));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
