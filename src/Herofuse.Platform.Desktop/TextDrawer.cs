using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// The bundled TTF, loaded once at a large size with mipmaps so it stays crisp when drawn small,
/// with a second atlas for outlines.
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
        if (File.Exists(path)) _ownsFont = LoadFonts(path);
        if (!_ownsFont)
        {
            Log.Warning($"Font missing or unreadable: {path}; using the built-in pixel font.");
            _font = Raylib.GetFontDefault();
        }
    }

    /// <summary>
    /// Starts the font's processor work for a content folder before the window opens; the
    /// drawer made later for the same folder takes it instead of doing it on the drawing thread.
    /// </summary>
    public static void Prepare(string contentRoot) => FontAtlasWork.Start(Path.Combine(contentRoot, FontFile));

    /// <summary>
    /// The glyphs loaded once into the fill atlas, and packed a second time with room around each
    /// for the widest outline: that atlas holds how far each texel is from the ink (for outlines of
    /// any width in one draw). It is worked out beside the first frames; until it is ready, outlines
    /// are drawn as rings of copies.
    /// </summary>
    private bool LoadFonts(string path)
    {
        var work = FontAtlasWork.Take(path);
        if (work == null) return false;
        var atlas = work.Atlas;
        var font = new Font { BaseSize = AtlasSize, GlyphCount = work.Count, GlyphPadding = FillPadding, Glyphs = work.Glyphs, Recs = work.Recs };
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.MemFree(work.OutlineRecs);
            Raylib.UnloadFont(font);
            return false;
        }
        var tex = font.Texture;
        if (tex.Mipmaps <= 1) Raylib.GenTextureMipmaps(&tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        font.Texture = tex;
        _font = font;
        StartOutlineAtlas(work);
        return true;
    }

    private void StartOutlineAtlas(FontAtlasWork work)
    {
        _outlineShader = Raylib.LoadShaderFromMemory((sbyte*)null, (sbyte*)_outlineFragment);
        if (_outlineShader.Id == 0 || _outlineShader.Id == Rlgl.GetShaderIdDefault())
        {
            Raylib.MemFree(work.OutlineRecs);
            return;
        }
        fixed (byte* n = Utf8Z("edge")) _edgeLoc = Raylib.GetShaderLocation(_outlineShader, (sbyte*)n);
        _outlineFont = _font;
        _outlineFont.Recs = work.OutlineRecs;
        _outlineFont.GlyphPadding = Reach;
        _outlineFont.Texture = default;
        _outlineSize = work.OutlineSize;
        _outlineWork = work.OutlineReach;
        FinishOutlineAtlas();
    }

    // Uploads the outline atlas once it is worked out (GL calls belong to the drawing thread).
    private void FinishOutlineAtlas()
    {
        if (_outlineWork == null || !_outlineWork.IsCompleted) return;
        var work = _outlineWork;
        _outlineWork = null;
        if (!work.IsCompletedSuccessfully)
        {
            Log.Warning($"Outline atlas could not be made ({work.Exception?.InnerException?.Message}); outlines stay drawn as copies.");
            return;
        }
        fixed (byte* px = work.Result)
        {
            var image = new Raylib_cs.Image { Data = px, Width = _outlineSize.W, Height = _outlineSize.H, Mipmaps = 1, Format = PixelFormat.UncompressedGrayscale };
            var tex = Raylib.LoadTextureFromImage(image);
            if (tex.Id == 0) return;
            // No mipmaps: a distance falls off smoothly, so plain linear reads stay clean when drawn small.
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            _outlineFont.Texture = tex;
        }
    }

    private Task<byte[]>? _outlineWork;
    private (int W, int H) _outlineSize;

    /// <summary>
    /// How much of <paramref name="reach"/> texels is left from each texel of the cell to the ink:
    /// 255 on the ink, 0 at the reach and beyond. An outline of width w is where it is above
    /// 1 - w / reach. <paramref name="coverage"/> and <paramref name="result"/> are whole atlases,
    /// <paramref name="width"/> texels wide.
    /// </summary>
    public static void InkReach(byte[] coverage, int width, byte[] result, (int X, int Y, int W, int H) cell, int reach)
    {
        const float Far = 1e12f;
        int w = cell.W, h = cell.H;
        if (w == 0 || h == 0) return;
        var d = new float[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            d[y * w + x] = coverage[(cell.Y + y) * width + cell.X + x] >= 128 ? 0f : Far;
        // Exact squared distances to the nearest ink texel, one axis at a time.
        var line = new float[Math.Max(w, h)];
        var outLine = new float[line.Length];
        var v = new int[line.Length];
        var z = new float[line.Length + 1];
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++) line[y] = d[y * w + x];
            SquaredDistances(line, h, outLine, v, z);
            for (int y = 0; y < h; y++) d[y * w + x] = outLine[y];
        }
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) line[x] = d[y * w + x];
            SquaredDistances(line, w, outLine, v, z);
            for (int x = 0; x < w; x++) d[y * w + x] = outLine[x];
        }
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int at = (cell.Y + y) * width + cell.X + x;
            int a = coverage[at];
            // From the texel's centre to the ink's edge: half a texel short of the nearest ink
            // centre, nearer still for a soft edge texel (part of the way into the ink).
            float dist = a >= 128 ? 0f : MathF.Max(0f, MathF.Sqrt(d[y * w + x]) - 0.5f - a / 255f);
            result[at] = (byte)MathF.Round(MathF.Max(0f, 1f - dist / reach) * 255f);
        }
    }

    // The lower envelope of parabolas: squared distance to the nearest zero along one line.
    private static void SquaredDistances(float[] f, int n, float[] d, int[] v, float[] z)
    {
        int k = 0;
        v[0] = 0;
        z[0] = float.NegativeInfinity;
        z[1] = float.PositiveInfinity;
        for (int q = 1; q < n; q++)
        {
            float s;
            while (true)
            {
                int p = v[k];
                s = (f[q] + q * q - (f[p] + p * p)) / (2f * (q - p));
                if (s > z[k] || k == 0) break;
                k--;
            }
            if (s <= z[k]) { v[0] = q; z[0] = float.NegativeInfinity; z[1] = float.PositiveInfinity; k = 0; continue; }
            k++;
            v[k] = q;
            z[k] = s;
            z[k + 1] = float.PositiveInfinity;
        }
        k = 0;
        for (int q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            int p = v[k];
            d[q] = (q - p) * (q - p) + f[p];
        }
    }

    // Texels kept around each glyph: the widest outline the game's texts ask for, with room to fade out.
    internal const int Reach = 14;
    internal const int FillPadding = 4;
    private Font _outlineFont;
    private Shader _outlineShader;
    private int _edgeLoc = -1;

    private static readonly byte[] _outlineFragmentBytes = Utf8Z("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float edge;
        out vec4 finalColor;
        void main()
        {
            float reach = texture(texture0, fragTexCoord).r;
            float soft = max(fwidth(reach), 1e-4);
            float ink = clamp((reach - edge) / soft + 0.5, 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * ink) * colDiffuse;
        }
        """);
    private static readonly byte* _outlineFragment = Pin(_outlineFragmentBytes);

    private static byte* Pin(byte[] bytes) => (byte*)System.Runtime.InteropServices.GCHandle.Alloc(bytes, System.Runtime.InteropServices.GCHandleType.Pinned).AddrOfPinnedObject();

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
    /// Text with an outline of the given width under the fill: one draw of the outline atlas cut at
    /// the width, then the fill. Without it (built-in font) a ring of offset copies, with an inner
    /// ring for wide outlines so corners stay round instead of starry.
    /// </summary>
    public void DrawOutlined(byte[] utf8, Vector2 topLeft, float size, Raylib_cs.Color color, Raylib_cs.Color outline, float width)
    {
        if (width > 0 && outline.A > 0)
        {
            fixed (byte* p = utf8)
            {
                if (_outlineFont.Texture.Id != 0)
                {
                    // The width in atlas texels; the atlas keeps a texel of fade beyond the widest.
                    float texels = MathF.Min(width * AtlasSize / size, Reach - 1f);
                    float edge = 1f - texels / Reach;
                    Raylib.BeginShaderMode(_outlineShader);
                    Raylib.SetShaderValue(_outlineShader, _edgeLoc, &edge, ShaderUniformDataType.Float);
                    Raylib.DrawTextEx(_outlineFont, (sbyte*)p, topLeft, size, size * Spacing, outline);
                    Raylib.EndShaderMode();
                }
                else
                {
                    int steps = width > 2.5f ? 16 : 8;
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
        FinishOutlineAtlas();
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
    internal static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        foreach (var c in "–—‘’“”…•★☆✓✔✗×÷←→↑↓♥€₽¿¡ŁłŒœŠšŸŽž") list.Add(c);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_outlineFont.Texture.Id != 0) Raylib.UnloadTexture(_outlineFont.Texture);
        if (_outlineFont.Recs != null) Raylib.MemFree(_outlineFont.Recs);
        if (_outlineShader.Id != 0 && _outlineShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_outlineShader);
        if (_ownsFont) Raylib.UnloadFont(_font);
        if (_layer.Id != 0) Raylib.UnloadRenderTexture(_layer);
        _byOwner.Clear();
    }
}
