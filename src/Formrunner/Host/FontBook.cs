using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Formrunner.Game;

namespace Formrunner.Host;

/// <summary>
/// The system's fonts for the game's texts: a Latin face (regular and bold) and fallbacks for
/// Thai and Chinese, each loaded with only the codepoints it is needed for (ASCII always).
/// Glyphs are drawn one by one with our own advances, so a Thai combining mark (advance 0)
/// sits over its letter. With no usable font the game still runs on raylib's default font.
/// </summary>
public sealed unsafe class FontBook : IDisposable
{
    public const int BaseSize = 72;
    public const int FirstAscii = 32, LastAscii = 126;

    public enum Face { Regular = 0, Bold = 1, Thai = 2, Cjk = 3, Default = 4 }
    private const int FaceCount = 5;

    private sealed class FaceSlot
    {
        public string? Path;
        public TrueTypeInfo? Info;
        public Font Font;
        public bool Loaded;
        public float Baseline = 0.8f;
        public readonly HashSet<int> Codepoints = new();
    }

    /// <summary>Which face draws a codepoint, and how far the pen moves at the base size.</summary>
    public readonly struct Glyph
    {
        public Glyph(int codepoint, Face face, float advance) { Codepoint = codepoint; Face = face; Advance = advance; }
        public int Codepoint { get; }
        public Face Face { get; }
        public float Advance { get; }
    }

    private TextWriter _notices;
    private readonly FontStart _start;
    private readonly FaceSlot[] _faces = new FaceSlot[FaceCount];
    private readonly HashSet<int> _wanted = new();
    private readonly HashSet<int> _missing = new();
    private readonly Dictionary<int, Glyph> _regular = new();
    private readonly Dictionary<int, Glyph> _bold = new();
    private readonly GlyphRaster?[] _pending = new GlyphRaster?[FaceCount];
    private bool _prepared;
    private int _seenRequiredVersion = -1;
    private bool _dirty = true;
    private bool _discovered;
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);

    /// <summary>A book that loads what <paramref name="start"/> registered, and takes the faces it found ahead.</summary>
    public FontBook(TextWriter notices, FontStart start)
    {
        _notices = notices;
        _start = start;
        for (int i = 0; i < FaceCount; i++) _faces[i] = new FaceSlot();
    }

    /// <summary>Bumped each time the fonts are (re)loaded; cached text layouts compare it.</summary>
    public int Generation { get; private set; }
    public int LoadedFonts { get; private set; }
    public int FreedFonts { get; private set; }
    public string? PathOf(Face f) => _faces[(int)f].Path;
    public bool IsLoaded(Face f) => _faces[(int)f].Loaded;

    /// <summary>Asks for a codepoint met in a text at run time; fonts reload before the next draw.</summary>
    public void Want(int codepoint)
    {
        if (codepoint < FirstAscii || _missing.Contains(codepoint)) return;
        if (_wanted.Add(codepoint)) _dirty = true;
    }

    /// <summary>True when some installed face can draw the codepoint (loaded or not yet).</summary>
    public bool CanShow(int codepoint)
    {
        Discover();
        for (int i = 0; i < (int)Face.Default; i++)
        {
            var info = _faces[i].Info;
            if (info != null && info.Has(codepoint)) return true;
        }
        return codepoint >= FirstAscii && codepoint <= LastAscii;
    }

    /// <summary>Loads (or reloads) the faces when codepoints were added since the last load.</summary>
    public void Load()
    {
        Prepare();
        if (_prepared) Upload();
    }

    /// <summary>
    /// The half of a load that needs no GL: which face draws which codepoint, and each face's glyphs
    /// rasterized into an atlas image. Runs on any thread; <see cref="Upload"/> finishes on the window's.
    /// </summary>
    internal void Prepare()
    {
        if (_start.RequiredVersion != _seenRequiredVersion)
        {
            _seenRequiredVersion = _start.CopyRequired(_wanted, out bool added);
            if (added) _dirty = true;
        }
        if (!_dirty) return;
        _dirty = false;
        Discover();
        FreePending();
        for (int c = FirstAscii; c <= LastAscii; c++) _wanted.Add(c);

        // Each codepoint goes to the first face in the chain that has it.
        for (int i = 0; i < FaceCount; i++) _faces[i].Codepoints.Clear();
        foreach (var c in _wanted)
        {
            bool placed = false;
            for (int f = 0; f < (int)Face.Default && !placed; f++)
            {
                var slot = _faces[f];
                if (slot.Info == null || !slot.Info.Has(c)) continue;
                slot.Codepoints.Add(c);
                // Both Latin weights carry what the Latin face has.
                if (f == (int)Face.Regular && _faces[(int)Face.Bold].Info?.Has(c) == true) _faces[(int)Face.Bold].Codepoints.Add(c);
                placed = true;
            }
            if (!placed && (c < FirstAscii || c > LastAscii)) _missing.Add(c); // ASCII falls back to raylib's font
        }
        var todo = new List<int>(FaceCount);
        for (int f = 0; f < (int)Face.Default; f++)
        {
            var slot = _faces[f];
            if (slot.Info == null || slot.Codepoints.Count == 0) continue;
            for (int c = FirstAscii; c <= LastAscii; c++) if (slot.Info.Has(c)) slot.Codepoints.Add(c);
            todo.Add(f);
        }
        RasterizeAll(todo);
        _prepared = true;
        if (_missing.Count > 0 && !_said.Contains("fonts")) Say("missing", $"formrunner: no installed font has {Describe(_missing)}; they are left out");
    }

    // Apart from Prepare: a lambda's captures there would cost an allocation on every call, loads or not.
    private void RasterizeAll(List<int> faces)
    {
        // The faces rasterize side by side; what went wrong is said afterwards, in face order.
        var problems = new (string Key, string Line)?[FaceCount];
        Parallel.For(0, faces.Count, k =>
        {
            int f = faces[k];
            var slot = _faces[f];
            _pending[f] = GlyphRaster.Rasterize(slot.Path!, slot.Codepoints, out problems[f]);
        });
        foreach (var p in problems) if (p is { } q) Say(q.Key, q.Line);
    }

    /// <summary>The GL half of a load: the prepared atlases become textures and the old fonts go.</summary>
    private void Upload()
    {
        _prepared = false;
        Unload();
        for (int f = 0; f < (int)Face.Default; f++)
        {
            var r = _pending[f];
            _pending[f] = null;
            if (r == null) continue;
            var slot = _faces[f];
            var tex = Raylib.LoadTextureFromImage(r.Atlas);
            Raylib.UnloadImage(r.Atlas);
            var font = new Font { BaseSize = BaseSize, GlyphCount = r.Count, GlyphPadding = GlyphRaster.Padding, Texture = tex, Recs = r.Recs, Glyphs = r.Glyphs };
            if (tex.Id == 0)
            {
                Raylib.UnloadFont(font);
                Say("bad:" + slot.Path, $"formrunner: could not load font {slot.Path}");
                continue;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            Raylib.SetTextureWrap(font.Texture, TextureWrap.Clamp); // as every sprite: the same compiled pipelines
            slot.Font = font;
            slot.Loaded = true;
            slot.Baseline = slot.Info!.BaselineFraction;
            LoadedFonts++;
        }
        var def = _faces[(int)Face.Default];
        def.Font = Raylib.GetFontDefault();
        def.Loaded = true;
        def.Baseline = 0.8f;
        BuildGlyphTables();
        Generation++;
    }

    private void FreePending()
    {
        _prepared = false;
        for (int f = 0; f < FaceCount; f++)
        {
            var r = _pending[f];
            _pending[f] = null;
            if (r == null) continue;
            r.Free();
        }
    }

    /// <summary>The codepoints of a string that the loaded faces cannot draw (for checks and tests).</summary>
    public List<int> NotDrawable(string text, bool bold = false)
    {
        var l = new List<int>();
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value < FirstAscii) continue;
            var g = Resolve(r.Value, bold);
            var slot = _faces[(int)g.Face];
            if (g.Face == Face.Default && !(r.Value <= LastAscii)) { l.Add(r.Value); continue; }
            int idx = Raylib.GetGlyphIndex(slot.Font, r.Value);
            if (idx < 0 || idx >= slot.Font.GlyphCount || slot.Font.Glyphs[idx].Value != r.Value) l.Add(r.Value);
        }
        return l;
    }

    /// <summary>Every codepoint asked for (registered or met in a text) that no loaded face draws.</summary>
    public List<int> NotDrawableWanted()
    {
        var l = new List<int>();
        foreach (var c in _wanted)
        {
            if (GlyphRaster.IsBlank(c)) continue;
            var g = Resolve(c, false);
            if (g.Codepoint != c || g.Face == Face.Default && c > LastAscii) l.Add(c);
        }
        foreach (var c in _missing) if (!l.Contains(c)) l.Add(c);
        l.Sort();
        return l;
    }

    private void BuildGlyphTables()
    {
        _regular.Clear();
        _bold.Clear();
        foreach (var c in _wanted)
        {
            _regular[c] = Make(c, false);
            _bold[c] = Make(c, true);
        }
    }

    private Glyph Make(int c, bool bold)
    {
        Span<Face> chain = [bold ? Face.Bold : Face.Regular, bold ? Face.Regular : Face.Bold, Face.Thai, Face.Cjk];
        foreach (var f in chain)
        {
            var slot = _faces[(int)f];
            if (!slot.Loaded || !slot.Codepoints.Contains(c)) continue;
            int idx = Raylib.GetGlyphIndex(slot.Font, c);
            if (idx < 0 || idx >= slot.Font.GlyphCount || slot.Font.Glyphs[idx].Value != c) continue;
            return new Glyph(c, f, slot.Font.Glyphs[idx].AdvanceX);
        }
        // raylib's own font: 10 px glyphs with no advances of their own.
        var def = Raylib.GetFontDefault();
        int di = Raylib.GetGlyphIndex(def, c);
        float adv = def.Recs[di].Width + 1f;
        return new Glyph(c, Face.Default, adv * BaseSize / def.BaseSize);
    }

    /// <summary>The face and advance for a codepoint (never allocates once loaded).</summary>
    public Glyph Resolve(int codepoint, bool bold)
    {
        var table = bold ? _bold : _regular;
        if (table.TryGetValue(codepoint, out var g)) return g;
        Want(codepoint);
        return table.TryGetValue('?', out g) ? g : new Glyph('?', Face.Default, BaseSize * 0.5f);
    }

    /// <summary>Baseline below the top of the line, as a fraction of the size, of the face's glyphs.</summary>
    public float BaselineOf(Face f) => _faces[(int)f].Baseline;

    /// <summary>Draws one glyph with its baseline at <paramref name="baseline"/>.y, pen at .x.</summary>
    public void Draw(in Glyph g, Vector2 baseline, float size, RColor tint)
    {
        var slot = _faces[(int)g.Face];
        if (!slot.Loaded) return;
        if (g.Face == Face.Default)
        {
            Raylib.DrawTextCodepoint(slot.Font, g.Codepoint, new Vector2(baseline.X, baseline.Y - size * 0.8f), size, tint);
            return;
        }
        Raylib.DrawTextCodepoint(slot.Font, g.Codepoint, new Vector2(baseline.X, baseline.Y - slot.Baseline * size), size, tint);
    }

    // ---- finding the fonts ---------------------------------------------------------------

    /// <summary>Set to "1" to look for no system fonts at all (tests of the fallback).</summary>
    public const string NoSystemFontsVariable = ProgramEnvironment.NoSystemFontsName;

    private void Discover()
    {
        if (_discovered) return;
        _discovered = true;
        if (ProgramEnvironment.Current.NoSystemFonts)
        {
            Say("fonts", "formrunner: system fonts are switched off; using raylib's default font");
            return;
        }
        var found = _start.TakeFound() ?? FontFinder.Find();
        for (int i = 0; i < FontFinder.Wanted.Length; i++)
        {
            if (found[i].Info == null) continue;
            var slot = _faces[(int)FontFinder.Wanted[i].Face];
            slot.Path = found[i].Path;
            slot.Info = found[i].Info;
        }
        if (_faces[(int)Face.Regular].Info == null && _faces[(int)Face.Bold].Info != null)
        {
            _faces[(int)Face.Regular].Path = _faces[(int)Face.Bold].Path;
            _faces[(int)Face.Regular].Info = _faces[(int)Face.Bold].Info;
        }
        // One line for whatever is missing; the game runs on with what there is.
        bool latin = _faces[(int)Face.Regular].Info != null, thai = _faces[(int)Face.Thai].Info != null, cjk = _faces[(int)Face.Cjk].Info != null;
        if (!latin || !thai || !cjk)
        {
            var what = string.Join(", ", new[] { latin ? null : "Latin", thai ? null : "Thai", cjk ? null : "Chinese" }.Where(x => x != null));
            Say("fonts", $"formrunner: no font found for {what} text (install fontconfig, fonts-noto-core and fonts-droid-fallback)"
                + (latin ? "; those glyphs are left out" : "; using raylib's default font"));
        }
    }

    /// <summary>Says what was held back (a book prepared ahead) on <paramref name="notices"/>, and says the rest there.</summary>
    internal void TellFrom(TextWriter notices)
    {
        notices.Write(_notices.ToString());
        _notices = notices;
    }

    private void Say(string key, string line)
    {
        if (_said.Add(key)) _notices.WriteLine(line);
    }

    private static string Describe(HashSet<int> cps)
    {
        var sb = new StringBuilder();
        int n = 0;
        foreach (var c in cps)
        {
            if (n++ == 6) { sb.Append(" ..."); break; }
            sb.Append(n > 1 ? " " : "").Append("U+").Append(c.ToString("X4"));
        }
        return sb.ToString();
    }

    private void Unload()
    {
        for (int f = 0; f < (int)Face.Default; f++)
        {
            var slot = _faces[f];
            if (!slot.Loaded) continue;
            Raylib.UnloadFont(slot.Font);
            slot.Loaded = false;
            slot.Font = default;
            FreedFonts++;
        }
    }

    public void Dispose()
    {
        FreePending();
        Unload();
    }
}
