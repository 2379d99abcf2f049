/*
 * Checks the byte array that GlyphAtlas.WithMipmaps returns: first its level count and total size
 * for several shapes, then the pixel values of a small image worked out by hand.
 */
using Engine;

namespace App.Tests;

/// <summary>The glyph atlas's own mipmap chain, laid out as the texture upload reads it.</summary>
public sealed class GlyphAtlasMipmapTests
{
    [Theory]
    [InlineData(256, 64, 9)]
    [InlineData(4, 2, 3)]
    [InlineData(1, 1, 1)]
    [InlineData(2, 8, 4)]
    public void The_chain_goes_down_to_one_pixel_and_holds_every_level_one_after_another(int width, int height, int levels)
    {
        byte[] all = GlyphAtlas.WithMipmaps(new byte[width * height * 2], width, height, out int count);

        Assert.Equal(levels, count);
        long expected = 0;
        // Each side halves, rounding down, and stays at 1 once there: 2 x 8 goes to 1 x 4, 1 x 2
        // and 1 x 1, which is 23 pixels or 46 bytes.
        for (int w = width, h = height, i = 0; i < levels; i++, w = System.Math.Max(1, w / 2), h = System.Math.Max(1, h / 2))
            expected += (long)w * h * 2;
        Assert.Equal(expected, all.Length);
    }

    [Fact]
    public void Each_smaller_pixel_is_the_rounded_mean_of_the_four_it_covers_and_stays_white()
    {
        // 4 x 2, alpha per pixel: 0 100 200 255 / 0 0 255 255.
        byte[] alpha = { 0, 100, 200, 255, 0, 0, 255, 255 };
        var level0 = new byte[16];
        for (int i = 0; i < 8; i++)
        {
            // A pixel is two bytes, white first and then alpha.
            level0[2 * i] = 255;
            level0[2 * i + 1] = alpha[i];
        }

        byte[] all = GlyphAtlas.WithMipmaps(level0, 4, 2, out _);

        // The levels take 16, 4 and 2 bytes, hence the slice bounds below.
        Assert.Equal(level0, all[..16]);
        // 2 x 1: (0+100+0+0)/4 = 25, (200+255+255+255)/4 = 241.25.
        Assert.Equal(new byte[] { 255, 25, 255, 241 }, all[16..20]);
        // 1 x 1: (25+241)/4 with the row clamped to itself: (25+241+25+241)/4 = 133.
        Assert.Equal(new byte[] { 255, 133 }, all[20..22]);
    }
}
