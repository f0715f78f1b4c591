using Herofuse.Platform;
using Herofuse.Publisher;
using KorvantaSDK;

namespace Herofuse.Gameplay.Tests.Publisher;

/// <summary>
/// Joins the non-parallel collection because these tests use static manager state and the
/// process-wide log.
/// </summary>
[Collection(PublisherCollection.Name)]
public class LocalAdMediationTests
{
    /// <summary>
    /// Used as the SDK key setting and as the text searched for in the log and the revenue file.
    /// </summary>
    private const string Key = "kX9-_abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_abcdefghijklmnopq";

    private static (PublisherWorld world, LocalAdMediation ads) Local(Action<PublisherSettings>? tune = null)
    {
        var world = new PublisherWorld(fakes: false);
        var s = world.Hub.Publisher;
        s.SdkKey = Key;
        s.InterstitialAdUnitAndroid = "int-unit";
        s.RewardedVideoAdUnitAndroid = "rew-unit";
        s.BannerAdUnitAndroid = "ban-unit";
        s.SdkInitSeconds = 0.5;
        s.AdLoadSeconds = 1;
        s.RewardedVideoSeconds = 3;
        s.InterstitialAutoCloseSeconds = 2;
        // Keep the rates above zero: the rewarded test expects its impression to report positive
        // revenue.
        s.Ecpm.Interstitial = 5;
        s.Ecpm.Rewarded = 10;
        s.Ecpm.Banner = 1;
        tune?.Invoke(s);
        var ads = new LocalAdMediation(world.Engine, s, world.Folder);
        world.Hub.AdMediation = ads;
        world.Hub.Analytics = world.Analytics;
        world.Hub.Attribution = world.Attribution;
        return (world, ads);
    }


    [Fact]
    public void Notifications_arrive_on_the_main_thread_when_called_from_elsewhere()
    {
        var (world, ads) = Local();
        // A deconstructed variable cannot be declared with using, so this second name is what
        // disposes the world.
        using var _w = world;
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        ads.OnSdkInitialized += _ => threads.Add(Environment.CurrentManagedThreadId);
        ads.OnInterstitialLoaded += (_, _) => threads.Add(Environment.CurrentManagedThreadId);
        var worker = new Thread(() => { ads.InitializeSdk(); ads.LoadInterstitial("int-unit"); });
        worker.Start();
        // Both requests are finished before the first frame is stepped, so the only thing left to
        // see is which thread the handlers run on.
        worker.Join();
        Assert.True(world.Until(() => threads.Count == 2, 600));
        Assert.All(threads, t => Assert.Equal(main, t));
    }

    [Theory]
    [InlineData(ConsentRegion.Applies)]
    [InlineData(ConsentRegion.DoesNotApply)]
    [InlineData(ConsentRegion.Unknown)]
    public void Initialisation_takes_a_moment_and_reports_the_consent_state(ConsentRegion region)
    {
        var (world, ads) = Local(s => s.ConsentRegion = region);
        using var _w = world;
        AdSdkConfiguration? config = null;
        ads.OnSdkInitialized += c => config = c;
        ads.InitializeSdk();
        // Initialisation is set to 0.5 seconds, so ten frames in there must still be no answer.
        world.Host.Step(10);
        Assert.Null(config);
        Assert.True(world.Until(() => config != null, 600));
        Assert.True(world.Now >= 0.5);
        Assert.Equal(region, config!.ConsentDialogState);
        Assert.True(ads.IsInitialized);
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(1.0, true)]
    public void Loads_fill_by_the_fill_rate(double fill, bool fills)
    {
        var (world, ads) = Local(s => s.FillRate = fill);
        using var _w = world;
        string? result = null;
        ads.OnRewardedLoaded += (_, _) => result = "loaded";
        ads.OnRewardedLoadFailed += (_, e) => result = e.Code.ToString();
        ads.LoadRewardedAd("rew-unit");
        Assert.True(world.Until(() => result != null, 600));
        Assert.Equal(fills ? "loaded" : "NoFill", result);
        // Readiness must agree with the notification: true after "loaded", false after "NoFill".
        Assert.Equal(fills, ads.IsRewardedAdReady("rew-unit"));
    }

    [Fact]
    public void A_watched_rewarded_video_pays_then_closes_and_an_early_close_pays_nothing()
    {
        var (world, ads) = Local();
        using var _w = world;
        var events = new List<string>();
        ads.OnRewardedLoaded += (_, _) => events.Add("loaded");
        ads.OnRewardedDisplayed += (_, _) => events.Add("displayed");
        ads.OnRewardedRevenuePaid += (_, i) => events.Add("revenue " + (i.Revenue > 0));
        ads.OnRewardedReceivedReward += (_, _, _) => events.Add("reward");
        ads.OnRewardedHidden += (_, _) => events.Add("hidden");

        ads.LoadRewardedAd("rew-unit");
        // The result is not checked here; if the ad never became ready, the expected list of
        // events below would not match.
        world.Until(() => ads.IsRewardedAdReady("rew-unit"), 600);
        ads.ShowRewardedAd("rew-unit");
        Assert.True(world.Until(() => events.Contains("hidden"), 600));
        // The order matters as well as the content: the reward must arrive before the ad is
        // hidden.
        Assert.Equal(new[] { "loaded", "displayed", "revenue True", "reward", "hidden" }, events);

        // A presenter whose player closes the video half way.
        var early = new EarlyClose();
        ads.Presenter = early;
        events.Clear();
        ads.LoadRewardedAd("rew-unit");
        world.Until(() => ads.IsRewardedAdReady("rew-unit"), 600);
        ads.ShowRewardedAd("rew-unit");
        // Ad is set by Present, so this relies on ShowRewardedAd having called the presenter
        // before it returned; otherwise the null would throw here.
        early.Ad!.Close();
        world.Host.Step(5);
        // The impression still pays revenue, but there is no "reward" between it and "hidden".
        Assert.Equal(new[] { "loaded", "displayed", "revenue True", "hidden" }, events);
    }

    /// <summary>
    /// Keeps the ad it is given and plays nothing, so the test chooses the moment of closing.
    /// </summary>
    private sealed class EarlyClose : IAdPresenter
    {
        public FullscreenAd? Ad;
        public void Present(FullscreenAd ad) => Ad = ad;
        public void ShowBanner(string adUnitId, BannerPosition position, System.Numerics.Vector4 background) { }
        public void HideBanner(string adUnitId) { }
        public void ShowDebugger(IReadOnlyList<AdUnitStatus> units) { }
    }

    [Fact]
    public void Showing_what_is_not_ready_fails_to_display()
    {
        var (world, ads) = Local(s => s.FillRate = 0);
        using var _w = world;
        AdErrorInfo? error = null;
        ads.OnInterstitialDisplayFailed += (_, e, _) => error = e;
        // Nothing was loaded beforehand, so the unit cannot be ready. One frame is then stepped to
        // deliver the failure.
        ads.ShowInterstitial("int-unit");
        world.Host.Step();
        Assert.Equal(AdErrorCode.FullscreenAdNotReady, error?.Code);
    }

    [Fact]
    public void The_whole_layer_runs_on_the_stand_ins_without_logging_the_key()
    {
        var (world, ads) = Local(s => { s.FillRate = 1; s.ShouldShowDebugger = true; });
        using var _w = world;
        // Apply copies the hub's settings, with the key and the units, onto the manager before the
        // first frame is stepped.
        new SceneObject(world.Engine, "Ads").AddComponent<KorvantaAdvertisingManager>().Also(m => KorvantaPublisher.Apply(m, world.Hub.Publisher));
        int finished = 0;
        KorvantaAdvertisingManager.InterstitialAdFinished += () => finished++;
        // Allows 900 frames, or 15 seconds of game time, for initialisation and both loads.
        Assert.True(world.Until(() => ads.IsInterstitialReady("int-unit") && ads.IsRewardedAdReady("rew-unit"), 900));
        KorvantaAdvertisingManager.Instance!.ShowInterstitialAd();
        Assert.True(world.Until(() => finished == 1, 900));

        // The cast is also a check that a headless world gets the headless presenter.
        var presenter = (HeadlessAdPresenter)ads.Presenter;
        Assert.Equal("ban-unit", presenter.BannerShown);
        Assert.Equal(1, presenter.DebuggerOpenCount);
        var revenue = JsonLinesFile.ReadLines(Path.Combine(world.Folder, KorvantaAdvertisingManager.AdRevenueFileName));
        Assert.Equal(2, revenue.Length); // the banner's impression and the interstitial's
        Assert.False(world.Log.AnyContains(Key));
        Assert.DoesNotContain(Key, File.ReadAllText(Path.Combine(world.Folder, KorvantaAdvertisingManager.AdRevenueFileName)));
    }

    [Fact]
    public void With_no_fill_the_stand_in_is_asked_again_two_four_and_eight_seconds_later()
    {
        var (world, ads) = Local(s => s.FillRate = 0);
        using var _w = world;
        var requests = new List<double>();
        // Attached before the manager exists, so the first request cannot be missed; the gaps are
        // measured from it.
        using var sink = new RequestTimes(world, requests);
        var m = new SceneObject(world.Engine, "Ads").AddComponent<KorvantaAdvertisingManager>();
        KorvantaPublisher.Apply(m, world.Hub.Publisher);
        // Steps of 0.05 s over 3000 frames allow 150 seconds of game time, while the three gaps
        // add up to about 14.
        world.Until(() => requests.Count >= 4, 3000, 0.05f);
        // Requests land on frame boundaries, so a gap may be slightly long; rounding turns 2.05
        // into 2.
        Assert.Equal(new double[] { 2, 4, 8 }, new[] { requests[1] - requests[0], requests[2] - requests[1], requests[3] - requests[2] }.Select(d => Math.Round(d)));
    }

    private sealed class RequestTimes : ILogSink, IDisposable
    {
        private readonly PublisherWorld _world;
        private readonly List<double> _times;
        public RequestTimes(PublisherWorld world, List<double> times) { _world = world; _times = times; Log.AddSink(this); }
        public void Write(LogLevel level, string text)
        {
            // Sinks hear the whole process, so lines written under another engine are ignored. The
            // space after the unit stops a longer id with the same beginning from matching.
            if (text.StartsWith("interstitial load requested: int-unit ", StringComparison.Ordinal) && Engine.CurrentOrNull == _world.Engine) _times.Add(_world.Now);
        }
        public void Dispose() => Log.RemoveSink(this);
    }

    [Fact]
    public void The_consent_flag_lasts_into_the_next_run()
    {
        var (world, ads) = Local();
        using var _w = world;
        Assert.False(ads.HasUserConsent);
        ads.SetHasUserConsent(true);
        Assert.True(new LocalAdMediation(world.Engine, world.Hub.Publisher, world.Folder).HasUserConsent);
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs an action on a value and hands the value back, so set-up fits in one expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}
