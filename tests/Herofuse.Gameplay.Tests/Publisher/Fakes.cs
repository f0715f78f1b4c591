/*
 * Test doubles for the ad, analytics and attribution SDKs, with a log recorder and a disposable
 * world that ties them to a headless engine. A test builds a PublisherWorld, which puts the
 * recording SDKs on the ServiceHub, adds a manager, fires notifications through the Fire methods
 * and steps frames, then checks Calls, the handler counts and the log. The recorders do no work in
 * answer to a request: loading, showing or initialising only leaves an entry, and the test decides
 * what happens next. A world must be disposed, as it holds a log sink and a temporary folder.
 */
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Publisher;

namespace Herofuse.Gameplay.Tests.Publisher;

/// <summary>Records every call and subscription made to the ad SDK, in order; the test fires its notifications.</summary>
internal sealed class RecordingAdSdk : IAdMediationSdk
{
    /// <summary>
    /// Combined handlers by event name. A name is missing until its first subscription and maps to
    /// null once its last handler is removed, so readers must cope with both.
    /// </summary>
    private readonly Dictionary<string, Delegate?> _handlers = new();

    /// <summary>
    /// One shared, ordered list: "+Name" for a subscription, "-Name" for a removal, and the method
    /// name with its arguments for a request. Readiness and configuration queries leave no entry.
    /// </summary>
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Filled by the test alone. Neither LoadInterstitial nor FireInterstitialLoaded adds to it, so
    /// a test that wants a showable ad must add the unit itself.
    /// </summary>
    public HashSet<string> ReadyInterstitials { get; } = new();
    public HashSet<string> ReadyRewarded { get; } = new();
    /// <summary>
    /// Turns true through FireInitialized or a direct set; InitializeSdk only records that it was
    /// called.
    /// </summary>
    public bool IsInitialized { get; set; }
    public bool HasUserConsent { get; private set; }
    public AdSdkConfiguration? Configuration { get; set; }

    /// <summary>
    /// Matches whole entries, arguments included: "LoadInterstitial int-unit" is counted, while
    /// "LoadInterstitial" alone finds nothing.
    /// </summary>
    public int Count(string call) => Calls.FindAll(c => c == call).Count;

    /// <summary>
    /// Counts each combined handler, so the same handler subscribed twice gives 2. This is how a
    /// test can spot a duplicate or left-over subscription.
    /// </summary>
    public int HandlerCount(string evt) => _handlers.TryGetValue(evt, out var d) && d != null ? d.GetInvocationList().Length : 0;

    private void Add(string name, Delegate? d)
    {
        Calls.Add("+" + name);
        // The first subscription combines null with the new handler, which gives just that
        // handler.
        _handlers[name] = Delegate.Combine(_handlers.GetValueOrDefault(name), d);
    }

    private void Remove(string name, Delegate? d)
    {
        // Recorded whether or not the handler was subscribed, so a "-" entry alone does not prove
        // that anything was removed; HandlerCount does.
        Calls.Add("-" + name);
        _handlers[name] = Delegate.Remove(_handlers.GetValueOrDefault(name), d);
    }

    /// <summary>
    /// The cast gives null when there is no handler and also when T differs from the event's
    /// delegate type. A Fire method with the wrong type arguments would therefore do nothing
    /// without an error, so keep them in step with the event declarations below.
    /// </summary>
    private T? H<T>(string name) where T : Delegate => _handlers.GetValueOrDefault(name) as T;

    public static AdInfo Info(string unit, AdFormat format, double revenue = 0.0125) => new() { AdUnitIdentifier = unit, AdFormat = format, NetworkName = "Fake", Placement = "p", Revenue = revenue };

    public void FireInitialized(ConsentRegion region = ConsentRegion.DoesNotApply)
    {
        // State is set before the handlers run, so a handler that reads IsInitialized or
        // GetSdkConfiguration already sees the finished initialisation.
        IsInitialized = true;
        Configuration = new AdSdkConfiguration { ConsentDialogState = region };
        H<Action<AdSdkConfiguration>>(nameof(OnSdkInitialized))?.Invoke(Configuration);
    }

    /// <summary>
    /// The Fire methods from here on send one notification each and imply no other. To play a whole
    /// ad the test fires loaded, revenue, reward and hidden itself, in the order it wants to
    /// examine.
    /// </summary>
    public void FireInterstitialLoaded(string unit) => H<Action<string, AdInfo>>(nameof(OnInterstitialLoaded))?.Invoke(unit, Info(unit, AdFormat.Interstitial));
    public void FireInterstitialLoadFailed(string unit) => H<Action<string, AdErrorInfo>>(nameof(OnInterstitialLoadFailed))?.Invoke(unit, new AdErrorInfo { Code = AdErrorCode.NoFill });
    public void FireInterstitialHidden(string unit) => H<Action<string, AdInfo>>(nameof(OnInterstitialHidden))?.Invoke(unit, Info(unit, AdFormat.Interstitial));
    /// <summary>
    /// The caller supplies the error here, so a test can vary the code; the rewarded counterpart
    /// reports AdDisplayFailed every time.
    /// </summary>
    public void FireInterstitialDisplayFailed(string unit, AdErrorInfo error) => H<Action<string, AdErrorInfo, AdInfo>>(nameof(OnInterstitialDisplayFailed))?.Invoke(unit, error, Info(unit, AdFormat.Interstitial));
    public void FireRewardedLoaded(string unit) => H<Action<string, AdInfo>>(nameof(OnRewardedLoaded))?.Invoke(unit, Info(unit, AdFormat.Rewarded));
    public void FireRewardedLoadFailed(string unit) => H<Action<string, AdErrorInfo>>(nameof(OnRewardedLoadFailed))?.Invoke(unit, new AdErrorInfo { Code = AdErrorCode.NoFill });
    public void FireRewardedHidden(string unit) => H<Action<string, AdInfo>>(nameof(OnRewardedHidden))?.Invoke(unit, Info(unit, AdFormat.Rewarded));
    public void FireRewardedDisplayFailed(string unit) => H<Action<string, AdErrorInfo, AdInfo>>(nameof(OnRewardedDisplayFailed))?.Invoke(unit, new AdErrorInfo { Code = AdErrorCode.AdDisplayFailed }, Info(unit, AdFormat.Rewarded));
    public void FireReward(string unit) => H<Action<string, AdReward, AdInfo>>(nameof(OnRewardedReceivedReward))?.Invoke(unit, new AdReward { Label = "coins", Amount = 5 }, Info(unit, AdFormat.Rewarded));

    public void FireRevenue(AdFormat format, string unit, double revenue = 0.0125)
    {
        // Picks the event by format, for example Banner gives OnBannerRevenuePaid. Any format
        // without its own arm ends up at the MRec event.
        string name = format switch
        {
            AdFormat.Interstitial => nameof(OnInterstitialRevenuePaid),
            AdFormat.Rewarded => nameof(OnRewardedRevenuePaid),
            AdFormat.Banner => nameof(OnBannerRevenuePaid),
            _ => nameof(OnMRecRevenuePaid),
        };
        H<Action<string, AdInfo>>(name)?.Invoke(unit, Info(unit, format, revenue));
    }

    /// <summary>
    /// Custom accessors send each subscription through Add and Remove so that it is recorded. The
    /// nameof key must be the same in both accessors and in the matching Fire method, or the
    /// notification finds no handler.
    /// </summary>
    public event Action<AdSdkConfiguration> OnSdkInitialized { add => Add(nameof(OnSdkInitialized), value); remove => Remove(nameof(OnSdkInitialized), value); }
    public event Action<string, AdInfo> OnInterstitialLoaded { add => Add(nameof(OnInterstitialLoaded), value); remove => Remove(nameof(OnInterstitialLoaded), value); }
    public event Action<string, AdErrorInfo> OnInterstitialLoadFailed { add => Add(nameof(OnInterstitialLoadFailed), value); remove => Remove(nameof(OnInterstitialLoadFailed), value); }
    public event Action<string, AdInfo> OnInterstitialDisplayed { add => Add(nameof(OnInterstitialDisplayed), value); remove => Remove(nameof(OnInterstitialDisplayed), value); }
    public event Action<string, AdInfo> OnInterstitialClicked { add => Add(nameof(OnInterstitialClicked), value); remove => Remove(nameof(OnInterstitialClicked), value); }
    public event Action<string, AdInfo> OnInterstitialHidden { add => Add(nameof(OnInterstitialHidden), value); remove => Remove(nameof(OnInterstitialHidden), value); }
    public event Action<string, AdErrorInfo, AdInfo> OnInterstitialDisplayFailed { add => Add(nameof(OnInterstitialDisplayFailed), value); remove => Remove(nameof(OnInterstitialDisplayFailed), value); }
    public event Action<string, AdInfo> OnInterstitialRevenuePaid { add => Add(nameof(OnInterstitialRevenuePaid), value); remove => Remove(nameof(OnInterstitialRevenuePaid), value); }
    public event Action<string, AdInfo> OnRewardedLoaded { add => Add(nameof(OnRewardedLoaded), value); remove => Remove(nameof(OnRewardedLoaded), value); }
    public event Action<string, AdErrorInfo> OnRewardedLoadFailed { add => Add(nameof(OnRewardedLoadFailed), value); remove => Remove(nameof(OnRewardedLoadFailed), value); }
    public event Action<string, AdInfo> OnRewardedDisplayed { add => Add(nameof(OnRewardedDisplayed), value); remove => Remove(nameof(OnRewardedDisplayed), value); }
    public event Action<string, AdInfo> OnRewardedClicked { add => Add(nameof(OnRewardedClicked), value); remove => Remove(nameof(OnRewardedClicked), value); }
    public event Action<string, AdInfo> OnRewardedHidden { add => Add(nameof(OnRewardedHidden), value); remove => Remove(nameof(OnRewardedHidden), value); }
    public event Action<string, AdErrorInfo, AdInfo> OnRewardedDisplayFailed { add => Add(nameof(OnRewardedDisplayFailed), value); remove => Remove(nameof(OnRewardedDisplayFailed), value); }
    public event Action<string, AdReward, AdInfo> OnRewardedReceivedReward { add => Add(nameof(OnRewardedReceivedReward), value); remove => Remove(nameof(OnRewardedReceivedReward), value); }
    public event Action<string, AdInfo> OnRewardedRevenuePaid { add => Add(nameof(OnRewardedRevenuePaid), value); remove => Remove(nameof(OnRewardedRevenuePaid), value); }
    public event Action<string, AdInfo> OnBannerRevenuePaid { add => Add(nameof(OnBannerRevenuePaid), value); remove => Remove(nameof(OnBannerRevenuePaid), value); }
    public event Action<string, AdInfo> OnMRecRevenuePaid { add => Add(nameof(OnMRecRevenuePaid), value); remove => Remove(nameof(OnMRecRevenuePaid), value); }

    /// <summary>
    /// Records only that a key was set, not its text, so a check on the value needs an extra
    /// member.
    /// </summary>
    public void SetSdkKey(string sdkKey) => Calls.Add("SetSdkKey");
    public void InitializeSdk() => Calls.Add("InitializeSdk");
    public AdSdkConfiguration? GetSdkConfiguration() => Configuration;
    /// <summary>
    /// The flag is written as "True" or "False", so a withdrawal reads "SetHasUserConsent False".
    /// </summary>
    public void SetHasUserConsent(bool hasUserConsent) { Calls.Add("SetHasUserConsent " + hasUserConsent); HasUserConsent = hasUserConsent; }
    public void LoadInterstitial(string adUnitId) => Calls.Add("LoadInterstitial " + adUnitId);
    public bool IsInterstitialReady(string adUnitId) => ReadyInterstitials.Contains(adUnitId ?? "");
    /// <summary>
    /// The placement is left out of the entry; a test that compares Calls sees only the unit.
    /// </summary>
    public void ShowInterstitial(string adUnitId, string? placement = null) => Calls.Add("ShowInterstitial " + adUnitId);
    public void LoadRewardedAd(string adUnitId) => Calls.Add("LoadRewardedAd " + adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => ReadyRewarded.Contains(adUnitId ?? "");
    public void ShowRewardedAd(string adUnitId, string? placement = null) => Calls.Add("ShowRewardedAd " + adUnitId);
    public void CreateBanner(string? adUnitId, BannerPosition position) => Calls.Add("CreateBanner " + adUnitId + " " + position);
    public void SetBannerBackgroundColor(string? adUnitId, Vector4 rgba) => Calls.Add("SetBannerBackgroundColor " + adUnitId + " " + rgba);
    public void ShowBanner(string? adUnitId) => Calls.Add("ShowBanner " + adUnitId);
    public void HideBanner(string? adUnitId) => Calls.Add("HideBanner " + adUnitId);
    public void ShowMediationDebugger() => Calls.Add("ShowMediationDebugger");
}

/// <summary>
/// Stands in for analytics. Progression events go to their own list, apart from Calls, so their
/// order relative to other calls shows only through the Started flag.
/// </summary>
internal sealed class RecordingAnalytics : IAnalyticsSdk
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Started is the value of IsStarted when the event arrived, so an event sent before Start
    /// keeps false even if Start follows. Score is null for the overload that takes none.
    /// </summary>
    public List<(ProgressionStatus Status, string Level, int? Score, bool Started)> Progression { get; } = new();
    public bool IsStarted { get; private set; }
    public bool IsRemoteConfigReady { get; set; }
    /// <summary>
    /// Starts out true, so a test that wants to see submission being switched on must first set it
    /// to false.
    /// </summary>
    public bool EventSubmissionEnabled { get; set; } = true;
    public ITrackingAuthorizationListener? TrackingListener { get; private set; }
    private Action? _updated;

    public event Action RemoteConfigUpdated { add { Calls.Add("+RemoteConfigUpdated"); _updated += value; } remove { Calls.Add("-RemoteConfigUpdated"); _updated -= value; } }

    public void FireUpdated() => _updated?.Invoke();

    public void Start() { Calls.Add("Start"); IsStarted = true; }
    public void RequestTrackingAuthorization(ITrackingAuthorizationListener listener) { Calls.Add("RequestTrackingAuthorization"); TrackingListener = listener; }
    public void ProgressionEvent(ProgressionStatus status, string level) => Progression.Add((status, level, null, IsStarted));
    public void ProgressionEvent(ProgressionStatus status, string level, int score) => Progression.Add((status, level, score, IsStarted));
    /// <summary>
    /// The invariant culture keeps the entry the same on each machine: 0.5 is written "0.5" even
    /// where the decimal sign is a comma.
    /// </summary>
    public void CustomEvent(string id, float value) => Calls.Add("CustomEvent " + id + " " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public string GetRemoteConfigAsString() => "{}";
    public string GetRemoteConfigValue(string key) => "";
    /// <summary>
    /// Only recorded: it subscribes nothing on the ad SDK, so HandlerCount does not change there.
    /// </summary>
    public void SubscribeToAdImpressions(IAdMediationSdk ads) => Calls.Add("SubscribeToAdImpressions");
}

internal sealed class RecordingAttribution : IAttributionSdk
{
    public List<string> Calls { get; } = new();
    /// <summary>
    /// Kept from InitSdk so that a test can deliver conversion data itself; null before that call,
    /// or when none was passed.
    /// </summary>
    public IConversionDataListener? Listener { get; private set; }

    public void SetCollectAndroidId(bool collect) => Calls.Add("SetCollectAndroidId " + collect);
    public void SetCollectImei(bool collect) => Calls.Add("SetCollectImei " + collect);
    public void SetIsDebug(bool isDebug) => Calls.Add("SetIsDebug " + isDebug);
    public void InitSdk(string? devKey, string? appId, IConversionDataListener? listener)
    {
        // Gives, for example, "InitSdk dev app listener". A null devKey or appId is joined as
        // empty text, leaving only the spaces around it.
        Calls.Add("InitSdk " + devKey + " " + appId + " " + (listener == null ? "no listener" : "listener"));
        Listener = listener;
    }
    public void StartSdk() => Calls.Add("StartSdk");
    /// <summary>
    /// Besides the entry, the text goes to the real log, where a ThreadLog on the same thread picks
    /// it up.
    /// </summary>
    public void AFLog(string tag, string text) { Calls.Add("AFLog " + tag + " " + text); Log.Info("attribution " + tag + ": " + text); }
    public Dictionary<string, object?> CallbackStringToDictionary(string text) { Calls.Add("CallbackStringToDictionary"); return new(); }
}

/// <summary>Log lines written on this test's thread only (other tests log in parallel).</summary>
internal sealed class ThreadLog : ILogSink, IDisposable
{
    /// <summary>
    /// Taken from the constructing thread, so create the recorder on the thread that will run the
    /// test and step the frames.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> _entries = new();

    public ThreadLog() => Log.AddSink(this);

    public void Write(LogLevel level, string text)
    {
        // Lines from other threads are dropped, including those of a worker thread started by the
        // code under test.
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_entries) _entries.Add(new LogEntry(level, text));
    }

    /// <summary>
    /// Returns a copy made under the lock, so a caller can go through it while further lines are
    /// being written.
    /// </summary>
    public List<LogEntry> Entries { get { lock (_entries) return new(_entries); } }

    public int Count(LogLevel level, string text) => Entries.FindAll(e => e.Level == level && e.Text == text).Count;

    public List<string> Texts(LogLevel level) => Entries.FindAll(e => e.Level == level).ConvertAll(e => e.Text);

    public bool AnyContains(string fragment) => Entries.Exists(e => e.Text.Contains(fragment, StringComparison.Ordinal));

    /// <summary>
    /// The sink list belongs to the whole process; without this the recorder would stay attached
    /// after its test.
    /// </summary>
    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>A fresh headless world with recording SDKs, an empty store and a scratch data folder.</summary>
internal sealed class PublisherWorld : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public RecordingAdSdk Ads { get; } = new();
    public RecordingAnalytics Analytics { get; } = new();
    public RecordingAttribution Attribution { get; } = new();
    /// <summary>
    /// Initialisers run in order of declaration, so lines logged while Host is being created are
    /// not recorded here.
    /// </summary>
    public ThreadLog Log { get; } = new();
    public string Folder { get; }
    public ServiceHub Hub { get; }

    public PublisherWorld(bool fakes = true)
    {
        // A new name for each world, so no stored setting or revenue file is shared between tests.
        Folder = Path.Combine(Path.GetTempPath(), "herofuse-pub-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        // Static state outlives a world, so the reset comes before the hub is touched and again in
        // Dispose.
        KorvantaSDK.KorvantaPublisher.ResetStatics();
        Hub = Host.Engine.GetSystem<ServiceHub>();
        Host.Engine.DataFolder = Folder;
        // Loaded after the folder exists and from the same path as DataFolder, so the store and
        // other files sit together.
        Host.Engine.Store = KeyValueStore.Load(Folder);
        // With fakes false the hub keeps the services it has, and the caller installs its own.
        if (fakes)
        {
            Hub.AdMediation = Ads;
            Hub.Analytics = Analytics;
            Hub.Attribution = Attribution;
        }
    }

    public Engine Engine => Host.Engine;

    /// <summary>Steps frames until the condition holds, letting the ad stand-in's worker answer before each frame.</summary>
    public bool Until(Func<bool> condition, int maxFrames = 1200, float dt = 1f / 60f)
    {
        // Null when the recording fake is installed; then there is no worker to wait for. The
        // default budget is 1200 frames of 1/60 s, which is 20 seconds of game time.
        var ads = Hub.AdMediation as LocalAdMediation;
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            // Frames pass much faster than real time, so without this wait the budget could run
            // out before the worker answers. It gives up after 2000 ms and steps on regardless.
            if (ads != null) SpinWait.SpinUntil(() => ads.PendingWork == 0, 2000);
            Host.Step(1, dt);
        }
        // Checked once more because the last step may have fulfilled the condition.
        return condition();
    }

    public double Now => Host.Engine.Time.TimeSinceStart;

    /// <summary>
    /// Builds a manager on its own scene object with known units and keys. The setup callback runs
    /// last, so it can override those values; no frame is stepped here.
    /// </summary>
    public KorvantaSDK.KorvantaAdvertisingManager CreateAdManager(Action<KorvantaSDK.KorvantaAdvertisingManager>? setup = null, string name = "Ads")
    {
        var m = new SceneObject(Engine, name).AddComponent<KorvantaSDK.KorvantaAdvertisingManager>();
        m.InterstitialAdUnitAndroid = "int-unit";
        m.RewardedVideoAdUnitAndroid = "rew-unit";
        m.BannerAdUnitAndroid = "ban-unit";
        m.devKey = "dev";
        m.appID = "app";
        setup?.Invoke(m);
        return m;
    }

    public void Dispose()
    {
        // This is the world's own recorder, not the static Log. It is detached first, so lines
        // from the clean-up below are not recorded.
        Log.Dispose();
        KorvantaSDK.KorvantaPublisher.ResetStatics();
        // Deleting is best effort: a file still held open should not fail a test that has already
        // made its checks.
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Publisher tests log warnings and errors on purpose; they run on their own so tests elsewhere
/// that count the process-wide log never see them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PublisherCollection
{
    /// <summary>
    /// A constant, as attribute arguments must be; test classes join the collection through it.
    /// </summary>
    public const string Name = "Publisher";
}
