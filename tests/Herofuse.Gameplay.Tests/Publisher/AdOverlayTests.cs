/*
 * Runs the real advertising manager on the local ad mediation and checks the overlays its
 * presenter puts up. World builds that chain and returns once the interstitial and rewarded units
 * are ready, so a test can show an ad at once. From there a test asks the manager to show, steps
 * the host, clicks the overlay's buttons and counts the manager's static events to learn how the
 * ad ended. The events and Instance are static, so these tests share the publisher collection and
 * dispose their world.
 */
using Herofuse.Platform;
using Herofuse.Publisher;
using KorvantaSDK;

namespace Herofuse.Gameplay.Tests.Publisher;

[Collection(PublisherCollection.Name)]
public class AdOverlayTests
{
    /// <summary>
    /// The caller owns the returned world and must dispose it.
    /// </summary>
    private static (PublisherWorld world, LocalAdMediation ads, AdOverlayPresenter overlays) World()
    {
        var world = new PublisherWorld(fakes: false);
        var s = world.Hub.Publisher;
        s.SdkKey = "";
        s.InterstitialAdUnitAndroid = "int-unit";
        s.RewardedVideoAdUnitAndroid = "rew-unit";
        s.BannerAdUnitAndroid = "ban-unit";
        // The tests below depend on these durations: 2 seconds falls short of the interstitial's 3
        // second countdown and is two fifths of the 5 second video.
        s.AdLoadSeconds = 0.5;
        s.InterstitialCloseSeconds = 3;
        s.InterstitialAutoCloseSeconds = 10;
        s.RewardedVideoSeconds = 5;
        s.Ecpm.Interstitial = 5;
        var ads = new LocalAdMediation(world.Engine, s, world.Folder);
        var overlays = new AdOverlayPresenter(world.Engine, ads.UnitStates);
        ads.Presenter = overlays;
        world.Hub.AdMediation = ads;
        // Only the mediation is real here; analytics and attribution stay the world's recording
        // objects.
        world.Hub.Analytics = world.Analytics;
        world.Hub.Attribution = world.Attribution;
        var m = new SceneObject(world.Engine, "Ads").AddComponent<KorvantaAdvertisingManager>();
        // AddComponent makes the manager the Instance, but its Start waits for a host step, so the
        // settings are in place before it reads them.
        KorvantaPublisher.Apply(m, s);
        Assert.True(world.Until(() => ads.IsInterstitialReady("int-unit") && ads.IsRewardedAdReady("rew-unit")));
        return (world, ads, overlays);
    }


    [Fact]
    public void The_interstitial_offers_its_close_button_after_the_countdown()
    {
        var (world, _, overlays) = World();
        using var _w = world;
        int finished = 0;
        KorvantaAdvertisingManager.InterstitialAdFinished += () => finished++;
        KorvantaAdvertisingManager.Instance!.ShowInterstitialAd();
        world.Host.Step();
        var overlay = overlays.Current!;
        Assert.Equal(AdFormat.Interstitial, overlay.Ad.Format);
        Time.TimeScale = 0.3f; // slow motion must not stretch the ad
        world.Host.StepSeconds(2);
        Assert.False(overlay.CloseButton.SceneObject.ActiveSelf);
        // About 3.1 real seconds have passed since the ad appeared. A countdown on scaled time
        // would have reached only about 0.93 and still hidden the button.
        world.Host.StepSeconds(1.1);
        Assert.True(overlay.CloseButton.IsInteractable);
        overlay.CloseButton.Click();
        Assert.True(world.Until(() => finished == 1));
        Assert.True(overlay.SceneObject.IsDestroyed);
    }

    [Fact]
    public void An_unattended_interstitial_closes_itself()
    {
        var (world, _, overlays) = World();
        using var _w = world;
        int finished = 0;
        KorvantaAdvertisingManager.InterstitialAdFinished += () => finished++;
        KorvantaAdvertisingManager.Instance!.ShowInterstitialAd();
        Assert.True(world.Until(() => finished == 1, 1200));
        Assert.Null(overlays.Current);
        // The clock includes the half second load in World, so the ad should end near 0.5 + 10 =
        // 10.5 seconds.
        Assert.InRange(world.Now, 10, 12);
    }

    /// <summary>
    /// The first video is skipped and finishes without a reward. The second runs to its end, which
    /// pays before the overlay is closed; finishing waits for the click.
    /// </summary>
    [Fact]
    public void The_rewarded_video_pays_when_it_ends_and_not_when_skipped()
    {
        var (world, ads, overlays) = World();
        using var _w = world;
        var paid = new List<KorvantaAdvertisingManager.RewardedVideoAdType>();
        int finished = 0;
        KorvantaAdvertisingManager.RewardedVideoAdReward += paid.Add;
        KorvantaAdvertisingManager.RewardedVideoAdFinished += () => finished++;
        var manager = KorvantaAdvertisingManager.Instance!;

        manager.ShowRewardedVideoAd(KorvantaAdvertisingManager.RewardedVideoAdType.SkipLevel);
        world.Host.StepSeconds(2);
        var overlay = overlays.Current!;
        // 2 of 5 seconds gives 0.4, with some room for frame steps.
        Assert.InRange(overlay.Progress!.Value, 0.35f, 0.45f);
        overlay.SkipButton!.Click();
        Assert.True(world.Until(() => finished == 1));
        Assert.Empty(paid);

        // The first show used up the loaded ad, so the unit must load again before the next one.
        Assert.True(world.Until(() => ads.IsRewardedAdReady("rew-unit")));
        manager.ShowRewardedVideoAd(KorvantaAdvertisingManager.RewardedVideoAdType.ShopCoins);
        world.Host.Step();
        overlay = overlays.Current!;
        Assert.True(world.Until(() => paid.Count == 1, 600));
        Assert.True(overlay.CloseButton.SceneObject.ActiveSelf);
        overlay.CloseButton.Click();
        Assert.True(world.Until(() => finished == 2));
        // The skipped video's entry is still owed: the table pays it first.
        Assert.Equal(new[] { KorvantaAdvertisingManager.RewardedVideoAdType.ShopCoins }, paid);
    }

    [Fact]
    public void The_banner_sits_at_the_bottom_and_hides_on_request()
    {
        var (world, _, overlays) = World();
        using var _w = world;
        // No show call is needed, because the manager creates and shows the banner while it
        // initialises.
        var banner = overlays.Banner!;
        Assert.True(banner.ActiveInHierarchy);
        var rect = banner.GetComponent<RectTransform>()!.DesignRect;
        // The last argument is a precision of three decimals, not a tolerance of 3.
        Assert.Equal(0, rect.Y, 3);
        Assert.Equal(720, rect.Width, 3);
        KorvantaAdvertisingManager.Instance!.HideBannerAd();
        world.Host.Step();
        Assert.False(banner.ActiveSelf);
    }

    [Fact]
    public void The_debugger_lists_the_ad_units()
    {
        var (world, ads, overlays) = World();
        using var _w = world;
        ads.ShowMediationDebugger();
        var rows = overlays.Debugger!.GetComponentsInChildren<Text>();
        // Finds the text that equals the unit id, climbs to its parent and joins the texts below
        // it into one line. A unit that isn't listed makes Find return null, and the test fails
        // with an exception.
        string Row(string unit)
        {
            var row = Array.Find(rows, t => t.Value == unit)!.SceneObject.Transform.Parent!.SceneObject;
            return string.Join(" ", Array.ConvertAll(row.GetComponentsInChildren<Text>(), t => t.Value));
        }
        Assert.Equal("Interstitial int-unit Ready", Row("int-unit"));
        Assert.Equal("Banner ban-unit Created", Row("ban-unit"));
    }
}
