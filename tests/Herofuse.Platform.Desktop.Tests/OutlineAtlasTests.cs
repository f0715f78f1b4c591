using Herofuse.Platform.Desktop;
using RlColor = Raylib_cs.Color;

namespace Herofuse.Platform.Desktop.Tests;

public sealed class OutlineAtlasTests
{
    private const int W = 40, H = 30, Reach = 8;

    // An ink block of 4x4 texels with a soft left edge, in a clear atlas.
    private static RlColor[] Block()
    {
        var px = new RlColor[W * H];
        for (int y = 12; y < 16; y++)
        for (int x = 18; x < 22; x++)
            px[y * W + x] = new RlColor((byte)255, (byte)255, (byte)255, (byte)255);
        for (int y = 12; y < 16; y++) px[y * W + 17] = new RlColor((byte)255, (byte)255, (byte)255, (byte)64);
        return px;
    }

    private static int At(RlColor[] reach, int x, int y) => reach[y * W + x].A;

    [Fact]
    public void Reach_is_full_on_the_ink_and_falls_with_true_distance_to_nothing()
    {
        var reach = TextDrawer.InkReach(Block(), W, H, Reach);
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
    public void An_atlas_without_ink_has_no_outline()
    {
        var reach = TextDrawer.InkReach(new RlColor[W * H], W, H, Reach);
        Assert.All(reach, c => Assert.Equal(0, c.A));
    }
}
