using System.Buffers.Binary;
using Raylib_cs;

namespace Herofuse.Platform.Desktop;

/// <summary>
/// The font's processor work, done away from the drawing thread while the window opens: glyph
/// rasters, the fill atlas with every mipmap level, and the outline atlas's packing, coverage and
/// ink reach. Only the uploads wait for the window. Native parts (glyphs, rectangles, the atlas
/// image) are handed to the <see cref="TextDrawer"/> that takes the work.
/// </summary>
public sealed unsafe class FontAtlasWork
{
    internal GlyphInfo* Glyphs;
    internal Rectangle* Recs;
    internal int Count;
    /// <summary>The fill atlas; with its mipmap levels one after the other when Mipmaps is above 1.</summary>
    internal Raylib_cs.Image Atlas;
    internal Rectangle* OutlineRecs;
    internal (int W, int H) OutlineSize;
    internal Task<byte[]> OutlineReach = null!;

    private static readonly object Gate = new();
    private static (string Path, Task<FontAtlasWork?> Work)? _started;

    /// <summary>Starts the work for a font file on the thread pool (before the window, so it runs beside the game's own start).</summary>
    internal static void Start(string path)
    {
        var work = Task.Run(() => Make(path));
        lock (Gate)
        {
            // One waits at a time: an earlier start not taken keeps its memory until the process ends.
            _started = (path, work);
        }
    }

    /// <summary>The work started for this file, else done now; null when the file is missing or is no font.</summary>
    internal static FontAtlasWork? Take(string path)
    {
        Task<FontAtlasWork?>? work = null;
        lock (Gate)
        {
            if (_started is { } s && s.Path == path)
            {
                work = s.Work;
                _started = null;
            }
        }
        return work != null ? work.GetAwaiter().GetResult() : Make(path);
    }

    private static FontAtlasWork? Make(string path)
    {
        byte[] file;
        try { file = File.ReadAllBytes(path); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        // The font reader trusts the file's table list and reads wherever it points: a damaged
        // or cut-off file would take the game down instead of falling back to the pixel font.
        if (!LooksLikeWholeFont(file)) return null;
        var codepoints = TextDrawer.Codepoints();
        var work = new FontAtlasWork { Count = codepoints.Length };
        fixed (byte* f = file)
        fixed (int* cp = codepoints)
            work.Glyphs = Raylib.LoadFontData(f, file.Length, TextDrawer.AtlasSize, cp, codepoints.Length, FontType.Default);
        if (work.Glyphs == null) return null;
        Rectangle* recs = null;
        work.Atlas = Raylib.GenImageFontAtlas(work.Glyphs, &recs, work.Count, TextDrawer.AtlasSize, TextDrawer.FillPadding, 0);
        work.Recs = recs;
        AddMipmaps(ref work.Atlas);
        work.StartOutline();
        return work;
    }

    /// <summary>
    /// Whether a file is a single TrueType or OpenType font whose table list lies whole inside it
    /// (what the font reader walks before anything else). A collection is not one font.
    /// </summary>
    public static bool LooksLikeWholeFont(ReadOnlySpan<byte> file)
    {
        const int HeaderBytes = 12, RecordBytes = 16;
        if (file.Length < HeaderBytes) return false;
        uint version = BinaryPrimitives.ReadUInt32BigEndian(file);
        if (version is not (0x00010000 or 0x74727565 /* true */ or 0x4F54544F /* OTTO */)) return false;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (tables == 0 || HeaderBytes + (long)tables * RecordBytes > file.Length) return false;
        for (int i = 0; i < tables; i++)
        {
            var record = file.Slice(HeaderBytes + i * RecordBytes, RecordBytes);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > file.Length) return false;
        }
        return true;
    }

    /// <summary>
    /// Every smaller level of a grey-and-alpha image, as the GPU's own mipmap pass makes them,
    /// without the wait for that pass on the drawing thread (a software GL takes tens of
    /// milliseconds). Other formats are left for the GPU.
    /// </summary>
    internal static void AddMipmaps(ref Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps != 1 || image.Width <= 0 || image.Height <= 0) return;
        const int Px = 2;
        int levels = MipLevels(image.Width, image.Height), total = 0;
        for (int l = 0, w = image.Width, h = image.Height; l < levels; l++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * Px;
        var data = (byte*)Raylib.MemAlloc((uint)total);
        var all = new Span<byte>(data, total);
        new Span<byte>(image.Data, image.Width * image.Height * Px).CopyTo(all);
        int at = 0, sw = image.Width, sh = image.Height;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            HalveGrayAlpha(all.Slice(at, sw * sh * Px), sw, sh, all.Slice(at + sw * sh * Px, dw * dh * Px));
            at += sw * sh * Px;
            sw = dw;
            sh = dh;
        }
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    /// <summary>Levels down to one texel, halving each side (never below 1), as the GPU counts them.</summary>
    public static int MipLevels(int width, int height) => 1 + System.Numerics.BitOperations.Log2((uint)Math.Max(1, Math.Max(width, height)));

    /// <summary>The next level of a grey-and-alpha image: each texel the rounded mean of its four (edge texels repeat on an odd side).</summary>
    public static void HalveGrayAlpha(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst)
    {
        const int Px = 2;
        int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
        for (int y = 0; y < dh; y++)
        {
            int r0 = Math.Min(2 * y, sh - 1) * sw * Px, r1 = Math.Min(2 * y + 1, sh - 1) * sw * Px;
            for (int x = 0; x < dw; x++)
            {
                int x0 = Math.Min(2 * x, sw - 1) * Px, x1 = Math.Min(2 * x + 1, sw - 1) * Px;
                for (int c = 0; c < Px; c++)
                    dst[(y * dw + x) * Px + c] = (byte)((src[r0 + x0 + c] + src[r0 + x1 + c] + src[r1 + x0 + c] + src[r1 + x1 + c] + 2) >> 2);
            }
        }
    }

    /// <summary>The glyphs packed again with room for the widest outline, and how far each texel is from the ink.</summary>
    private void StartOutline()
    {
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(Glyphs, &recs, Count, TextDrawer.AtlasSize, TextDrawer.Reach, 0);
        int w = atlas.Width, h = atlas.Height;
        var coverage = new byte[w * h];
        if (atlas.Format == PixelFormat.UncompressedGrayAlpha)
        {
            var src = (byte*)atlas.Data;
            for (int i = 0; i < coverage.Length; i++) coverage[i] = src[2 * i + 1];
        }
        else
        {
            var colors = Raylib.LoadImageColors(atlas);
            for (int i = 0; i < coverage.Length; i++) coverage[i] = colors[i].A;
            Raylib.UnloadImageColors(colors);
        }
        Raylib.UnloadImage(atlas);
        // Each glyph's padded cell on its own: most of the atlas is empty.
        const int Reach = TextDrawer.Reach;
        var cells = new (int X, int Y, int W, int H)[Count];
        for (int i = 0; i < Count; i++)
        {
            var r = recs[i];
            int x0 = Math.Max(0, (int)r.X - Reach), y0 = Math.Max(0, (int)r.Y - Reach);
            int x1 = Math.Min(w, (int)MathF.Ceiling(r.X + r.Width) + Reach), y1 = Math.Min(h, (int)MathF.Ceiling(r.Y + r.Height) + Reach);
            cells[i] = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        }
        OutlineRecs = recs;
        OutlineSize = (w, h);
        int count = Count;
        OutlineReach = Task.Run(() =>
        {
            var reach = new byte[w * h];
            Parallel.For(0, count, i => TextDrawer.InkReach(coverage, w, reach, cells[i], Reach));
            return reach;
        });
    }
}
