using System.Numerics;

namespace Herofuse.Platform;

/// <summary>
/// The engine's own overlays (the screen notice, the live-reload notice and error list) are made in
/// code, not content: a rounded panel hanging from the top edge with a white label that fills it.
/// </summary>
internal static class OverlayPanel
{
    /// <param name="anchorY">Height of the anchor on the parent (1: the top edge); the panel hangs from it, centred.</param>
    /// <param name="labelInset">How much smaller the label is than the panel (negative, as a size delta).</param>
    public static (SceneObject Panel, Image Image, Text Text) Create(Engine engine, Transform parent, int layer, string name,
        float anchorY, Vector2 offset, Vector2 size, Color colour, float cornerRadius, Vector2 labelInset)
    {
        var panel = new SceneObject(engine, name, parent) { Layer = layer };
        var rect = panel.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, anchorY);
        rect.Pivot = new Vector2(0.5f, 1);
        rect.AnchoredPosition = offset;
        rect.SizeDelta = size;
        var image = panel.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = false;

        var label = new SceneObject(engine, "Text", panel.Transform) { Layer = layer };
        var labelRect = label.AddComponent<RectTransform>();
        labelRect.AnchorMin = Vector2.Zero;
        labelRect.AnchorMax = Vector2.One;
        labelRect.SizeDelta = labelInset;
        var text = label.AddComponent<Text>();
        text.Color = Color.White;
        return (panel, image, text);
    }
}
