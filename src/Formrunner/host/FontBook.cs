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

    // Codepoints the game will show, registered before (or after) the window opens.
    private static readonly HashSet<int> s_required = new();
    private static int s_requiredVersion;

    /// <summary>Registers every codepoint of a text the game will draw (fixed strings, names).</summary>
    public static void RequireCodepoints(string text)
    {
        lock (s_required)
        {
            foreach (var r in text.EnumerateRunes())
                if (r.Value >= FirstAscii && s_required.Add(r.Value)) s_requiredVersion++;
        }
    }

    public static void RequireCodepoints(IEnumerable<string> texts)
    {
        foreach (var t in texts) RequireCodepoints(t);
    }

    private static int RequiredVersion
    {
        get { lock (s_required) return s_requiredVersion; }
    }

    private void TakeRequired()
    {
        lock (s_required)
        {
            _seenRequiredVersion = s_requiredVersion;
            foreach (var c in s_required) if (_wanted.Add(c)) _dirty = true;
        }
    }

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
    private readonly FaceSlot[] _faces = new FaceSlot[FaceCount];
    private readonly HashSet<int> _wanted = new();
    private readonly HashSet<int> _missing = new();
    private readonly Dictionary<int, Glyph> _regular = new();
    private readonly Dictionary<int, Glyph> _bold = new();
    private readonly Raster?[] _pending = new Raster?[FaceCount];
    private bool _prepared;
    private int _seenRequiredVersion = -1;
    private bool _dirty = true;
    private bool _discovered;
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);

    public FontBook(TextWriter notices)
    {
        _notices = notices;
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
    private void Prepare()
    {
        if (RequiredVersion != _seenRequiredVersion) TakeRequired();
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
            _pending[f] = Rasterize(slot.Path!, slot.Codepoints, out problems[f]);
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
            var font = new Font { BaseSize = BaseSize, GlyphCount = r.Count, GlyphPadding = GlyphPadding, Texture = tex, Recs = r.Recs, Glyphs = r.Glyphs };
            if (tex.Id == 0)
            {
                Raylib.UnloadFont(font);
                Say("bad:" + slot.Path, $"formrunner: could not load font {slot.Path}");
                continue;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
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

    /// <summary>raylib's padding around each glyph of a TrueType font's atlas.</summary>
    private const int GlyphPadding = 4;

    /// <summary>A face's glyphs and their atlas image, made without GL (what raylib's font loading does before its upload).</summary>
    private sealed class Raster
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public int Count;
        public Image Atlas;
    }

    private static Raster? Rasterize(string path, HashSet<int> codepoints, out (string, string)? problem)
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
                glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, l, list.Length, FontType.Default);
            if (glyphs == null)
            {
                problem = ("bad:" + path, $"formrunner: could not load font {path}");
                return null;
            }
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, list.Length, BaseSize, GlyphPadding, 0);
            var probe = new Font { BaseSize = BaseSize, GlyphCount = list.Length, GlyphPadding = GlyphPadding, Recs = recs, Glyphs = glyphs };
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
                var mipped = WithMipmaps(atlas);
                Raylib.UnloadImage(atlas);
                return new Raster { Glyphs = glyphs, Recs = recs, Count = list.Length, Atlas = mipped };
            }
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, list.Length);
            Raylib.MemFree(recs);
        }
        problem = ("pack:" + path, $"formrunner: the glyphs of {path} did not fit the font atlas; its texts are left out");
        return null;
    }

    /// <summary>
    /// The image (gray-alpha or RGBA) with its whole chain of smaller levels, each pixel the mean
    /// of the four above it: made on the processor, where the software GL would build a pipeline
    /// of its own for it, a good part of the start-up.
    /// </summary>
    internal static Image WithMipmaps(Image atlas)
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

    private void FreePending()
    {
        _prepared = false;
        for (int f = 0; f < FaceCount; f++)
        {
            var r = _pending[f];
            _pending[f] = null;
            if (r == null) continue;
            Raylib.UnloadImage(r.Atlas);
            Raylib.UnloadFontData(r.Glyphs, r.Count);
            Raylib.MemFree(r.Recs);
        }
    }

    private static bool IsBlank(int c) => c == ' ' || c == 0xA0 || (c >= 0x2000 && c <= 0x200B) || c == 0x3000;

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
            if (IsBlank(c)) continue;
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

    private static readonly (Face Face, string Pattern, int Probe, string[] Files)[] Wanted =
    [
        (Face.Regular, "Noto Sans", 'A', ["NotoSans-Regular.ttf", "DejaVuSans.ttf", "LiberationSans-Regular.ttf"]),
        (Face.Bold, "Noto Sans:bold", 'A', ["NotoSans-Bold.ttf", "DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf"]),
        (Face.Thai, "Noto Sans Thai", 0x0E01, ["NotoSansThai-Regular.ttf", "NotoSansThaiUI-Regular.ttf"]),
        (Face.Cjk, "Droid Sans Fallback", 0x4F9D, ["DroidSansFallbackFull.ttf", "DroidSansFallback.ttf"]),
    ];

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
        var found = Interlocked.Exchange(ref _ahead, null)?.GetAwaiter().GetResult() ?? Find();
        for (int i = 0; i < Wanted.Length; i++)
        {
            if (found[i].Info == null) continue;
            var slot = _faces[(int)Wanted[i].Face];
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

    private static Task<(string? Path, TrueTypeInfo? Info)[]>? _ahead;

    /// <summary>
    /// Starts looking for the faces on another thread, so that it overlaps the window opening:
    /// fontconfig is asked in a process of its own per face. The next font book to load takes the result.
    /// </summary>
    public static void FindAhead()
    {
        if (ProgramEnvironment.Current.NoSystemFonts) return;
        if (_ahead == null) Interlocked.CompareExchange(ref _ahead, Task.Run(Find), null);
    }

    private static Task<FontBook>? s_aheadBook;

    /// <summary>
    /// Finds the faces and rasterizes every codepoint registered so far on another thread, before the
    /// window is open; <see cref="TakeAhead"/> then only has the atlases to upload. What it has to
    /// say waits until it is taken.
    /// </summary>
    public static void PrepareAhead()
    {
        FindAhead();
        if (s_aheadBook != null) return;
        Interlocked.CompareExchange(ref s_aheadBook, Task.Run(() =>
        {
            var book = new FontBook(new StringWriter());
            book.Prepare();
            StartupMarks.Mark("font glyphs rasterized");
            return book;
        }), null);
    }

    /// <summary>The book <see cref="PrepareAhead"/> made, now telling <paramref name="notices"/>; null when none was started.</summary>
    public static FontBook? TakeAhead(TextWriter notices)
    {
        var t = Interlocked.Exchange(ref s_aheadBook, null);
        if (t == null) return null;
        var book = t.GetAwaiter().GetResult();
        notices.Write(book._notices.ToString());
        book._notices = notices;
        return book;
    }

    /// <summary>The file and tables of each wanted face, in the order of <see cref="Wanted"/>; faces asked for at once.</summary>
    private static (string? Path, TrueTypeInfo? Info)[] Find()
    {
        var found = new (string? Path, TrueTypeInfo? Info)[Wanted.Length];
        var scanned = new Lazy<List<string>>(ScanFontFolders, LazyThreadSafetyMode.ExecutionAndPublication);
        Parallel.For(0, Wanted.Length, i =>
        {
            var (_, pattern, probe, files) = Wanted[i];
            string? path = FcMatch(pattern);
            var info = Usable(path, probe);
            if (info == null)
            {
                path = null;
                foreach (var name in files)
                {
                    foreach (var p in scanned.Value)
                        if (string.Equals(System.IO.Path.GetFileName(p), name, StringComparison.OrdinalIgnoreCase)) { path = p; break; }
                    info = Usable(path, probe);
                    if (info != null) break;
                }
            }
            found[i] = info == null ? (null, null) : (path, info);
        });
        return found;
    }

    private static TrueTypeInfo? Usable(string? path, int probe)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return null;
        var ext = System.IO.Path.GetExtension(path);
        // raylib loads single fonts only: collections come back as its default font.
        if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) return null;
        var info = TrueTypeInfo.TryLoad(path);
        return info != null && info.Has(probe) ? info : null;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception) { return null; } // no fontconfig
        catch (InvalidOperationException) { return null; }
    }

    private static List<string> ScanFontFolders()
    {
        var found = new List<string>();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] roots = ["/usr/share/fonts", "/usr/local/share/fonts", System.IO.Path.Combine(home, ".local/share/fonts"), System.IO.Path.Combine(home, ".fonts")];
        foreach (var root in roots)
        {
            if (!Directory.Exists(root)) continue;
            try
            {
                foreach (var f in Directory.EnumerateFiles(root, "*.*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                    found.Add(f);
            }
            catch (IOException) { }
        }
        return found;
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
