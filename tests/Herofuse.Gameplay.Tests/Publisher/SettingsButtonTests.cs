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

    [Fact]
    public void The_consent_prompt_and_the_data_settings_answer_the_keys_too()
    {
        using var world = Selection(privacyManager: true);
        var keys = Herofuse.Gameplay.SettingsPanel.Instance!.SceneObject.GetComponent<Herofuse.Gameplay.KeyboardPlay>()!;
        world.Ads.FireInitialized(Herofuse.Publisher.ConsentRegion.Applies);
        world.Host.Step();
        var ui = KorvantaPrivacyUIManager.Instance!;
        Assert.True(ui.ConsentForm!.ActiveInHierarchy);
        var focus = world.Engine.GetSystem<UiSystem>();

        // The first key takes the focus to the prompt's first button; down goes to the next.
        Press(world, Platform.Key.Down);
        Assert.Equal("Accept", focus.Focused!.Name);
        Press(world, Platform.Key.Down);
        Assert.Equal("Settings", focus.Focused!.Name);
        Assert.Null(keys.ChosenHero); // the heroes behind stay unchosen
        Press(world, Platform.Key.Enter);
        Assert.True(ui.ManageDataSettings!.ActiveInHierarchy);

        // In the data settings: a switch flips, DONE closes.
        Press(world, Platform.Key.Down);
        var analytics = Assert.IsType<Toggle>(focus.Focused);
        Press(world, Platform.Key.Space);
        Assert.False(analytics.IsOn);
        Press(world, Platform.Key.Space);
        Press(world, Platform.Key.Up); // round to DONE, the last control
        Assert.Equal("Close", focus.Focused!.Name);
        Press(world, Platform.Key.Enter);
        Assert.False(ui.BG!.ActiveSelf);
        Assert.True(world.Ads.HasUserConsent);
    }

    [Fact]
    public void Over_the_settings_panel_the_privacy_screen_has_the_keys()
    {
        using var world = Selection(privacyManager: true);
        world.Host.Input.Tap(Gear);
        world.Host.Step(2);
        world.Host.Input.Tap(PrivacyButton);
        world.Host.Step(2);
        var ui = KorvantaPrivacyUIManager.Instance!;
        Assert.True(ui.ManageDataSettings!.ActiveInHierarchy);
        var focus = world.Engine.GetSystem<UiSystem>();
        Press(world, Platform.Key.Down);
        Assert.IsType<Toggle>(focus.Focused);
        Assert.Same(ui.analyticsToggle, focus.Focused);
        Press(world, Platform.Key.Up);
        Press(world, Platform.Key.Enter); // DONE, both switches on
        Assert.False(ui.BG!.ActiveSelf);
        Assert.True(Herofuse.Gameplay.SettingsPanel.Current!.IsOpen); // back on the settings beneath
    }

    private static void Press(PublisherWorld world, Platform.Key key)
    {
        world.Host.Input.KeyEdges(key, true, false);
        world.Host.Step(2);
    }
}
