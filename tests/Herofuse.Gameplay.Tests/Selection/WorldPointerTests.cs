/*
 * Plays pointer gestures against the selection scene and the ring, and checks which of them reach
 * the world behind the UI. Selection builds the scene at a chosen level, PointOn turns a collider
 * into a pointer position, and Drag plays a whole gesture and steps until it is used up. The drag,
 * hint and attack tests also make a gesture that does get through, so a blocked one cannot pass
 * merely because it was aimed badly. Input is only queued when sent, so the host has to be stepped
 * before anything is asserted.
 */
using System.Numerics;
using Herofuse.Gameplay.Tests.Publisher;
using Herofuse.Platform;
using Herofuse.Publisher;
using KorvantaSDK;

namespace Herofuse.Gameplay.Tests;

/// <summary>Presses that begin on a dialog or a button belong to the UI: the heroes, hints and attacks behind never see them.</summary>
[Collection(PublisherCollection.Name)]
public class WorldPointerTests
{
    /// <summary>
    /// Measured back from the right edge, so the point follows the design width.
    /// </summary>
    private static readonly Vector2 Gear = new(Screen.DesignWidth - 62, 62);

    /// <summary>
    /// The caller owns the returned world and disposes it. The closing steps let the scene and the
    /// privacy manager start before a test looks for their objects.
    /// </summary>
    private static PublisherWorld Selection(int level)
    {
        var world = new PublisherWorld();
        var content = Content.Attach(world.Engine, PrivacyScreenContentTests.ContentRoot());
        PublisherWiring.Install(world.Engine, content, world.Folder, new AppOptions());
        // The level goes into the store before the scene loads, so the scene starts with it.
        world.Engine.Store.SetInt(Helper.LEVEL_PARAMETER, level);
        world.Engine.SceneManager.LoadSceneNow(0);
        new SceneObject(world.Engine, "Privacy").AddComponent<KorvantaPrivacyManager>();
        world.Host.Step(2);
        return world;
    }

    /// <summary>
    /// A capsule's centre is local to its transform, so it is taken to world space first and then
    /// projected. Depth is dropped. The collider must be a capsule, or the cast throws.
    /// </summary>
    private static Vector2 PointOn(Collider c)
    {
        var p = Helper.CameraMain!.WorldToScreenPoint(c.Transform.TransformPoint(((CapsuleCollider)c).Center));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Press, moves and release are queued together and used up over several steps. The two steps
    /// after the queue empties let the release take effect.
    /// </summary>
    private static void Drag(PublisherWorld w, Vector2 from, Vector2 to)
    {
        w.Host.Input.Press(from).DragTo(to, 10).Release();
        w.Host.StepUntil(() => w.Host.Input.Pending == 0, 100);
        w.Host.Step(2);
    }

    [Fact]
    public void A_drag_started_over_the_open_settings_panel_merges_nothing_and_after_closing_it_the_same_drag_does()
    {
        using var w = Selection(level: 2);
        var scene = w.Engine.SceneManager.ActiveScene;
        var choose = SceneObject.FindFirstActive<ChoosePerson>()!;
        // The hero dragged is Swordsman, whatever the variable is called. Both end points are
        // worked out once, before a panel opens, so the three drags below are identical.
        var hulk = scene.Find("Heroes/Swordsman")!;
        var from = PointOn(hulk.GetComponent<CapsuleCollider>()!);
        var to = PointOn(scene.Find("PlayerFigureParent")!.GetComponent<CapsuleCollider>()!);

        w.Host.Input.Tap(Gear);
        w.Host.Step(2);
        w.Host.Input.Tap(new Vector2(360, 640 + 200)); // the settings panel's PRIVACY
        w.Host.Step(2);
        var ui = KorvantaPrivacyUIManager.Instance!;
        Assert.True(ui.ManageDataSettings!.ActiveInHierarchy);

        Drag(w, from, to);
        Assert.True(hulk.ActiveSelf);
        Assert.Equal(3, choose.CountCanChoosePersons);
        // An empty DragObject adds to the unchanged count: nothing is left in the player's grip
        // after the release either.
        Assert.Null(SceneObject.FindFirstActive<DragAndDrop>()!.DragObject);

        w.Host.Input.Tap(new Vector2(360, Screen.DesignHeight - (640 - 220))); // DONE
        w.Host.Step(2);
        Assert.False(ui.BG!.ActiveSelf);
        // The settings panel still covers the stage, and takes the drag too.
        Drag(w, from, to);
        Assert.True(hulk.ActiveSelf);
        w.Host.Input.Tap(new Vector2(360, 640 + 300)); // the settings panel's DONE
        w.Host.Step(2);
        Drag(w, from, to);
        // The same two points now merge the hero and the count falls from 3 to 2, which shows that
        // the earlier drags were stopped by the panels.
        Assert.False(hulk.ActiveSelf);
        Assert.Equal(2, choose.CountCanChoosePersons);
    }

    [Fact]
    public void Taps_on_the_consent_prompt_leave_the_first_levels_hints_alone()
    {
        using var w = Selection(level: 0);
        w.Host.StepSeconds(0.5); // past the hints' grace time
        var hint = w.Engine.SceneManager.ActiveScene.Find("SelectionUI/DragHint")!;
        // The prompt comes up only once the ads report a region where consent applies, so it is
        // raised here by hand.
        w.Ads.FireInitialized(ConsentRegion.Applies);
        w.Host.Step();
        var ui = KorvantaPrivacyUIManager.Instance!;
        Assert.True(ui.ConsentForm!.ActiveInHierarchy);

        w.Host.Input.Tap(new Vector2(360, Screen.DesignHeight - (640 - 250))); // DATA SETTINGS
        w.Host.Step(2);
        Assert.True(ui.ManageDataSettings!.ActiveInHierarchy);
        // The hint is destroyed by the first tap on the scene, so its survival shows that the tap
        // stayed with the UI.
        Assert.False(hint.IsDestroyed);

        w.Host.Input.Tap(new Vector2(360, Screen.DesignHeight - (640 - 220))); // DONE, both on
        w.Host.Step(2);
        Assert.False(ui.BG!.ActiveSelf);
        Assert.False(hint.IsDestroyed);

        // A tap on the scene itself is the player's first tap.
        w.Host.Input.Tap(new Vector2(360, 700));
        w.Host.Step(2);
        Assert.True(hint.IsDestroyed);
    }

    [Fact]
    public void Accepting_the_prompt_with_a_quick_click_grants_consent_and_is_no_tap_on_the_scene()
    {
        using var w = Selection(level: 0);
        w.Host.StepSeconds(0.5);
        var hint = w.Engine.SceneManager.ActiveScene.Find("SelectionUI/DragHint")!;
        w.Ads.FireInitialized(ConsentRegion.Applies);
        w.Host.Step();

        w.Host.Input.Click(new Vector2(360, Screen.DesignHeight - (640 - 130))); // ACCEPT
        w.Host.Step(3);
        Assert.True(w.Ads.HasUserConsent);
        Assert.False(KorvantaPrivacyUIManager.Instance!.BG!.ActiveSelf);
        // The prompt is gone by now, yet the click that closed it must not count as a tap on the
        // scene it uncovered.
        Assert.False(hint.IsDestroyed);
    }
}

/// <summary>
/// The same rule in the ring. An attack is recognised by a fade on the player whose name starts
/// with "Attack_", as recorded by the spy.
/// </summary>
public class AttackTapTests
{
    [Fact]
    public void A_tap_on_a_button_in_the_ring_is_no_attack_and_a_tap_beside_it_is()
    {
        var fx = new RingFixture().Open();
        // Waiting for the fight makes a missing attack the button's doing and not that of a fight
        // yet to start.
        fx.UntilFightStarts();
        var canvas = new SceneObject(fx.Engine, "Overlay");
        canvas.AddComponent<Canvas>();
        var button = new SceneObject(fx.Engine, "Pause", canvas.Transform);
        var rect = button.AddComponent<RectTransform>();
        // Centred on (360, 640), the button reaches from 540 to 740 in height, so the second click
        // at 1000 is well clear of it.
        rect.SizeDelta = new Vector2(200, 200);
        button.AddComponent<Image>();
        int clicks = 0;
        button.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        var spy = fx.Player.SceneObject.AddComponent<FadeSpy>();
        fx.Host.Step(30);

        fx.Host.Input.Click(new Vector2(360, 640)); // the button, in the middle
        fx.Host.Step(10);
        Assert.Equal(1, clicks);
        Assert.DoesNotContain(spy.Fades, f => f.StartsWith("Attack_"));

        fx.Host.Input.Click(new Vector2(360, 1000));
        fx.Host.Step(10);
        // Still one click: the second press went past the button to the world.
        Assert.Equal(1, clicks);
        Assert.Contains(spy.Fades, f => f.StartsWith("Attack_"));
    }
}
