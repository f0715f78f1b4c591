using Herofuse.Platform;

namespace KorvantaSDK;

/// <summary>Puts the publisher managers into the boot scene, their fields filled from the publisher settings.</summary>
public static class KorvantaPublisher
{
    /// <summary>Creates the advertising and privacy managers (each on its own object, kept across scene loads).</summary>
    public static void CreateManagers(Engine engine)
    {
        var settings = engine.GetSystem<ServiceHub>().Publisher;
        var adsObject = new SceneObject(engine, "Korvanta Advertising");
        var ads = adsObject.AddComponent<KorvantaAdvertisingManager>();
        Apply(ads, settings);
        new SceneObject(engine, "Korvanta Privacy").AddComponent<KorvantaPrivacyManager>();
    }

    public static void Apply(KorvantaAdvertisingManager m, PublisherSettings s)
    {
        m.RewardedVideoAdUnitAndroid = s.RewardedVideoAdUnitAndroid;
        m.InterstitialAdUnitAndroid = s.InterstitialAdUnitAndroid;
        m.BannerAdUnitAndroid = s.BannerAdUnitAndroid;
        m.AdMobAndroidAppID = s.AdMobAndroidAppID;
        m.RewardedVideoAdUnitIOS = s.RewardedVideoAdUnitIOS;
        m.InterstitialAdUnitIOS = s.InterstitialAdUnitIOS;
        m.BannerAdUnitIOS = s.BannerAdUnitIOS;
        m.AdMobIosAppID = s.AdMobIosAppID;
        m.ShouldShowBannerAds = s.ShouldShowBannerAds;
        m.ShouldShowDebugger = s.ShouldShowDebugger;
        m.devKey = s.devKey;
        m.appID = s.appID;
        m.isDebug = s.isDebug;
        m.getConversionData = s.getConversionData;
    }

    /// <summary>Forgets this thread's publisher singletons and listeners (a new world starts clean).</summary>
    internal static void ResetStatics()
    {
        KorvantaAdvertisingManager.ResetStatics();
        KorvantaPrivacyManager.ResetStatics();
        KorvantaPrivacyUIManager.ResetStatics();
        KorvantaAnalyticsManager.ResetStatics();
    }
}
