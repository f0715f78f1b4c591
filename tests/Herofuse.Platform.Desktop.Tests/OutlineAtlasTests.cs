using Herofuse.Platform.Desktop;

namespace Herofuse.Platform.Desktop.Tests;

public sealed class OutlineAtlasTests
{
    private const int W = 40, H = 30, Reach = 8;

    // An ink block of 4x4 texels with a soft left edge, in a clear atlas.
    private static byte[] Block()
    {
        var px = new byte[W * H];
        for (int y = 12; y < 16; y++)
        for (int x = 18; x < 22; x++)
            px[y * W + x] = 255;
        for (int y = 12; y < 16; y++) px[y * W + 17] = 64;
        return px;
    }

    private static byte[] Reached(byte[] coverage, (int, int, int, int) cell)
    {
        var reach = new byte[W * H];
        TextDrawer.InkReach(coverage, W, reach, cell, Reach);
        return reach;
    }

    private static int At(byte[] reach, int x, int y) => reach[y * W + x];

    [Fact]
    public void Reach_is_full_on_the_ink_and_falls_with_true_distance_to_nothing()
    {
        var reach = Reached(Block(), (0, 0, W, H));
        Assert.Equal(255, At(reach, 19, 13));
        // Straight out from the right edge, one texel at a time: 0.5 texel of edge, then a texel per step.
        for (int step = 1; step <= Reach + 2; step++)
        {
            float expected = Math.Max(0f, 1f - (step - 0.5f) / Reach) * 255f;
            Assert.InRange(At(reach, 21 + step, 13), expected - 1, expected + 1);
        }
        // A diagonal neighbour of the corner is sqrt(2) away, not 1 or 2.
        float diagonal = (1f - (MathF.Sqrt(2) - 0.5f) / Reach) * 255f;
        Assert.InRange(At(reach, 22, 16), diagonal - 1, diagonal + 1);
        // A soft edge texel sits nearer than a clear one beside the ink.
        Assert.True(At(reach, 17, 13) > At(reach, 22, 13));
        Assert.Equal(0, At(reach, 0, 0));
    }

    [Fact]
    public void A_cell_is_measured_on_its_own_and_nothing_outside_it_is_written()
    {
        // The cell starts right of the block: ink outside it does not count.
        var reach = Reached(Block(), (23, 0, W - 23, H));
        Assert.All(Enumerable.Range(0, W * H).Where(i => i % W < 23), i => Assert.Equal(0, reach[i]));
        Assert.Equal(0, At(reach, 24, 13));
        // Within one glyph's cell, the same figures as the whole atlas.
        var cell = Reached(Block(), (10, 5, 25, 20));
        var whole = Reached(Block(), (0, 0, W, H));
        Assert.Equal(At(whole, 24, 14), At(cell, 24, 14));
        Assert.Equal(At(whole, 16, 12), At(cell, 16, 12));
    }

    [Fact]
    public void An_atlas_without_ink_has_no_outline()
    {
        var reach = Reached(new byte[W * H], (0, 0, W, H));
        Assert.All(reach, c => Assert.Equal(0, c));
    }
}
