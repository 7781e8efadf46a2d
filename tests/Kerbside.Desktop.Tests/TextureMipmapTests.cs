using Kerbside.Desktop.Rendering;
using Xunit;

namespace Kerbside.Desktop.Tests;

public sealed class TextureMipmapTests
{
    [Theory]
    [InlineData(64, 64, 7)]
    [InlineData(64, 8, 7)]
    [InlineData(128, 256, 9)]
    [InlineData(2, 1, 2)]
    public void Every_level_down_to_one_pixel_follows_the_pixels(int width, int height, int levels)
    {
        var pixels = new byte[width * height * 4];
        var all = TexturePixels.WithMipmaps(pixels, width, height, out var made);

        Assert.Equal(levels, made);
        var expected = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            expected += w * h * 4;
        }

        Assert.Equal(expected, all.Length);
    }

    [Fact]
    public void Each_level_averages_the_two_by_two_block_above_it_channel_by_channel()
    {
        // 4x2: a left block of (0, 100, 200, 255) and (4, 100, 200, 255) pixels, a right block all (255, 0, 10, 0).
        byte[] left = [0, 100, 200, 255];
        byte[] left2 = [4, 100, 200, 255];
        byte[] right = [255, 0, 10, 0];
        byte[] pixels = [.. left, .. left2, .. right, .. right, .. left2, .. left, .. right, .. right];

        var all = TexturePixels.WithMipmaps(pixels, 4, 2, out var levels);

        Assert.Equal(3, levels);
        Assert.Equal(pixels, all[..32]);
        Assert.Equal(new byte[] { 2, 100, 200, 255, 255, 0, 10, 0 }, all[32..40]);

        // The last level averages the two pixels of the 2x1 level (a 1-pixel side repeats its row).
        Assert.Equal(new byte[] { 129, 50, 105, 128 }, all[40..44]);
    }

    [Fact]
    public void A_real_texture_keeps_its_look_from_level_to_level()
    {
        var pixels = TexturePixels.Make("blob", out var width, out var height);
        var all = TexturePixels.WithMipmaps(pixels, width, height, out _);

        // The blob's 2x2 level is the shadow's average: every pixel white and partly see-through.
        var offset = all.Length - (4 * 4) - 4;
        for (var p = 0; p < 4; p++)
        {
            Assert.Equal(all[offset + (p * 4)], all[offset + (p * 4) + 1]);
            Assert.InRange(all[offset + (p * 4) + 3], (byte)1, (byte)254);
        }
    }
}
