using Herofuse.Platform;
using Herofuse.Publisher;
using KorvantaSDK;

namespace Herofuse;

/// <summary>Hooks the publisher layer into a run: settings (content, data folder, command line), templates, managers.</summary>
public static class PublisherWiring
{
    /// <summary>Before the first scene: the settings and the template source the managers will use.</summary>
    public static void Install(Engine engine, Content content, string? dataDir, AppOptions options)
    {
        var hub = engine.GetSystem<ServiceHub>();
        var settings = PublisherSettings.Load(content.Root, dataDir);
        if (options.AdsFill is double fill) settings.FillRate = fill;
        if (options.ConsentRegion is ConsentRegion region) settings.ConsentRegion = region;
        hub.Publisher = settings;
        hub.TemplateLoader = path => File.Exists(content.FilePath(path)) ? content.TryLoad<SceneObject>(path) : null;
        if (hub.Analytics is LocalAnalytics analytics) analytics.TrackingAnswer = settings.TrackingAnswer;
        if (hub.AdMediation is LocalAdMediation ads) ads.Presenter = new AdOverlayPresenter(engine, ads.UnitStates);
    }

    /// <summary>After the first scene has loaded: the managers that live from now on.</summary>
    public static void CreateManagers(Engine engine, AppOptions options)
    {
        KorvantaPublisher.CreateManagers(engine);
        if (options.PublisherShow is string kind)
        {
            var showcase = new SceneObject(engine, "Publisher Showcase").AddComponent<PublisherShowcase>();
            showcase.Kind = kind;
            showcase.SceneObject.MarkDontDestroyOnLoad();
        }
    }
}

/// <summary>
/// Shows one publisher screen as soon as it can (for looking at it and for screenshots):
/// "interstitial" or "rewarded" once loaded, "settings" (the data settings), "debugger".
/// </summary>
public sealed class PublisherShowcase : Behaviour
{
    public string Kind = "";

    public static bool IsKnown(string kind) => kind is "interstitial" or "rewarded" or "settings" or "debugger";

    protected override void Update()
    {
        var ads = KorvantaAdvertisingManager.Instance;
        var hub = ServiceHub.Current;
        bool done = false;
        switch (Kind)
        {
            case "interstitial":
                if (ads != null && hub.AdMediation.IsInitialized && hub.AdMediation.IsInterstitialReady(hub.Publisher.InterstitialAdUnitAndroid ?? "")) { ads.ShowInterstitialAd(); done = true; }
                break;
            case "rewarded":
                if (ads != null && ads.IsRewardedVideoAdReady())
                {
                    // Someone takes the reward, as a game screen offering it would: without a
                    // taker the layer rightly reports the reward as lost.
                    KorvantaAdvertisingManager.RewardVideoAdEventRewardDelegate? take = null;
                    take = type =>
                    {
                        KorvantaAdvertisingManager.RewardedVideoAdReward -= take!;
                        Log.Info("showcase: reward " + type + " taken");
                    };
                    KorvantaAdvertisingManager.RewardedVideoAdReward += take;
                    ads.ShowRewardedVideoAd();
                    done = true;
                }
                break;
            case "settings":
                if (KorvantaPrivacyManager.Instance != null) { KorvantaPrivacyManager.Instance.ShowPrivacySettings(); done = true; }
                break;
            case "debugger":
                if (hub.AdMediation.IsInitialized) { hub.AdMediation.ShowMediationDebugger(); done = true; }
                break;
            default:
                done = true;
                break;
        }
        if (done) SceneObject.Destroy(this);
    }
}
