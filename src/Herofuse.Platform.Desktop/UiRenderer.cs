using System.Numerics;
using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// Draws the UI layer's draw list: screen canvases come already placed in window pixels inside
/// the letterboxed design area; world canvases (health bars, popups) are projected through the
/// frame's camera, facing it when the canvas asks. Text goes through the cached-UTF-8 drawer.
/// </summary>
public sealed class UiRenderer
{
    private readonly TextDrawer _text;

    public int LastItemCount { get; private set; }

    public UiRenderer(TextDrawer text) { _text = text; }

    public void Draw(Engine engine, SceneRenderer scene, int width, int height)
    {
        var ui = engine.FindSystem<UiSystem>();
        if (ui == null)
        {
            LastItemCount = 0;
            return;
        }
        var items = ui.BuildDrawList();
        var view = scene.CurrentView;
        var vp = view.ViewProjection;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            float pxPerUnit = item.Scale;
            var rect = item.Rect;
            if (item.WorldSpace && !ProjectWorld(item, view, vp, width, height, out rect, out pxPerUnit)) continue;
            if (item.Kind == UiDrawKind.Image) DrawImage(item, rect, pxPerUnit);
            else if (item.Text != null) DrawText(item, rect, pxPerUnit);
        }
        LastItemCount = items.Count;
    }

    /// <summary>The item's local rectangle as a window-pixel rectangle; false when behind the camera.</summary>
    public static bool ProjectWorld(in UiDrawItem item, in CameraView view, in Matrix4x4 vp, int width, int height, out UiRect rect, out float pxPerUnit)
    {
        rect = default;
        pxPerUnit = 0;
        var r = item.Rect;
        var m = item.World;
        Vector3 origin = m.Translation, ax, ay;
        if (item.Canvas != null && item.Canvas.FaceCamera)
        {
            float sx = new Vector3(m.M11, m.M12, m.M13).Length(), sy = new Vector3(m.M21, m.M22, m.M23).Length();
            ax = view.Right * sx;
            ay = view.Up * sy;
        }
        else
        {
            ax = new Vector3(m.M11, m.M12, m.M13);
            ay = new Vector3(m.M21, m.M22, m.M23);
        }
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        for (int c = 0; c < 4; c++)
        {
            float x = (c & 1) == 0 ? r.X : r.XMax, y = (c & 2) == 0 ? r.Y : r.YMax;
            var world = origin + ax * x + ay * y;
            float w = vp.M41 * world.X + vp.M42 * world.Y + vp.M43 * world.Z + vp.M44;
            if (w <= 1e-4f) return false;
            var px = GlMath.NdcToPixels(GlMath.Project(vp, world), width, height);
            min = Vector2.Min(min, px);
            max = Vector2.Max(max, px);
        }
        rect = UiRect.FromCorners(min, max);
        pxPerUnit = r.Height > 1e-6f ? rect.Height / r.Height : 0;
        return rect.Width > 0.5f || rect.Height > 0.5f;
    }

    private static void DrawImage(in UiDrawItem item, in UiRect r, float pxPerUnit)
    {
        var color = SceneRenderer.ToRl(item.Color);
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        switch (item.Shape)
        {
            case ImageShape.Circle:
                Raylib.DrawEllipse((int)MathF.Round(r.Center.X), (int)MathF.Round(r.Center.Y), r.Width * 0.5f, r.Height * 0.5f, color);
                break;
            case ImageShape.Hand:
                DrawHand(r, color);
                break;
            case ImageShape.Gear:
                DrawGear(r, color);
                break;
            default:
                // Radii come in design units for screen items; world items are rescaled here.
                float radius = item.WorldSpace ? item.CornerRadius * pxPerUnit : item.CornerRadius;
                float shortSide = MathF.Min(r.Width, r.Height);
                if (radius > 0.5f && shortSide > 1f)
                    Raylib.DrawRectangleRounded(rec, MathF.Min(1f, 2f * radius / shortSide), 8, color);
                else
                    Raylib.DrawRectangleRec(rec, color);
                break;
        }
    }

    /// <summary>The tutorial's pointing hand: palm, raised finger and thumb.</summary>
    private static void DrawHand(in UiRect r, Raylib_cs.Color color)
    {
        float w = r.Width, h = r.Height;
        Raylib.DrawRectangleRounded(new Rectangle(r.X + w * 0.2f, r.Y + h * 0.45f, w * 0.6f, h * 0.5f), 0.5f, 8, color);
        Raylib.DrawRectangleRounded(new Rectangle(r.X + w * 0.38f, r.Y, w * 0.22f, h * 0.6f), 1f, 8, color);
        Raylib.DrawRectangleRounded(new Rectangle(r.X + w * 0.05f, r.Y + h * 0.5f, w * 0.3f, h * 0.18f), 1f, 8, color);
    }

    /// <summary>The settings icon: a ring with eight teeth; the hole shows what lies beneath.</summary>
    private static void DrawGear(in UiRect r, Raylib_cs.Color color)
    {
        float d = MathF.Min(r.Width, r.Height);
        var c = r.Center;
        Raylib.DrawRing(c, d * 0.17f, d * 0.36f, 0, 360, 36, color);
        float tooth = d * 0.17f;
        for (int i = 0; i < 8; i++)
        {
            // Each tooth is a square pushed out from the centre along its angle.
            float angle = i * 45f;
            float rad = angle * MathF.PI / 180f;
            var at = c + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * (d * 0.39f);
            Raylib.DrawRectanglePro(new Rectangle(at.X, at.Y, tooth, tooth), new Vector2(tooth * 0.5f, tooth * 0.5f), angle, color);
        }
    }

    private void DrawText(in UiDrawItem item, in UiRect r, float pxPerUnit)
    {
        var t = item.Text!;
        float size = item.WorldSpace ? t.FontSize * pxPerUnit : item.FontSize;
        if (size < 1f) return;
        var bytes = _text.Bytes(t, t.Value);
        var extent = _text.Measure(bytes, size);
        var pos = Place(t.Alignment, r, extent);
        var color = SceneRenderer.ToRl(item.Color);
        float alpha = item.Color.A;
        float unit = item.WorldSpace ? pxPerUnit : item.Scale;
        if (t.Shadow)
        {
            var sc = t.ShadowColor;
            sc.A *= alpha;
            // Authored offsets are design units with y up.
            _text.Draw(bytes, pos + new Vector2(t.ShadowOffset.X, -t.ShadowOffset.Y) * unit, size, SceneRenderer.ToRl(sc));
        }
        if (t.Outline)
        {
            var oc = t.OutlineColor;
            oc.A *= alpha;
            _text.DrawOutlined(bytes, pos, size, color, SceneRenderer.ToRl(oc), MathF.Max(1f, t.OutlineWidth * unit));
        }
        else _text.Draw(bytes, pos, size, color);
    }

    /// <summary>Top-left pixel of text of the given extent aligned in the rectangle.</summary>
    public static Vector2 Place(TextAlignment alignment, in UiRect r, Vector2 extent)
    {
        int col = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Left or TextAlignment.BottomLeft => 0,
            TextAlignment.TopRight or TextAlignment.Right or TextAlignment.BottomRight => 2,
            _ => 1,
        };
        int row = alignment switch
        {
            TextAlignment.TopLeft or TextAlignment.Top or TextAlignment.TopRight => 0,
            TextAlignment.BottomLeft or TextAlignment.Bottom or TextAlignment.BottomRight => 2,
            _ => 1,
        };
        float x = col == 0 ? r.X : col == 2 ? r.XMax - extent.X : r.X + (r.Width - extent.X) * 0.5f;
        float y = row == 0 ? r.Y : row == 2 ? r.YMax - extent.Y : r.Y + (r.Height - extent.Y) * 0.5f;
        // Whole pixels keep small text crisp.
        return new Vector2(MathF.Round(x), MathF.Round(y));
    }
}
