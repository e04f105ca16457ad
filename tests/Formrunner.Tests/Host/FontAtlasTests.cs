/*
 * Checks the mipmap chain that Mipmaps.Chain builds from an image, reading the pixels straight
 * from native memory. Atlas makes a source image, Chain returns a second one with all levels
 * packed end to end, largest first, and the tests walk from level to level by byte offset. Source
 * and chain are separate allocations, so both are unloaded in a finally block.
 */
using Formrunner.Host;
using Raylib_cs;

namespace Formrunner.Tests.Host;

/// <summary>The smaller levels of font atlases and sprites, made without GL (before the window is open, for the atlases).</summary>
public sealed unsafe class FontAtlasTests
{
    /// <summary>
    /// Alpha is the last channel of each pixel and comes from the callback; the other channels hold
    /// 255, 215 and 175 in turn, so a mixed-up channel shows. Only 2 and 4 bytes a pixel match the
    /// formats set here.
    /// </summary>
    private static Image Atlas(int w, int h, Func<int, int, byte> alpha, int bpp = 2)
    {
        // Raylib's own allocator is needed because UnloadImage frees this memory.
        var data = (byte*)Raylib.MemAlloc((uint)(w * h * bpp));
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                for (int c = 0; c < bpp - 1; c++) data[(y * w + x) * bpp + c] = (byte)(255 - c * 40);
                data[(y * w + x) * bpp + bpp - 1] = alpha(x, y);
            }
        return new Image { Data = data, Width = w, Height = h, Mipmaps = 1, Format = bpp == 2 ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8 };
    }

    [Theory]
    [InlineData(1, 1, 1, 2)]
    [InlineData(8, 8, 4, 2)]
    [InlineData(16, 8, 5, 2)]   // the wide half-height atlas raylib makes when the glyphs fill less than half
    [InlineData(8, 32, 6, 2)]
    [InlineData(8, 8, 4, 4)]    // a sprite's RGBA
    [InlineData(12, 5, 4, 4)]   // odd sizes: each level halves, rounding down
    public void Every_level_down_to_one_pixel_is_the_rounded_mean_of_the_four_above(int w, int h, int levels, int bpp)
    {
        var atlas = Atlas(w, h, (x, y) => (byte)((x * 37 + y * 91) % 256), bpp);
        var m = Mipmaps.Chain(atlas);
        try
        {
            Assert.Equal(levels, m.Mipmaps);
            Assert.Equal((w, h), (m.Width, m.Height));
            Assert.Equal(atlas.Format, m.Format);
            byte* level = (byte*)m.Data;
            Assert.Equal(0, new ReadOnlySpan<byte>(atlas.Data, w * h * bpp).SequenceCompareTo(new ReadOnlySpan<byte>(level, w * h * bpp)));
            int lw = w, lh = h;
            // Each level is checked against the one above as Chain stored it, not against the
            // source, so rounding carries down the levels.
            for (int l = 1; l < levels; l++)
            {
                byte* next = level + lw * lh * bpp;
                // A side that has reached 1 stays there while the other goes on halving: 8x32
                // passes through 1x4 and 1x2 before 1x1.
                int nw = Math.Max(1, lw / 2), nh = Math.Max(1, lh / 2);
                for (int y = 0; y < nh; y++)
                    for (int x = 0; x < nw; x++)
                    {
                        // Clamping repeats the last row or column when a side is already 1. With
                        // an odd side above 1 the last line is simply not read: 5 rows become 2,
                        // made from rows 0 to 3.
                        int At(int px, int py, int c) => level[(Math.Min(py, lh - 1) * lw + Math.Min(px, lw - 1)) * bpp + c];
                        for (int c = 0; c < bpp; c++)
                        {
                            int sum = At(2 * x, 2 * y, c) + At(2 * x + 1, 2 * y, c) + At(2 * x, 2 * y + 1, c) + At(2 * x + 1, 2 * y + 1, c);
                            // Adding 2 before dividing rounds to the nearest, halves upward: a sum
                            // of 6 gives 2.
                            Assert.Equal((sum + 2) / 4, next[(y * nw + x) * bpp + c]);
                        }
                    }
                level = next;
                lw = nw;
                lh = nh;
            }
            Assert.Equal((1, 1), (lw, lh));
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadImage(m);
        }
    }

    [Fact]
    public void A_glyph_keeps_its_ink_through_the_levels_and_the_empty_rest_stays_empty()
    {
        // One opaque 2x2 glyph in a corner of an empty 8x8 atlas: a quarter of it per level after the first.
        var atlas = Atlas(8, 8, (x, y) => x < 2 && y < 2 ? (byte)255 : (byte)0);
        var m = Mipmaps.Chain(atlas);
        try
        {
            // Levels start at bytes 0, 128, 160 and 168, at two bytes a pixel. Index 0 is then the
            // first pixel's gray, 1 its alpha and 3 the second pixel's alpha.
            byte* l1 = (byte*)m.Data + 8 * 8 * 2, l2 = l1 + 4 * 4 * 2, l3 = l2 + 2 * 2 * 2;
            Assert.Equal(255, l1[1]);
            Assert.Equal(0, l1[3]);
            Assert.Equal(64, l2[1]);   // (255 + 0 + 0 + 0 + 2) / 4
            // (64 + 0 + 0 + 0 + 2) / 4, from the rounded 64 and not from the original 255.
            Assert.Equal(16, l3[1]);
            Assert.Equal(255, l3[0]);  // the gray stays white everywhere
        }
        finally
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadImage(m);
        }
    }

    [Fact]
    public void Only_gray_alpha_and_rgba_images_are_taken()
    {
        // No pixel data is set, so the format has to be refused before any pixel is read.
        var img = new Image { Width = 4, Height = 4, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
        Assert.Throws<ArgumentException>(() => Mipmaps.Chain(img));
    }
}
