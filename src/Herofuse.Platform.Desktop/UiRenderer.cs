using System.Numerics;
using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// Draws the UI layer's draw list: screen canvases come already placed in window pixels inside
/// the canvas fitted to the window; world canvases (health bars, popups) are projected through the
/// frame's camera, facing it when the canvas asks. Text goes through the cached-UTF-8 drawer.
/// </summary>
public sealed class UiRenderer
{
    private readonly TextDrawer _text;
    private int _width, _height;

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
        _width = width;
        _height = height;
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

    // The hand's parts as fractions of its rectangle (y down): index finger pointing up with its
    // tip at (0.35, 0), the curled fingers, the palm, the thumb and the cuff.
    private static readonly (float X, float Y, float W, float H, float Round)[] HandParts =
    [
        (0.25f, 0.00f, 0.21f, 0.62f, 1f),    // index finger
        (0.44f, 0.36f, 0.17f, 0.24f, 1f),    // middle finger, curled
        (0.58f, 0.39f, 0.16f, 0.23f, 1f),    // ring finger
        (0.71f, 0.43f, 0.15f, 0.21f, 1f),    // little finger
        (0.22f, 0.46f, 0.64f, 0.42f, 0.6f),  // palm
        (0.04f, 0.52f, 0.30f, 0.17f, 1f),    // thumb
    ];

    private static readonly Raylib_cs.Color HandOutline = new(27, 35, 64, 255);
    private static readonly Raylib_cs.Color HandCuff = new(58, 107, 255, 255);

    /// <summary>The tutorial's pointing hand: a light hand with a dark outline and a soft shadow.</summary>
    private static void DrawHand(in UiRect r, Raylib_cs.Color color)
    {
        float w = r.Width, h = r.Height;
        float line = MathF.Max(1.5f, w * 0.045f);
        var outline = Faded(HandOutline, color.A);
        var cuff = Faded(HandCuff, color.A);
        var shadow = new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.28f));
        var cuffRect = new Rectangle(r.X + w * 0.28f, r.Y + h * 0.84f, w * 0.54f, h * 0.16f);

        // Shadow, then outline (each part grown by the line width), then the fills on top.
        var offset = new Vector2(line * 1.6f, line * 2.2f);
        for (int pass = 0; pass < 2; pass++)
        {
            float grow = pass == 0 ? line * 1.4f : line;
            var at = pass == 0 ? offset : Vector2.Zero;
            var c = pass == 0 ? shadow : outline;
            foreach (var p in HandParts)
                Raylib.DrawRectangleRounded(Part(r, p.X, p.Y, p.W, p.H, grow, at), p.Round, 10, c);
            Raylib.DrawRectangleRounded(Grow(cuffRect, grow, at), 0.35f, 6, c);
        }
        Raylib.DrawRectangleRounded(cuffRect, 0.35f, 6, cuff);
        foreach (var p in HandParts)
            Raylib.DrawRectangleRounded(Part(r, p.X, p.Y, p.W, p.H, 0, Vector2.Zero), p.Round, 10, color);
        // The knuckle creases of the curled fingers and the nail of the pointing one.
        float crease = MathF.Max(1f, line * 0.6f);
        for (int i = 1; i < 4; i++)
        {
            var p = HandParts[i];
            float x = r.X + w * (p.X + 0.01f);
            Raylib.DrawLineEx(new Vector2(x, r.Y + h * (p.Y + p.H * 0.2f)), new Vector2(x, r.Y + h * (p.Y + p.H * 0.75f)), crease, outline);
        }
        var tip = HandParts[0];
        Raylib.DrawLineEx(new Vector2(r.X + w * (tip.X + tip.W * 0.3f), r.Y + h * 0.12f),
            new Vector2(r.X + w * (tip.X + tip.W * 0.7f), r.Y + h * 0.12f), crease, Faded(HandOutline, color.A * 0.45f));
    }

    private static Rectangle Part(in UiRect r, float x, float y, float w, float h, float grow, Vector2 at) =>
        Grow(new Rectangle(r.X + r.Width * x, r.Y + r.Height * y, r.Width * w, r.Height * h), grow, at);

    private static Rectangle Grow(Rectangle rect, float grow, Vector2 at) =>
        new(rect.X - grow + at.X, rect.Y - grow + at.Y, rect.Width + 2 * grow, rect.Height + 2 * grow);

    private static Raylib_cs.Color Faded(Raylib_cs.Color c, float alpha255) =>
        new(c.R, c.G, c.B, (byte)Math.Clamp(c.A * alpha255 / 255f, 0f, 255f));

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
        float alpha = item.Color.A;
        float unit = item.WorldSpace ? pxPerUnit : item.Scale;
        // A fading word with an outline or shadow is drawn whole and faded as one picture.
        bool layered = alpha < 0.995f && alpha > 0.004f && (t.Outline || t.Shadow) && _text.BeginLayer(_width, _height, InkBounds(t, pos, extent, unit));
        var fill = item.Color;
        if (layered) fill.A = 1f;
        float layerAlpha = layered ? 1f : alpha;
        if (t.Shadow)
        {
            var sc = t.ShadowColor;
            sc.A *= layerAlpha;
            // Authored offsets are design units with y up.
            _text.Draw(bytes, pos + new Vector2(t.ShadowOffset.X, -t.ShadowOffset.Y) * unit, size, SceneRenderer.ToRl(sc));
        }
        if (t.Outline)
        {
            var oc = t.OutlineColor;
            oc.A *= layerAlpha;
            _text.DrawOutlined(bytes, pos, size, SceneRenderer.ToRl(fill), SceneRenderer.ToRl(oc), MathF.Max(1f, t.OutlineWidth * unit));
        }
        else _text.Draw(bytes, pos, size, SceneRenderer.ToRl(fill));
        if (layered) _text.EndLayer(alpha);
    }

    /// <summary>Where a word's ink can reach: its extent, grown by the outline and moved out by the shadow.</summary>
    private static Rectangle InkBounds(Text t, Vector2 pos, Vector2 extent, float unit)
    {
        float grow = (t.Outline ? MathF.Max(1f, t.OutlineWidth * unit) : 0f) + 2f;
        var shadow = t.Shadow ? new Vector2(t.ShadowOffset.X, -t.ShadowOffset.Y) * unit : Vector2.Zero;
        var min = pos + Vector2.Min(Vector2.Zero, shadow) - new Vector2(grow);
        var max = pos + extent + Vector2.Max(Vector2.Zero, shadow) + new Vector2(grow);
        return new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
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
