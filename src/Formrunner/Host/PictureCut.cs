namespace Formrunner.Host;

/// <summary>
/// Pixels read back from a render target (RGBA, bottom row first, colours multiplied by alpha)
/// made into an ordinary texture's: top row first, colours divided back by alpha, and only the
/// box that holds any alpha, so the quad drawn from them blends no empty margin.
/// </summary>
internal static class PictureCut
{
    /// <summary>A box of pixels; Y counts rows from the top.</summary>
    public readonly record struct Box(int X, int Y, int Width, int Height);

    /// <summary>The smallest box holding every pixel with any alpha; empty (0 wide) when there is none.</summary>
    public static Box Bounds(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int xMin = width, xMax = -1, rowMin = height, rowMax = -1;
        for (int row = 0; row < height; row++)
        {
            var line = rgba.Slice(row * width * 4, width * 4);
            int first = -1, last = -1;
            for (int x = 0; x < width; x++)
            {
                if (line[x * 4 + 3] == 0) continue;
                if (first < 0) first = x;
                last = x;
            }
            if (first < 0) continue;
            xMin = Math.Min(xMin, first);
            xMax = Math.Max(xMax, last);
            rowMin = Math.Min(rowMin, row);
            rowMax = Math.Max(rowMax, row);
        }
        if (xMax < 0) return default;
        // Rows are stored from the bottom: the highest stored row is the box's top.
        return new Box(xMin, height - 1 - rowMax, xMax - xMin + 1, rowMax - rowMin + 1);
    }

    /// <summary>Copies the box out of <paramref name="rgba"/> into <paramref name="into"/>, top row first, each colour divided by its alpha.</summary>
    public static void Straighten(ReadOnlySpan<byte> rgba, int width, int height, Box box, Span<byte> into)
    {
        for (int r = 0; r < box.Height; r++)
        {
            int row = height - 1 - (box.Y + r);
            var src = rgba.Slice((row * width + box.X) * 4, box.Width * 4);
            var dst = into.Slice(r * box.Width * 4, box.Width * 4);
            for (int i = 0; i < src.Length; i += 4)
            {
                int a = src[i + 3];
                dst[i + 3] = (byte)a;
                for (int c = 0; c < 3; c++)
                    dst[i + c] = a == 0 ? (byte)0 : (byte)Math.Min(255, (src[i + c] * 255 + a / 2) / a);
            }
        }
    }

    /// <summary>Rows per band in <see cref="Opaque"/>.</summary>
    public const int Band = 8;

    /// <summary>
    /// Boxes (in a straightened picture <paramref name="width"/> wide, top row first) of pixels
    /// that are all fully opaque: bands of <see cref="Band"/> rows, each cut into the runs opaque
    /// down the whole band, runs alike in consecutive bands joined. Returns how many were written;
    /// <paramref name="into"/> is grown when it is short.
    /// </summary>
    public static int Opaque(ReadOnlySpan<byte> rgba, int width, int height, ref Box[] into)
    {
        int n = 0;
        for (int y0 = 0; y0 + Band <= height; y0 += Band)
        {
            int bandFirst = n;
            int x = 0;
            while (x < width)
            {
                while (x < width && !OpaqueColumn(rgba, width, x, y0)) x++;
                int start = x;
                while (x < width && OpaqueColumn(rgba, width, x, y0)) x++;
                if (x - start < Band) continue;
                // A box ending on this band with the same run grows down instead.
                int above = -1;
                for (int k = 0; k < bandFirst; k++)
                    if (into[k].X == start && into[k].Width == x - start && into[k].Y + into[k].Height == y0) { above = k; break; }
                if (above >= 0) { into[above] = into[above] with { Height = into[above].Height + Band }; continue; }
                if (n == into.Length) Array.Resize(ref into, Math.Max(8, n * 2));
                into[n++] = new Box(start, y0, x - start, Band);
            }
        }
        return n;
    }

    private static bool OpaqueColumn(ReadOnlySpan<byte> rgba, int width, int x, int y0)
    {
        for (int y = y0; y < y0 + Band; y++) if (rgba[(y * width + x) * 4 + 3] != 255) return false;
        return true;
    }
}
