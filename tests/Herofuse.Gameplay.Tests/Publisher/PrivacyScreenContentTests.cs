/*
 * Drives the privacy prompt by tapping at design coordinates and checks the panels, the stored
 * choices and what reaches the SDKs. Prompted brings up the content, the wiring and the privacy
 * manager, then fires initialisation in a region where consent applies; each test taps from there.
 */
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Publisher;
using KorvantaSDK;

namespace Herofuse.Gameplay.Tests.Publisher;

/// <summary>The shipped privacy screen, driven by pointer taps through the real UI.</summary>
[Collection(PublisherCollection.Name)]
public class PrivacyScreenContentTests
{
    internal static string ContentRoot()
    {
        // Walks up from the test output until a folder holds content/README.md. At the drive root
        // it stops, and the path returned may then not exist.
        string dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "content", "README.md")) && Path.GetDirectoryName(dir) is { } up) dir = up;
        return Path.Combine(dir, "content");
    }

    // Design units are y-up from the bottom of the 720 x 1280 canvas; taps are window pixels, y down.
    private static void Tap(PublisherWorld world, float x, float designY)
    {
        // Flips y: a design height of 390 becomes 1280 - 390 = 890 pixels from the top.
        world.Host.Input.Tap(new Vector2(x, Screen.DesignHeight - designY));
        world.Host.Step(2);
    }

    /// <summary>The shipped content and wiring, the privacy manager, and the ad SDK asking for consent.</summary>
    private static PublisherWorld Prompted()
    {
        var world = new PublisherWorld();
        var content = Content.Attach(world.Engine, ContentRoot());
        PublisherWiring.Install(world.Engine, content, world.Folder, new AppOptions());
        new SceneObject(world.Engine, "Privacy").AddComponent<KorvantaPrivacyManager>();
        // Lets the new component run a frame before the notification; firing reaches only handlers
        // already subscribed.
        world.Host.Step();
        world.Ads.FireInitialized(ConsentRegion.Applies);
        world.Host.Step();
        return world;
    }

    [Fact]
    public void The_prompt_leads_through_settings_and_the_fix_panel_to_the_players_choice()
    {
        using var world = Prompted();

        var ui = KorvantaPrivacyUIManager.Instance!;
        Assert.True(ui.ConsentForm!.ActiveInHierarchy && ui.BG!.ActiveInHierarchy);
        Assert.Empty(world.Log.Texts(LogLevel.Error));

        Tap(world, 360, 640 - 250); // DATA SETTINGS
        Assert.True(ui.ManageDataSettings!.ActiveInHierarchy);
        Assert.False(ui.ConsentForm.ActiveSelf);
        Assert.True(ui.advertisingToggle!.IsOn && ui.analyticsToggle!.IsOn);

        Tap(world, 360 + 190, 640 - 10); // the advertising switch
        Assert.False(ui.advertisingToggle.IsOn);
        // The fallback is 1, so 0 shows that the switch stored the choice at once, before DONE is
        // tapped.
        Assert.Equal(0, world.Engine.Store.GetInt(KorvantaPrivacyManager.advertisingTrackingKey, 1));

        Tap(world, 360, 640 - 220); // DONE
        Assert.True(ui.FixSettings!.ActiveInHierarchy);

        Tap(world, 360, 640 - 230); // KEEP MY CHOICE
        Assert.False(ui.BG.ActiveSelf || ui.FixSettings.ActiveSelf);
        Assert.Equal(2, world.Log.Count(LogLevel.Info, "REVOKING ADVERTISING CONSENT"));
        Assert.Equal("SetHasUserConsent False", world.Ads.Calls[^1]);
    }

    [Fact]
    public void Accepting_the_prompt_grants_both()
    {
        using var world = Prompted();
        // The fake starts with submission on, so it is switched off to show that ACCEPT turns it
        // on.
        world.Analytics.EventSubmissionEnabled = false;

        Tap(world, 360, 640 - 130); // ACCEPT
        Assert.True(world.Ads.HasUserConsent);
        Assert.True(world.Analytics.EventSubmissionEnabled);
        Assert.False(KorvantaPrivacyUIManager.Instance!.BG!.ActiveSelf);
    }
}
