/*
 * Checks PictureCut on small hand-made pixel buffers, in the order a picture goes through it.
 * Bounds finds the box of pixels with alpha, Straighten copies that box out with colours divided
 * by alpha and the top row first, and Opaque lists boxes that let nothing through. Canvas builds
 * input as the GL stores it, bottom row first, while Picture builds the top-first form that Opaque
 * reads; swapping the two helpers would flip the rows. The last test runs Opaque on random
 * pictures and checks the result pixel by pixel.
 */
using Formrunner.Host;

namespace Formrunner.Tests.Host;

/// <summary>A cached UI layer's pixels as read back from its render target, made into the texture it is drawn from.</summary>
public sealed class PictureCutTests
{
    /// <summary>A canvas as the GL hands it back: rows bottom first; <paramref name="inked"/> lists (x, row from the top, pixel).</summary>
    private static byte[] Canvas(int width, int height, params (int X, int Top, byte[] Rgba)[] inked)
    {
        var px = new byte[width * height * 4];
        // Turns a row counted from the top into one counted from the bottom. In a 4 x 3 canvas the
        // pixel (0, 0) goes to row 2, so it starts at byte (2 * 4 + 0) * 4 = 32. Pixels not listed
        // stay zero, without alpha.
        foreach (var (x, top, rgba) in inked) rgba.CopyTo(px, ((height - 1 - top) * width + x) * 4);
        return px;
    }

    private static readonly byte[] Ink = [200, 100, 50, 255];

    /// <summary>
    /// Width and height are counts, not last coordinates: ink at (1, 0) and (3, 2) covers columns 1
    /// to 3 and rows 0 to 2, hence 3 by 3. Rows count from the top although the canvas stores them
    /// from the bottom, and an empty picture gives a box of zeros.
    /// </summary>
    public static TheoryData<string, int, int, (int, int, byte[])[], (int X, int Y, int Width, int Height)> Boxes => new()
    {
        { "nothing drawn", 4, 3, [], (0, 0, 0, 0) },
        { "the top-left pixel (stored last)", 4, 3, [(0, 0, Ink)], (0, 0, 1, 1) },
        { "the bottom-right pixel (stored first)", 4, 3, [(3, 2, Ink)], (3, 2, 1, 1) },
        { "two pixels span the box between them", 5, 4, [(1, 0, Ink), (3, 2, Ink)], (1, 0, 3, 3) },
        { "a faint pixel counts", 5, 4, [(2, 1, [1, 0, 0, 1])], (2, 1, 1, 1) },
        { "colour without alpha does not", 5, 4, [(2, 1, [9, 9, 9, 0]), (4, 3, Ink)], (4, 3, 1, 1) },
        { "corner to corner", 3, 2, [(0, 0, Ink), (2, 1, Ink)], (0, 0, 3, 2) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void The_box_holds_every_pixel_with_alpha_and_no_more(string why, int width, int height, (int, int, byte[])[] inked, (int X, int Y, int Width, int Height) box)
    {
        var b = PictureCut.Bounds(Canvas(width, height, inked), width, height);
        Assert.True(box == (b.X, b.Y, b.Width, b.Height), $"{why}: {b}");
    }

    /// <summary>
    /// Each colour becomes colour * 255 / alpha, rounded: 64 over alpha 128 is 127.5 and gives 128.
    /// 130 over 128 would be about 259, more than a byte holds, so it stops at 255. Alpha itself
    /// passes through, and alpha 0 must not lead to a division.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Pixels => new()
    {
        { "opaque stays as it is", [200, 100, 50, 255], [200, 100, 50, 255] },
        { "half covered: colour divided back", [64, 32, 0, 128], [128, 64, 0, 128] },
        { "faint: rounded, not cut down", [1, 0, 1, 3], [85, 0, 85, 3] },
        { "blending rounded over its alpha: held at white", [130, 0, 0, 128], [255, 0, 0, 128] },
        { "no alpha: black, whatever the colour", [9, 9, 9, 0], [0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Pixels))]
    public void Colours_come_out_divided_by_their_alpha(string why, byte[] premultiplied, byte[] straight)
    {
        var canvas = Canvas(1, 1, (0, 0, premultiplied));
        var into = new byte[4];
        PictureCut.Straighten(canvas, 1, 1, new PictureCut.Box(0, 0, 1, 1), into);
        Assert.True(straight.AsSpan().SequenceEqual(into), $"{why}: {string.Join(",", into)}");
    }

    [Fact]
    public void The_box_comes_out_top_row_first_and_only_the_box()
    {
        // 4 x 3; the box is the right three columns of the two lower rows.
        byte[] P(byte v) => [v, v, v, 255];
        // The digits give row and column order: 10 to 12 is the box's upper row, 20 to 22 its
        // lower one, which the canvas stores first. The 99 lies outside the box and must not turn
        // up.
        var canvas = Canvas(4, 3, (0, 0, P(99)), (1, 1, P(10)), (2, 1, P(11)), (3, 1, P(12)), (1, 2, P(20)), (2, 2, P(21)), (3, 2, P(22)));
        var box = new PictureCut.Box(1, 1, 3, 2);
        var into = new byte[box.Width * box.Height * 4];
        PictureCut.Straighten(canvas, 4, 3, box, into);
        var reds = new byte[6];
        // The pixels are opaque, so dividing by alpha leaves the values alone, and the red byte is
        // enough to tell which pixel landed where.
        for (int i = 0; i < 6; i++) reds[i] = into[i * 4];
        Assert.Equal(new byte[] { 10, 11, 12, 20, 21, 22 }, reds);
    }

    /// <summary>A straightened picture (top row first) whose alpha at (x, y) is given.</summary>
    private static byte[] Picture(int width, int height, Func<int, int, byte> alpha)
    {
        // Only the alpha bytes are filled in; colours stay zero, as the opaque test turns on alpha
        // alone.
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                px[(y * width + x) * 4 + 3] = alpha(x, y);
        return px;
    }

    /// <summary>
    /// True inside the four r by r squares at the corners. For 32 x 24 and r = 3 that is x below 3
    /// or from 29 on, together with y below 3 or from 21 on.
    /// </summary>
    private static bool Corner(int x, int y, int w, int h, int r) => (x < r || x >= w - r) && (y < r || y >= h - r);

    /// <summary>
    /// The expected boxes follow bands of 8 rows, and equal runs in neighbouring bands join into
    /// one box. The single 254 at (12, 3) cuts the first band into columns 0 to 11 and 13 to 23,
    /// while the band below stays whole. Expected boxes must be listed by Y, then X, because the
    /// test sorts what it gets that way.
    /// </summary>
    public static TheoryData<string, int, int, Func<int, int, byte>, (int X, int Y, int Width, int Height)[]> OpaqueCases => new()
    {
        { "wholly opaque: one box", 16, 24, (_, _) => 255, [(0, 0, 16, 24)] },
        { "one pixel short of opaque splits its band", 24, 16, (x, y) => x == 12 && y == 3 ? (byte)254 : (byte)255, [(0, 0, 12, 8), (13, 0, 11, 8), (0, 8, 24, 8)] },
        { "runs narrower than a band are left out", 7, 8, (_, _) => 255, [] },
        { "rows short of a band at the bottom are left out", 16, 12, (_, _) => 255, [(0, 0, 16, 8)] },
        { "translucent everywhere: nothing", 16, 16, (_, _) => 200, [] },
        { "a rounded button: its corner bands narrower, not joined across the middle", 32, 24,
            (x, y) => Corner(x, y, 32, 24, 3) ? (byte)0 : (byte)255, [(3, 0, 26, 8), (0, 8, 32, 8), (3, 16, 26, 8)] },
    };

    [Theory]
    [MemberData(nameof(OpaqueCases))]
    public void Opaque_boxes_cover_whole_bands_of_fully_opaque_pixels(string why, int width, int height, Func<int, int, byte> alpha,
        (int X, int Y, int Width, int Height)[] expected)
    {
        // Starts with room for one box while some cases yield three, so the call has to replace
        // the array through the ref. Only the first n entries count as results.
        var boxes = new PictureCut.Box[1];
        int n = PictureCut.Opaque(Picture(width, height, alpha), width, height, ref boxes);
        var got = boxes.Take(n).Select(b => (b.X, b.Y, b.Width, b.Height)).OrderBy(b => (b.Y, b.X)).ToArray();
        Assert.True(expected.SequenceEqual(got), $"{why}: {string.Join(" ", got)}");
    }

    [Fact]
    public void Opaque_boxes_never_reach_a_pixel_that_lets_anything_through_nor_overlap()
    {
        // What a box covers, the view under it is never drawn: a single pixel wrong shows.
        var rnd = new Random(11);
        // Kept across rounds, so the array is reused and may hold boxes from an earlier picture
        // past the returned count.
        var boxes = Array.Empty<PictureCut.Box>();
        for (int round = 0; round < 200; round++)
        {
            int w = rnd.Next(1, 60), h = rnd.Next(1, 60);
            // Opaque blocks with translucent specks and holes.
            var blocks = Enumerable.Range(0, rnd.Next(1, 5)).Select(_ => (X: rnd.Next(w), Y: rnd.Next(h), W: rnd.Next(1, 40), H: rnd.Next(1, 40))).ToArray();
            var specks = Enumerable.Range(0, rnd.Next(0, 6)).Select(_ => (X: rnd.Next(w), Y: rnd.Next(h))).ToHashSet();
            // Specks are looked up before blocks, so they punch holes into opaque areas. The upper
            // limit of Next is exclusive: a speck gets 0 to 254 and is never opaque by chance.
            // Blocks may run past the edge, as Picture asks only about pixels inside.
            var px = Picture(w, h, (x, y) => specks.Contains((x, y)) ? (byte)rnd.Next(0, 255)
                : blocks.Any(b => x >= b.X && x < b.X + b.W && y >= b.Y && y < b.Y + b.H) ? (byte)255 : (byte)0);
            int n = PictureCut.Opaque(px, w, h, ref boxes);
            var seen = new bool[w * h];
            for (int k = 0; k < n; k++)
            {
                var b = boxes[k];
                for (int y = b.Y; y < b.Y + b.Height; y++)
                    for (int x = b.X; x < b.X + b.Width; x++)
                    {
                        // The range checks come before the array read. Without x < w, a box too
                        // wide would read the start of the next row and could pass unnoticed.
                        Assert.True(x < w && y < h && px[(y * w + x) * 4 + 3] == 255, $"round {round}: box {b} covers ({x}, {y})");
                        Assert.False(seen[y * w + x], $"round {round}: ({x}, {y}) in two boxes");
                        seen[y * w + x] = true;
                    }
            }
        }
    }
}
