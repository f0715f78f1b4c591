using Herofuse.Platform;
using Herofuse.Publisher;

namespace KorvantaSDK
{
    /// <summary>Base of the publisher layer's authored records.</summary>
    public class KorvantaRecord
    {
    }

    /// <summary>The AdMob application ids of both platforms.</summary>
    public class GoogleAdMobIds : KorvantaRecord
    {
        [Authored] public string? AdMobIDAndroid;
        [Authored] public string? AdMobIdIOS;
    }

    /// <summary>Marks an object for the Facebook network's extra flag; it has nothing else.</summary>
    public class FacebookAdditionalFlag : Component
    {
    }
}

/// <summary>The AdMob application ids as the build tools read them.</summary>
public class KorvantaAdMobHelper
{
    [Authored] public string? AdMobIOSId;
    [Authored] public string? AdMobAndroidId;
}
