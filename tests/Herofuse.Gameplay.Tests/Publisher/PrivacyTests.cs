/*
 * Exercises the consent flow from the privacy manager through its screen of four panels to the ads
 * and analytics SDK fakes in PublisherWorld. World prepares the engine and lets the template
 * loader answer for the screen's path, Manager adds the manager and runs one frame, and Shown
 * condenses the visible panels into a string to compare. Anything the manager should find at
 * start-up, such as stored choices or consent the SDK already holds, has to be set before Manager
 * is called. Manager and screen are both reached through a static Instance, so the class shares a
 * test collection that keeps xUnit from running it in parallel with the others in it.
 */
using Herofuse.Platform;
using Herofuse.Publisher;
using KorvantaSDK;

namespace Herofuse.Gameplay.Tests.Publisher;

[Collection(PublisherCollection.Name)]
public class PrivacyTests
{
    /// <summary>A bare screen template: the four objects (hidden) and the two toggles.</summary>
    internal static SceneObject BareScreenTemplate(Engine engine)
    {
        var root = SceneObject.CreateTemplate(engine, "Korvanta Privacy UI");
        var ui = root.AddComponent<KorvantaPrivacyUIManager>();
        SceneObject Child(string name)
        {
            var o = new SceneObject(engine, name, root.Transform);
            // Each panel starts inactive, so a panel that Shown reports was opened by the code
            // under test.
            o.SetActive(false);
            return o;
        }
        ui.BG = Child("BG");
        ui.ConsentForm = Child("ConsentForm");
        ui.ManageDataSettings = Child("ManageDataSettings");
        ui.FixSettings = Child("FixSettings");
        // Both toggles hang below ManageDataSettings, so they are active in the hierarchy only
        // while that panel is.
        ui.analyticsToggle = new SceneObject(engine, "Analytics", ui.ManageDataSettings.Transform).AddComponent<Toggle>();
        ui.advertisingToggle = new SceneObject(engine, "Advertising", ui.ManageDataSettings.Transform).AddComponent<Toggle>();
        return root;
    }

    private static PublisherWorld World(bool template = true)
    {
        var world = new PublisherWorld();
        if (template)
        {
            var t = BareScreenTemplate(world.Engine);
            // The loader returns null for any path but the screen's own. With template false it is
            // not set here, which is how the missing-template case is produced.
            world.Hub.TemplateLoader = path => path == KorvantaPrivacyUIManager.TemplatePath ? t : null;
        }
        return world;
    }

    private static KorvantaPrivacyManager Manager(PublisherWorld world)
    {
        var m = new SceneObject(world.Engine, "Privacy").AddComponent<KorvantaPrivacyManager>();
        // The frame lets the manager start up, which is when it reads the stored choices; a value
        // stored after this call reaches the store but not the manager's memory.
        world.Host.Step();
        return m;
    }

    private static string Shown(KorvantaPrivacyUIManager ui)
    {
        var parts = new List<string>();
        // The array fixes the order of the names, so the result is "BG+ConsentForm" whichever
        // panel was opened first, and an empty string when all four are hidden.
        foreach (var o in new[] { ui.BG!, ui.ConsentForm!, ui.ManageDataSettings!, ui.FixSettings! })
            if (o.ActiveSelf) parts.Add(o.Name);
        return string.Join("+", parts);
    }

    [Theory]
    [InlineData(ConsentRegion.Applies, false, null, true)]
    [InlineData(ConsentRegion.Applies, false, 1, true)]
    [InlineData(ConsentRegion.Applies, false, 0, false)]
    [InlineData(ConsentRegion.Applies, true, null, false)]
    [InlineData(ConsentRegion.DoesNotApply, false, null, false)]
    [InlineData(ConsentRegion.Unknown, false, null, false)]
    public void The_prompt_needs_all_three_conditions(ConsentRegion region, bool sdkConsent, int? stored, bool prompted)
    {
        using var world = World();
        // A null row leaves the key unwritten, and the first row shows that a missing choice
        // counts as on: it prompts just like a stored 1, while a stored 0 suppresses the prompt.
        if (stored.HasValue) world.Engine.Store.SetInt("AdvertisingTracking", stored.Value);
        if (sdkConsent) world.Ads.SetHasUserConsent(true);
        Manager(world);
        world.Ads.FireInitialized(region);

        Assert.Equal(prompted ? 1 : 0, world.Log.Count(LogLevel.Warning, "SHOWING CONSENT PROMPT"));
        var screen = SceneObject.FindFirstActive<KorvantaPrivacyUIManager>();
        // Without a prompt there must be no active screen object at all, not merely one with its
        // panels hidden.
        Assert.Equal(prompted, screen != null);
        if (prompted) Assert.Equal("BG+ConsentForm", Shown(screen!));
    }

    [Fact]
    public void Start_reads_the_choices_and_the_manager_survives_scene_loads()
    {
        using var world = World();
        // Stored before the manager exists, so the revoke lines at the end can only come from the
        // value read at start.
        world.Engine.Store.SetInt("AnalyticsTracking", 0);
        world.Engine.SceneManager.Register(0, "boot", _ => { });
        world.Engine.SceneManager.Register(1, "next", _ => { });
        var m = Manager(world);
        Assert.Equal(new[] { "+OnSdkInitialized" }, world.Ads.Calls);
        world.Engine.SceneManager.LoadScene(1);
        // LoadScene does not switch at once; the frames let the change happen before survival is
        // checked.
        world.Host.Step(2);
        Assert.False(m.IsDestroyed);

        m.UpdateTracking();
        // One UpdateTracking call writes its line twice, hence 2 for a single call.
        Assert.Equal(2, world.Log.Count(LogLevel.Info, "REVOKING ANALYTICS CONSENT"));
    }

    [Fact]
    public void UpdateTracking_doubles_its_lines_and_applies_the_memory_copies()
    {
        using var world = World();
        var m = Manager(world);
        m.SetAdvertisingTrackingOn(true);
        m.SetAnalyticsTrackingOn(false);
        world.Engine.Store.SetInt("AnalyticsTracking", 1); // the store is not consulted
        m.UpdateTracking();
        Assert.Equal(2, world.Log.Count(LogLevel.Info, "GRANTING ADVERTISING CONSENT"));
        Assert.Equal(2, world.Log.Count(LogLevel.Info, "REVOKING ANALYTICS CONSENT"));
        // Memory says off while the store now says on, so a single granting line here would mean
        // the store had been read.
        Assert.Equal(0, world.Log.Count(LogLevel.Info, "GRANTING ANALYTICS CONSENT"));
        Assert.True(world.Ads.HasUserConsent);
        Assert.False(world.Analytics.EventSubmissionEnabled);
    }

    [Fact]
    public void Choices_are_stored_without_telling_the_sdks_and_persist()
    {
        using var world = World();
        // Consent starts as true in the SDK, so its staying true after the choice is switched off
        // shows that the setter only stores.
        world.Ads.SetHasUserConsent(true);
        var m = Manager(world);
        m.SetAdvertisingTrackingOn(false);
        m.SetAnalyticsTrackingOn(true);
        Assert.True(world.Ads.HasUserConsent);
        Assert.True(world.Engine.Store.Flush());
        // Loading from the folder reads what Flush wrote to disk, not the live store. The default
        // of -1 tells a missing key from a stored 0.
        var reloaded = KeyValueStore.Load(world.Folder);
        Assert.Equal(0, reloaded.GetInt("AdvertisingTracking", -1));
        Assert.Equal(1, reloaded.GetInt("AnalyticsTracking", -1));
        Assert.False(m.GetAdvertisingTracking());
        // Unlike the setter, this reaches the SDK, and it logs its line once where UpdateTracking
        // logs twice.
        m.RevokeAdvertisingConsent();
        Assert.False(world.Ads.HasUserConsent);
        Assert.Equal(1, world.Log.Count(LogLevel.Info, "REVOKING ADVERTISING CONSENT"));
    }

    [Fact]
    public void A_second_privacy_manager_destroys_itself()
    {
        using var world = World();
        var first = Manager(world);
        var second = new SceneObject(world.Engine, "Privacy 2").AddComponent<KorvantaPrivacyManager>();
        world.Host.Step();
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, KorvantaPrivacyManager.Instance);
        // One handler means the duplicate left no subscription behind; a second one would answer
        // the SDK's initialization twice.
        Assert.Equal(1, world.Ads.HandlerCount("OnSdkInitialized"));
    }

    [Fact]
    public void Toggles_show_the_stored_choices_and_write_nothing_back_at_start()
    {
        using var world = World();
        world.Engine.Store.SetInt("AdvertisingTracking", 0);
        // Flushing clears the unsaved mark, so any write made while the screen opens would show up
        // in HasUnsavedChanges below.
        world.Engine.Store.Flush();
        var m = Manager(world);
        m.ShowPrivacySettings();
        // The screen needs a frame to start before its toggles carry the stored choices.
        world.Host.Step();
        var ui = KorvantaPrivacyUIManager.Instance!;
        Assert.Equal("BG+ManageDataSettings", Shown(ui));
        Assert.False(ui.advertisingToggle!.IsOn);
        Assert.True(ui.analyticsToggle!.IsOn);
        // The analytics toggle shows on because nothing is stored, and that default must not be
        // written back as if the player had chosen it.
        Assert.False(world.Engine.Store.HasKey("AnalyticsTracking"));
        Assert.False(world.Engine.Store.HasUnsavedChanges);

        ui.analyticsToggle.IsOn = false;
        // Flipping the toggle writes to the store at once; the default of 1 proves that the 0 was
        // really stored. The SDK still hears nothing.
        Assert.Equal(0, world.Engine.Store.GetInt("AnalyticsTracking", 1));
        Assert.Empty(world.Ads.Calls.FindAll(c => c.StartsWith("SetHasUserConsent", StringComparison.Ordinal)));
    }

    [Fact]
    public void Closing_with_a_choice_off_shows_the_fix_panel_then_accepting_grants_both()
    {
        using var world = World();
        var m = Manager(world);
        m.ShowPrivacySettings();
        world.Host.Step();
        var ui = KorvantaPrivacyUIManager.Instance!;
        ui.advertisingToggle!.IsOn = false;

        ui.ShowConsent();
        // ShowConsent adds its form without hiding the settings panel, so closing has to clear
        // both.
        Assert.Equal("BG+ConsentForm+ManageDataSettings", Shown(ui));

        ui.OnCloseSettings();
        // One choice is off, so closing leads to the fix panel and tells the ads SDK nothing yet.
        Assert.Equal("BG+FixSettings", Shown(ui));
        Assert.DoesNotContain(world.Ads.Calls, c => c.StartsWith("SetHasUserConsent", StringComparison.Ordinal));

        ui.OnAcceptTracking();
        Assert.Equal("", Shown(ui));
        Assert.True(world.Ads.HasUserConsent);
        Assert.True(world.Analytics.EventSubmissionEnabled);
        // Accepting grants both consents to the SDKs but leaves the player's own choice alone: the
        // store still holds 0 and the toggle stays off.
        Assert.Equal(0, world.Engine.Store.GetInt("AdvertisingTracking", 1));
        Assert.False(ui.advertisingToggle.IsOn);
    }

    [Fact]
    public void Closing_with_both_on_grants_and_final_settings_apply_the_choices()
    {
        using var world = World();
        var m = Manager(world);
        m.ShowPrivacySettings();
        world.Host.Step();
        var ui = KorvantaPrivacyUIManager.Instance!;
        // Nothing is stored, so both toggles are on and closing grants straight away, without the
        // fix panel.
        ui.OnCloseSettings();
        Assert.Equal("", Shown(ui));
        Assert.Equal(new[] { "SetHasUserConsent True" }, world.Ads.Calls.FindAll(c => c.StartsWith("SetHasUserConsent", StringComparison.Ordinal)));

        ui.OnOpenSettings();
        ui.analyticsToggle!.IsOn = false;
        // Final settings apply each toggle by itself: analytics goes off, advertising stays
        // granted, and the fix panel is not shown although one choice is off.
        ui.OnSetFinalSettings();
        Assert.Equal("", Shown(ui));
        Assert.False(world.Analytics.EventSubmissionEnabled);
        Assert.True(world.Ads.HasUserConsent);
    }

    [Fact]
    public void AcceptInitialConsent_hides_first_then_grants_both()
    {
        using var world = World();
        Manager(world);
        var ui = KorvantaPrivacyUIManager.Instance!;
        ui.ShowConsent();
        ui.AcceptInitialConsent();
        Assert.Equal("", Shown(ui));
        Assert.True(world.Ads.HasUserConsent);
        // A direct grant logs its line once.
        Assert.Equal(1, world.Log.Count(LogLevel.Info, "GRANTING ANALYTICS CONSENT"));
    }

    [Fact]
    public void A_second_screen_destroys_itself_and_a_scene_screen_is_found_first()
    {
        using var world = World(template: false);
        Manager(world);
        // Both screens are placed in the scene by the test, since no template is available; the
        // first to start keeps Instance and the second destroys its whole object.
        var sceneScreen = SceneObject.Instantiate(BareScreenTemplate(world.Engine));
        var second = SceneObject.Instantiate(BareScreenTemplate(world.Engine));
        world.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(sceneScreen.GetComponent<KorvantaPrivacyUIManager>(), KorvantaPrivacyUIManager.Instance);
    }

    [Fact]
    public void A_missing_template_shows_nothing_and_logs_one_error()
    {
        using var world = World(template: false);
        var m = Manager(world);
        // Every condition for the prompt holds here, so only the missing template can keep it
        // away.
        world.Ads.FireInitialized(ConsentRegion.Applies);
        Assert.Equal(0, world.Log.Count(LogLevel.Warning, "SHOWING CONSENT PROMPT"));
        Assert.Single(world.Log.Texts(LogLevel.Error));
        m.ShowPrivacySettings();
        world.Host.Step();
        Assert.Null(SceneObject.FindFirstActive<KorvantaPrivacyUIManager>());
    }

    [Fact]
    public void Settings_open_only_where_consent_rules_apply()
    {
        using var world = World();
        // Consent already given keeps the prompt from opening on FireInitialized, so the screen
        // found at the end comes from the settings call alone.
        world.Ads.SetHasUserConsent(true);
        var m = Manager(world);
        // The SDK has not reported a region yet, and until it does the call opens nothing.
        m.ShowPrivacySettingsIfGDPRApplicable();
        Assert.Null(SceneObject.FindFirstActive<KorvantaPrivacyUIManager>());
        world.Ads.FireInitialized(ConsentRegion.Applies);
        m.ShowPrivacySettingsIfGDPRApplicable();
        Assert.Equal("BG+ManageDataSettings", Shown(KorvantaPrivacyUIManager.Instance!));
    }
}
