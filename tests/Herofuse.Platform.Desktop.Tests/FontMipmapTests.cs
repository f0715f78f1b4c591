using Herofuse.Platform.Desktop;

namespace Herofuse.Platform.Desktop.Tests;

public sealed class FontMipmapTests
{
    [Theory]
    [InlineData(2048, 1024, 12)] // the bundled font's atlas: as many as the GPU's own pass makes
    [InlineData(4, 2, 3)]
    [InlineData(5, 3, 3)]
    [InlineData(1, 1, 1)]
    public void Levels_run_down_to_one_texel(int width, int height, int levels) =>
        Assert.Equal(levels, FontAtlasWork.MipLevels(width, height));

    [Fact]
    public void Each_texel_is_the_rounded_mean_of_its_four_grey_and_alpha_apart()
    {
        // 4x2 grey+alpha: the left block has greys 0, 10, 20, 32 (mean 15.5, rounded up) and alpha 255; the right one is clear.
        byte[] src =
        [
            0, 255, 10, 255, 100, 0, 100, 0,
            20, 255, 32, 255, 100, 0, 100, 0,
        ];
        var dst = new byte[2 * 1 * 2];
        FontAtlasWork.HalveGrayAlpha(src, 4, 2, dst);
        Assert.Equal(new byte[] { 16, 255, 100, 0 }, dst);
    }

    [Fact]
    public void A_side_of_one_texel_repeats_its_row()
    {
        byte[] src = [0, 0, 200, 100];
        var dst = new byte[2];
        FontAtlasWork.HalveGrayAlpha(src, 2, 1, dst);
        Assert.Equal(new byte[] { 100, 50 }, dst);
    }
}
