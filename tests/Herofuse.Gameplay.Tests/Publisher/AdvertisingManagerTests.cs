/*
 * Drives the advertising manager with a fake mediation that records calls in order and lets a test
 * fire the SDK's callbacks by hand. Initialised brings the manager to the point where its handlers
 * are subscribed and its first loads requested; a test then fires callbacks or calls the manager
 * and reads the recorded calls, the log and the manager's static events. In the recorded calls, +
 * and - mark an event handler being added and removed. The fake has an ad ready only once a test
 * adds its unit to ReadyInterstitials or ReadyRewarded.
 */
using Herofuse.Platform;
using Herofuse.Publisher;
using KorvantaSDK;
using static KorvantaSDK.KorvantaAdvertisingManager;

namespace Herofuse.Gameplay.Tests.Publisher;

[Collection(PublisherCollection.Name)]
public class AdvertisingManagerTests
{
    /// <summary>
    /// Setup changes the manager before its Start runs, which is how tests blank a unit or turn
    /// banners off. The caller must dispose the returned world.
    /// </summary>
    private static (PublisherWorld world, KorvantaAdvertisingManager manager) Initialised(Action<KorvantaAdvertisingManager>? setup = null)
    {
        var world = new PublisherWorld();
        var manager = world.CreateAdManager(setup);
        // Start runs in this step and subscribes to the initialised event. Fired any earlier, the
        // callback would find no handler.
        world.Host.Step();
        world.Ads.FireInitialized();
        return (world, manager);
    }

    /// <summary>
    /// Subscribing comes first so that an SDK which answers during InitializeSdk is still heard,
    /// and the key has to be there before initialisation uses it.
    /// </summary>
    [Fact]
    public void Start_subscribes_then_hands_the_key_then_initialises()
    {
        using var world = new PublisherWorld();
        world.Hub.Publisher.SdkKey = "secret-key";
        world.CreateAdManager();
        world.Host.Step();
        // The recorded entry leaves out the key itself, so this proves the order of the calls and
        // not the value handed over.
        Assert.Equal(new[] { "+OnSdkInitialized", "SetSdkKey", "InitializeSdk" }, world.Ads.Calls);
    }

    [Fact]
    public void Initialisation_runs_its_steps_in_order()
    {
        var (world, _) = Initialised(m => m.ShouldShowDebugger = true);
        using var _w = world;
        // Revenue handlers come first, so no paid impression can precede them. Each full-screen
        // format then subscribes before its first load, so that even an immediate answer finds its
        // handlers. The banner gets its colour before it is shown, and the debugger opens last.
        var expected = new[]
        {
            "+OnSdkInitialized", "SetSdkKey", "InitializeSdk",
            "+OnInterstitialRevenuePaid", "+OnRewardedRevenuePaid", "+OnBannerRevenuePaid", "+OnMRecRevenuePaid",
            "+OnInterstitialLoaded", "+OnInterstitialLoadFailed", "+OnInterstitialDisplayed", "+OnInterstitialClicked", "+OnInterstitialHidden", "+OnInterstitialDisplayFailed",
            "LoadInterstitial int-unit",
            "+OnRewardedLoaded", "+OnRewardedLoadFailed", "+OnRewardedDisplayed", "+OnRewardedClicked", "+OnRewardedHidden", "+OnRewardedDisplayFailed", "+OnRewardedReceivedReward",
            "LoadRewardedAd rew-unit",
            "CreateBanner ban-unit BottomCenter", "SetBannerBackgroundColor ban-unit <1, 1, 1, 1>", "ShowBanner ban-unit",
            "ShowMediationDebugger",
        };
        Assert.Equal(expected, world.Ads.Calls);
        // Each fake keeps its own list, so order is checked within mediation, attribution and
        // analytics but not between them.
        Assert.Equal(new[] { "SetCollectAndroidId True", "SetCollectImei True", "SetIsDebug False", "InitSdk dev app no listener", "StartSdk" }, world.Attribution.Calls);
        Assert.Equal(1, world.Log.Count(LogLevel.Info, "Setting Android ID & IMEI Collection to True"));
        Assert.Equal(new[] { "SubscribeToAdImpressions" }, world.Analytics.Calls);
    }

    /// <summary>
    /// The expected delay is 2 to the power of the number of failures in a row, with the power
    /// capped at 6: the third failure waits 8 seconds, the sixth 64, and the seventh 64 again
    /// instead of 128.
    /// </summary>
    [Fact]
    public void Failed_loads_retry_after_a_capped_doubling_delay_that_resets_on_success()
    {
        var (world, _) = Initialised();
        using var _w = world;
        const string load = "LoadInterstitial int-unit";

        // Fires one failure and returns the simulated seconds until the next load request. Steps
        // of 0.05 seconds overshoot the true delay a little, which is why callers round the
        // result.
        double WaitForRetry()
        {
            // Counted before the failure is fired, so only the load which that failure causes can
            // end the wait.
            int before = world.Ads.Count(load);
            double failedAt = world.Now;
            world.Ads.FireInterstitialLoadFailed("int-unit");
            Assert.True(world.Host.StepUntil(() => world.Ads.Count(load) > before, 6000, 0.05f));
            return world.Now - failedAt;
        }

        var delays = new List<double>();
        for (int i = 0; i < 7; i++) delays.Add(Math.Round(WaitForRetry()));
        Assert.Equal(new double[] { 2, 4, 8, 16, 32, 64, 64 }, delays);

        // After seven failures, one successful load must bring the next delay back to 2 seconds;
        // without the reset it would be 64.
        world.Ads.FireInterstitialLoaded("int-unit");
        Assert.Equal(2, Math.Round(WaitForRetry()));
    }

    /// <summary>
    /// Rewarded ads back off like interstitials. Three failures are enough to show the doubling;
    /// the cap and the reset are checked on interstitials only.
    /// </summary>
    [Fact]
    public void Rewarded_retries_follow_the_same_series()
    {
        var (world, _) = Initialised();
        using var _w = world;
        const string load = "LoadRewardedAd rew-unit";
        var delays = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            int before = world.Ads.Count(load);
            double at = world.Now;
            world.Ads.FireRewardedLoadFailed("rew-unit");
            // A retry that never came would show up below as a delay far too long.
            world.Host.StepUntil(() => world.Ads.Count(load) > before, 6000, 0.05f);
            delays.Add(Math.Round(world.Now - at));
        }
        Assert.Equal(new double[] { 2, 4, 8 }, delays);
    }

    /// <summary>
    /// A show marks its type as owed, and each reward callback pays one owed type, picked by the
    /// table's order and not by the order of the shows. With nothing owed, the payment falls back
    /// to ExtraCoins.
    /// </summary>
    [Fact]
    public void Rewards_are_paid_from_the_table_in_its_own_order()
    {
        var (world, manager) = Initialised();
        using var _w = world;
        var paid = new List<RewardedVideoAdType>();
        RewardedVideoAdReward += paid.Add;
        world.Ads.ReadyRewarded.Add("rew-unit");

        // Both types are owed before the first reward arrives. ExtraCoins is paid first although
        // SkipLevel was asked for first.
        manager.ShowRewardedVideoAd(RewardedVideoAdType.SkipLevel);
        manager.ShowRewardedVideoAd(RewardedVideoAdType.ExtraCoins);
        world.Ads.FireReward("rew-unit");
        world.Ads.FireReward("rew-unit");
        world.Ads.FireReward("rew-unit"); // nothing owed
        manager.ShowRewardedVideoAd(RewardedVideoAdType.CustomizationDiscount);
        manager.ShowRewardedVideoAd(RewardedVideoAdType.ShopCoins);
        // A show without a type counts as Other, which is paid after ShopCoins and
        // CustomizationDiscount.
        manager.ShowRewardedVideoAd();
        world.Ads.FireReward("rew-unit");
        world.Ads.FireReward("rew-unit");
        world.Ads.FireReward("rew-unit");

        Assert.Equal(new[]
        {
            RewardedVideoAdType.ExtraCoins, RewardedVideoAdType.SkipLevel, RewardedVideoAdType.ExtraCoins,
            RewardedVideoAdType.ShopCoins, RewardedVideoAdType.CustomizationDiscount, RewardedVideoAdType.Other,
        }, paid);
    }

    /// <summary>
    /// A reward that arrives with no subscriber is lost: the manager logs an error and forgets the
    /// debt instead of keeping it for a later listener.
    /// </summary>
    [Fact]
    public void A_reward_nobody_listens_to_is_logged_and_cleared()
    {
        var (world, manager) = Initialised();
        using var _w = world;
        world.Ads.ReadyRewarded.Add("rew-unit");
        manager.ShowRewardedVideoAd(RewardedVideoAdType.SkipLevel);
        world.Ads.FireReward("rew-unit");
        Assert.Equal(1, world.Log.Count(LogLevel.Error, "Rewarded video ad reward is not being granted to the player since no one is listening to the event"));

        var paid = new List<RewardedVideoAdType>();
        RewardedVideoAdReward += paid.Add;
        // If SkipLevel were still owed it would be paid now. The ExtraCoins fallback shows that
        // the debt was cleared.
        world.Ads.FireReward("rew-unit");
        Assert.Equal(new[] { RewardedVideoAdType.ExtraCoins }, paid);
    }

    /// <summary>
    /// A failed display must finish just like a close, otherwise a game waiting for the ad to end
    /// would hang. Both also request the next ad.
    /// </summary>
    [Fact]
    public void Interstitial_display_failure_and_close_both_finish_and_reload()
    {
        var (world, _) = Initialised();
        using var _w = world;
        int finished = 0;
        InterstitialAdFinished += () => finished++;

        world.Ads.FireInterstitialDisplayFailed("int-unit", new AdErrorInfo { Code = AdErrorCode.AdDisplayFailed, AdLoadFailureInfo = "creative broke" });
        Assert.Equal(1, finished);
        Assert.Equal(1, world.Log.Count(LogLevel.Error, "Interstitial ad failed to display: creative broke Error Code: AdDisplayFailed"));
        // One load from initialisation plus one after the failed display; the close below makes it
        // three.
        Assert.Equal(2, world.Ads.Count("LoadInterstitial int-unit"));

        world.Ads.FireInterstitialHidden("int-unit");
        Assert.Equal(2, finished);
        Assert.Equal(3, world.Ads.Count("LoadInterstitial int-unit"));
    }

    /// <summary>
    /// Differs from the interstitial in that a failed display logs no error.
    /// </summary>
    [Fact]
    public void Rewarded_display_failure_and_close_both_finish_and_reload_without_logging()
    {
        var (world, _) = Initialised();
        using var _w = world;
        int finished = 0, loaded = 0;
        RewardedVideoAdFinished += () => finished++;
        RewardedVideoLoaded += () => loaded++;
        world.Ads.FireRewardedDisplayFailed("rew-unit");
        world.Ads.FireRewardedHidden("rew-unit");
        world.Ads.FireRewardedLoaded("rew-unit");
        Assert.Equal(2, finished);
        Assert.Equal(1, loaded);
        // Initialisation, the failed display and the close ask for one load each. The loaded
        // callback only raises its event and requests nothing.
        Assert.Equal(3, world.Ads.Count("LoadRewardedAd rew-unit"));
        Assert.Empty(world.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Without a ready ad the two formats behave differently. The interstitial logs an error and
    /// still raises its finished event, so the caller can go on; the rewarded video raises no
    /// finished event and logs no error, so callers should ask IsRewardedVideoAdReady first.
    /// </summary>
    [Fact]
    public void Showing_without_a_ready_ad()
    {
        var (world, manager) = Initialised();
        using var _w = world;
        var order = new List<string>();
        InterstitialAdFinished += () => order.Add("finished");
        RewardedVideoAdFinished += () => order.Add("rewarded finished");

        manager.ShowInterstitialAd();
        manager.ShowRewardedVideoAd(RewardedVideoAdType.SkipLevel);

        Assert.Equal(new[] { "finished" }, order);
        Assert.Equal(new[] { "Ad mediation interstitial ads are not yet ready" }, world.Log.Texts(LogLevel.Error));
        // ShowBanner is left out of the check because initialisation has already shown the banner.
        Assert.DoesNotContain(world.Ads.Calls, c => c.StartsWith("Show", StringComparison.Ordinal) && !c.StartsWith("ShowBanner", StringComparison.Ordinal));
        Assert.False(manager.IsRewardedVideoAdReady());

        world.Ads.ReadyInterstitials.Add("int-unit");
        world.Ads.ReadyRewarded.Add("rew-unit");
        manager.ShowInterstitialAd();
        Assert.Contains("ShowInterstitial int-unit", world.Ads.Calls);
        Assert.True(manager.IsRewardedVideoAdReady());
    }

    /// <summary>
    /// An empty unit brings only the warnings, while null adds the errors for Android. Either way,
    /// the format makes no load or create call.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(null, true)]
    public void A_missing_unit_stops_its_format_with_the_quoted_lines(string? unit, bool errorToo)
    {
        var (world, _) = Initialised(m =>
        {
            m.InterstitialAdUnitAndroid = unit;
            m.RewardedVideoAdUnitAndroid = unit;
            m.BannerAdUnitAndroid = unit;
        });
        using var _w = world;
        var warnings = world.Log.Texts(LogLevel.Warning);
        Assert.Contains("No Interstitial Ad Unit entered. Interstitial ads will not launch.", warnings);
        Assert.Contains("No Rewarded Video Ad Unit entered. Rewarded Video ads will not launch.", warnings);
        Assert.Contains("Banner Ad Unit is empty, Banner ads will not display", warnings);
        var errors = world.Log.Texts(LogLevel.Error);
        Assert.Equal(errorToo, errors.Contains("No Interstitial Ad Unit was entered for Android"));
        Assert.Equal(errorToo, errors.Contains("No Banner Ad Unit was entered for Android"));
        Assert.DoesNotContain(world.Ads.Calls, c => c.StartsWith("Load", StringComparison.Ordinal) || c.StartsWith("CreateBanner", StringComparison.Ordinal));
    }

    /// <summary>
    /// With banners turned off the manager never takes over the banner unit, so showing and hiding
    /// still reach the mediation but with an empty id. That is why the expected entries end in a
    /// space.
    /// </summary>
    [Fact]
    public void Without_banner_ads_no_banner_is_made_and_show_asks_for_an_unset_unit()
    {
        var (world, manager) = Initialised(m => m.ShouldShowBannerAds = false);
        using var _w = world;
        Assert.DoesNotContain(world.Ads.Calls, c => c.StartsWith("CreateBanner", StringComparison.Ordinal));
        manager.ShowBannerAd();
        manager.HideBannerAd();
        Assert.Equal(new[] { "ShowBanner ", "HideBanner " }, world.Ads.Calls.GetRange(world.Ads.Calls.Count - 2, 2));
    }

    [Fact]
    public void A_second_manager_destroys_itself_and_the_first_survives_scene_loads()
    {
        using var world = new PublisherWorld();
        world.Engine.SceneManager.Register(0, "boot", _ => { });
        world.Engine.SceneManager.Register(1, "next", _ => { });
        var first = world.CreateAdManager();
        var second = world.CreateAdManager(name: "Ads 2");
        // Holds before any step has run: the first manager claims Instance on creation and the
        // second leaves it alone.
        Assert.Same(first, Instance);
        world.Host.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        // The duplicate must be gone before its Start could initialise the SDK again or add a
        // second handler, which would double each load.
        Assert.Equal(1, world.Ads.Count("InitializeSdk"));
        Assert.Equal(1, world.Ads.HandlerCount("OnSdkInitialized"));

        // The manager has to outlive scene changes, because its subscriptions and loaded ads
        // belong to the whole run.
        world.Engine.SceneManager.LoadScene(1);
        world.Host.Step(2);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Same(first, Instance);
    }

    [Fact]
    public void Destroying_the_manager_unsubscribes_in_order_and_leaves_the_banner()
    {
        var (world, manager) = Initialised();
        using var _w = world;
        // Marks where the recorded calls of initialisation end, so that only what the destruction
        // adds is compared.
        int before = world.Ads.Calls.Count;
        SceneObject.Destroy(manager.SceneObject);
        world.Host.Step();
        var removed = world.Ads.Calls.GetRange(before, world.Ads.Calls.Count - before);
        // The revenue handlers were added first and are removed last. The list is exact, so any
        // call that hid or destroyed the banner would fail the test.
        Assert.Equal(new[]
        {
            "-OnInterstitialLoaded", "-OnInterstitialLoadFailed", "-OnInterstitialDisplayed", "-OnInterstitialClicked", "-OnInterstitialHidden", "-OnInterstitialDisplayFailed",
            "-OnRewardedLoaded", "-OnRewardedLoadFailed", "-OnRewardedDisplayed", "-OnRewardedClicked", "-OnRewardedHidden", "-OnRewardedDisplayFailed", "-OnRewardedReceivedReward",
            "-OnInterstitialRevenuePaid", "-OnRewardedRevenuePaid", "-OnBannerRevenuePaid", "-OnMRecRevenuePaid",
        }, removed);
    }

    /// <summary>
    /// The time since the last interstitial is a static field that game code can compare with the
    /// minimum gap. 31 simulated seconds must be enough to reach that gap.
    /// </summary>
    [Fact]
    public void Pacing_clock_runs_on_physics_steps_and_restarts_when_an_interstitial_closes()
    {
        var (world, _) = Initialised();
        using var _w = world;
        world.Host.StepSeconds(31);
        Assert.True(timeSinceLastInterstitialAd >= minTimeBetweenInterstitialAds);
        world.Ads.FireInterstitialHidden("int-unit");
        // No step runs between the close and this check, so the clock must read exactly zero.
        Assert.Equal(0f, timeSinceLastInterstitialAd);
    }
}
