/*
 * Checks what is recorded about installs and ad income: the conversion callbacks that the
 * advertising manager receives as the attribution listener, the line it writes to the revenue file
 * for each paid ad, and the player id in those lines. The tests create the manager, step once so
 * that it starts and fire the initialised callback, which sets up attribution and the revenue
 * handlers. PlayerID and DeviceInfo.Current are static and outlive a single world.
 */
using Herofuse.Platform;
using Herofuse.Publisher;
using KorvantaSDK;

namespace Herofuse.Gameplay.Tests.Publisher;

[Collection(PublisherCollection.Name)]
public class AttributionTests
{
    /// <summary>
    /// Calls the four callbacks directly on the manager. The two that carry data log it and then
    /// parse it; the two failures only log.
    /// </summary>
    [Fact]
    public void Conversion_callbacks_log_their_tags_even_without_debug()
    {
        using var world = new PublisherWorld();
        var manager = world.CreateAdManager(m => m.getConversionData = true);
        world.Host.Step();
        world.Ads.FireInitialized();
        Assert.Contains("InitSdk dev app listener", world.Attribution.Calls);
        Assert.Same(manager, world.Attribution.Listener);

        manager.onConversionDataSuccess("{\"af_status\":\"Organic\"}");
        manager.onConversionDataFail("timeout");
        manager.onAppOpenAttribution("{\"link\":\"x\"}");
        manager.onAppOpenAttributionFailure("bad link");
        // Skips the five calls made during initialisation. The rest is 2 + 1 + 2 + 1 = 6 entries.
        Assert.Equal(new[]
        {
            "AFLog didReceiveConversionData {\"af_status\":\"Organic\"}", "CallbackStringToDictionary",
            "AFLog didReceiveConversionDataWithError timeout",
            "AFLog onAppOpenAttribution {\"link\":\"x\"}", "CallbackStringToDictionary",
            "AFLog onAppOpenAttributionFailure bad link",
        }, world.Attribution.Calls.GetRange(5, 6));
    }

    /// <summary>
    /// Uses the local attribution instead of the fake, so the data travels the whole way from the
    /// settings to the manager's log line. Without the request, no listener is registered and
    /// nothing is logged.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Conversion_data_reaches_the_manager_only_when_it_asked_for_it(bool getConversionData, int lines)
    {
        using var world = new PublisherWorld();
        world.Hub.Publisher.ConversionData = "{\"af_status\":\"Non-organic\"}";
        world.Hub.Attribution = new LocalAttribution(world.Engine, world.Hub.Publisher);
        world.CreateAdManager(m => m.getConversionData = getConversionData);
        world.Host.Step();
        world.Ads.FireInitialized();
        // The data is delivered on a later frame, not during initialisation.
        world.Host.Step(3);
        Assert.Equal(lines, world.Log.Count(LogLevel.Info, "attribution " + LocalAttribution.Version + " didReceiveConversionData: {\"af_status\":\"Non-organic\"}"));
    }

    /// <summary>
    /// Each of the four formats has its own revenue event, and each must end in the same file.
    /// </summary>
    [Fact]
    public void Each_revenue_format_writes_one_line_with_the_player_and_the_application()
    {
        using var world = new PublisherWorld();
        world.Hub.Device = new DeviceInfo { ApplicationId = "com.test.app" };
        world.CreateAdManager();
        world.Host.Step();
        world.Ads.FireInitialized();
        foreach (var format in new[] { AdFormat.Interstitial, AdFormat.Rewarded, AdFormat.Banner, AdFormat.MRec })
            world.Ads.FireRevenue(format, "unit-" + format);

        var lines = JsonLinesFile.ReadLines(Path.Combine(world.Folder, KorvantaAdvertisingManager.AdRevenueFileName));
        Assert.Equal(4, lines.Length);
        // Lines keep the order of firing, so index 2 is the banner. Network, revenue and placement
        // are the fake's defaults, as the test passes only format and unit.
        using var doc = System.Text.Json.JsonDocument.Parse(lines[2]);
        var root = doc.RootElement;
        Assert.Equal("unit-Banner", root.GetProperty("ad_unit").GetString());
        Assert.Equal("Banner", root.GetProperty("format").GetString());
        Assert.Equal("Fake", root.GetProperty("network").GetString());
        Assert.Equal(0.0125, root.GetProperty("revenue").GetDouble());
        Assert.Equal("p", root.GetProperty("placement").GetString());
        Assert.Equal("com.test.app", root.GetProperty("application_id").GetString());
        Assert.Equal(PlayerID.ID, root.GetProperty("player_id").GetString());
    }

    [Fact]
    public void A_revenue_without_an_estimate_still_writes_its_line()
    {
        using var world = new PublisherWorld();
        world.CreateAdManager();
        world.Host.Step();
        world.Ads.FireInitialized();
        // JSON has no NaN, and writing one as a number would throw. The revenue becomes null, so
        // the impression still gets its line.
        world.Ads.FireRevenue(AdFormat.Rewarded, "rew-unit", double.NaN);
        var lines = JsonLinesFile.ReadLines(Path.Combine(world.Folder, KorvantaAdvertisingManager.AdRevenueFileName));
        using var doc = System.Text.Json.JsonDocument.Parse(Assert.Single(lines));
        Assert.Equal(System.Text.Json.JsonValueKind.Null, doc.RootElement.GetProperty("revenue").ValueKind);
    }

    [Fact]
    public void Player_id_is_the_device_id_read_once()
    {
        string first = PlayerID.ID;
        Assert.Equal(32, first.Length);
        // Another device behind it (as a new data folder would give): the id read once stays.
        // The collection runs alone, so nobody else sees the swap.
        var device = DeviceInfo.Current;
        try
        {
            DeviceInfo.Current = new DeviceInfo();
            // Proves that the swap took effect; otherwise the next check would pass even without
            // caching.
            Assert.NotEqual(first, DeviceInfo.Current.DeviceId);
            Assert.Equal(first, PlayerID.ID);
        }
        finally
        {
            // The current device is shared by the whole process, so it is put back even when a
            // check fails.
            DeviceInfo.Current = device;
        }
    }
}
