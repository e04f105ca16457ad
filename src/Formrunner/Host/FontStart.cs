using Formrunner.Game;

namespace Formrunner.Host;

/// <summary>
/// What the fonts know before a font book loads: the codepoints the game will show (registered
/// where the program is put together, before or after the window opens), and the faces looked
/// for and glyphs rasterized on another thread while the window opens.
/// </summary>
public sealed class FontStart
{
    private readonly HashSet<int> _required = new();
    private int _requiredVersion;
    private Task<(string? Path, TrueTypeInfo? Info)[]>? _found;
    private Task<FontBook>? _book;

    /// <summary>Registers every codepoint of a text the game will draw (fixed strings, names).</summary>
    public void RequireCodepoints(string text)
    {
        lock (_required)
        {
            foreach (var r in text.EnumerateRunes())
                if (r.Value >= FontBook.FirstAscii && _required.Add(r.Value)) _requiredVersion++;
        }
    }

    public void RequireCodepoints(IEnumerable<string> texts)
    {
        foreach (var t in texts) RequireCodepoints(t);
    }

    internal int RequiredVersion
    {
        get { lock (_required) return _requiredVersion; }
    }

    /// <summary>Adds every registered codepoint to <paramref name="wanted"/>; returns the registry's version and whether any was new.</summary>
    internal int CopyRequired(HashSet<int> wanted, out bool added)
    {
        added = false;
        lock (_required)
        {
            foreach (var c in _required) if (wanted.Add(c)) added = true;
            return _requiredVersion;
        }
    }

    /// <summary>
    /// Starts looking for the faces on another thread, so that it overlaps the window opening:
    /// fontconfig is asked in a process of its own per face. The next font book to load takes the result.
    /// </summary>
    public void FindAhead()
    {
        if (ProgramEnvironment.Current.NoSystemFonts) return;
        if (_found == null) Interlocked.CompareExchange(ref _found, Task.Run(FontFinder.Find), null);
    }

    /// <summary>The faces <see cref="FindAhead"/> found, once; null when none was started or it was taken.</summary>
    internal (string? Path, TrueTypeInfo? Info)[]? TakeFound() => Interlocked.Exchange(ref _found, null)?.GetAwaiter().GetResult();

    /// <summary>
    /// Finds the faces and rasterizes every codepoint registered so far on another thread, before the
    /// window is open; <see cref="TakeAhead"/> then only has the atlases to upload. What it has to
    /// say waits until it is taken.
    /// </summary>
    public void PrepareAhead(StartupMarks marks)
    {
        FindAhead();
        if (_book != null) return;
        Interlocked.CompareExchange(ref _book, Task.Run(() =>
        {
            var book = new FontBook(new StringWriter(), this);
            book.Prepare();
            marks.Mark("font glyphs rasterized");
            return book;
        }), null);
    }

    /// <summary>The book <see cref="PrepareAhead"/> made, now telling <paramref name="notices"/>; null when none was started.</summary>
    public FontBook? TakeAhead(TextWriter notices)
    {
        var t = Interlocked.Exchange(ref _book, null);
        if (t == null) return null;
        var book = t.GetAwaiter().GetResult();
        book.TellFrom(notices);
        return book;
    }
}
