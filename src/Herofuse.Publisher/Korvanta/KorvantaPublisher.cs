using Herofuse.Platform;
using Herofuse.Publisher;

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

    /// <summary>
    /// Hands the manager its settings: each of its authored settings (ad unit ids, flags,
    /// attribution key and id) takes the publisher setting of the same name, as a scene would set it.
    /// </summary>
    public static void Apply(KorvantaAdvertisingManager m, PublisherSettings s)
    {
        foreach (var name in AuthoredFields.FillFrom(m, s))
            Log.Error($"publisher settings have no '{name}' for the advertising manager");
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
