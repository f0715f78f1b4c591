/*
 * Drives each ad format through a cycle of load, show and reload. Awake claims the per-thread
 * singleton, Start subscribes to the SDK and initialises it, and OnSdkInitialized then hooks up
 * attribution, revenue reports and the formats once. When a full-screen ad closes or cannot be
 * displayed, the matching finished event is raised and the next ad is requested. A failed load
 * schedules its own retry instead. FixedUpdate advances the pacing clock, and the rewards table
 * links the type given to ShowRewardedVideoAd with the reward the SDK reports later.
 */
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Publisher;

namespace KorvantaSDK;

/// <summary>
/// Runs the game's advertising through the ad-mediation SDK: keeps one interstitial and one
/// rewarded video loaded (retrying failed loads with a capped back-off), shows the bottom banner,
/// remembers which reward a rewarded video owes, and reports through four static events. One
/// manager lives from the boot scene on; later ones destroy themselves.
/// </summary>
public partial class KorvantaAdvertisingManager : Behaviour, IConversionDataListener
{
    public delegate void InterstitialEventFinishedDelegate();
    public delegate void RewardedVideoEventFinishedDelegate();
    public delegate void RewardVideoAdEventRewardDelegate(RewardedVideoAdType type);
    public delegate void RewardedVideoEventLoadedDelegate();

    public enum RewardedVideoAdType
    {
        ExtraCoins = 0,
        CustomizationDiscount = 1,
        SkipLevel = 2,
        ShopCoins = 3,
        Other = 4,
    }

    // Remote-configuration key names kept for A/B tests; nothing reads them yet.
    public const string MinTimeBetweenInterstitialAdsABTestKey = "minAdsTime";
    public const string BannerAdsABTestKey = "Banner_Ads";

    /// <summary>
    /// KorvantaPublisher.Apply fills the authored fields by name after the component has been
    /// added. Awake therefore must not read them, and renaming one breaks its match with the
    /// publisher setting.
    /// </summary>
    [Authored] public string? RewardedVideoAdUnitAndroid;
    [Authored] public string? InterstitialAdUnitAndroid;
    [Authored] public string? BannerAdUnitAndroid;
    [Authored] public string? AdMobAndroidAppID;
    [Authored] public string? RewardedVideoAdUnitIOS;
    [Authored] public string? InterstitialAdUnitIOS;
    [Authored] public string? BannerAdUnitIOS;
    [Authored] public string? AdMobIosAppID;
    /// <summary>Based on Korvanta's recommendations, we may or may not want to show banner ads in the game</summary>
    [Authored] public bool ShouldShowBannerAds = true;
    /// <summary>When you're first testing your implementation, set the debugger to true to show you whether everything is properly integrated.</summary>
    [Authored] public bool ShouldShowDebugger;
    /// <summary>
    /// The ad units in use. Each is copied from its authored Android field just before the format
    /// is first requested, and the show and ready calls pass the same value on.
    /// </summary>
    private string? interstitialAdUnit = "";
    private string? rewardedVideoAdUnit = "";
    private string? bannerAdUnit = "";
    /// <summary>
    /// True for a type means a video was shown for it and its reward has not been handed out yet.
    /// </summary>
    private readonly Dictionary<RewardedVideoAdType, bool> rewards = new();
    [Authored] public string? devKey;
    [Authored] public string? appID;
    [Authored] public bool isDebug;
    [Authored] public bool getConversionData;
    private bool _shouldShowInterstitialAd;
    /// <summary>
    /// Counts load failures in a row. A successful load sets it back to 0, so the next failure
    /// starts again with the shortest wait.
    /// </summary>
    private int interstitialAdsRetryAttempt;
    private int rewardedVideoAdsRetryAttempt;
    /// <summary>
    /// Set once a rewarded video has been requested with a usable ad unit; it does not mean that
    /// one has finished loading.
    /// </summary>
    private bool rewardedAdsInitialized;

    // The singleton and the events are per engine thread, so parallel headless worlds stay apart.
    [ThreadStatic] private static KorvantaAdvertisingManager? _instance;
    [ThreadStatic] private static InterstitialEventFinishedDelegate? _interstitialAdFinished;
    [ThreadStatic] private static RewardedVideoEventFinishedDelegate? _rewardedVideoAdFinished;
    [ThreadStatic] private static RewardVideoAdEventRewardDelegate? _rewardedVideoAdReward;
    [ThreadStatic] private static RewardedVideoEventLoadedDelegate? _rewardedVideoLoaded;
    /// <summary>
    /// Has no initialiser because one on a thread-static field would run on a single thread only;
    /// other threads start from the default 0 anyway.
    /// </summary>
    [ThreadStatic] private static float _timeSinceLastInterstitialAd;

    /// <summary>Pacing clock: unscaled seconds since the last interstitial closed.</summary>
    public static float timeSinceLastInterstitialAd
    {
        get => _timeSinceLastInterstitialAd;
        set => _timeSinceLastInterstitialAd = value;
    }

    /// <summary>
    /// In unscaled seconds, like the clock. Unlike the clock it is one value for all threads, and
    /// ResetStatics leaves it as it is.
    /// </summary>
    public static float minTimeBetweenInterstitialAds = 30f;

    /// <summary>
    /// Stays null until Ads is first used, which OnDestroy takes as a sign that there is nothing to
    /// unsubscribe.
    /// </summary>
    private IAdMediationSdk? _ads;
    /// <summary>
    /// Set when the formats are started, so a repeated initialisation callback cannot subscribe the
    /// handlers twice.
    /// </summary>
    private bool _formatsRunning;

    public static KorvantaAdvertisingManager? Instance => IsLive(_instance) ? _instance : null;

    // A manager of a world that was dropped (another engine on this thread) no longer counts.
    private static bool IsLive(KorvantaAdvertisingManager? m) => m != null && !m.IsDestroyed && m.Engine == Engine.CurrentOrNull;

    /// <summary>Forgets the manager and every listener of this thread (a fresh world starts clean).</summary>
    internal static void ResetStatics()
    {
        _instance = null;
        _interstitialAdFinished = null;
        _rewardedVideoAdFinished = null;
        _rewardedVideoAdReward = null;
        _rewardedVideoLoaded = null;
        _timeSinceLastInterstitialAd = 0;
    }

    /// <summary>
    /// Written with explicit accessors because the delegate behind it is thread-static: a handler
    /// is added to the calling thread's list and is raised only there. The other three events work
    /// the same way.
    /// </summary>
    public static event InterstitialEventFinishedDelegate InterstitialAdFinished
    {
        add => _interstitialAdFinished += value;
        remove => _interstitialAdFinished -= value;
    }

    public static event RewardedVideoEventFinishedDelegate RewardedVideoAdFinished
    {
        add => _rewardedVideoAdFinished += value;
        remove => _rewardedVideoAdFinished -= value;
    }

    public static event RewardVideoAdEventRewardDelegate RewardedVideoAdReward
    {
        add => _rewardedVideoAdReward += value;
        remove => _rewardedVideoAdReward -= value;
    }

    public static event RewardedVideoEventLoadedDelegate RewardedVideoLoaded
    {
        add => _rewardedVideoLoaded += value;
        remove => _rewardedVideoLoaded -= value;
    }

    private bool ShouldShowInterstitialAd
    {
        get => _shouldShowInterstitialAd;
        set => _shouldShowInterstitialAd = value;
    }

    /// <summary>
    /// Fetched once and kept, so handlers are later removed from the same SDK object they were
    /// added to.
    /// </summary>
    private IAdMediationSdk Ads => _ads ??= ServiceHub.Current.AdMediation;

    protected override void Awake()
    {
        // A live manager of the current engine keeps its place, and the newcomer destroys its
        // whole scene object. One left from a destroyed or dropped world fails IsLive and is
        // simply replaced.
        if (IsLive(_instance) && _instance != this)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.MarkDontDestroyOnLoad();
    }

    protected override void Start()
    {
        // A rejected duplicate stops here, so it neither subscribes nor initialises the SDK again.
        if (_instance != this) return;
        SetupInitialRewards();
        // Subscribed before InitializeSdk so that a callback raised during that call is not
        // missed.
        Ads.OnSdkInitialized += OnSdkInitialized;
        Ads.SetSdkKey(ServiceHub.Current.Publisher.SdkKey);
        Ads.InitializeSdk();
    }

    protected override void FixedUpdate()
    {
        if (_instance != this) return;
        var clock = Engine.Time;
        // Dividing by the time scale turns the game step into unscaled time: a step of 0.02 at
        // scale 0.5 adds 0.04 seconds. At scale 0 the plain step is used, which avoids dividing by
        // zero.
        float step = clock.TimeScale > 0 ? clock.FixedDeltaTime / clock.TimeScale : clock.FixedDeltaTime;
        _timeSinceLastInterstitialAd += step;
        ShouldShowInterstitialAd = _timeSinceLastInterstitialAd >= minTimeBetweenInterstitialAds;
    }

    /// <summary>
    /// Must run once per manager, because Add throws on a key that is already present. Start is its
    /// only caller.
    /// </summary>
    private void SetupInitialRewards()
    {
        rewards.Add(RewardedVideoAdType.ExtraCoins, false);
        rewards.Add(RewardedVideoAdType.ShopCoins, false);
        rewards.Add(RewardedVideoAdType.CustomizationDiscount, false);
        rewards.Add(RewardedVideoAdType.SkipLevel, false);
        rewards.Add(RewardedVideoAdType.Other, false);
    }

    private void OnSdkInitialized(AdSdkConfiguration sdkConfiguration)
    {
        // The first test keeps a late callback from starting ads for a destroyed manager; the
        // second makes the rest of the method run once.
        if (IsDestroyed || _formatsRunning) return;
        _formatsRunning = true;
        SetupAttribution();
        Ads.OnInterstitialRevenuePaid += OnAdRevenuePaidEvent;
        Ads.OnRewardedRevenuePaid += OnAdRevenuePaidEvent;
        Ads.OnBannerRevenuePaid += OnAdRevenuePaidEvent;
        Ads.OnMRecRevenuePaid += OnAdRevenuePaidEvent;
        InitializeInterstitialAds();
        InitializeRewardedAds();
        if (ShouldShowBannerAds) InitializeBannerAds();
        if (ShouldShowDebugger) Ads.ShowMediationDebugger();
        ServiceHub.Current.Analytics.SubscribeToAdImpressions(Ads);
    }

    // ---- interstitials

    private void InitializeInterstitialAds()
    {
        // The handlers go in before the first load, so its result reaches them even if it comes at
        // once.
        Ads.OnInterstitialLoaded += OnInterstitialLoadedEvent;
        Ads.OnInterstitialLoadFailed += OnInterstitialLoadFailedEvent;
        Ads.OnInterstitialDisplayed += OnInterstitialDisplayedEvent;
        Ads.OnInterstitialClicked += OnInterstitialClickedEvent;
        Ads.OnInterstitialHidden += OnInterstitialHiddenEvent;
        Ads.OnInterstitialDisplayFailed += OnInterstitialAdFailedToDisplayEvent;
        LoadInterstitial();
    }

    /// <summary>
    /// Runs at setup, after an interstitial closes or fails to display, and from the retry timer. A
    /// null authored unit logs an error and keeps the current value; if the result is null or
    /// empty, nothing is requested and no retry is scheduled.
    /// </summary>
    private void LoadInterstitial()
    {
        if (InterstitialAdUnitAndroid != null) interstitialAdUnit = InterstitialAdUnitAndroid;
        else Log.Error("No Interstitial Ad Unit was entered for Android");
        if (string.IsNullOrEmpty(interstitialAdUnit))
        {
            Log.Warning("No Interstitial Ad Unit entered. Interstitial ads will not launch.");
            return;
        }
        Ads.LoadInterstitial(interstitialAdUnit);
    }

    private void OnInterstitialLoadedEvent(string adUnitId, AdInfo adInfo) => interstitialAdsRetryAttempt = 0;

    private void OnInterstitialLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        interstitialAdsRetryAttempt++;
        // The wait doubles with each failure in a row: 2, 4, 8, 16, 32, then 64 seconds. The
        // exponent is capped at 6, so it stays at 64 from the sixth failure on.
        double retryDelay = Math.Pow(2, Math.Min(6, interstitialAdsRetryAttempt));
        // The method is found by its name, so renaming LoadInterstitial means changing this string
        // too.
        Invoke("LoadInterstitial", (float)retryDelay);
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnInterstitialClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnInterstitialAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        Log.Error("Interstitial ad failed to display: " + errorInfo.AdLoadFailureInfo + " Error Code: " + errorInfo.Code);
        // Raised although no ad was seen, so that a game waiting for the interstitial to end can
        // go on. The pacing clock is not reset in this case.
        _interstitialAdFinished?.Invoke();
        LoadInterstitial();
    }

    private void OnInterstitialHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        // Listeners run before the clock is reset, so one that reads timeSinceLastInterstitialAd
        // here still sees the old value.
        _interstitialAdFinished?.Invoke();
        ShouldShowInterstitialAd = false;
        _timeSinceLastInterstitialAd = 0;
        LoadInterstitial();
    }

    /// <summary>
    /// Shows an interstitial whenever the SDK has one ready. The pacing clock is not consulted
    /// here, so a caller that wants the minimum gap compares timeSinceLastInterstitialAd with
    /// minTimeBetweenInterstitialAds first.
    /// </summary>
    public void ShowInterstitialAd()
    {
        if (Ads.IsInterstitialReady(interstitialAdUnit!))
        {
            Ads.ShowInterstitial(interstitialAdUnit!);
            ShouldShowInterstitialAd = false;
        }
        else
        {
            // With no ad ready the finished event comes at once, inside this call, so callers
            // should subscribe before they ask for the ad.
            _interstitialAdFinished?.Invoke();
            Log.Error("Ad mediation interstitial ads are not yet ready");
        }
    }

    // ---- rewarded videos

    public void InitializeRewardedAds()
    {
        // Each call would add the handlers again and double every callback. OnSdkInitialized makes
        // the call behind its run-once guard, so other code should not repeat it.
        Ads.OnRewardedLoaded += OnRewardedAdLoadedEvent;
        Ads.OnRewardedLoadFailed += OnRewardedAdLoadFailedEvent;
        Ads.OnRewardedDisplayed += OnRewardedAdDisplayedEvent;
        Ads.OnRewardedClicked += OnRewardedAdClickedEvent;
        Ads.OnRewardedHidden += OnRewardedAdHiddenEvent;
        Ads.OnRewardedDisplayFailed += OnRewardedAdFailedToDisplayEvent;
        Ads.OnRewardedReceivedReward += OnRewardedAdReceivedRewardEvent;
        LoadRewardedAd();
    }

    /// <summary>
    /// Also called by name from the retry timer. An empty ad unit ends the cycle here and leaves
    /// rewardedAdsInitialized unset, so IsRewardedVideoAdReady stays false.
    /// </summary>
    private void LoadRewardedAd()
    {
        if (RewardedVideoAdUnitAndroid != null) rewardedVideoAdUnit = RewardedVideoAdUnitAndroid;
        if (string.IsNullOrEmpty(rewardedVideoAdUnit))
        {
            Log.Warning("No Rewarded Video Ad Unit entered. Rewarded Video ads will not launch.");
            return;
        }
        Ads.LoadRewardedAd(rewardedVideoAdUnit);
        rewardedAdsInitialized = true;
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo adInfo)
    {
        _rewardedVideoLoaded?.Invoke();
        rewardedVideoAdsRetryAttempt = 0;
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdErrorInfo errorInfo)
    {
        rewardedVideoAdsRetryAttempt++;
        // Same back-off as for interstitials, with its own counter: 2 seconds after the first
        // failure, 64 from the sixth on.
        double retryDelay = Math.Pow(2, Math.Min(6, rewardedVideoAdsRetryAttempt));
        Invoke("LoadRewardedAd", (float)retryDelay);
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo adInfo) { }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdErrorInfo errorInfo, AdInfo adInfo)
    {
        // Signals the end of the attempt without granting anything; rewards come only through
        // OnRewardedAdReceivedRewardEvent.
        _rewardedVideoAdFinished?.Invoke();
        LoadRewardedAd();
    }

    private void OnRewardedAdHiddenEvent(string adUnitId, AdInfo adInfo)
    {
        _rewardedVideoAdFinished?.Invoke();
        LoadRewardedAd();
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo adInfo)
    {
        // Stands when no type is marked as owed. Otherwise the first marked entry wins: after
        // ShowRewardedVideoAd(SkipLevel) the loop stops at SkipLevel, listeners receive that type
        // and its mark is cleared.
        var type = RewardedVideoAdType.ExtraCoins;
        foreach (var entry in rewards)
        {
            if (entry.Value) { type = entry.Key; break; }
        }
        if (_rewardedVideoAdReward != null) _rewardedVideoAdReward(type);
        else Log.Error("Rewarded video ad reward is not being granted to the player since no one is listening to the event");
        // Cleared whether or not anyone was listening, so an unheard reward is not carried over to
        // the next video.
        rewards[type] = false;
    }

    public bool IsRewardedVideoAdReady()
    {
        // The checks run from left to right, so the SDK is asked about the ad unit only after it
        // is initialised and a load with a non-empty unit has been requested.
        return Ads.IsInitialized && rewardedAdsInitialized && Ads.IsRewardedAdReady(rewardedVideoAdUnit!);
    }

    public void ShowRewardedVideoAd() => ShowRewardedVideoAd(RewardedVideoAdType.Other);

    public void ShowRewardedVideoAd(RewardedVideoAdType type)
    {
        // Returns without raising the finished event, unlike ShowInterstitialAd. Callers that wait
        // for that event should check IsRewardedVideoAdReady first.
        if (!Ads.IsRewardedAdReady(rewardedVideoAdUnit!)) return;
        Ads.ShowRewardedAd(rewardedVideoAdUnit!);
        // Remembers the type, because the SDK's reward callback does not say which offer the
        // player accepted.
        rewards[type] = true;
    }

    // ---- banner

    public void InitializeBannerAds()
    {
        if (BannerAdUnitAndroid != null) bannerAdUnit = BannerAdUnitAndroid;
        else Log.Error("No Banner Ad Unit was entered for Android");
        if (string.IsNullOrEmpty(bannerAdUnit))
        {
            Log.Warning("Banner Ad Unit is empty, Banner ads will not display");
            return;
        }
        // The banner is created before it is coloured and shown, since both later calls refer to
        // it by its ad unit.
        Ads.CreateBanner(bannerAdUnit, BannerPosition.BottomCenter);
        Ads.SetBannerBackgroundColor(bannerAdUnit, Vector4.One);
        Ads.ShowBanner(bannerAdUnit);
    }

    public void ShowBannerAd() => Ads.ShowBanner(bannerAdUnit);

    public void HideBannerAd() => Ads.HideBanner(bannerAdUnit);

    protected override void OnDestroy()
    {
        // A rejected duplicate added no handlers and leaves here, so it cannot disturb the live
        // manager.
        if (_instance != this || _ads == null) return;
        var ads = _ads;
        // Removing a handler that was never added does nothing on an ordinary C# event, so this
        // list also suits a manager destroyed before its formats were started.
        ads.OnInterstitialLoaded -= OnInterstitialLoadedEvent;
        ads.OnInterstitialLoadFailed -= OnInterstitialLoadFailedEvent;
        ads.OnInterstitialDisplayed -= OnInterstitialDisplayedEvent;
        ads.OnInterstitialClicked -= OnInterstitialClickedEvent;
        ads.OnInterstitialHidden -= OnInterstitialHiddenEvent;
        ads.OnInterstitialDisplayFailed -= OnInterstitialAdFailedToDisplayEvent;
        ads.OnRewardedLoaded -= OnRewardedAdLoadedEvent;
        ads.OnRewardedLoadFailed -= OnRewardedAdLoadFailedEvent;
        ads.OnRewardedDisplayed -= OnRewardedAdDisplayedEvent;
        ads.OnRewardedClicked -= OnRewardedAdClickedEvent;
        ads.OnRewardedHidden -= OnRewardedAdHiddenEvent;
        ads.OnRewardedDisplayFailed -= OnRewardedAdFailedToDisplayEvent;
        ads.OnRewardedReceivedReward -= OnRewardedAdReceivedRewardEvent;
        ads.OnInterstitialRevenuePaid -= OnAdRevenuePaidEvent;
        ads.OnRewardedRevenuePaid -= OnAdRevenuePaidEvent;
        ads.OnBannerRevenuePaid -= OnAdRevenuePaidEvent;
        ads.OnMRecRevenuePaid -= OnAdRevenuePaidEvent;
    }
}
