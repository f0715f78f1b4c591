/*
 * Checks that damaged font files are turned down before the font reader gets them. Make breaks the
 * bundled font in a named way, or returns other bytes, and the test writes the result to a
 * temporary file because Take works from a path.
 */
using System.Buffers.Binary;
using Herofuse.Platform.Desktop;

namespace Herofuse.Platform.Desktop.Tests;

public sealed class FontFileTests
{
    private static byte[] Bundled()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", TextDrawer.FontFile);
            if (File.Exists(path)) return File.ReadAllBytes(path);
        }
        throw new FileNotFoundException("the bundled font, from " + AppContext.BaseDirectory);
    }

    public static TheoryData<string> Damaged() => ["empty", "random", "cut in half", "header only", "too many tables", "table past the end", "collection"];

    private static byte[] Make(string kind)
    {
        // Read from disk on every call, so the cases below may write into the array without
        // spoiling the font for one another.
        var font = Bundled();
        switch (kind)
        {
            case "empty": return [];
            case "random":
                var noise = new byte[4096];
                // The fixed seed gives the same noise on every run.
                new Random(7).NextBytes(noise);
                return noise;
            case "cut in half": return font[..(font.Length / 2)];
            // The first 12 bytes are the font header; the table list that it announces is missing.
            case "header only": return font[..12];
            // Bytes 4 and 5 hold the table count. At 16 bytes an entry, 40000 tables would need a
            // list of 640,000 bytes.
            case "too many tables": BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 40000); return font;
            // The first table entry starts at 12 and its offset field lies 8 bytes in; the table
            // now starts where the file ends.
            case "table past the end": BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 8), (uint)font.Length); return font;
            case "collection": "ttcf"u8.CopyTo(font); return font;
            default: throw new ArgumentException(kind);
        }
    }

    [Fact]
    public void The_bundled_font_is_whole() => Assert.True(FontAtlasWork.LooksLikeWholeFont(Bundled()));

    // Handed to the font reader these crash the process (it reads where the table list points).
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_file_is_no_font(string kind)
    {
        var path = Path.Combine(Path.GetTempPath(), "herofuse-tests", "font-" + Guid.NewGuid().ToString("N") + ".ttf");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, Make(kind));
        try
        {
            Assert.False(FontAtlasWork.LooksLikeWholeFont(File.ReadAllBytes(path)));
            Assert.Null(FontAtlasWork.Take(path));
        }
        finally { File.Delete(path); }
    }
}
