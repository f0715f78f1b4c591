using Herofuse.Platform;
using Herofuse.Publisher;

namespace KorvantaSDK;

/// <summary>
/// The game's settings button: opens the privacy screen's data settings. The privacy manager
/// lives outside the scene (it survives scene loads), so a button in scene content calls it here.
/// </summary>
public class PrivacySettingsButton : Behaviour
{
    public void ShowPrivacySettings()
    {
        var privacy = KorvantaPrivacyManager.Instance;
        if (privacy == null)
        {
            Log.Warning("settings button: no privacy manager is running, the privacy settings cannot be opened");
            return;
        }
        privacy.ShowPrivacySettings();
    }
}
