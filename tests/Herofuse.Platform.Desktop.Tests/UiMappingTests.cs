/*
 * Compares the rectangles the window would draw with what the pointer hits and what the camera
 * projects, using a headless host. The tests set the static Screen size before building their
 * scene, then step once so that the UI system can supply its draw list. Dispose restores the size,
 * and the collection keeps other tests from running meanwhile. Text placement is plain arithmetic
 * and needs no host.
 */
using System.Numerics;
using Herofuse.Platform;
using Herofuse.Platform.Desktop;

namespace Herofuse.Platform.Desktop.Tests;

/// <summary>Where the window draws UI must be where the pointer hits it, at any window shape.</summary>
[Collection(ScreenCollection.Name)]
public sealed class UiMappingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each case, so this runs after every one of them and no
    /// window size leaks into the next.
    /// </summary>
    public void Dispose() { Screen.Width = Screen.DesignWidth; Screen.Height = Screen.DesignHeight; }

    [Theory]
    [InlineData(720, 1280)]   // the design size
    [InlineData(1080, 1280)]  // wide: bars left and right
    [InlineData(450, 1200)]   // tall: bars above and below
    [InlineData(300, 480)]    // the minimum window
    public void A_tap_on_the_drawn_button_clicks_it_and_a_tap_in_the_bar_does_not(int width, int height)
    {
        Screen.Width = width; Screen.Height = height;
        var host = new HeadlessHost();
        var canvas = new SceneObject(host.Engine, "Canvas");
        canvas.AddComponent<Canvas>();
        var o = new SceneObject(host.Engine, "Button", canvas.Transform);
        var rt = o.AddComponent<RectTransform>();
        // Both anchors sit at the bottom centre and the button is lifted 120 units, which leaves a
        // gap beneath it for the second tap.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0f);
        rt.AnchoredPosition = new Vector2(0, 120);
        rt.SizeDelta = new Vector2(400, 120);
        o.AddComponent<Image>();
        int clicks = 0;
        o.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        host.Step();

        var items = host.Engine.GetSystem<UiSystem>().BuildDrawList();
        var drawn = items[0].Rect;
        var scaler = CanvasScaler.Fit(width, height);
        // The scale is the smaller of width / 720 and height / 1280. At 450x1200 that is 0.625, so
        // the button is 250 pixels wide; at 300x480 it is 0.375, giving 150.
        Assert.Equal(400 * scaler.Scale, drawn.Width, 0.01f);
        Assert.True(scaler.ContentRect.Contains(drawn.Min) && scaler.ContentRect.Contains(drawn.Min + drawn.Size));

        // The tap goes to the centre of the drawn rectangle, not to a position worked out
        // separately, which ties drawing and hit testing together.
        host.Input.Tap(drawn.Center);
        host.Step(2);
        Assert.Equal(1, clicks);

        // Below the design area (or at its very edge when there is no bar) nothing is hit.
        host.Input.Tap(new Vector2(drawn.Center.X, height - 0.5f));
        host.Step(2);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_world_canvas_is_drawn_where_the_camera_sees_its_object(bool faceCamera)
    {
        Screen.Width = 450; Screen.Height = 800;
        var host = new HeadlessHost();
        var cam = new SceneObject(host.Engine, "Cam") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 3, -8);
        cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, 2, 0) - cam.Transform.Position);
        var bar = new SceneObject(host.Engine, "Bar");
        bar.Transform.Position = new Vector3(1.5f, 2.2f, 0.5f);
        var canvas = bar.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.FaceCamera = faceCamera;
        bar.AddComponent<RectTransform>().SizeDelta = new Vector2(1f, 0.2f);
        var slider = bar.AddComponent<Slider>();
        slider.Value = 0.5f;
        host.Step();

        var item = host.Engine.GetSystem<UiSystem>().BuildDrawList()[0];
        // The aspect must match the Screen size set above, or the view and WorldToScreenPoint
        // would disagree.
        var view = CameraView.From(cam, 450f / 800f);
        Assert.True(UiRenderer.ProjectWorld(item, view, view.ViewProjection, 450, 800, out var rect, out float pxPerUnit));
        var centre = cam.WorldToScreenPoint(bar.Transform.Position);
        Assert.Equal(centre.X, rect.Center.X, 1f);
        Assert.Equal(centre.Y, rect.Center.Y, 1f);
        // The bar is 0.2 units high, so its height in pixels divided by 0.2 is the number of
        // pixels per unit.
        Assert.Equal(rect.Height / 0.2f, pxPerUnit, 0.01f);
        // The bar is five times as wide as it is high; asking for three leaves room for
        // foreshortening when it does not face the camera.
        Assert.True(rect.Width > rect.Height * 3, "a bar stays a bar");

        // Behind the camera: not drawn.
        bar.Transform.Position = new Vector3(0, 3, -12);
        host.Step();
        // The item is still in the draw list; it is ProjectWorld that turns it down.
        item = host.Engine.GetSystem<UiSystem>().BuildDrawList()[0];
        Assert.False(UiRenderer.ProjectWorld(item, view, view.ViewProjection, 450, 800, out _, out _));
    }

    [Theory]
    [InlineData(TextAlignment.TopLeft, 10, 20)]
    [InlineData(TextAlignment.Center, 60, 40)]
    [InlineData(TextAlignment.BottomRight, 110, 60)]
    [InlineData(TextAlignment.Left, 10, 40)]
    [InlineData(TextAlignment.Bottom, 60, 60)]
    public void Text_is_placed_by_its_alignment_on_whole_pixels(TextAlignment alignment, float x, float y)
    {
        var r = new UiRect(10, 20, 200, 80);
        // The free space is 200 - 100 = 100 across and 80 - 40 = 40 down. Centre takes half of
        // each, giving (10 + 50, 20 + 20) = (60, 40), and bottom right takes all of it.
        Assert.Equal(new Vector2(x, y), UiRenderer.Place(alignment, r, new Vector2(100, 40)));
    }
}
