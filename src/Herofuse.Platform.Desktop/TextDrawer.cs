using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// The bundled TTF, loaded once at a large size with mipmaps so it stays crisp when drawn small.
/// Text goes to Raylib as cached UTF-8 bytes through the pointer overloads: a string is encoded
/// again only when its owner shows a different string.
/// </summary>
public sealed unsafe class TextDrawer : IDisposable
{
    public const int AtlasSize = 96;
    public const string FontFile = "fonts/DejaVuSans-Bold.ttf";
    private const float Spacing = 0.02f;

    private sealed class Entry
    {
        public string? Source;
        public byte[] Bytes = new byte[32];
        public int Age;
    }

    private Font _font;
    private readonly bool _ownsFont;
    // Sized for a busy screen up front, with spare entries: a popup or label first shown in the
    // middle of a fight takes one instead of allocating.
    private const int ReadyEntries = 96;
    private readonly Dictionary<object, Entry> _byOwner = new(ReadyEntries * 2, ReferenceEqualityComparer.Instance);
    private readonly Stack<Entry> _spare = new(ReadyEntries);
    private readonly List<object> _stale = new(ReadyEntries);
    private int _frame;

    public Font Font => _font;
    public bool HasBundledFont => _ownsFont;

    public TextDrawer(string contentRoot)
    {
        for (int i = 0; i < ReadyEntries; i++) _spare.Push(new Entry());
        var path = Path.Combine(contentRoot, FontFile);
        if (File.Exists(path))
        {
            var codepoints = Codepoints();
            fixed (int* cp = codepoints)
            fixed (byte* p = Utf8Z(path))
                _font = Raylib.LoadFontEx((sbyte*)p, AtlasSize, cp, codepoints.Length);
            _ownsFont = _font.Texture.Id != 0;
        }
        if (!_ownsFont)
        {
            Log.Warning($"Font missing or unreadable: {path}; using the built-in pixel font.");
            _font = Raylib.GetFontDefault();
            return;
        }
        var tex = _font.Texture;
        Raylib.GenTextureMipmaps(&tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        _font.Texture = tex;
    }

    /// <summary>The NUL-terminated UTF-8 bytes of the owner's current string (re-encoded only when it changes).</summary>
    public byte[] Bytes(object owner, string text)
    {
        if (!_byOwner.TryGetValue(owner, out var e))
        {
            e = _spare.Count > 0 ? _spare.Pop() : new Entry();
            _byOwner[owner] = e;
        }
        e.Age = _frame;
        if (ReferenceEquals(e.Source, text)) return e.Bytes;
        if (e.Source == null || !string.Equals(e.Source, text, StringComparison.Ordinal))
        {
            int n = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
            if (e.Bytes.Length < n) e.Bytes = new byte[Math.Max(n, e.Bytes.Length * 2)];
            int len = Encoding.UTF8.GetBytes(text, 0, text.Length, e.Bytes, 0);
            e.Bytes[len] = 0;
        }
        e.Source = text;
        return e.Bytes;
    }

    public Vector2 Measure(byte[] utf8, float size)
    {
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(_font, (sbyte*)p, size, size * Spacing);
    }

    public void Draw(byte[] utf8, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        fixed (byte* p = utf8) Raylib.DrawTextEx(_font, (sbyte*)p, topLeft, size, size * Spacing, color);
    }

    /// <summary>
    /// Text with an outline of the given width, drawn as a ring of offset copies under the fill.
    /// Wide outlines get more copies and an inner ring, so corners stay round instead of starry.
    /// </summary>
    public void DrawOutlined(byte[] utf8, Vector2 topLeft, float size, Raylib_cs.Color color, Raylib_cs.Color outline, float width)
    {
        if (width > 0 && outline.A > 0)
        {
            int steps = width > 2.5f ? 16 : 8;
            fixed (byte* p = utf8)
            {
                for (int ring = width > 3f ? 2 : 1; ring >= 1; ring--)
                {
                    float rw = width * ring / (width > 3f ? 2f : 1f);
                    for (int i = 0; i < steps; i++)
                    {
                        float a = i * 2f * MathF.PI / steps;
                        var o = new Vector2(MathF.Cos(a), MathF.Sin(a)) * rw;
                        Raylib.DrawTextEx(_font, (sbyte*)p, topLeft + o, size, size * Spacing, outline);
                    }
                }
            }
        }
        Draw(utf8, topLeft, size, color);
    }

    /// <summary>
    /// Starts drawing a fading text into an offscreen layer at full strength. Outline copies and the
    /// fill overlap, so fading each copy on its own shows the outline through the fill (a doubled,
    /// smudged word); the layer is faded as one picture in <see cref="EndLayer"/> instead.
    /// Only the word's own rectangle of the layer is cleared and laid back, not the whole window.
    /// False when no layer can be made (draw straight to the screen then).
    /// </summary>
    public bool BeginLayer(int width, int height, Rectangle region)
    {
        if (_layer.Id == 0 || _layer.Texture.Width != width || _layer.Texture.Height != height)
        {
            if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
            _layer = Raylib.LoadRenderTexture(width, height);
            if (_layer.Id == 0) return false;
        }
        float x0 = MathF.Max(0, MathF.Floor(region.X)), y0 = MathF.Max(0, MathF.Floor(region.Y));
        float x1 = MathF.Min(width, MathF.Ceiling(region.X + region.Width)), y1 = MathF.Min(height, MathF.Ceiling(region.Y + region.Height));
        if (x1 <= x0 || y1 <= y0) return false;
        _region = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        Raylib.BeginTextureMode(_layer);
        // Clear the word's rectangle: written, not blended, so what an earlier word left is gone.
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawRectangleRec(_region, new Raylib_cs.Color(0, 0, 0, 0));
        Raylib.EndBlendMode();
        // Colour blends as usual; alpha adds up as coverage, so the layer holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        return true;
    }

    /// <summary>Ends the layer and lays it over the screen at the given opacity.</summary>
    public void EndLayer(float alpha)
    {
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        byte a = (byte)Math.Clamp((int)MathF.Round(alpha * 255f), 0, 255);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var tex = _layer.Texture;
        var r = _region;
        // Render textures are stored bottom-up: the rectangle's rows are counted from the bottom.
        Raylib.DrawTextureRec(tex, new Rectangle(r.X, tex.Height - r.Y - r.Height, r.Width, -r.Height), new Vector2(r.X, r.Y), new Raylib_cs.Color(a, a, a, a));
        Raylib.EndBlendMode();
    }

    private Rectangle _region;
    private const int GlZero = 0, GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;
    private RenderTexture2D _layer;

    /// <summary>Once per frame: forgets owners not drawn for a while (destroyed texts).</summary>
    public void EndFrame()
    {
        _frame++;
        if ((_frame & 255) != 0) return;
        foreach (var kv in _byOwner)
            if (_frame - kv.Value.Age > 600) _stale.Add(kv.Key);
        for (int i = 0; i < _stale.Count; i++)
        {
            if (_byOwner.Remove(_stale[i], out var e))
            {
                e.Source = null;
                _spare.Push(e);
            }
        }
        _stale.Clear();
    }

    public static byte[] Utf8Z(string s)
    {
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        return b;
    }

    /// <summary>ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "–—‘’“”…•★☆✓✔✗×÷←→↑↓♥€₽¿¡ŁłŒœŠšŸŽž") list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        _byOwner.Clear();
    }
}
