/*
 * Checks that quick presses are not lost between frames and that one pointer press goes either to
 * the UI or to the game. Tests queue input on the host, call Step, and then read the button states
 * or the static Input queries. InputEdgeTests covers several changes arriving in one poll, which
 * must come out as one change per frame. UiCaptureTests covers who owns a press: that is settled
 * where it begins and holds until its release.
 */
using System.Numerics;
using Herofuse.Platform.Tests.UI;

namespace Herofuse.Platform.Tests;

public class InputEdgeTests
{
    private static (bool pressed, bool held, bool released) Frame(HeadlessHost h, ButtonState b)
    {
        // The step comes first, because queued input reaches the button only while a frame runs.
        h.Step();
        return (b.Pressed, b.Held, b.Released);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_a_press_now_and_a_release_next_frame()
    {
        var h = new HeadlessHost();
        var pointer = h.Engine.Input.Pointer;
        h.Input.Click(new Vector2(10, 10));
        Assert.Equal((true, true, false), Frame(h, pointer));
        Assert.Equal((false, false, true), Frame(h, pointer));
        Assert.Equal((false, false, false), Frame(h, pointer));
    }

    public static TheoryData<bool[], string> KeyCases => new()
    {
        // Edges reported inside one poll, and what the next frames show: P pressed, H held, R released, - nothing.
        { [true, false], "PH R -" },
        { [true], "PH H H" },
        { [true, false, true, false], "PH R PH R" },
        { [true, true, false], "PH R -" }, // a repeated down is no change
        { [false], "- - -" },              // up while up
    };

    [Theory]
    [MemberData(nameof(KeyCases))]
    public void Key_changes_inside_one_poll_come_out_one_a_frame_in_order(bool[] edges, string expected)
    {
        var h = new HeadlessHost();
        var key = h.Engine.Input.Key(Key.F11);
        h.Input.KeyEdges(Key.F11, edges);
        var seen = new List<string>();
        // The expected text has one word per frame, so it also sets how many frames are run.
        foreach (var _ in expected.Split(' '))
        {
            h.Step();
            // The pattern tests the whole joined string, since + binds tighter than "is"; a frame
            // without any flag becomes "-".
            seen.Add((key.Pressed ? "P" : "") + (key.Held ? "H" : "") + (key.Released ? "R" : "") is { Length: > 0 } s ? s : "-");
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Gamepad_buttons_and_the_game_facing_queries_keep_the_same_edges()
    {
        var h = new HeadlessHost();
        h.Input.GamepadEdges(GamepadButton.FaceDown, true, false).KeyEdges(Key.Space, true, false);
        h.Step();
        Assert.True(Platform.Input.GetButtonDown(GamepadButton.FaceDown) && Platform.Input.GetButton(GamepadButton.FaceDown));
        Assert.True(Platform.Input.GetKeyDown(Key.Space));
        h.Step();
        Assert.True(Platform.Input.GetButtonUp(GamepadButton.FaceDown) && !Platform.Input.GetButton(GamepadButton.FaceDown));
        Assert.True(Platform.Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void A_flood_of_changes_is_capped_and_the_button_still_ends_where_the_source_says()
    {
        var h = new HeadlessHost();
        var key = h.Engine.Input.Key(Key.A);
        // Alternates down and up from i = 0, so the last change, i = 99, is an up.
        var flood = Enumerable.Range(0, 100).Select(i => i % 2 == 0).ToArray();
        h.Input.KeyEdges(Key.A, flood);
        h.Step();
        // Far fewer than the 99 changes that would still be waiting after one frame if each were
        // kept.
        Assert.True(key.PendingEdges < 16);
        // Bounds the loop, so a queue that never empties cannot hang the test.
        int frames = 0;
        while (key.PendingEdges > 0 && frames++ < 40) h.Step();
        h.Step();
        // Dropping changes must not lose the final state: the source ended on up, so the key may
        // not stay held.
        Assert.False(key.Held);
    }

    [Fact]
    public void A_quick_click_on_a_button_clicks_it()
    {
        var f = new UiFixture();
        var button = f.Button("Play", 100, 100, 200, 80);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        f.Host.Input.Click(UiFixture.Px(150, 140));
        // One frame for the press and one for the release, which completes the click.
        f.Host.Step(2);
        Assert.Equal(1, clicks);
    }
}

public class UiCaptureTests
{
    /// <summary>
    /// Reads what the game sees, so a press owned by the UI shows as three times false.
    /// </summary>
    private static (bool down, bool held, bool up) World(HeadlessHost h) =>
        (Platform.Input.PointerDown, Platform.Input.PointerHeld, Platform.Input.PointerUp);

    [Fact]
    public void A_press_that_begins_on_a_panel_is_the_uis_until_released_even_when_dragged_off_it()
    {
        var f = new UiFixture();
        var panel = f.Element("Panel", 100, 100, 300, 300);
        panel.AddComponent<Image>();
        var seen = new List<(bool, bool, bool)>();
        f.Host.Input.Press(UiFixture.Px(200, 200)).DragTo(UiFixture.Px(650, 1200), 3).Release();
        // Looks at every frame and not just the last, so a press, hold or release leaking to the
        // game at any point of the drag fails.
        for (int i = 0; i < 6; i++) { f.Host.Step(); seen.Add(World(f.Host)); }
        Assert.All(seen, s => Assert.Equal((false, false, false), s));
    }

    [Fact]
    public void A_press_that_begins_in_the_world_stays_the_worlds_over_a_panel_and_the_next_press_is_judged_afresh()
    {
        var f = new UiFixture();
        var panel = f.Element("Panel", 100, 100, 300, 300);
        panel.AddComponent<Image>();
        f.Host.Input.Press(UiFixture.Px(600, 1000));
        f.Host.Step();
        Assert.Equal((true, true, false), World(f.Host));
        f.Host.Input.MoveTo(UiFixture.Px(200, 200)).Release();
        f.Host.Step();
        // The move is seen first, with the pointer still held over the panel; the release follows
        // in the next frame.
        Assert.Equal((false, true, false), World(f.Host));
        f.Host.Step();
        Assert.Equal((false, false, true), World(f.Host));

        // On the panel: the UI's; then a quick click in the world: the world's again.
        f.Host.Input.Click(UiFixture.Px(200, 200));
        f.Host.Step();
        Assert.Equal((false, false, false), World(f.Host));
        f.Host.Step();
        // The release of a UI press is hidden from the game as well, so there is no up without a
        // down.
        Assert.Equal((false, false, false), World(f.Host));
        f.Host.Input.Click(UiFixture.Px(600, 1000));
        f.Host.Step();
        Assert.Equal((true, true, false), World(f.Host));
        f.Host.Step();
        // The world gets both halves of this click, so the panel's earlier claim ended with its
        // own release.
        Assert.Equal((false, false, true), World(f.Host));
    }

    [Theory]
    [InlineData(true, true, false)]   // a blocking panel takes the press
    [InlineData(false, true, true)]   // a group that lets the pointer through leaves it to the world
    [InlineData(true, false, true)]   // an image that is no pointer target leaves it to the world
    public void What_takes_a_press(bool groupBlocks, bool raycastTarget, bool worldSeesIt)
    {
        var f = new UiFixture();
        var panel = f.Element("Panel", 100, 100, 300, 300);
        panel.AddComponent<Image>().RaycastTarget = raycastTarget;
        // Only when the image is a pointer target and its group blocks does the panel take the
        // press; either one switched off leaves it to the world.
        panel.AddComponent<UiGroup>().BlocksPointer = groupBlocks;
        f.Host.Input.Press(UiFixture.Px(200, 200));
        f.Host.Step();
        Assert.Equal(worldSeesIt, Platform.Input.PointerDown);
        // Autoplay asks the same question before it presses.
        Assert.Equal(!worldSeesIt, f.Ui.TakesPressAt(UiFixture.Px(200, 200)));
        // Outside the panel no press is taken, whatever the two switches say.
        Assert.False(f.Ui.TakesPressAt(UiFixture.Px(600, 1000)));
    }
}
