using System.Text.Json;
using Herofuse.Platform;
using Herofuse.Publisher;
using KorvantaSDK;

namespace Herofuse.Gameplay.Tests.Publisher;

/// <summary>
/// Covers the manager, mostly against a fake that records its calls and progression events.
/// </summary>
[Collection(PublisherCollection.Name)]
public class AnalyticsManagerTests
{
    [Fact]
    public void Levels_go_out_as_decimal_text_with_the_score_only_when_given()
    {
        using var world = new PublisherWorld();
        new SceneObject(world.Engine, "Analytics").AddComponent<KorvantaAnalyticsManager>();
        KorvantaAnalyticsManager.StartLevel(0);
        KorvantaAnalyticsManager.FinishLevel(12, 3);
        KorvantaAnalyticsManager.FailLevel(4, 0);
        // The tuple holds status, level, score and whether the SDK had started when the event
        // arrived. A score of 0 must stay 0, since null means that none was given.
        Assert.Equal(new (ProgressionStatus, string, int?, bool)[]
        {
            (ProgressionStatus.Start, "0", null, true),
            (ProgressionStatus.Complete, "12", 3, true),
            (ProgressionStatus.Fail, "4", 0, true),
        }, world.Analytics.Progression);
        // No host step has run, so the start and the subscription both happen while the component
        // is being created.
        Assert.Equal(new[] { "Start", "+RemoteConfigUpdated" }, world.Analytics.Calls);
    }

    /// <summary>
    /// On iOS the manager asks for tracking permission first and passes itself as the listener.
    /// Level events are not held back meanwhile: they reach the SDK marked as not started.
    /// </summary>
    [Fact]
    public void On_iOS_the_sdk_starts_only_after_the_tracking_answer()
    {
        using var world = new PublisherWorld();
        world.Hub.Device = new DeviceInfo { Platform = RuntimePlatform.IPhonePlayer };
        var manager = new SceneObject(world.Engine, "Analytics").AddComponent<KorvantaAnalyticsManager>();
        KorvantaAnalyticsManager.StartLevel(1);
        Assert.False(world.Analytics.IsStarted);
        Assert.False(world.Analytics.Progression[0].Started);
        Assert.Same(manager, world.Analytics.TrackingListener);
        // A refusal starts the SDK as well; the answer only decides when, not whether.
        manager.ATTListenerDenied();
        Assert.Equal(new[] { "RequestTrackingAuthorization", "+RemoteConfigUpdated", "Start" }, world.Analytics.Calls);
    }

    /// <summary>
    /// Readiness is raised a single time and not repeated for late subscribers, so a listener has
    /// to subscribe before the component is created to be sure of hearing it.
    /// </summary>
    [Fact]
    public void Readiness_is_relayed_once_and_during_creation_when_already_ready()
    {
        using var world = new PublisherWorld();
        world.Analytics.IsRemoteConfigReady = true;
        int early = 0, late = 0;
        KorvantaAnalyticsManager.OnRemoteConfigsReady += () => early++;
        new SceneObject(world.Engine, "Analytics").AddComponent<KorvantaAnalyticsManager>();
        Assert.Equal(1, early);
        KorvantaAnalyticsManager.OnRemoteConfigsReady += () => late++;
        world.Host.Step(5);
        Assert.Equal((1, 0), (early, late));
    }

    /// <summary>
    /// When the configuration isn't ready at creation, the manager keeps looking on later frames
    /// and raises readiness once. Updates have no such limit: two from the SDK give two events.
    /// </summary>
    [Fact]
    public void Readiness_found_on_a_later_frame_and_updates_every_time()
    {
        using var world = new PublisherWorld();
        int ready = 0, updated = 0;
        KorvantaAnalyticsManager.OnRemoteConfigsReady += () => ready++;
        KorvantaAnalyticsManager.OnRemoteConfigsUpdated += () => updated++;
        var manager = new SceneObject(world.Engine, "Analytics").AddComponent<KorvantaAnalyticsManager>();
        world.Host.Step(3);
        Assert.Equal(0, ready);
        world.Analytics.IsRemoteConfigReady = true;
        world.Host.Step(3);
        world.Analytics.FireUpdated();
        world.Analytics.FireUpdated();
        Assert.Equal((1, 2), (ready, updated));

        SceneObject.Destroy(manager.SceneObject);
        world.Host.Step();
        // The manager must let go of the SDK's event when destroyed, or the SDK would go on
        // calling a dead component.
        Assert.Equal("-RemoteConfigUpdated", world.Analytics.Calls[^1]);
    }

    /// <summary>
    /// Raising a C# event without subscribers throws unless it is guarded, so both readiness and
    /// update are raised here with nobody listening.
    /// </summary>
    [Fact]
    public void Events_without_subscribers_do_nothing()
    {
        using var world = new PublisherWorld();
        world.Analytics.IsRemoteConfigReady = true;
        new SceneObject(world.Engine, "Analytics").AddComponent<KorvantaAnalyticsManager>();
        world.Analytics.FireUpdated();
        world.Host.Step();
        Assert.Empty(world.Log.Entries);
    }
}

/// <summary>
/// Covers LocalAnalytics on real files, read back from the world's folder.
/// </summary>
[Collection(PublisherCollection.Name)]
public class LocalAnalyticsTests
{
    /// <summary>
    /// Reads the events file back as one JSON element per line, in the order written.
    /// </summary>
    private static List<JsonElement> Lines(PublisherWorld world)
    {
        var result = new List<JsonElement>();
        // Clone detaches each element from the document it was parsed from, so it can be kept on
        // its own.
        foreach (var line in JsonLinesFile.ReadLines(Path.Combine(world.Folder, LocalAnalytics.EventsFileName)))
            result.Add(JsonDocument.Parse(line).RootElement.Clone());
        return result;
    }

    /// <summary>
    /// Five events are sent and three lines remain. The one sent before Start waits and is written
    /// first; the two sent while submission is off are discarded, not queued, so turning it on
    /// again does not bring them back.
    /// </summary>
    [Fact]
    public void Events_become_lines_and_are_dropped_while_submission_is_off()
    {
        using var world = new PublisherWorld(fakes: false);
        var sdk = new LocalAnalytics(world.Engine, world.Folder);
        world.Hub.Analytics = sdk;
        sdk.ProgressionEvent(ProgressionStatus.Start, "0"); // before start: waits
        sdk.Start();
        sdk.ProgressionEvent(ProgressionStatus.Fail, "4", 0);
        sdk.EventSubmissionEnabled = false;
        sdk.ProgressionEvent(ProgressionStatus.Complete, "5", 0);
        sdk.CustomEvent("dropped", 1);
        sdk.EventSubmissionEnabled = true;
        sdk.CustomEvent("coins", 2.5f);

        var lines = Lines(world);
        Assert.Equal(3, lines.Count);
        Assert.Equal("progression", lines[0].GetProperty("kind").GetString());
        Assert.Equal("start", lines[0].GetProperty("status").GetString());
        Assert.Equal("0", lines[0].GetProperty("level").GetString());
        // A missing score leaves the property out, whereas the zero of the next line is written.
        Assert.False(lines[0].TryGetProperty("score", out _));
        Assert.True(lines[0].TryGetProperty("time", out _));
        Assert.Equal(("fail", "4", 0), (lines[1].GetProperty("status").GetString(), lines[1].GetProperty("level").GetString(), lines[1].GetProperty("score").GetInt32()));
        // 2.5 has an exact binary form, so the value survives the way from float through text to
        // double unchanged.
        Assert.Equal(("custom", "coins", 2.5), (lines[2].GetProperty("kind").GetString(), lines[2].GetProperty("id").GetString(), lines[2].GetProperty("value").GetDouble()));
    }

    [Fact]
    public void An_opt_out_lasts_into_the_next_run()
    {
        using var world = new PublisherWorld(fakes: false);
        // The setter alone must store the choice, as this instance is never started. The second
        // instance finds it through the shared folder.
        new LocalAnalytics(world.Engine, world.Folder).EventSubmissionEnabled = false;
        Assert.False(new LocalAnalytics(world.Engine, world.Folder).EventSubmissionEnabled);
    }

    [Fact]
    public void Remote_config_is_ready_once_read_and_a_change_reports_an_update()
    {
        using var world = new PublisherWorld(fakes: false);
        string path = Path.Combine(world.Folder, LocalAnalytics.RemoteConfigFileName);
        File.WriteAllText(path, "{\"minAdsTime\":\"30\",\"Banner_Ads\":\"1\"}");
        // Declared after the world, so it is disposed before the world.
        using var sdk = new LocalAnalytics(world.Engine, world.Folder);
        int updates = 0;
        sdk.RemoteConfigUpdated += () => updates++;
        Assert.False(sdk.IsRemoteConfigReady);
        sdk.Start();
        Assert.True(sdk.IsRemoteConfigReady);
        Assert.Equal("30", sdk.GetRemoteConfigValue("minAdsTime"));
        Assert.Equal("", sdk.GetRemoteConfigValue("missing"));

        // The file hasn't changed since Start, so this check must stay silent.
        sdk.CheckRemoteConfig();
        Assert.Equal(0, updates);
        File.WriteAllText(path, "{\"minAdsTime\":\"45\",\"Banner_Ads\":\"1\",\"extra\":\"x\"}");
        sdk.CheckRemoteConfig();
        Assert.Equal(1, updates);
        Assert.Equal("45", sdk.GetRemoteConfigValue("minAdsTime"));
        Assert.Contains("\"extra\":\"x\"", sdk.GetRemoteConfigAsString());
    }

    // Latin-1 text: "\u00ff" stands for the raw byte 0xFF.
    [Theory]
    [InlineData("{\"minAdsTime\": \"45\",")]
    [InlineData("[\"not\", \"an object\"]")]
    [InlineData("{\"minAdsTime\": 45}")]
    [InlineData("{\"minAdsTime\":\n \"4\u00ff\u00fe5\"}", 2)]
    [InlineData("{\"minAdsTime\":\n \"\\uDFAA\"}", 2)]
    [InlineData("{\n\n \"\\uD800\": \"45\"}", 3)]
    [InlineData("{\"minAdsTime\": \n1e999}", 2)]
    public void A_damaged_remote_config_warns_and_keeps_the_last_values(string damaged, int line = 0)
    {
        // The cases are cut-off JSON, an array instead of an object, a number where text is
        // expected, bytes that are not UTF-8, lone surrogates in a value and in a key, and a
        // number too large for a double. Each must be reported without throwing and without
        // touching the values already loaded.
        using var world = new PublisherWorld(fakes: false);
        string path = Path.Combine(world.Folder, LocalAnalytics.RemoteConfigFileName);
        File.WriteAllText(path, "{\"minAdsTime\":\"30\"}");
        using var sdk = new LocalAnalytics(world.Engine, world.Folder);
        int updates = 0;
        sdk.RemoteConfigUpdated += () => updates++;
        sdk.Start();
        // Latin-1 turns each character into one byte, so ÿ and þ become 0xFF and 0xFE, which never
        // occur in UTF-8. The added spaces are legal JSON whitespace and cause no damage
        // themselves.
        File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(damaged + "          "));
        sdk.CheckRemoteConfig();
        Assert.Equal(0, updates);
        Assert.Equal("30", sdk.GetRemoteConfigValue("minAdsTime"));
        var warning = Assert.Single(world.Log.Texts(LogLevel.Warning), w => w.StartsWith("remote configuration " + path, StringComparison.Ordinal));
        if (line > 0) Assert.StartsWith("remote configuration " + path + ", line " + line + ", is damaged", warning);
    }

    [Fact]
    public void A_remote_config_with_a_byte_order_mark_loads()
    {
        using var world = new PublisherWorld(fakes: false);
        // The first three bytes are the UTF-8 byte order mark, which some editors write. It has to
        // be skipped, not reported as damage.
        File.WriteAllBytes(Path.Combine(world.Folder, LocalAnalytics.RemoteConfigFileName), [0xEF, 0xBB, 0xBF, .. "{\"minAdsTime\":\"30\"}"u8]);
        using var sdk = new LocalAnalytics(world.Engine, world.Folder);
        sdk.Start();
        Assert.Equal("30", sdk.GetRemoteConfigValue("minAdsTime"));
        Assert.Empty(world.Log.Texts(LogLevel.Warning));
    }

    /// <summary>
    /// Here there are no earlier values to keep, so the configuration is empty. Readiness must come
    /// all the same, or code waiting for it would never go on.
    /// </summary>
    [Fact]
    public void A_damaged_remote_config_at_start_still_makes_the_sdk_ready()
    {
        using var world = new PublisherWorld(fakes: false);
        File.WriteAllText(Path.Combine(world.Folder, LocalAnalytics.RemoteConfigFileName), "{oops");
        using var sdk = new LocalAnalytics(world.Engine, world.Folder);
        sdk.Start();
        Assert.True(sdk.IsRemoteConfigReady);
        Assert.Equal("{}", sdk.GetRemoteConfigAsString());
    }

    [Fact]
    public void Tracking_answer_arrives_on_the_main_thread_and_starts_the_sdk_through_the_manager()
    {
        using var world = new PublisherWorld(fakes: false);
        world.Hub.Device = new DeviceInfo { Platform = RuntimePlatform.IPhonePlayer };
        // Restricted is neither consent nor refusal, yet it must start the SDK too.
        var sdk = new LocalAnalytics(world.Engine, world.Folder) { TrackingAnswer = TrackingAuthorization.Restricted };
        world.Hub.Analytics = sdk;
        new SceneObject(world.Engine, "Analytics").AddComponent<KorvantaAnalyticsManager>();
        // The answer doesn't arrive inside the request; it takes the next host step to deliver it.
        Assert.False(sdk.IsStarted);
        world.Host.Step();
        Assert.True(sdk.IsStarted);
    }
}
