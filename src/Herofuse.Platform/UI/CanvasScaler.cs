using System.Numerics;

namespace Herofuse.Platform;

/// <summary>
/// How the authored design area (720 x 1280) sits in a window: scaled to fit whole, centred, with
/// bars on the two sides that are left over (letterbox or pillarbox).
/// </summary>
public readonly struct CanvasScaler
{
    /// <summary>Window pixels per design unit.</summary>
    public readonly float Scale;
    /// <summary>Pixel position of the design area's top-left corner.</summary>
    public readonly Vector2 Offset;
    public readonly Vector2 Reference;
    public readonly Vector2 Window;

    private CanvasScaler(float scale, Vector2 offset, Vector2 reference, Vector2 window)
    {
        Scale = scale; Offset = offset; Reference = reference; Window = window;
    }

    public static CanvasScaler Fit(float windowWidth, float windowHeight, float referenceWidth = Screen.DesignWidth, float referenceHeight = Screen.DesignHeight)
    {
        // A minimised window reports 0 x 0; keep a usable scale rather than dividing by zero.
        if (referenceWidth <= 0) referenceWidth = Screen.DesignWidth;
        if (referenceHeight <= 0) referenceHeight = Screen.DesignHeight;
        float w = MathF.Max(windowWidth, 1), h = MathF.Max(windowHeight, 1);
        float s = MathF.Min(w / referenceWidth, h / referenceHeight);
        var offset = new Vector2((w - referenceWidth * s) * 0.5f, (h - referenceHeight * s) * 0.5f);
        return new CanvasScaler(s, offset, new Vector2(referenceWidth, referenceHeight), new Vector2(w, h));
    }

    /// <summary>The scaler for the current window size and the design size.</summary>
    public static CanvasScaler Current => Fit(Screen.Width, Screen.Height);

    /// <summary>The design area in window pixels (y down).</summary>
    public UiRect ContentRect => new(Offset.X, Offset.Y, Reference.X * Scale, Reference.Y * Scale);

    /// <summary>Design point (origin bottom-left, y up) to window pixels (origin top-left, y down).</summary>
    public Vector2 DesignToPixel(Vector2 design) => new(Offset.X + design.X * Scale, Offset.Y + (Reference.Y - design.Y) * Scale);

    public Vector2 PixelToDesign(Vector2 pixel) => new((pixel.X - Offset.X) / Scale, Reference.Y - (pixel.Y - Offset.Y) / Scale);

    /// <summary>A design rectangle in window pixels.</summary>
    public UiRect DesignToPixel(UiRect r) => UiRect.FromCorners(DesignToPixel(r.Min), DesignToPixel(new Vector2(r.XMax, r.YMax)));

    /// <summary>The two bars outside the design area (zero-sized when the aspect matches).</summary>
    public void GetBars(out UiRect first, out UiRect second)
    {
        if (Offset.X > Offset.Y)
        {
            first = new UiRect(0, 0, Offset.X, Window.Y);
            second = new UiRect(Window.X - Offset.X, 0, Offset.X, Window.Y);
        }
        else
        {
            first = new UiRect(0, 0, Window.X, Offset.Y);
            second = new UiRect(0, Window.Y - Offset.Y, Window.X, Offset.Y);
        }
    }
}
