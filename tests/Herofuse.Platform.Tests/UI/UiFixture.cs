using System.Numerics;

namespace Herofuse.Platform.Tests.UI;

/// <summary>A screen canvas at the design size with helpers to place elements in design units.</summary>
internal sealed class UiFixture
{
    public readonly HeadlessHost Host = new();
    public readonly Canvas Canvas;
    public UiSystem Ui => Host.Engine.GetSystem<UiSystem>();

    public UiFixture()
    {
        var root = new SceneObject(Host.Engine, "Canvas");
        Canvas = root.AddComponent<Canvas>();
    }

    /// <summary>An element whose rect has its bottom-left corner at (x, y) in design units (y up).</summary>
    public SceneObject Element(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var o = new SceneObject(Host.Engine, name, parent ?? Canvas.Transform);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    public Button Button(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        var o = Element(name, x, y, w, h, parent);
        o.AddComponent<Image>();
        return o.AddComponent<Button>();
    }

    /// <summary>Window pixel (y down) of a design point at the design window size.</summary>
    public static Vector2 Px(float x, float y) => new(x, Screen.DesignHeight - y);

    public void Tap(Vector2 pixel)
    {
        Host.Input.Tap(pixel);
        Host.Step(2);
    }
}
