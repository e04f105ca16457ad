using Formrunner.Host;
using Raylib_cs;

namespace Formrunner.Tests.Ui;

/// <summary>
/// The advances the window's painter lays text out with, read from the installed fonts the
/// host would pick, without a window: raylib's glyph metrics come from the font file alone.
/// The face chain is the host's (Latin weight, the other weight, Thai, Chinese).
/// </summary>
internal sealed unsafe class RealFonts
{
    private static readonly Lazy<RealFonts?> s_shared = new(Load);
    private static string? s_problem;

    private readonly Dictionary<int, float>[] _advances;
    private readonly TrueTypeInfo?[] _infos;

    private RealFonts(Dictionary<int, float>[] advances, TrueTypeInfo?[] infos) { _advances = advances; _infos = infos; }

    /// <summary>The fonts, or a skip (a failure under CI) naming what is missing.</summary>
    public static RealFonts Require()
    {
        var fonts = s_shared.Value;
        TestEnv.Require(fonts == null ? s_problem : null, TestEnv.InCi);
        return fonts!;
    }

    private static readonly FontBook.Face[] Faces = [FontBook.Face.Regular, FontBook.Face.Bold, FontBook.Face.Thai, FontBook.Face.Cjk];

    private static RealFonts? Load()
    {
        var book = new FontBook(TextWriter.Null, new FontStart());
        book.CanShow('A'); // finds the faces
        var missing = Faces.Where(f => book.PathOf(f) == null).ToList();
        if (missing.Count > 0)
        {
            s_problem = $"no installed font for {string.Join(", ", missing)} (install fontconfig, fonts-noto-core and fonts-droid-fallback)";
            return null;
        }
        var wanted = new SortedSet<int>(Formrunner.Game.Content.Ui.UiStrings.Codepoints());
        for (int c = FontBook.FirstAscii; c <= FontBook.LastAscii; c++) wanted.Add(c);
        var advances = new Dictionary<int, float>[Faces.Length];
        var infos = new TrueTypeInfo?[Faces.Length];
        for (int i = 0; i < Faces.Length; i++)
        {
            var path = book.PathOf(Faces[i])!;
            infos[i] = TrueTypeInfo.TryLoad(path);
            var cps = wanted.Where(c => infos[i]?.Has(c) == true).ToArray();
            advances[i] = Advances(path, cps);
        }
        return new RealFonts(advances, infos);
    }

    private static Dictionary<int, float> Advances(string path, int[] codepoints)
    {
        var map = new Dictionary<int, float>();
        if (codepoints.Length == 0) return map;
        var bytes = File.ReadAllBytes(path);
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib.LoadFontData(data, bytes.Length, FontBook.BaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return map;
            for (int i = 0; i < codepoints.Length; i++) map[glyphs[i].Value] = glyphs[i].AdvanceX;
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        return map;
    }

    /// <summary>Advance at the base size, from the first face in the chain that has the codepoint.</summary>
    public float Advance(int codepoint, bool bold)
    {
        Span<int> chain = [bold ? 1 : 0, bold ? 0 : 1, 2, 3];
        foreach (var f in chain)
            if (_advances[f].TryGetValue(codepoint, out var a)) return a;
        throw new InvalidOperationException($"no installed face has U+{codepoint:X4}");
    }

    /// <summary>Widths in pixels of the lines the painter would draw, wrapping as it does.</summary>
    public List<float> LineWidths(string text, bool bold, float pixelSize, float wrapWidthPx)
    {
        float k = pixelSize / FontBook.BaseSize;
        float wrap = wrapWidthPx > 0f ? wrapWidthPx / k : -1f;
        var lines = new List<float>();
        var glyphs = new List<float>();
        float width = 0f, widthAtSpace = 0f;
        int lastSpace = -1, lineStart = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n')
            {
                lines.Add(width * k);
                width = 0f; lastSpace = -1; lineStart = glyphs.Count;
                continue;
            }
            if (r.Value < FontBook.FirstAscii) continue;
            float a = Advance(r.Value, bold);
            if (r.Value == ' ') { lastSpace = glyphs.Count; widthAtSpace = width; }
            glyphs.Add(a);
            width += a;
            if (wrap > 0f && width > wrap && lastSpace > lineStart)
            {
                lines.Add(widthAtSpace * k);
                width = 0f;
                for (int i = lastSpace + 1; i < glyphs.Count; i++) width += glyphs[i];
                lineStart = lastSpace + 1;
                lastSpace = -1;
            }
        }
        lines.Add(width * k);
        return lines;
    }
}
