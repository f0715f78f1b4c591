/*
 * Loads one JSON screen through the content loader, makes two copies of it and taps on the first,
 * to show that authored values, the button's call and the group's alpha survive from text to
 * screen. The probe on each copy's root counts calls of its handler, which tells the copy a tap
 * reached. The host is stepped between an action and its asserts.
 */
using System.Numerics;
using Herofuse.Platform.Tests.Content;

namespace Herofuse.Platform.Tests.UI;

public sealed class UiScreenProbe : Behaviour
{
    public int Plays;
    /// <summary>
    /// Reached by name from the button's OnClickCalls entry in the JSON, so renaming it here means
    /// renaming it there.
    /// </summary>
    private void OnPlay() => Plays++;
}

public class UiContentTests
{
    private const string Screen = """
    {
      "name": "Screen",
      "components": [ { "type": "Canvas", "SortOrder": 2 }, { "type": "UiScreenProbe" } ],
      "children": [
        { "name": "Panel",
          "components": [
            { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
            { "type": "UiGroup", "Alpha": 0.5 } ],
          "children": [
            { "name": "Play",
              "components": [
                { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0],
                  "AnchoredPosition": [100, 100], "SizeDelta": [200, 80] },
                { "type": "Image", "Color": "#3366FF", "CornerRadius": 12 },
                { "type": "Button", "OnClickCalls": [ { "Target": "#.:UiScreenProbe", "Method": "OnPlay" } ] } ],
              "children": [
                { "name": "Label", "components": [ { "type": "Text", "Value": "PLAY", "FontSize": 48, "Outline": true, "Alignment": "Center" } ] } ] },
            { "name": "Tracking", "components": [
                { "type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [400, 100], "SizeDelta": [120, 60] },
                { "type": "Toggle", "_isOn": false } ] },
            { "name": "Bar", "components": [
                { "type": "RectTransform", "AnchoredPosition": [0, 300], "SizeDelta": [400, 24] },
                { "type": "Slider", "MaxValue": 10, "_value": 7, "Interactable": false } ] }
          ] }
      ]
    }
    """;

    [Fact]
    public void A_screen_from_content_binds_its_button_to_a_handler_and_copies_keep_their_own_listeners()
    {
        using var folder = new ContentFolder().With("templates/screen", Screen);
        var host = new HeadlessHost();
        var content = Platform.Content.Attach(host.Engine, folder.Root);
        var template = content.LoadTemplate("templates/screen");

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        // Both copies lie at the same place, so the second is switched off to leave the taps and
        // the single text item to the first.
        b.SetActive(false);
        host.Step();

        var toggle = a.Transform.Find("Panel/Tracking")!.SceneObject.GetComponent<Toggle>()!;
        var bar = a.Transform.Find("Panel/Bar")!.SceneObject.GetComponent<Slider>()!;
        Assert.False(toggle.IsOn);
        Assert.Equal(7f, bar.Value);
        Assert.Equal(2, a.GetComponent<Canvas>()!.SortOrder);

        var buttonA = a.Transform.Find("Panel/Play")!.SceneObject.GetComponent<Button>()!;
        var buttonB = b.Transform.Find("Panel/Play")!.SceneObject.GetComponent<Button>()!;
        int codeClicks = 0;
        buttonA.OnClick.AddListener(() => codeClicks++);
        // The listener went to the first copy only, and the authored call does not count as a
        // listener, so the second copy still has none.
        Assert.Equal(0, buttonB.OnClick.ListenerCount);

        // Window y runs down from 1280, so this is design point (150, 140), inside Play, which
        // spans 100 to 300 across and 100 to 180 up.
        host.Input.Tap(new Vector2(150, 1280 - 140));
        host.Step(2);
        Assert.Same(a.GetComponent<UiScreenProbe>(), buttonA.OnClickCalls[0].Target);
        Assert.Equal(1, a.GetComponent<UiScreenProbe>()!.Plays);
        Assert.Equal(0, b.GetComponent<UiScreenProbe>()!.Plays);
        Assert.Equal(1, codeClicks);

        // Design point (450, 130) lies inside Tracking, 400 to 520 across and 100 to 160 up.
        host.Input.Tap(new Vector2(450, 1280 - 130));
        host.Step(2);
        Assert.True(toggle.IsOn);

        var items = host.Engine.GetSystem<UiSystem>().BuildDrawList();
        var label = Assert.Single(items, i => i.Kind == UiDrawKind.Text);
        Assert.Equal("PLAY", label.Text!.Value);
        // The 0.5 comes from the UiGroup on Panel, two levels above the label.
        Assert.Equal(0.5f, label.Color.A, 4);
    }
}
