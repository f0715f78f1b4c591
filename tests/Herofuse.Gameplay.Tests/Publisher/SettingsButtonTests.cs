using System.Numerics;
using Herofuse.Platform;
using KorvantaSDK;

namespace Herofuse.Gameplay.Tests.Publisher;

/// <summary>The gear in the shipped selection scene and the privacy button of its settings panel, tapped through the real UI.</summary>
[Collection(PublisherCollection.Name)]
public class SettingsButtonTests
{
    // The gear sits 62 design units in from the top right corner; taps are window pixels, y down.
    private static readonly Vector2 Gear = new(Screen.DesignWidth - 62, 62);
    // The panel's PRIVACY button sits 200 design units below the middle.
    private static readonly Vector2 PrivacyButton = new(360, 640 + 200);

    private static PublisherWorld Selection(bool privacyManager)
    {
        var world = new PublisherWorld();
        var content = Content.Attach(world.Engine, PrivacyScreenContentTests.ContentRoot());
        PublisherWiring.Install(world.Engine, content, world.Folder, new AppOptions());
        world.Engine.SceneManager.LoadSceneNow(0);
        if (privacyManager) new SceneObject(world.Engine, "Privacy").AddComponent<KorvantaPrivacyManager>();
        world.Host.Step(2);
        return world;
    }

    [Fact]
    public void The_gear_opens_the_settings_whose_privacy_button_opens_the_data_settings_and_done_closes_them()
    {
        using var world = Selection(privacyManager: true);
        world.Host.Input.Tap(Gear);
        world.Host.Step(2);
        Assert.True(Herofuse.Gameplay.SettingsPanel.Instance!.IsOpen);
        world.Host.Input.Tap(PrivacyButton);
        world.Host.Step(2);

        var ui = KorvantaPrivacyUIManager.Instance!;
        Assert.True(ui.BG!.ActiveInHierarchy && ui.ManageDataSettings!.ActiveInHierarchy);
        Assert.False(ui.ConsentForm!.ActiveSelf);
        Assert.Empty(world.Log.Texts(LogLevel.Error));
        Assert.Empty(world.Log.Texts(LogLevel.Warning));

        world.Host.Input.Tap(new Vector2(360, Screen.DesignHeight - (640 - 220))); // DONE, both switches on
        world.Host.Step(2);
        Assert.False(ui.BG.ActiveSelf || ui.ManageDataSettings.ActiveSelf);
        Assert.True(world.Ads.HasUserConsent);
    }

    [Fact]
    public void Without_a_privacy_manager_the_privacy_button_warns_and_shows_nothing()
    {
        using var world = Selection(privacyManager: false);

        world.Host.Input.Tap(Gear);
        world.Host.Step(2);
        world.Host.Input.Tap(PrivacyButton);
        world.Host.Step(2);

        Assert.Null(SceneObject.FindFirstActive<KorvantaPrivacyUIManager>());
        Assert.Single(world.Log.Texts(LogLevel.Warning), t => t.Contains("privacy settings cannot be opened"));
        Assert.Empty(world.Log.Texts(LogLevel.Error));
    }
}
