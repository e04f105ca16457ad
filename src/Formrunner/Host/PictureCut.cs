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
}
