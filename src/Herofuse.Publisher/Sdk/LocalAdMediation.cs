/*
 * Simulates an ad network from the publisher settings. Public calls that start work are moved to
 * the main thread, where Load and Show change the phase of an ad unit and draw from the seeded
 * random source. A load waits for a delay, then OffMainThread builds the answer on the thread pool
 * and Collect runs it on the main thread in sending order. Show hands a FullscreenAd to the
 * presenter, whose click, completion and close callbacks come back as events. Initialisation takes
 * the same path as a load, but loading does not wait for it.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Herofuse.Platform;

namespace Herofuse.Publisher;

/// <summary>
/// The ad-mediation SDK played on this machine with house ads. Initialisation takes a moment and
/// reports the consent state of the settings; loads take time and fill by the settings' fill rate
/// (seeded, so runs repeat); shows can fail by the display-failure rate; every impression pays an
/// estimated revenue. The simulated network work runs on a worker thread; every notification is
/// posted to the main thread through the engine's scheduler. Calls from other threads are moved
/// to the main thread first. The user-consent flag is kept in "ad-sdk.json" of the data folder.
/// </summary>
public sealed class LocalAdMediation : IAdMediationSdk
{
    public const string StateFileName = "ad-sdk.json";
    public const int SdkKeyLength = 86;

    /// <summary>
    /// A unit goes from Idle to Loading, to Ready when filled, to Showing, and back to Idle when
    /// the ad closes. A load without fill and a simulated display failure also lead back to Idle.
    /// </summary>
    private enum UnitPhase { Idle, Loading, Ready, Showing }

    private sealed class Unit
    {
        public required string Id;
        public AdFormat Format;
        public UnitPhase Phase;
        /// <summary>
        /// Set when a load fills and cleared when the ad is shown or fails to display, because one
        /// load pays for one show.
        /// </summary>
        public AdInfo? Ad;
    }

    private static readonly string[] Networks = ["House", "House Video", "House Display"];

    private readonly Engine _engine;
    private readonly PublisherSettings _settings;
    private readonly string? _folder;
    /// <summary>
    /// Drawn from on the main thread, as Random is not thread-safe. The order of draws decides what
    /// a seed produces, so an added or removed draw shifts the results of the calls after it.
    /// </summary>
    private readonly Random _random;
    /// <summary>
    /// Locked for lookups and inserts, because the readiness checks may come from other threads.
    /// The two banner dictionaries are used on the main thread and need no lock.
    /// </summary>
    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BannerPosition> _banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _bannerColors = new(StringComparer.Ordinal);
    private bool _hasSdkKey;
    private bool _initializing;
    private AdSdkConfiguration? _configuration;
    private bool _consent;
    /// <summary>
    /// The full-screen ad now on screen, shared by interstitial and rewarded ads, so that one
    /// blocks the other.
    /// </summary>
    private FullscreenAd? _showing;
    private int _creative;
    private int _pendingWork;

    public LocalAdMediation(Engine engine, PublisherSettings settings, string? dataFolder)
    {
        _engine = engine;
        _settings = settings;
        _folder = dataFolder;
        _random = new Random(settings.Seed);
        _consent = SwitchFile.Read(dataFolder, StateFileName, "hasUserConsent", false);
        Presenter = new HeadlessAdPresenter(engine);
    }

    /// <summary>Who draws the ads; headless until the desktop installs its overlays.</summary>
    public IAdPresenter Presenter { get; set; }

    public FullscreenAd? Showing => _showing;

    /// <summary>Simulated network work still running off the main thread (its answer not yet made).</summary>
    public int PendingWork => Volatile.Read(ref _pendingWork);

    // Work sent to the thread pool, answered on the main thread in the order it was sent.
    private readonly Queue<(Task<Action> Work, int SentFrame)> _inFlight = new();
    /// <summary>
    /// Keeps at most one Collect in the main-thread queue, however many answers are waiting.
    /// </summary>
    private bool _collectPosted;

    /// <summary>
    /// Runs <paramref name="work"/> on the thread pool; the notification it returns runs on the
    /// main thread, through the main-thread queue, from the frame after this one on. Nobody waits
    /// for it: an answer that is late is looked at again next frame.
    /// </summary>
    private void OffMainThread(Func<Action> work)
    {
        // Counted before the task starts, so PendingWork cannot miss work that is already queued;
        // the finally below takes it off again even when the work throws.
        Interlocked.Increment(ref _pendingWork);
        var task = Task.Run(() =>
        {
            try { return work(); }
            finally { Interlocked.Decrement(ref _pendingWork); }
        });
        // The frame number lets Collect hold the answer back until a later frame, even if the
        // worker finishes at once.
        _inFlight.Enqueue((task, _engine.Time.FrameCount));
        PostCollect();
    }

    private void PostCollect()
    {
        if (_collectPosted) return;
        _collectPosted = true;
        _engine.Scheduler.Post(Collect);
    }

    private void Collect()
    {
        // Cleared before the loop, so a notification that starts new work can post the next
        // Collect itself.
        _collectPosted = false;
        int frame = _engine.Time.FrameCount;
        // Headless (a manual clock) an answer is never late: with every core busy the worker may
        // start late, and a run with the same seed must still see it on the same frame. The work
        // is tiny; the window's frames never wait for it.
        bool repeatable = _engine.Time.Clock is ManualClock;
        // Only the head of the queue is examined. If the second answer is finished but the first
        // is not, both wait, which keeps the sending order. Work sent in frame 10 is answered in
        // frame 11 at the earliest.
        while (_inFlight.Count > 0 && _inFlight.Peek().SentFrame < frame && (_inFlight.Peek().Work.IsCompleted || repeatable))
        {
            var work = _inFlight.Dequeue().Work;
            try
            {
                // Waiting on an empty continuation does not throw when the work failed, so a
                // failure reaches the log line below in the same way as one that had already
                // happened.
                if (!work.IsCompleted) ((Task)work).ContinueWith(static _ => { }, TaskScheduler.Default).Wait();
                // Result is the delegate the worker returned, and the call runs it here on the
                // main thread. A failed task wraps its error in an AggregateException, hence
                // InnerException; a cancelled task has no Exception at all, hence the new
                // TaskCanceledException.
                if (work.IsCompletedSuccessfully) work.Result();
                else Log.Error("ad SDK stand-in failed", work.Exception?.InnerException ?? (Exception?)work.Exception ?? new TaskCanceledException());
            }
            catch (Exception e)
            {
                // A listener that throws is logged and the loop goes on, so the remaining answers
                // are still delivered.
                Log.Error("ad SDK stand-in: a notification failed", e);
            }
        }
        // Unfinished answers, and those sent during this frame, are looked at again by another
        // Collect.
        if (_inFlight.Count > 0) PostCollect();
    }

    public bool IsInitialized => _configuration != null;

    public AdSdkConfiguration? GetSdkConfiguration() => _configuration;

    public bool HasUserConsent => _consent;

    public event Action<AdSdkConfiguration>? OnSdkInitialized;
    public event Action<string, AdInfo>? OnInterstitialLoaded;
    public event Action<string, AdErrorInfo>? OnInterstitialLoadFailed;
    public event Action<string, AdInfo>? OnInterstitialDisplayed;
    public event Action<string, AdInfo>? OnInterstitialClicked;
    public event Action<string, AdInfo>? OnInterstitialHidden;
    public event Action<string, AdErrorInfo, AdInfo>? OnInterstitialDisplayFailed;
    public event Action<string, AdInfo>? OnInterstitialRevenuePaid;
    public event Action<string, AdInfo>? OnRewardedLoaded;
    public event Action<string, AdErrorInfo>? OnRewardedLoadFailed;
    public event Action<string, AdInfo>? OnRewardedDisplayed;
    public event Action<string, AdInfo>? OnRewardedClicked;
    public event Action<string, AdInfo>? OnRewardedHidden;
    public event Action<string, AdErrorInfo, AdInfo>? OnRewardedDisplayFailed;
    public event Action<string, AdReward, AdInfo>? OnRewardedReceivedReward;
    public event Action<string, AdInfo>? OnRewardedRevenuePaid;
    public event Action<string, AdInfo>? OnBannerRevenuePaid;

    // House ads have no medium rectangles: listeners are kept but never called.
    private Action<string, AdInfo>? _mrecRevenuePaid;
    public event Action<string, AdInfo>? OnMRecRevenuePaid { add => _mrecRevenuePaid += value; remove => _mrecRevenuePaid -= value; }

    /// <summary>
    /// Compares the current synchronisation context with the scheduler's own, which is how a caller
    /// on the main thread is recognised.
    /// </summary>
    private bool OnMainThread => SynchronizationContext.Current == _engine.Scheduler.Context;

    /// <summary>
    /// On the main thread the work is done before this returns. From another thread it is merely
    /// queued, so the caller cannot rely on its effect yet.
    /// </summary>
    private void OnMain(Action work)
    {
        if (OnMainThread) work();
        else _engine.Scheduler.Post(work);
    }

    /// <summary>
    /// Posts even from the main thread, so a listener is not called from inside the SDK call that
    /// caused the event and finds the state changes of that call complete.
    /// </summary>
    private void Deliver(Action notify) => _engine.Scheduler.Post(notify);

    public void SetSdkKey(string sdkKey)
    {
        // The key is a secret: only its shape is checked and reported.
        bool valid = sdkKey != null && sdkKey.Length == SdkKeyLength && IsKeyText(sdkKey);
        // The latest call decides: a malformed key replaces a good one. Initialisation goes ahead
        // either way and just logs the difference.
        _hasSdkKey = valid;
        if (!valid)
            Log.Warning("ad SDK key is missing or malformed (" + (sdkKey?.Length ?? 0) + " characters, " + SdkKeyLength + " expected); house ads only");
    }

    /// <summary>
    /// Accepts ASCII letters, digits, '-' and '_'. Empty text would pass, but the caller has
    /// already checked the length.
    /// </summary>
    private static bool IsKeyText(string key)
    {
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    public void InitializeSdk() => OnMain(() => _ = InitializeAsync());

    private async Task InitializeAsync()
    {
        // Two conditions for two periods: _initializing covers the time until the answer,
        // IsInitialized the time after it. A repeated call therefore raises no second event.
        if (_initializing || IsInitialized) return;
        _initializing = true;
        Log.Info("ad SDK initialising" + (_hasSdkKey ? "" : " without a key"));
        await _engine.Scheduler.Delay(Millis(_settings.SdkInitSeconds));
        // Copied to locals on this side, so the worker thread does not read the settings.
        var region = _settings.ConsentRegion;
        string country = _settings.CountryCode;
        OffMainThread(() =>
        {
            // The answer of the mediation server, made off the main thread as a real SDK does.
            var config = new AdSdkConfiguration { ConsentDialogState = region, CountryCode = country };
            return () =>
            {
                // Stored before the event is raised, so a listener already sees IsInitialized as
                // true and can read the configuration.
                _configuration = config;
                _initializing = false;
                Log.Info("ad SDK initialised (consent dialog state: " + config.ConsentDialogState + ")");
                OnSdkInitialized?.Invoke(config);
            };
        });
    }

    public void SetHasUserConsent(bool hasUserConsent)
    {
        // An unchanged flag is not written to disk again.
        if (_consent == hasUserConsent) return;
        _consent = hasUserConsent;
        SwitchFile.Write(_folder, StateFileName, "hasUserConsent", hasUserConsent);
    }

    public void LoadInterstitial(string adUnitId) => OnMain(() => Load(adUnitId, AdFormat.Interstitial));

    public void LoadRewardedAd(string adUnitId) => OnMain(() => Load(adUnitId, AdFormat.Rewarded));

    public bool IsInterstitialReady(string adUnitId) => IsReady(adUnitId, AdFormat.Interstitial);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(adUnitId, AdFormat.Rewarded);

    /// <summary>
    /// Answers at once on the calling thread, unlike loads and shows. A null or unknown id, or a
    /// unit loaded in the other format, gives false.
    /// </summary>
    private bool IsReady(string adUnitId, AdFormat format)
    {
        lock (_units)
            return adUnitId != null && _units.TryGetValue(adUnitId, out var u) && u.Format == format && u.Phase == UnitPhase.Ready;
    }

    /// <summary>
    /// Creates the unit on its first load. Show looks units up without creating them, so an id that
    /// was never loaded ends as FullscreenAdNotReady.
    /// </summary>
    private Unit UnitOf(string id, AdFormat format)
    {
        lock (_units)
        {
            if (!_units.TryGetValue(id, out var u))
                _units[id] = u = new Unit { Id = id, Format = format };
            u.Format = format;
            return u;
        }
    }

    private void Load(string adUnitId, AdFormat format)
    {
        string name = FormatName(format);
        if (string.IsNullOrEmpty(adUnitId))
        {
            var error = new AdErrorInfo { Code = AdErrorCode.InvalidAdUnit, Message = "no ad unit id", AdLoadFailureInfo = "no ad unit id" };
            // Reported as an event like other load failures, so callers have one place to handle
            // them; no unit is created for an empty id.
            Deliver(() => RaiseLoadFailed(format, adUnitId ?? "", error));
            return;
        }
        var unit = UnitOf(adUnitId, format);
        // Ready is not in this list: loading a ready unit starts over, and the unit does not count
        // as ready again until the new answer arrives.
        if (unit.Phase is UnitPhase.Loading or UnitPhase.Showing)
        {
            Log.Info(name + " load ignored, one is already " + (unit.Phase == UnitPhase.Loading ? "loading" : "showing") + ": " + adUnitId);
            return;
        }
        Log.Info(name + " load requested: " + adUnitId + " (game time " + _engine.Time.TimeSinceStart.ToString("0.00", CultureInfo.InvariantCulture) + " s)");
        unit.Phase = UnitPhase.Loading;
        // Drawn here, in call order, so a seed gives the same run every time.
        bool fills = _random.NextDouble() < _settings.FillRate;
        // NextDouble lies in [0, 1), so the factor runs from 0.5 up to but not including 1.5; by
        // the same range a fill rate of 0 fills nothing and a rate of 1 fills everything. Price
        // and network are drawn even for a load that will not fill, so both outcomes make the same
        // draws.
        double priceFactor = 0.5 + _random.NextDouble();
        int network = _random.Next(Networks.Length);
        _ = FinishLoadAsync(unit, fills, priceFactor, network);
    }

    /// <summary>
    /// Second half of a load: waits the simulated time, then sends the outcome chosen in Load
    /// through the worker. The unit stays in Loading meanwhile, which is what turns away further
    /// loads.
    /// </summary>
    private async Task FinishLoadAsync(Unit unit, bool fills, double priceFactor, int network)
    {
        await _engine.Scheduler.Delay(Millis(fills ? _settings.AdLoadSeconds : _settings.NoFillSeconds));
        double ecpm = unit.Format == AdFormat.Interstitial ? _settings.Ecpm.Interstitial : _settings.Ecpm.Rewarded;
        // Counts finished waits, filled or not, so creative numbers can have gaps: if the first
        // load finds no fill, the first ad is "house-2".
        int creative = ++_creative;
        OffMainThread(() =>
        {
            if (!fills)
            {
                var error = new AdErrorInfo { Code = AdErrorCode.NoFill, Message = "No Fill", AdLoadFailureInfo = "house: no fill" };
                return () =>
                {
                    // Back to Idle before the event, so a listener may ask for another load
                    // straight from its handler.
                    unit.Phase = UnitPhase.Idle;
                    Log.Info(FormatName(unit.Format) + " load failed (NoFill): " + unit.Id);
                    RaiseLoadFailed(unit.Format, unit.Id, error);
                };
            }
            // The eCPM is the price of a thousand impressions, so one ad earns a thousandth of it
            // times the factor: an eCPM of 10 with a factor of 0.8 gives 10 / 1000 * 0.8 = 0.008.
            var ad = new AdInfo
            {
                AdUnitIdentifier = unit.Id,
                AdFormat = unit.Format,
                NetworkName = Networks[network],
                CreativeIdentifier = "house-" + creative.ToString(CultureInfo.InvariantCulture),
                Revenue = ecpm / 1000.0 * priceFactor,
            };
            return () =>
            {
                // Ad and phase are set before the event, so a listener can show the ad directly
                // from its loaded handler.
                unit.Ad = ad;
                unit.Phase = UnitPhase.Ready;
                if (unit.Format == AdFormat.Interstitial) OnInterstitialLoaded?.Invoke(unit.Id, ad);
                else OnRewardedLoaded?.Invoke(unit.Id, ad);
            };
        });
    }

    private void RaiseLoadFailed(AdFormat format, string id, AdErrorInfo error)
    {
        if (format == AdFormat.Interstitial) OnInterstitialLoadFailed?.Invoke(id, error);
        else OnRewardedLoadFailed?.Invoke(id, error);
    }

    public void ShowInterstitial(string adUnitId, string? placement = null) => OnMain(() => Show(adUnitId, AdFormat.Interstitial, placement));

    public void ShowRewardedAd(string adUnitId, string? placement = null) => OnMain(() => Show(adUnitId, AdFormat.Rewarded, placement));

    /// <summary>
    /// Either reports one failure event, or marks the unit as showing, queues the displayed and
    /// revenue events and calls the presenter. Both outcomes reach listeners later, through
    /// Deliver.
    /// </summary>
    private void Show(string adUnitId, AdFormat format, string? placement)
    {
        Unit? unit;
        lock (_units) _units.TryGetValue(adUnitId ?? "", out unit);
        // The failure event needs an AdInfo too, so one with id and format is made when the unit
        // has no ad.
        var info = unit?.Ad ?? new AdInfo { AdUnitIdentifier = adUnitId ?? "", AdFormat = format };
        AdErrorCode failure = AdErrorCode.Unspecified;
        // The order matters: the random draw happens only after the first two checks pass, so a
        // show that was impossible anyway does not shift the seeded sequence.
        if (unit == null || unit.Phase != UnitPhase.Ready || unit.Format != format) failure = AdErrorCode.FullscreenAdNotReady;
        else if (_showing != null) failure = AdErrorCode.FullscreenAdAlreadyShowing;
        else if (_random.NextDouble() < _settings.DisplayFailureRate) failure = AdErrorCode.AdDisplayFailed;

        if (failure != AdErrorCode.Unspecified)
        {
            var error = new AdErrorInfo { Code = failure, Message = "ad could not be shown", AdLoadFailureInfo = "house: " + failure };
            // A simulated display failure uses up the ad, and a new load is needed. The other
            // failures leave the unit alone, so an ad refused because another is on screen stays
            // ready.
            if (unit != null && failure == AdErrorCode.AdDisplayFailed) { unit.Phase = UnitPhase.Idle; unit.Ad = null; }
            Log.Info(FormatName(format) + " display failed (" + failure + "): " + adUnitId);
            Deliver(() =>
            {
                if (format == AdFormat.Interstitial) OnInterstitialDisplayFailed?.Invoke(adUnitId ?? "", error, info);
                else OnRewardedDisplayFailed?.Invoke(adUnitId ?? "", error, info);
            });
            return;
        }

        // Copied because the placement becomes known at the show and AdInfo cannot be changed
        // after it is built. Later events of this showing carry the same object.
        var shown = new AdInfo
        {
            AdUnitIdentifier = info.AdUnitIdentifier,
            AdFormat = info.AdFormat,
            NetworkName = info.NetworkName,
            CreativeIdentifier = info.CreativeIdentifier,
            Revenue = info.Revenue,
            Placement = placement ?? "",
        };
        // The unit cannot be null here, since a null unit has already set a failure above.
        unit!.Phase = UnitPhase.Showing;
        unit.Ad = null;
        Log.Info(FormatName(format) + " shown: " + adUnitId);
        double length = format == AdFormat.Rewarded ? _settings.RewardedVideoSeconds : _settings.InterstitialAutoCloseSeconds;
        var ad = new FullscreenAd(shown, _settings.InterstitialCloseSeconds, length, OnAdClicked, OnAdCompleted, OnAdClosed);
        // Set before Present is called, so a presenter that closes the ad immediately finds it
        // registered and OnAdClosed can clear it.
        _showing = ad;
        // Queued ahead of Present, so displayed and revenue are in the queue before any click,
        // reward or close the presenter reports.
        Deliver(() =>
        {
            if (format == AdFormat.Interstitial)
            {
                OnInterstitialDisplayed?.Invoke(shown.AdUnitIdentifier, shown);
                OnInterstitialRevenuePaid?.Invoke(shown.AdUnitIdentifier, shown);
            }
            else
            {
                OnRewardedDisplayed?.Invoke(shown.AdUnitIdentifier, shown);
                OnRewardedRevenuePaid?.Invoke(shown.AdUnitIdentifier, shown);
            }
        });
        Presenter.Present(ad);
    }

    /// <summary>
    /// Moved to the main thread first and then posted, so the event takes the same queue as the
    /// others.
    /// </summary>
    private void OnAdClicked(FullscreenAd ad) => OnMain(() => Deliver(() =>
    {
        if (ad.Format == AdFormat.Interstitial) OnInterstitialClicked?.Invoke(ad.Info.AdUnitIdentifier, ad.Info);
        else OnRewardedClicked?.Invoke(ad.Info.AdUnitIdentifier, ad.Info);
    }));

    /// <summary>
    /// Sends the reward on its own, before and independent of closing; a reward is one unit
    /// labelled "reward".
    /// </summary>
    private void OnAdCompleted(FullscreenAd ad) => OnMain(() =>
    {
        Log.Info("rewarded video watched to the end: " + ad.Info.AdUnitIdentifier);
        var reward = new AdReward { Label = "reward", Amount = 1 };
        Deliver(() => OnRewardedReceivedReward?.Invoke(ad.Info.AdUnitIdentifier, reward, ad.Info));
    });

    private void OnAdClosed(FullscreenAd ad) => OnMain(() =>
    {
        // The comparison keeps a late close of an earlier ad from clearing the one now on screen.
        if (_showing == ad) _showing = null;
        // The unit returns to Idle and not to Ready: the ad is spent, and the next show needs a
        // new load.
        lock (_units)
            if (_units.TryGetValue(ad.Info.AdUnitIdentifier, out var unit) && unit.Phase == UnitPhase.Showing)
                unit.Phase = UnitPhase.Idle;
        Log.Info(FormatName(ad.Format) + " closed" + (ad.Format == AdFormat.Rewarded && !ad.IsCompleted ? " before the end" : "") + ": " + ad.Info.AdUnitIdentifier);
        Deliver(() =>
        {
            if (ad.Format == AdFormat.Interstitial) OnInterstitialHidden?.Invoke(ad.Info.AdUnitIdentifier, ad.Info);
            else OnRewardedHidden?.Invoke(ad.Info.AdUnitIdentifier, ad.Info);
        });
    });

    public void CreateBanner(string? adUnitId, BannerPosition position) => OnMain(() =>
    {
        if (string.IsNullOrEmpty(adUnitId)) { Log.Warning("banner not created: no ad unit id"); return; }
        // Registers the position and draws nothing; creating the same id again replaces the
        // position used by the next ShowBanner.
        _banners[adUnitId] = position;
        Log.Info("banner created: " + adUnitId + " at " + position);
    });

    public void SetBannerBackgroundColor(string? adUnitId, Vector4 rgba) => OnMain(() =>
    {
        // May be called before or after CreateBanner. The colour is looked up when the banner is
        // shown, so a later change takes effect at the next ShowBanner.
        if (!string.IsNullOrEmpty(adUnitId)) _bannerColors[adUnitId] = rgba;
    });

    public void ShowBanner(string? adUnitId) => OnMain(() =>
    {
        // Requires an earlier CreateBanner with the same id; otherwise a warning is logged and no
        // revenue is reported.
        if (string.IsNullOrEmpty(adUnitId) || !_banners.TryGetValue(adUnitId, out var position))
        {
            Log.Warning("banner show asked for an ad unit without a banner: \"" + adUnitId + "\"");
            return;
        }
        // Without a colour of its own the banner gets 1 in all four components, which is opaque
        // white.
        var color = _bannerColors.TryGetValue(adUnitId, out var c) ? c : Vector4.One;
        Presenter.ShowBanner(adUnitId, position, color);
        // Each successful call counts as one paid impression and makes one random draw. With an
        // eCPM of 1 the revenue lies between 0.0005 and 0.0015.
        var info = new AdInfo
        {
            AdUnitIdentifier = adUnitId,
            AdFormat = AdFormat.Banner,
            NetworkName = Networks[0],
            Revenue = _settings.Ecpm.Banner / 1000.0 * (0.5 + _random.NextDouble()),
        };
        Deliver(() => OnBannerRevenuePaid?.Invoke(adUnitId, info));
    });

    public void HideBanner(string? adUnitId) => OnMain(() =>
    {
        // The banner stays registered after hiding, so ShowBanner can bring it back without
        // another CreateBanner; an unknown id is ignored.
        if (!string.IsNullOrEmpty(adUnitId) && _banners.ContainsKey(adUnitId)) Presenter.HideBanner(adUnitId);
    });

    public void ShowMediationDebugger() => OnMain(() =>
    {
        var list = UnitStates();
        Log.Info("mediation debugger opened (" + list.Count + " ad units)");
        Presenter.ShowDebugger(list);
    });

    /// <summary>The ad units and their states, as the debugger lists them (main thread).</summary>
    public List<AdUnitStatus> UnitStates()
    {
        var list = new List<AdUnitStatus>();
        lock (_units)
            foreach (var u in _units.Values) list.Add(new AdUnitStatus(u.Id, u.Format, u.Phase.ToString()));
        // Banners have no phase, so they are listed with the fixed state "Created", whether shown
        // or hidden. They follow the full-screen units and are read outside the lock.
        foreach (var b in _banners.Keys) list.Add(new AdUnitStatus(b, AdFormat.Banner, "Created"));
        return list;
    }

    private static string FormatName(AdFormat f) => f switch
    {
        AdFormat.Interstitial => "interstitial",
        AdFormat.Rewarded => "rewarded",
        AdFormat.Banner => "banner",
        _ => "mrec",
    };

    /// <summary>
    /// Turns seconds from the settings into whole milliseconds for Delay: 1.25 gives 1250, and a
    /// negative time becomes 0 instead of reaching the scheduler.
    /// </summary>
    private static int Millis(double seconds) => (int)Math.Round(Math.Max(0, seconds) * 1000);
}
