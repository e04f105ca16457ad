using System.Buffers.Binary;

namespace Formrunner.Host;

/// <summary>
/// The little we need from a TrueType/OpenType file: which codepoints it maps to glyphs (its
/// cmap) and its vertical metrics (to put the baselines of different fonts on one line).
/// </summary>
public sealed class TrueTypeInfo
{
    private readonly uint[] _starts;
    private readonly uint[] _ends;

    private TrueTypeInfo(List<(uint Start, uint End)> ranges, int ascent, int descent)
    {
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        _starts = new uint[ranges.Count];
        _ends = new uint[ranges.Count];
        for (int i = 0; i < ranges.Count; i++) { _starts[i] = ranges[i].Start; _ends[i] = ranges[i].End; }
        Ascent = ascent;
        Descent = descent;
    }

    /// <summary>hhea ascender and descender in font units (descender negative).</summary>
    public int Ascent { get; }
    public int Descent { get; }

    /// <summary>
    /// Baseline below the top of a line, as a fraction of the pixel size raylib loads the font
    /// at (raylib scales so that ascent - descent is the pixel size).
    /// </summary>
    public float BaselineFraction => Ascent - Descent == 0 ? 0.8f : Ascent / (float)(Ascent - Descent);

    public bool Has(int codepoint)
    {
        uint c = (uint)codepoint;
        int lo = 0, hi = _starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (c < _starts[mid]) hi = mid - 1;
            else if (c > _ends[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    public static TrueTypeInfo? TryLoad(string path)
    {
        try { return Parse(File.ReadAllBytes(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or IndexOutOfRangeException) { return null; }
    }

    /// <summary>Null when the bytes are not a single-font TrueType/OpenType file with a usable cmap.</summary>
    public static TrueTypeInfo? Parse(ReadOnlySpan<byte> f)
    {
        if (f.Length < 12) return null;
        uint tag = U32(f, 0);
        // 0x00010000 TrueType, 'OTTO' CFF, 'true' old Apple; 'ttcf' collections are refused.
        if (tag != 0x00010000 && tag != 0x4F54544F && tag != 0x74727565) return null;
        int numTables = U16(f, 4);
        int cmap = -1, hhea = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            if (rec + 16 > f.Length) return null;
            uint t = U32(f, rec);
            int off = (int)U32(f, rec + 8);
            if (t == 0x636D6170) cmap = off;      // 'cmap'
            else if (t == 0x68686561) hhea = off; // 'hhea'
        }
        if (cmap < 0) return null;
        var ranges = new List<(uint, uint)>();
        int sub = BestSubtable(f, cmap);
        if (sub < 0) return null;
        int format = U16(f, sub);
        if (format == 4) ReadFormat4(f, sub, ranges);
        else if (format == 12) ReadFormat12(f, sub, ranges);
        else return null;
        int ascent = 0, descent = 0;
        if (hhea >= 0 && hhea + 8 <= f.Length)
        {
            ascent = (short)U16(f, hhea + 4);
            descent = (short)U16(f, hhea + 6);
        }
        return new TrueTypeInfo(ranges, ascent, descent);
    }

    // Prefers a full-Unicode subtable (format 12) over the basic plane one (format 4).
    private static int BestSubtable(ReadOnlySpan<byte> f, int cmap)
    {
        int n = U16(f, cmap + 2);
        int best = -1, bestRank = -1;
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(f, rec), encoding = U16(f, rec + 2);
            int off = cmap + (int)U32(f, rec + 4);
            if (off + 2 > f.Length) continue;
            int format = U16(f, off);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            int rank = format == 12 ? 2 : format == 4 ? 1 : 0;
            if (rank > bestRank) { bestRank = rank; best = off; }
        }
        return bestRank > 0 ? best : -1;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> f, int sub, List<(uint, uint)> ranges)
    {
        int segX2 = U16(f, sub + 6);
        int ends = sub + 14;
        int starts = ends + segX2 + 2;
        int deltas = starts + segX2;
        int rangeOffsets = deltas + segX2;
        for (int s = 0; s < segX2 / 2; s++)
        {
            int end = U16(f, ends + s * 2);
            int start = U16(f, starts + s * 2);
            if (start == 0xFFFF) continue;
            int delta = (short)U16(f, deltas + s * 2);
            int ro = U16(f, rangeOffsets + s * 2);
            int roAddr = rangeOffsets + s * 2;
            int runStart = -1;
            for (int c = start; c <= end; c++)
            {
                bool maps;
                if (ro == 0) maps = ((c + delta) & 0xFFFF) != 0;
                else
                {
                    int at = roAddr + ro + (c - start) * 2;
                    int g = at + 2 <= f.Length ? U16(f, at) : 0;
                    maps = g != 0 && ((g + delta) & 0xFFFF) != 0;
                }
                if (maps && runStart < 0) runStart = c;
                if (!maps && runStart >= 0) { ranges.Add(((uint)runStart, (uint)(c - 1))); runStart = -1; }
            }
            if (runStart >= 0) ranges.Add(((uint)runStart, (uint)end));
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> f, int sub, List<(uint, uint)> ranges)
    {
        uint groups = U32(f, sub + 12);
        for (uint g = 0; g < groups; g++)
        {
            int rec = sub + 16 + (int)g * 12;
            uint start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
            if (glyph == 0) start++; // the first codepoint maps to the missing glyph
            if (start <= end) ranges.Add((start, end));
        }
    }

    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f.Slice(at, 4));
}
