using Herofuse.Platform;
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
    public static void CreateManagers(Engine engine) => KorvantaPublisher.CreateManagers(engine);
}
