using Raylib_cs;

namespace Formrunner.Host;

internal static unsafe class Mipmaps
{
    /// <summary>
    /// The image (gray-alpha or RGBA) with its whole chain of smaller levels, each pixel the mean
    /// of the four above it: made on the processor, where the software GL would build a pipeline
    /// of its own for it, a good part of the start-up.
    /// </summary>
    public static Image Chain(Image atlas)
    {
        int bpp = atlas.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => throw new ArgumentException($"mipmaps are made for gray-alpha or RGBA images, not {atlas.Format}"),
        };
        int w = atlas.Width, h = atlas.Height, levels = 1;
        long total = (long)w * h * bpp;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * bpp;
        }
        byte* dst = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(atlas.Data, dst, total, (long)w * h * bpp);
        byte* prev = dst, next = dst + (long)w * h * bpp;
        int pw = w, ph = h;
        while (pw > 1 || ph > 1)
        {
            int nw = Math.Max(1, pw / 2), nh = Math.Max(1, ph / 2);
            for (int y = 0; y < nh; y++)
            {
                byte* r0 = prev + (long)Math.Min(2 * y, ph - 1) * pw * bpp;
                byte* r1 = prev + (long)Math.Min(2 * y + 1, ph - 1) * pw * bpp;
                byte* o = next + (long)y * nw * bpp;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, pw - 1) * bpp, x1 = Math.Min(2 * x + 1, pw - 1) * bpp;
                    for (int c = 0; c < bpp; c++)
                        o[x * bpp + c] = (byte)((r0[x0 + c] + r0[x1 + c] + r1[x0 + c] + r1[x1 + c] + 2) >> 2);
                }
            }
            prev = next;
            next += (long)nw * nh * bpp;
            pw = nw;
            ph = nh;
        }
        return new Image { Data = dst, Width = w, Height = h, Mipmaps = levels, Format = atlas.Format };
    }
}
