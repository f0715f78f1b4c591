using System.Numerics;

namespace Herofuse.Platform;

/// <summary>
/// How the authored design area (720 x 1280) sits in a window: scaled so it fits whole, and the
/// canvas grown along the longer side to the window's own shape. Elements anchored to an edge sit
/// on the window's real edge (a banner at the bottom, a gear in the corner) at any aspect; the
/// design area's middle stays the window's middle, and nothing is left as bars.
/// </summary>
public readonly struct CanvasScaler
{
    /// <summary>Window pixels per design unit.</summary>
    public readonly float Scale;
    /// <summary>Pixel position of the canvas' top-left corner (the window's).</summary>
    public readonly Vector2 Offset;
    /// <summary>The canvas size in design units: the authored size, grown to the window's shape.</summary>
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
        var size = new Vector2(MathF.Max(referenceWidth, w / s), MathF.Max(referenceHeight, h / s));
        return new CanvasScaler(s, Vector2.Zero, size, new Vector2(w, h));
    }

    /// <summary>The scaler for the current window size and the design size.</summary>
    public static CanvasScaler Current => Fit(Screen.Width, Screen.Height);

    /// <summary>The canvas in window pixels (y down): the whole window.</summary>
    public UiRect ContentRect => new(Offset.X, Offset.Y, Reference.X * Scale, Reference.Y * Scale);

    /// <summary>Design point (origin bottom-left, y up) to window pixels (origin top-left, y down).</summary>
    public Vector2 DesignToPixel(Vector2 design) => new(Offset.X + design.X * Scale, Offset.Y + (Reference.Y - design.Y) * Scale);

    public Vector2 PixelToDesign(Vector2 pixel) => new((pixel.X - Offset.X) / Scale, Reference.Y - (pixel.Y - Offset.Y) / Scale);

    /// <summary>A design rectangle in window pixels.</summary>
    public UiRect DesignToPixel(UiRect r) => UiRect.FromCorners(DesignToPixel(r.Min), DesignToPixel(new Vector2(r.XMax, r.YMax)));

}
