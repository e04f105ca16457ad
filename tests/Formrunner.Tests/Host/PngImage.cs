/*
 * Gives the tests pixels they can compare, by letting raylib decode PNG bytes and copying the
 * result into managed arrays. Load and Decode keep three bytes a pixel in an instance that can be
 * indexed and counted over, while LoadRgba hands back four bytes a pixel directly; all of them go
 * through Pixels, which owns raylib's image and frees it. Write goes the other way, from a
 * sprite's pixels to a file.
 */
using Formrunner.Platform;
using Raylib_cs;

namespace Formrunner.Tests.Host;

/// <summary>PNG pictures for the tests, read and written by raylib's image code (no window needed).</summary>
public sealed unsafe class PngImage
{
    private PngImage(int width, int height, byte[] pixels) { Width = width; Height = height; Rgb = pixels; }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Three bytes a pixel, top row first.</summary>
    public byte[] Rgb { get; }

    /// <summary>
    /// Coordinates must lie inside the picture: only the array's own bounds are checked, so x equal
    /// to Width gives the first pixel of the next row.
    /// </summary>
    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        var (w, h, rgb) = Pixels(file, PixelFormat.UncompressedR8G8B8, 3);
        return new PngImage(w, h, rgb);
    }

    /// <summary>The picture's pixels as RGBA, four bytes a pixel, top row first.</summary>
    public static (int Width, int Height, byte[] Rgba) LoadRgba(string path) => Pixels(File.ReadAllBytes(path), PixelFormat.UncompressedR8G8B8A8, 4);

    /// <summary>Writes an RGBA sprite as a PNG file.</summary>
    public static void Write(string path, Sprite s)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // The pixels stay pinned while raylib reads them through the raw pointer. The image only
        // borrows this memory, so it must not be passed to UnloadImage.
        fixed (byte* px = s.Pixels)
        {
            var image = new Image { Data = px, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Raylib chooses the file format by the path's extension, so the path has to end in
            // .png.
            if (!Raylib.ExportImage(image, path)) throw new IOException($"{path}: the picture was not written");
        }
    }

    private static (int, int, byte[]) Pixels(byte[] file, PixelFormat format, int bytes)
    {
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        // The length is tested first, as slicing eight bytes from a shorter array would throw a
        // different exception.
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException("not a PNG");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Image img;
        fixed (byte* data = file)
        fixed (byte* type = ".png\0"u8)
            img = Raylib.LoadImageFromMemory((sbyte*)type, data, file.Length);
        // Raylib reports a failed decode by a null pointer and not by an exception.
        if (img.Data == null) throw new InvalidDataException("the PNG does not decode");
        try
        {
            // Conversion may replace the pixel buffer, so img goes in by reference and its Data is
            // read only afterwards. The format has to match the bytes per pixel given by the
            // caller.
            Raylib.ImageFormat(ref img, format);
            var px = new byte[img.Width * img.Height * bytes];
            new ReadOnlySpan<byte>(img.Data, px.Length).CopyTo(px);
            return (img.Width, img.Height, px);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Pixels in a rectangle (top-left origin) for which the test holds.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<int, int, int, bool> test)
    {
        int n = 0;
        // The right and bottom edges are exclusive and the rectangle is cut to the picture, so one
        // lying wholly outside counts 0.
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b) = this[x, y];
                if (test(r, g, b)) n++;
            }
        return n;
    }
}
