/*
 * Lets a separate program win a fight and be killed, then loads its folder afresh, so only values
 * that had reached the disk by then can pass.
 */
using Herofuse.Gameplay.Tests.Publisher;
using Herofuse.Platform;

namespace Herofuse.Gameplay.Tests;

/// <summary>The level a win earns survives the game being killed on the win screen, before NEXT.</summary>
public class WinKillTests
{
    [Fact]
    public void A_won_level_is_on_disk_when_the_game_is_killed_before_next()
    {
        string folder = Path.Combine(Path.GetTempPath(), "herofuse-win-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            KilledWriter.RunAndKill("Herofuse.WinWriter.dll", folder, "won");

            var store = KeyValueStore.Load(folder);
            // The default of -1 tells a key that was never written from a stored 0.
            Assert.Equal(1, store.GetInt(Helper.LEVEL_PARAMETER, -1));
            Assert.Equal(1, store.GetInt(Helper.IS_SHOW_OPENED_HERO_PARAMETER, -1));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
