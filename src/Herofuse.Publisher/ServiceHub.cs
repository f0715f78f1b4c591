using Herofuse.Platform;

namespace Herofuse.Publisher;

/// <summary>
/// The services one engine's game reaches without a reference: the publisher settings, the device
/// and the three SDKs (their files go to the engine's data folder). The local stand-ins are made on first use; tests and the
/// app install their own before the game starts.
/// </summary>
public sealed class ServiceHub : EngineSystem
{
    private IAnalyticsSdk? _analytics;
    private IAdMediationSdk? _adMediation;
    private IAttributionSdk? _attribution;

    /// <summary>The hub of the engine running on this thread.</summary>
    public static ServiceHub Current => Engine.Current.GetSystem<ServiceHub>();

    public PublisherSettings Publisher { get; set; } = new();

    private DeviceInfo? _device;

    /// <summary>The device as this world sees it; the process's device unless a test sets its own.</summary>
    public DeviceInfo Device
    {
        get => _device ?? DeviceInfo.Current;
        set => _device = value;
    }

    /// <summary>Loads a template by resource path; null when there is none.</summary>
    public Func<string, SceneObject?>? TemplateLoader { get; set; }

    public IAnalyticsSdk Analytics
    {
        get => _analytics ??= new LocalAnalytics(Engine, Engine.DataFolder);
        set => _analytics = value;
    }

    public IAdMediationSdk AdMediation
    {
        get => _adMediation ??= new LocalAdMediation(Engine, Publisher, Engine.DataFolder);
        set => _adMediation = value;
    }

    public IAttributionSdk Attribution
    {
        get => _attribution ??= new LocalAttribution(Engine, Publisher);
        set => _attribution = value;
    }

    /// <summary>
    /// For runs on a manual clock: lets the stand-ins' thread-pool work finish (at most
    /// <paramref name="timeoutMs"/>) before the next frame, so that its answers land on the same
    /// frame every run. A window never calls it: there a late answer simply lands a frame later.
    /// </summary>
    public void SettleWork(int timeoutMs = 2000)
    {
        if (_adMediation is LocalAdMediation ads && ads.PendingWork > 0)
            SpinWait.SpinUntil(() => ads.PendingWork == 0, timeoutMs);
    }

    /// <summary>The template at a resource path, or null (the loader decides what to log).</summary>
    public SceneObject? LoadTemplate(string path)
    {
        if (TemplateLoader == null) return null;
        try { return TemplateLoader(path); }
        catch (Exception e)
        {
            Log.Error("template " + path + " could not be loaded", e);
            return null;
        }
    }
}
