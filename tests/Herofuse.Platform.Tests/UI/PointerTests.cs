/*
 * Drives UI elements through a test host and checks what pointer input, value changes and
 * hierarchy changes do to them. Most tests place elements in a 720 by 1280 design space with y
 * pointing up, queue a gesture through the fixture, step frames so that it is handled, then read
 * click counts, element state or the draw list. Each test builds its own fixture or host, so
 * nothing carries over between tests. Input has no effect until a frame is stepped, which is why
 * assertions follow a step or a tap.
 */
using System.Numerics;

namespace Herofuse.Platform.Tests.UI;

public class PointerTests
{
    [Fact]
    public void A_tap_on_a_button_clicks_it_once_and_marks_the_pointer_over_ui()
    {
        var f = new UiFixture();
        var button = f.Button("Play", 100, 100, 200, 80);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // The press is held over a step of its own so that the pressed state can be seen before
        // the release turns it into a click.
        f.Host.Input.Press(UiFixture.Px(150, 140));
        f.Host.Step();
        Assert.True(f.Host.Engine.Input.PointerOverUi);
        Assert.Equal(SelectionState.Pressed, button.State);
        Assert.Equal(0, clicks); // clicks fire on release

        f.Host.Input.Release();
        f.Host.Step();
        Assert.Equal(1, clicks);

        f.Tap(UiFixture.Px(500, 700)); // elsewhere
        Assert.Equal(1, clicks);
        // The flag follows the latest tap: one that lands on no element clears what the button's
        // press had set.
        Assert.False(f.Host.Engine.Input.PointerOverUi);
    }

    [Fact]
    public void Releasing_away_from_the_pressed_button_does_not_click()
    {
        var f = new UiFixture();
        var button = f.Button("Play", 100, 100, 200, 80);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button spans 100 to 300 by 100 to 180, so the press lands inside it and the release
        // at (600, 900) well outside.
        f.Host.Input.Press(UiFixture.Px(150, 140)).MoveTo(UiFixture.Px(600, 900)).Release();
        f.Host.Step(4);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_top_most_element_takes_the_press_and_a_blocking_image_shields_what_is_below()
    {
        var f = new UiFixture();
        var below = f.Button("Below", 100, 100, 200, 200);
        var above = f.Button("Above", 150, 150, 200, 200); // later sibling draws on top
        int b = 0, a = 0;
        below.OnClick.AddListener(() => b++);
        above.OnClick.AddListener(() => a++);

        // The squares span 100 to 300 and 150 to 350 on both axes, so (200, 200) lies in both and
        // (120, 120) in the lower one alone.
        f.Tap(UiFixture.Px(200, 200)); // overlap
        Assert.Equal((0, 1), (b, a));
        f.Tap(UiFixture.Px(120, 120)); // only below
        Assert.Equal((1, 1), (b, a));

        // The cover has no click handler, yet as the latest sibling it takes the tap. Neither
        // count moves, while the pointer still counts as over the UI.
        var cover = f.Element("Cover", 0, 0, 720, 1280);
        cover.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
        f.Tap(UiFixture.Px(200, 200));
        Assert.Equal((1, 1), (b, a));
        Assert.True(f.Host.Engine.Input.PointerOverUi);

        cover.SetActive(false);
        f.Tap(UiFixture.Px(200, 200));
        Assert.Equal((1, 2), (b, a));
    }

    /// <summary>
    /// A click needs every condition at once: both groups interactable, the outer one visible and
    /// letting the pointer hit it. Each row after the first breaks just one of them.
    /// </summary>
    public static TheoryData<string, float, bool, bool, bool, bool> GroupCases => new()
    {
        // name, outer alpha, outer interactable, outer blocks, inner interactable, clicks
        { "all on", 1f, true, true, true, true },
        { "outer not interactable", 1f, false, true, true, false },
        { "inner not interactable", 1f, true, true, false, false },
        { "outer invisible", 0f, true, true, true, false },
        { "outer does not block", 1f, true, false, true, false },
    };

    [Theory]
    [MemberData(nameof(GroupCases))]
    public void Groups_cascade_to_nested_groups_and_their_buttons(string name, float outerAlpha, bool outerInteractable, bool outerBlocks, bool innerInteractable, bool clicks)
    {
        var f = new UiFixture();
        var outer = f.Element("Outer", 0, 0, 720, 1280);
        var og = outer.AddComponent<UiGroup>();
        og.Alpha = outerAlpha; og.Interactable = outerInteractable; og.BlocksPointer = outerBlocks;
        var inner = f.Element("Inner", 0, 0, 720, 1280, outer.Transform);
        var ig = inner.AddComponent<UiGroup>();
        ig.Alpha = 0.5f; ig.Interactable = innerInteractable;
        var button = f.Button("Button", 100, 100, 200, 80, inner.Transform);
        int n = 0;
        button.OnClick.AddListener(() => n++);

        f.Tap(UiFixture.Px(150, 140));
        Assert.True(clicks == (n == 1), name);
        // Interactability is left out on purpose: a group that is not interactable still catches
        // the pointer, so a tap on its greyed button does not count as a tap on the game behind.
        Assert.Equal(outerBlocks && outerAlpha > 0, f.Host.Engine.Input.PointerOverUi);
        Assert.Equal(outerInteractable && innerInteractable, button.IsInteractable);
        if (!(outerInteractable && innerInteractable)) Assert.Equal(SelectionState.Disabled, button.State);

        var items = f.Ui.BuildDrawList();
        if (outerAlpha > 0)
        {
            var img = Assert.Single(items, i => i.Source is Image);
            // Alphas multiply down the tree: 1 outside times 0.5 inside, times the button's tint.
            // The tint is read from the button because the expected alpha has to hold in its
            // disabled state too.
            Assert.Equal(outerAlpha * 0.5f * button.Tint.A, img.Color.A, 4);
        }
        else Assert.Empty(items);
    }

    [Fact]
    public void A_group_that_ignores_its_parents_starts_afresh()
    {
        var f = new UiFixture();
        var outer = f.Element("Outer", 0, 0, 720, 1280);
        var og = outer.AddComponent<UiGroup>();
        og.Alpha = 0.2f; og.Interactable = false;
        var popup = f.Element("Popup", 0, 0, 720, 1280, outer.Transform);
        var pg = popup.AddComponent<UiGroup>();
        // With the parent's settings cascading, the click would be refused and the alpha would be
        // 0.2 * 0.8 = 0.16; ignoring them leaves the popup's own 0.8.
        pg.IgnoreParentGroups = true; pg.Alpha = 0.8f;
        var button = f.Button("Ok", 100, 100, 200, 80, popup.Transform);
        int n = 0;
        button.OnClick.AddListener(() => n++);
        f.Tap(UiFixture.Px(150, 140));
        Assert.Equal(1, n);
        Assert.Equal(0.8f, Assert.Single(f.Ui.BuildDrawList(), i => i.Source is Image).Color.A, 4);
    }

    [Fact]
    public void Listeners_run_in_subscription_order_and_content_bound_calls_run_first()
    {
        var f = new UiFixture();
        var button = f.Button("Play", 100, 100, 200, 80);
        var handler = button.SceneObject.AddComponent<ClickHandler>();
        button.OnClickCalls = new[] { new UiCall { Target = handler, Method = "OnPlay" } };
        var order = new List<string>();
        handler.Log = order;
        // Kept in a variable because removal further down needs the same delegate; a second lambda
        // with the same body would not match it.
        Action first = () => order.Add("first");
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(() => order.Add("second"));
        // A throwing listener is logged as an error and must not keep the later ones from running,
        // so "third" is still expected.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => order.Add("third"));

        using var log = Log.Record();
        f.Tap(UiFixture.Px(150, 140));
        Assert.Equal(new[] { "bound", "first", "second", "third" }, order);
        Assert.True(log.Contains(LogLevel.Error, "boom"));

        button.OnClick.RemoveListener(first);
        // Cleared rather than replaced: the handler holds a reference to this same list and would
        // go on writing to the old one.
        order.Clear();
        f.Tap(UiFixture.Px(150, 140));
        Assert.Equal(new[] { "bound", "second", "third" }, order);
    }

    private sealed class ClickHandler : Behaviour
    {
        public List<string> Log = new();
        /// <summary>
        /// Reached only by its name, through the "OnPlay" string in the bound call, so the two must
        /// be renamed together.
        /// </summary>
        private void OnPlay() => Log.Add("bound");
    }

    [Fact]
    public void A_tap_flips_a_toggle_and_tells_its_listeners()
    {
        var f = new UiFixture();
        var toggle = f.Element("Analytics", 100, 100, 120, 60).AddComponent<Toggle>();
        var seen = new List<bool>();
        // Fixes the starting state before the listener is added, so the first tap is sure to be a
        // change to true.
        toggle.SetIsOnWithoutNotify(false);
        toggle.OnValueChanged.AddListener(seen.Add);

        f.Tap(UiFixture.Px(150, 130));
        Assert.True(toggle.IsOn);
        f.Tap(UiFixture.Px(150, 130));
        Assert.False(toggle.IsOn);
        toggle.IsOn = true;   // set by code: also a change
        toggle.IsOn = true;   // no change, no call
        toggle.SetIsOnWithoutNotify(false);
        // The two taps give true and false and the first assignment gives true; the repeated
        // assignment and the silent reset add nothing.
        Assert.Equal(new[] { true, false, true }, seen);

        toggle.Interactable = false;
        f.Tap(UiFixture.Px(150, 130));
        Assert.False(toggle.IsOn);
    }

    [Fact]
    public void In_a_wider_or_taller_window_edge_anchors_land_on_the_real_edges()
    {
        var f = new UiFixture();
        var button = f.Button("Play", 0, 0, 100, 100); // bottom-left corner
        int n = 0;
        button.OnClick.AddListener(() => n++);
        var wide = CanvasScaler.Fit(1080, 1280);
        // The window is as high as the design, so the scale is 1 and only y turns over: 1280 - 50
        // = 1230, as pixels count down from the top.
        Assert.Equal(new Vector2(50, 1230), wide.DesignToPixel(new Vector2(50, 50)));
        Assert.Equal(new Vector2(50, 50), wide.PixelToDesign(new Vector2(50, 1230)));
        // 9:19.5: the canvas is taller than the design area; its top edge is the window's.
        var tall = CanvasScaler.Fit(360, 780);
        // The scale is 360 / 720 = 0.5, so 62 design units in from the top right corner become 31
        // pixels from the window's right and top edges.
        Assert.Equal(new Vector2(360 - 31, 31), tall.DesignToPixel(tall.Reference - new Vector2(62, 62)));

        f.Tap(UiFixture.Px(50, 50)); // design-size window in the test host
        Assert.Equal(1, n);
    }

    [Fact]
    public void A_hidden_or_disabled_button_is_not_clicked()
    {
        var f = new UiFixture();
        var button = f.Button("Play", 100, 100, 200, 80);
        int n = 0;
        button.OnClick.AddListener(() => n++);
        button.SceneObject.SetActive(false);
        f.Tap(UiFixture.Px(150, 140));
        button.SceneObject.SetActive(true);
        // The object is active again by now, so the component's own switch is the only thing left
        // to stop this second tap.
        button.Enabled = false;
        f.Tap(UiFixture.Px(150, 140));
        Assert.Equal(0, n);
        button.Enabled = true;
        f.Tap(UiFixture.Px(150, 140));
        Assert.Equal(1, n);
    }
}

/// <summary>
/// Covers the slider's clamping, both when the value is set and when the range moves, and how a
/// pointer position becomes a value.
/// </summary>
public class SliderTests
{
    [Theory]
    [InlineData(0f, 1f, 0.5f, 0.5f)]
    [InlineData(0f, 10f, 12f, 10f)]
    [InlineData(0f, 10f, -3f, 0f)]       // a health bar aimed below zero stops at its minimum
    [InlineData(5f, 2f, 9f, 5f)]         // reversed range still clamps to it
    [InlineData(0f, 0f, 3f, 0f)]
    public void Value_stays_within_the_range(float min, float max, float set, float expected)
    {
        var host = new HeadlessHost();
        var s = new SceneObject(host.Engine, "Bar").AddComponent<Slider>();
        // The limits are set one at a time, so the range may be reversed in between, or stay so as
        // in the (5, 2) row, where 9 ends at 5, the greater limit.
        s.MinValue = min; s.MaxValue = max;
        s.Value = set;
        Assert.Equal(expected, s.Value);
        // NaN compares false with everything and could slip through a plain clamp; the slider has
        // to keep its former value instead.
        s.Value = float.NaN;
        Assert.Equal(expected, s.Value);
    }

    [Fact]
    public void Changing_the_range_keeps_the_value_inside_it()
    {
        var host = new HeadlessHost();
        var s = new SceneObject(host.Engine, "Bar").AddComponent<Slider>();
        s.Value = 5; // max 1 still
        Assert.Equal(1, s.Value);
        // Widening the range does not bring back the 5 asked for earlier: the clamped 1 is what
        // was stored.
        s.MaxValue = 10;
        Assert.Equal(1, s.Value);
        s.Value = 8;
        // Narrowing pulls the stored 8 down to 4 at once, which is the full length of the bar,
        // hence a normalized value of 1.
        s.MaxValue = 4;
        Assert.Equal(4, s.Value);
        Assert.Equal(1f, s.NormalizedValue);
    }

    [Fact]
    public void An_interactive_slider_follows_the_pointer_and_a_non_interactive_one_does_not()
    {
        var f = new UiFixture();
        var o = f.Element("Volume", 100, 100, 400, 40);
        var s = o.AddComponent<Slider>();
        s.MaxValue = 100;
        // The bar runs from x = 100 to 500, so the drag ends at (400 - 100) / 400 = 0.75 of the
        // way, or 75 of 100.
        f.Host.Input.Press(UiFixture.Px(200, 120)).DragTo(UiFixture.Px(400, 120), 2).Release();
        f.Host.Step(5);
        Assert.Equal(75f, s.Value, 3);

        s.Interactable = false;
        // If the slider still followed the pointer, this tap would set it to 5.
        f.Tap(UiFixture.Px(120, 120));
        Assert.Equal(75f, s.Value, 3);
    }
}

public class DrawListTests
{
    [Fact]
    public void The_walk_is_rebuilt_only_when_the_hierarchy_changes_and_steady_frames_allocate_nothing()
    {
        var f = new UiFixture();
        var panel = f.Element("Panel", 0, 0, 720, 1280);
        var group = panel.AddComponent<UiGroup>();
        f.Button("A", 10, 10, 100, 50, panel.Transform);
        f.Button("B", 200, 10, 100, 50, panel.Transform);
        var label = f.Element("Label", 10, 300, 300, 60, panel.Transform).AddComponent<Text>();
        label.Value = "Level 1";
        var bar = f.Element("Bar", 10, 400, 300, 20, panel.Transform).AddComponent<Slider>();

        f.Host.Step(3);
        f.Ui.BuildDrawList();
        // Taken after the first build, so the rebuilds caused by setting up the tree are not
        // counted against the frames.
        int rebuilds = f.Ui.RebuildCount;

        void Frames()
        {
            for (int i = 0; i < 200; i++)
            {
                // Alpha swings between 0.5 and 1 and the bar's value runs from 0 to 0.9: both
                // alter what is drawn but not the hierarchy, so no rebuild is due.
                group.Alpha = 0.5f + (i % 2) * 0.5f;
                bar.Value = (i % 10) / 10f;
                f.Host.Step();
                f.Ui.BuildDrawList();
            }
        }
        Frames(); // warm-up
        // The counter covers this thread alone and is read after a full warm-up round, so one-time
        // allocations do not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(rebuilds, f.Ui.RebuildCount);

        var items = f.Ui.BuildDrawList();
        Assert.Same(bar, items[^1].Source);
        // An index beyond the last sibling puts the label at the end. This is a hierarchy change,
        // so the next build must rebuild exactly once.
        label.SceneObject.Transform.SetSiblingIndex(99); // label last: drawn on top
        // A rebuild of a tree no larger than before (a fight's end moves its panels about) reuses the nodes.
        before = GC.GetAllocatedBytesForCurrentThread();
        items = f.Ui.BuildDrawList();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(rebuilds + 1, f.Ui.RebuildCount);
        Assert.Same(label, items[^1].Source);
    }

    [Fact]
    public void Text_items_carry_pixel_font_sizes_and_the_cascaded_alpha()
    {
        var f = new UiFixture();
        var o = f.Element("Hint", 0, 0, 720, 100);
        o.AddComponent<UiGroup>().Alpha = 0.5f;
        var t = o.AddComponent<Text>();
        t.Value = "Drag a hero"; t.FontSize = 40; t.Color = new Color(1, 1, 0, 0.8f); t.Outline = true;
        o.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        // The outline adds no item of its own. The scale of 1.5 makes the font 40 * 1.5 = 60, and
        // the group's alpha gives 0.5 * 0.8 = 0.4.
        var item = Assert.Single(f.Ui.BuildDrawList());
        Assert.Equal(UiDrawKind.Text, item.Kind);
        Assert.Same(t, item.Text);
        Assert.Equal(60f, item.FontSize, 3);
        Assert.Equal(0.4f, item.Color.A, 4);
    }
}
