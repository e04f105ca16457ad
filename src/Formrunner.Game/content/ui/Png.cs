/*
 * Encodes raw RGBA bytes as a PNG: the signature, then an IHDR, one IDAT and an IEND chunk, in the
 * order the format demands. Write compresses the pixel rows in memory first, because a chunk
 * starts with its data length. Chunk frames each block and adds its checksum from a table built
 * once per process.
 */
using System.IO.Compression;
using Formrunner.Platform;

namespace Formrunner.Game.Content.Ui;

/// <summary>Writes RGBA8 pictures as PNG files (for looking at sprites and screens).</summary>
internal static class Png
{
    private static readonly uint[] s_crc = MakeCrcTable();

    public static void Write(string path, Sprite s) => Write(path, s.Width, s.Height, s.Pixels);

    /// <summary>
    /// Rows run top to bottom without padding, so rgba needs at least width * height * 4 bytes; a
    /// shorter array throws after the file has been created. An existing file at the path is
    /// overwritten.
    /// </summary>
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        using var f = File.Create(path);
        f.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // The last three bytes stay 0: deflate compression, the standard filter method and no
        // interlacing.
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)width);
        BigEndian(ihdr, 4, (uint)height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // RGBA
        Chunk(f, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // The inner using must end before raw is read, since disposing the ZLibStream flushes
            // the last block and the zlib checksum. leaveOpen keeps raw usable afterwards.
            using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            {
                for (int y = 0; y < height; y++)
                {
                    // Every row starts with its own filter byte, so a 2 by 3 picture compresses 3
                    // * (1 + 8) = 27 bytes.
                    z.WriteByte(0); // no filter
                    z.Write(rgba, y * width * 4, width * 4);
                }
            }
            Chunk(f, "IDAT", raw.ToArray());
        }
        Chunk(f, "IEND", Array.Empty<byte>());
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint c = 0xFFFFFFFFu;
        // The checksum covers the type and the data but not the length, hence the start at byte 4.
        for (int i = 4; i < 8; i++) c = s_crc[(c ^ head[i]) & 0xFF] ^ (c >> 8);
        foreach (var b in data) c = s_crc[(c ^ b) & 0xFF] ^ (c >> 8);
        var tail = new byte[4];
        BigEndian(tail, 0, c ^ 0xFFFFFFFFu);
        s.Write(tail);
    }

    /// <summary>
    /// PNG stores integers with the high byte first: 258 becomes 0, 0, 1, 2.
    /// </summary>
    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Eight shifts, one per bit, give the CRC-32 remainder of one byte value, so Chunk can
            // work a byte at a time.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
