/*
 * Checks how the UI is laid out, from fitting the window down to single rects. The scaler tests
 * call CanvasScaler.Fit directly with window sizes; the layout tests build elements in a
 * UiFixture, or in a bare host for the world canvas, and read their rects back. Design space has
 * its origin at the bottom left with y up, and screen pixels have y down, so many expected values
 * are one space turned into the other by way of the canvas height, 1280 in the fixture.
 */
using System.Numerics;

namespace Herofuse.Platform.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// The expected numbers follow from scale = min(w / 720, h / 1280) and reference = window /
    /// scale. For 360 x 840 the ratios are 0.5 and 0.656, so the scale is 0.5 and the canvas 720 x
    /// 1680.
    /// </summary>
    [Theory]
    [InlineData(720, 1280, 1f, 720f, 1280f)]      // the design size
    [InlineData(1440, 2560, 2f, 720f, 1280f)]     // same aspect, larger
    [InlineData(1080, 1280, 1f, 1080f, 1280f)]    // wider: the canvas grows sideways
    [InlineData(720, 1600, 1f, 720f, 1600f)]      // taller: the canvas grows upwards
    [InlineData(360, 840, 0.5f, 720f, 1680f)]     // 9:21
    [InlineData(960, 1280, 1f, 960f, 1280f)]      // 4:3
    [InlineData(1920, 1080, 0.84375f, 2275.555f, 1280f)] // landscape window
    public void The_design_area_fits_whole_and_the_canvas_takes_the_windows_shape(float w, float h, float scale, float designW, float designH)
    {
        var s = CanvasScaler.Fit(w, h);
        Assert.Equal(scale, s.Scale, 4);
        Assert.Equal(designW, s.Reference.X, 0);
        Assert.Equal(designH, s.Reference.Y, 0);
        Assert.True(s.Reference.X >= 720 - 1e-3f && s.Reference.Y >= 1280 - 1e-3f, "the authored area fits whole");
        var canvas = s.ContentRect;
        // The canvas has to cover the window exactly, with no bars at the sides. Rounding to
        // hundredths absorbs the error of dividing by the scale and multiplying back.
        Assert.Equal(new UiRect(0, 0, w, h), new UiRect(MathF.Round(canvas.X, 2), MathF.Round(canvas.Y, 2), MathF.Round(canvas.Width, 2), MathF.Round(canvas.Height, 2)));
    }

    [Fact]
    public void Design_points_map_to_pixels_with_y_flipped_and_back()
    {
        // The scale is 1 for this window, so the corner checks show the y flip by itself.
        var s = CanvasScaler.Fit(1080, 1280);
        Assert.Equal(new Vector2(0, 1280), s.DesignToPixel(Vector2.Zero));            // bottom-left
        Assert.Equal(new Vector2(1080, 0), s.DesignToPixel(new Vector2(1080, 1280))); // top-right
        var p = new Vector2(123.5f, 456.25f);
        var back = s.PixelToDesign(s.DesignToPixel(p));
        Assert.True(Vector2.Distance(p, back) < 1e-3f);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 100)]
    public void A_minimised_window_gives_a_finite_scale(float w, float h)
    {
        // A scale of zero would make the way back from pixels divide by zero, so even an empty or
        // negative size must give a positive one.
        var s = CanvasScaler.Fit(w, h);
        Assert.True(float.IsFinite(s.Scale) && s.Scale > 0);
        Assert.True(float.IsFinite(s.PixelToDesign(new Vector2(10, 10)).X));
    }
}

public class RectLayoutTests
{
    [Fact]
    public void Anchors_pivot_and_size_place_the_rect_in_its_parent()
    {
        var f = new UiFixture();
        var panel = f.Element("Panel", 100, 200, 400, 300);
        var child = new SceneObject(f.Host.Engine, "Child", panel.Transform).AddComponent<RectTransform>();
        child.AnchorMin = new Vector2(0, 0); child.AnchorMax = new Vector2(1, 0); // bottom edge, stretched
        child.Pivot = new Vector2(0.5f, 0);
        child.SizeDelta = new Vector2(-20, 50);                                 // 10 in from each side, 50 high
        child.AnchoredPosition = new Vector2(0, 5);

        // The width is 400 - 20 = 380, centred on the parent's middle at x 300, so the left edge
        // is 300 - 190 = 110. The bottom is 200 + 5 = 205.
        Assert.Equal(new UiRect(110, 205, 380, 50), child.DesignRect);
        // The screen rect starts at its top edge: 205 + 50 = 255 up from the bottom is 1025 down
        // from the top.
        Assert.Equal(new UiRect(110, 1280 - 255, 380, 50), child.ScreenRect);

        var full = new SceneObject(f.Host.Engine, "Full", f.Canvas.Transform).AddComponent<RectTransform>();
        full.Stretch();
        Assert.Equal(new UiRect(0, 0, 720, 1280), full.DesignRect);
    }

    [Fact]
    public void Local_scale_scales_about_the_pivot_and_carries_to_children()
    {
        var f = new UiFixture();
        var button = f.Element("Button", 100, 100, 200, 100);
        var rt = button.GetComponent<RectTransform>()!;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // Moving the pivot to the centre would shift the rect, so the position moves with it.
        rt.AnchoredPosition = new Vector2(200, 150); // centre stays at (200, 150)
        var label = new SceneObject(f.Host.Engine, "Label", button.Transform).AddComponent<RectTransform>();
        label.Stretch();

        button.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1);
        // The size grows to 240 x 120 around (200, 150), giving a corner at 200 - 120 = 80 and 150
        // - 60 = 90. The label has a scale of 1 itself but fills the button, so it must land on
        // the same rect.
        Assert.Equal(new UiRect(80, 90, 240, 120), Round(rt.DesignRect));
        Assert.Equal(new UiRect(80, 90, 240, 120), Round(label.DesignRect));
    }

    [Fact]
    public void Setting_the_screen_position_puts_the_pivot_under_that_pixel()
    {
        var f = new UiFixture();
        var group = f.Element("Group", 50, 50, 300, 300);
        // The parent is offset and doubled in size, so the setter has to undo both to put the
        // pivot on the pixel.
        group.Transform.LocalScale = new Vector3(2, 2, 1);
        var hand = f.Element("Hand", 0, 0, 40, 40, group.Transform).GetComponent<RectTransform>()!;
        hand.Pivot = new Vector2(0.5f, 0.5f);

        hand.ScreenPosition = new Vector2(360, 640);
        Assert.True(Vector2.Distance(new Vector2(360, 640), hand.ScreenPosition) < 1e-3f);
        hand.ScreenPosition = new Vector2(float.NaN, 3); // ignored
        Assert.True(Vector2.Distance(new Vector2(360, 640), hand.ScreenPosition) < 1e-3f);
    }

    [Fact]
    public void A_world_canvas_element_is_drawn_in_its_own_transform_plane()
    {
        var host = new HeadlessHost();
        var fighter = new SceneObject(host.Engine, "Fighter");
        fighter.Transform.Position = new Vector3(3, 0, 1);
        var bar = new SceneObject(host.Engine, "HealthBar", fighter.Transform);
        bar.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        bar.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
        var rt = bar.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(1.2f, 0.15f);
        var slider = bar.AddComponent<Slider>();
        slider.MaxValue = 10; slider.Value = 5;

        host.Step();
        var items = host.Engine.GetSystem<UiSystem>().BuildDrawList();
        Assert.Equal(2, items.Count); // background, fill
        Assert.All(items, i => Assert.True(i.WorldSpace));
        // The rect is in the element's own units around its centred pivot, half of 1.2 and 0.15 to
        // each side. Where the bar stands in the world is left to the matrix, whose translation
        // adds the fighter's position and the bar's offset.
        Assert.Equal(new UiRect(-0.6f, -0.075f, 1.2f, 0.15f), items[0].Rect);
        Assert.Equal(0.6f, items[1].Rect.Width, 4);
        Assert.Equal(new Vector3(3, 2.5f, 1), items[0].World.Translation);
    }

    /// <summary>
    /// UiRect equality is exact, and a scale such as 1.2f is not, so results are rounded to
    /// thousandths before comparing.
    /// </summary>
    private static UiRect Round(UiRect r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
