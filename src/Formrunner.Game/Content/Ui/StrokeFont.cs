using Formrunner.Platform;

namespace Formrunner.Game.Content.Ui;

/// <summary>
/// Capital letters, digits and a little punctuation as round-capped strokes on a 4 x 6 grid
/// (y down, 0 = cap top, 6 = baseline). Lets the banners carry their words without a font
/// file, and lets the debug dump show what a text says. Lower case draws as upper case;
/// anything else draws as a box.
/// </summary>
internal static class StrokeFont
{
    /// <summary>Advance per character, in ems: the same 0.6 the layout checks estimate with.</summary>
    public const float Advance = 0.6f;
    /// <summary>Cap height in ems.</summary>
    public const float CapHeight = 0.7f;

    private static readonly Dictionary<char, float[][]> s_glyphs = Parse(new Dictionary<char, string>
    {
        ['A'] = "0,6 2,0 4,6|0.7,4 3.3,4",
        ['B'] = "0,3 0,0 2.6,0 3.4,0.5 3.7,1.5 3.4,2.5 2.6,3 0,3 0,6 2.8,6 3.6,5.5 4,4.5 3.6,3.5 2.8,3",
        ['C'] = "4,1 3.2,0.1 2,0 0.8,0.3 0.1,1.5 0,3 0.1,4.5 0.8,5.7 2,6 3.2,5.9 4,5",
        ['D'] = "0,0 0,6 2,6 3.3,5.5 4,4 4,2 3.3,0.5 2,0 0,0",
        ['E'] = "4,0 0,0 0,6 4,6|0,3 3,3",
        ['F'] = "4,0 0,0 0,6|0,3 3,3",
        ['G'] = "4,1 3.2,0.1 2,0 0.8,0.3 0.1,1.5 0,3 0.1,4.5 0.8,5.7 2,6 3.2,5.9 4,5 4,3.3 2.3,3.3",
        ['H'] = "0,0 0,6|4,0 4,6|0,3 4,3",
        ['I'] = "2,0 2,6|0.8,0 3.2,0|0.8,6 3.2,6",
        ['J'] = "4,0 4,4.5 3.5,5.7 2,6 0.5,5.7 0,4.5",
        ['K'] = "0,0 0,6|4,0 0,3.6|1.3,2.6 4,6",
        ['L'] = "0,0 0,6 4,6",
        ['M'] = "0,6 0,0 2,4 4,0 4,6",
        ['N'] = "0,6 0,0 4,6 4,0",
        ['O'] = "2,0 0.8,0.3 0.1,1.5 0,3 0.1,4.5 0.8,5.7 2,6 3.2,5.7 3.9,4.5 4,3 3.9,1.5 3.2,0.3 2,0",
        ['P'] = "0,6 0,0 2.8,0 3.6,0.5 4,1.6 3.6,2.7 2.8,3.2 0,3.2",
        ['Q'] = "2,0 0.8,0.3 0.1,1.5 0,3 0.1,4.5 0.8,5.7 2,6 3.2,5.7 3.9,4.5 4,3 3.9,1.5 3.2,0.3 2,0|2.6,4.4 4,6.2",
        ['R'] = "0,6 0,0 2.8,0 3.6,0.5 4,1.6 3.6,2.7 2.8,3.2 0,3.2|2,3.2 4,6",
        ['S'] = "4,0.9 3.2,0.1 2,0 0.8,0.2 0.1,1 0.2,2.1 1,2.7 3,3.3 3.8,3.9 4,4.9 3.3,5.8 2,6 0.8,5.9 0,5.1",
        ['T'] = "0,0 4,0|2,0 2,6",
        ['U'] = "0,0 0,4.5 0.5,5.7 2,6 3.5,5.7 4,4.5 4,0",
        ['V'] = "0,0 2,6 4,0",
        ['W'] = "0,0 1,6 2,2.5 3,6 4,0",
        ['X'] = "0,0 4,6|4,0 0,6",
        ['Y'] = "0,0 2,3 4,0|2,3 2,6",
        ['Z'] = "0,0 4,0 0,6 4,6",
        ['0'] = "2,0 0.9,0.4 0.3,1.6 0.2,3 0.3,4.4 0.9,5.6 2,6 3.1,5.6 3.7,4.4 3.8,3 3.7,1.6 3.1,0.4 2,0",
        ['1'] = "0.8,1.2 2.2,0 2.2,6|0.8,6 3.6,6",
        ['2'] = "0.2,1.2 1,0.2 2,0 3.1,0.2 3.8,1.1 3.8,2.1 3.2,3.1 0,6 4,6",
        ['3'] = "0.2,0.8 1,0.1 2,0 3.1,0.2 3.7,1 3.7,2 3,2.8 1.6,3 3,3.2 3.8,4 3.8,5 3.1,5.8 2,6 0.9,5.9 0.1,5.2",
        ['4'] = "3,6 3,0 0,4.2 4,4.2",
        ['5'] = "3.8,0 0.4,0 0.2,2.8 1.4,2.4 2.4,2.4 3.4,2.8 4,3.8 3.9,4.9 3.2,5.8 2,6 0.9,5.9 0.1,5.2",
        ['6'] = "3.6,0.5 2.5,0 1.5,0.1 0.6,0.8 0.1,2 0,3.5 0.2,4.8 0.9,5.7 2,6 3.1,5.7 3.8,4.8 3.9,3.9 3.5,3 2.6,2.5 1.6,2.5 0.7,2.9 0.1,3.6",
        ['7'] = "0,0 4,0 1.5,6",
        ['8'] = "2,3 0.9,2.6 0.4,1.6 0.8,0.5 2,0 3.2,0.5 3.6,1.6 3.1,2.6 2,3 0.6,3.5 0,4.5 0.5,5.6 2,6 3.5,5.6 4,4.5 3.4,3.5 2,3",
        ['9'] = "3.9,2.4 3.3,3.1 2.4,3.5 1.4,3.5 0.5,3 0.1,2 0.3,0.9 1,0.2 2,0 3,0.2 3.7,0.9 4,2 4,3.4 3.7,4.8 3,5.7 2,6 1,5.9 0.3,5.4",
        ['!'] = "2,0 2,4.1|2,5.9",
        ['?'] = "0.2,1.2 1,0.2 2,0 3,0.2 3.8,1 3.8,2 3.2,2.7 2,3.3 2,4.2|2,5.9",
        ['-'] = "0.8,3.4 3.2,3.4",
        ['+'] = "0.6,3.3 3.4,3.3|2,1.9 2,4.7",
        ['%'] = "0.9,0.3 0.3,0.9 0.9,1.5 1.5,0.9 0.9,0.3|3.1,4.5 2.5,5.1 3.1,5.7 3.7,5.1 3.1,4.5|0.2,6 3.8,0",
        ['.'] = "2,5.9",
        [','] = "2.2,5.5 1.6,6.8",
        [':'] = "2,1.8|2,5.4",
        ['\''] = "2,0 2,1.5",
        ['/'] = "0.5,6 3.5,0",
        ['('] = "2.8,-0.3 1.5,1 1.1,3 1.5,5 2.8,6.3",
        [')'] = "1.2,-0.3 2.5,1 2.9,3 2.5,5 1.2,6.3",
        [' '] = "",
    });

    // A box for what the strokes do not cover (accented and non-Latin letters).
    private static readonly float[][] s_unknown = Parse1("0.4,1 3.6,1 3.6,6 0.4,6 0.4,1");

    private static Dictionary<char, float[][]> Parse(Dictionary<char, string> src)
    {
        var d = new Dictionary<char, float[][]>();
        foreach (var (c, s) in src) d[c] = s.Length == 0 ? Array.Empty<float[]>() : Parse1(s);
        return d;
    }

    private static float[][] Parse1(string s)
    {
        var strokes = s.Split('|');
        var result = new float[strokes.Length][];
        for (int i = 0; i < strokes.Length; i++)
        {
            var pts = strokes[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var xy = new float[pts.Length * 2];
            for (int j = 0; j < pts.Length; j++)
            {
                var p = pts[j].Split(',');
                xy[2 * j] = float.Parse(p[0], System.Globalization.CultureInfo.InvariantCulture);
                xy[2 * j + 1] = float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture);
            }
            result[i] = xy;
        }
        return result;
    }

    public static bool Has(char c) => s_glyphs.ContainsKey(c) || s_glyphs.ContainsKey(char.ToUpperInvariant(c));

    private static float[][] Glyph(char c)
    {
        if (s_glyphs.TryGetValue(c, out var g)) return g;
        if (s_glyphs.TryGetValue(char.ToUpperInvariant(c), out g)) return g;
        return s_unknown;
    }

    /// <summary>The strokes of a line of text, in drawing units of the raster: (x, top) is the
    /// left end of the line at cap top; em is the font size.</summary>
    public static List<Sdf> Strokes(Raster r, string text, float x, float top, float em, float weight)
    {
        float g = em * CapHeight / 6f;
        float pad = (em * Advance - 4f * g) * 0.5f;
        var parts = new List<Sdf>();
        int column = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i])) continue;
            float ox = x + column++ * em * Advance + pad;
            foreach (var stroke in Glyph(text[i]))
            {
                var xy = new float[stroke.Length];
                for (int k = 0; k < stroke.Length; k += 2)
                {
                    xy[k] = ox + stroke[k] * g;
                    xy[k + 1] = top + stroke[k + 1] * g;
                }
                r.StrokeParts(em * weight, xy, parts);
            }
        }
        return parts;
    }

    /// <summary>Width of a line in ems (a character per codepoint).</summary>
    public static float Width(string text, float em)
    {
        int n = 0;
        foreach (var c in text) if (!char.IsLowSurrogate(c)) n++;
        return n * em * Advance;
    }

    /// <summary>Draws a line centred at (cx, cy) (the middle of the cap height), with an outline
    /// <paramref name="outlineWidth"/> drawing units wide.</summary>
    public static void DrawCentered(Raster r, string text, float cx, float cy, float em, float weight, Paint fill, Color outline, float outlineWidth)
    {
        var s = Strokes(r, text, cx - Width(text, em) * 0.5f, cy - em * CapHeight * 0.5f, em, weight);
        if (outlineWidth > 0f) r.FillAll(s, outline, outlineWidth * r.Unit);
        r.FillAll(s, fill);
    }
}
