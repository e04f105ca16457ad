/*
 * Builds tiny font files in memory and checks which codepoints TrueTypeInfo says they hold.
 * Format4 and Format12 each write one cmap subtable, Font wraps it with an hhea table and a
 * directory, and Parse reads the finished bytes. Numbers are big-endian and offsets are worked out
 * by hand, so a change to one size moves those after it. The last test reads installed fonts
 * instead, when they are there.
 */
using System.Buffers.Binary;
using Formrunner.Host;

namespace Formrunner.Tests.Host;

/// <summary>The cmap reading that decides which font draws a codepoint, on hand-made font files.</summary>
public sealed class TrueTypeInfoTests
{
    // A font file with just an hhea and a cmap table holding the given subtable.
    private static byte[] Font(uint tag, byte[] subtable, int platform = 3, int encoding = 1)
    {
        // Four bytes of header, one encoding record of eight, then the subtable, which therefore
        // starts at byte 12, the offset written below.
        var cmap = new byte[4 + 8 + subtable.Length];
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(4), (ushort)platform);
        BinaryPrimitives.WriteUInt16BigEndian(cmap.AsSpan(6), (ushort)encoding);
        BinaryPrimitives.WriteUInt32BigEndian(cmap.AsSpan(8), 12);
        subtable.CopyTo(cmap, 12);
        var hhea = new byte[36];
        // Ascent 800 and descent -200 put the baseline at 800 / (800 + 200) = 0.8 of the height,
        // the fraction checked in the format 4 test.
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), -200);
        // A 12-byte header and two directory records of 16 bytes make 44. The hhea table starts
        // there and, being 36 bytes long, puts the cmap at 80.
        int dir = 12 + 2 * 16;
        var f = new byte[dir + hhea.Length + cmap.Length];
        BinaryPrimitives.WriteUInt32BigEndian(f, tag);
        BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(4), 2);
        Record(f, 12, "hhea", dir, hhea.Length);
        Record(f, 28, "cmap", dir + hhea.Length, cmap.Length);
        hhea.CopyTo(f, dir);
        cmap.CopyTo(f, dir + hhea.Length);
        return f;
    }

    private static void Record(byte[] f, int at, string tag, int offset, int length)
    {
        // The four bytes after the tag, the record's checksum, are left at zero; offset and length
        // follow at 8 and 12.
        for (int i = 0; i < 4; i++) f[at + i] = (byte)tag[i];
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at + 8), (uint)offset);
        BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at + 12), (uint)length);
    }

    // Format 4, segments (start, end, delta, glyph ids or null for delta mapping).
    private static byte[] Format4(params (int Start, int End, int Delta, int[]? Glyphs)[] segs)
    {
        // Format 4 has to end with a segment for 0xFFFF. Its delta of 1 wraps round to glyph 0, so
        // it maps nothing.
        var all = segs.Append((0xFFFF, 0xFFFF, 1, null)).ToArray();
        int n = all.Length;
        int glyphWords = all.Sum(s => s.Item4?.Length ?? 0);
        // A 14-byte header, four 16-bit values a segment, two bytes of padding after the end
        // codes, then the glyph ids. Three segments with four ids take 14 + 24 + 2 + 8 = 48 bytes.
        var b = new byte[14 + n * 8 + 2 + glyphWords * 2];
        BinaryPrimitives.WriteUInt16BigEndian(b, 4);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(2), (ushort)b.Length);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(6), (ushort)(n * 2));
        // With three segments the arrays start at 14, 22, 28 and 34, and the glyph ids at 40.
        int ends = 14, starts = ends + n * 2 + 2, deltas = starts + n * 2, ros = deltas + n * 2, glyphs = ros + n * 2;
        int g = 0;
        for (int i = 0; i < n; i++)
        {
            var (s, e, d, ids) = all[i];
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(ends + i * 2), (ushort)e);
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(starts + i * 2), (ushort)s);
            BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(deltas + i * 2), (short)d);
            // Without glyph ids the range offset stays zero, which tells a reader to add the delta
            // to the codepoint.
            if (ids == null) continue;
            int at = glyphs + g * 2;
            // The offset counts from the place where it is stored. For the second of three
            // segments that is byte 36, and ids at byte 40 give 4.
            BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(ros + i * 2), (ushort)(at - (ros + i * 2)));
            foreach (var id in ids) { BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(glyphs + g * 2), (ushort)id); g++; }
        }
        return b;
    }

    /// <summary>
    /// Each group names the glyph of its first codepoint, and the following codepoints take the
    /// following glyphs. The header is 16 bytes and each group 12.
    /// </summary>
    private static byte[] Format12(params (uint Start, uint End, uint Glyph)[] groups)
    {
        var b = new byte[16 + groups.Length * 12];
        BinaryPrimitives.WriteUInt16BigEndian(b, 12);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(4), (uint)b.Length);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), (uint)groups.Length);
        for (int i = 0; i < groups.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16 + i * 12), groups[i].Start);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20 + i * 12), groups[i].End);
            BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(24 + i * 12), groups[i].Glyph);
        }
        return b;
    }

    [Fact]
    public void Format_4_maps_by_delta_and_by_glyph_array_and_glyph_0_means_missing()
    {
        // 'A'..'Z' by delta; U+0E01..U+0E04 by array with U+0E03 mapped to glyph 0.
        var info = TrueTypeInfo.Parse(Font(0x00010000, Format4((0x41, 0x5A, -0x40, null), (0x0E01, 0x0E04, 0, [5, 6, 0, 7]))))!;
        // The delta of -0x40 turns 0x41 into glyph 1 and 0x5A into glyph 26. The codepoint just
        // before the segment, '@', must come out as missing.
        Assert.True(info.Has('A') && info.Has('Z'));
        Assert.False(info.Has('@') || info.Has('a'));
        Assert.True(info.Has(0x0E01) && info.Has(0x0E02) && info.Has(0x0E04));
        Assert.False(info.Has(0x0E03));
        Assert.Equal(0.8f, info.BaselineFraction, 4);
    }

    [Fact]
    public void Format_12_reaches_beyond_the_basic_plane()
    {
        var info = TrueTypeInfo.Parse(Font(0x4F54544F, Format12((0x4E00, 0x9FFF, 10), (0x20000, 0x20010, 0)), platform: 0, encoding: 4))!;
        Assert.True(info.Has(0x4F9D) && info.Has(0x8BFA));
        Assert.False(info.Has(0x20000)); // its group starts at glyph 0
        // One codepoint further on the glyph is 1, so only the first of the group is missing and
        // not the group as a whole.
        Assert.True(info.Has(0x20001));
        Assert.False(info.Has('A'));
    }

    [Fact]
    public void Collections_and_non_unicode_cmaps_are_refused()
    {
        var sub = Format4((0x41, 0x5A, -0x40, null));
        // The subtable is one that Parse accepts elsewhere, so here the tag alone causes the
        // refusal, and on the next line the platform and encoding alone.
        Assert.Null(TrueTypeInfo.Parse(Font(0x74746366, sub))); // 'ttcf'
        Assert.Null(TrueTypeInfo.Parse(Font(0x00010000, sub, platform: 1, encoding: 0)));
        // Eight bytes are fewer than the 12 of a font header: the answer must be null, not an
        // exception from reading past the end.
        Assert.Null(TrueTypeInfo.Parse(new byte[8]));
    }

    [Fact]
    public void The_installed_fonts_cover_the_scripts_they_are_picked_for()
    {
        var thai = "/usr/share/fonts/truetype/noto/NotoSansThai-Regular.ttf";
        var cjk = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
        if (!File.Exists(thai) || !File.Exists(cjk)) return; // covered by the window tests where fonts are required
        // One codepoint from the Thai block and, below, one from the CJK ideographs. A font that
        // does not load gives null and fails the test at the call to Has.
        Assert.True(TrueTypeInfo.TryLoad(thai)!.Has(0x0E4C));
        Assert.True(TrueTypeInfo.TryLoad(cjk)!.Has(0x96E8));
    }
}
