using Raylib_cs;

namespace Formrunner.Host;

/// <summary>A face's glyphs and their atlas image, made without GL (what raylib's font loading does before its upload).</summary>
internal sealed unsafe class GlyphRaster
{
    /// <summary>raylib's padding around each glyph of a TrueType font's atlas.</summary>
    public const int Padding = 4;

    public GlyphInfo* Glyphs;
    public Rectangle* Recs;
    public int Count;
    public Image Atlas;

    /// <summary>Frees what was made when it is not uploaded after all.</summary>
    public void Free()
    {
        Raylib.UnloadImage(Atlas);
        Raylib.UnloadFontData(Glyphs, Count);
        Raylib.MemFree(Recs);
    }

    public static GlyphRaster? Rasterize(string path, HashSet<int> codepoints, out (string, string)? problem)
    {
        problem = null;
        var cps = new int[codepoints.Count];
        codepoints.CopyTo(cps);
        Array.Sort(cps);
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = ("bad:" + path, $"formrunner: could not load font {path}");
            return null;
        }
        // raylib sizes its glyph atlas from an estimate and drops the glyphs that do not fit
        // (seen with a few Chinese glyphs): copies of one of the face's own glyphs enlarge the
        // estimate until every glyph has its place.
        int filler = 0;
        foreach (var c in cps) if (!IsBlank(c)) filler = c;
        int[] extra = [0, 8, 24, 64];
        for (int attempt = 0; attempt < extra.Length; attempt++)
        {
            var list = cps;
            if (attempt > 0)
            {
                if (filler == 0) break;
                list = new int[cps.Length + extra[attempt]];
                cps.CopyTo(list, 0);
                for (int i = cps.Length; i < list.Length; i++) list[i] = filler;
            }
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* l = list)
                glyphs = Raylib.LoadFontData(d, data.Length, FontBook.BaseSize, l, list.Length, FontType.Default);
            if (glyphs == null)
            {
                problem = ("bad:" + path, $"formrunner: could not load font {path}");
                return null;
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, list.Length, FontBook.BaseSize, Padding, 0);
            var probe = new Font { BaseSize = FontBook.BaseSize, GlyphCount = list.Length, GlyphPadding = Padding, Recs = recs, Glyphs = glyphs };
            probe.Texture.Width = atlas.Width;
            probe.Texture.Height = atlas.Height;
            if (atlas.Data != null && AllPacked(probe, cps))
            {
                // As raylib keeps them: each glyph's image cut from the atlas.
                for (int i = 0; i < list.Length; i++)
                {
                    Raylib.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
                }
                // PERF: RGBA like every sprite, so glyphs and images share the software GL's compiled pipelines.
                Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
                var mipped = Mipmaps.Chain(atlas);
                Raylib.UnloadImage(atlas);
                return new GlyphRaster { Glyphs = glyphs, Recs = recs, Count = list.Length, Atlas = mipped };
            }
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, list.Length);
            Raylib.MemFree(recs);
        }
        problem = ("pack:" + path, $"formrunner: the glyphs of {path} did not fit the font atlas; its texts are left out");
        return null;
    }

    public static bool IsBlank(int c) => c == ' ' || c == 0xA0 || (c >= 0x2000 && c <= 0x200B) || c == 0x3000;

    /// <summary>Every codepoint has its own glyph, and each one with ink a whole place in the atlas.</summary>
    public static bool AllPacked(Font font, int[] codepoints)
    {
        int tw = font.Texture.Width, th = font.Texture.Height;
        foreach (var c in codepoints)
        {
            int idx = Raylib.GetGlyphIndex(font, c);
            if (idx < 0 || idx >= font.GlyphCount || font.Glyphs[idx].Value != c) return false;
            if (IsBlank(c)) continue;
            var r = font.Recs[idx];
            if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > tw || r.Y + r.Height > th) return false;
        }
        return true;
    }
}
