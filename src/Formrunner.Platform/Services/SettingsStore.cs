using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Formrunner.Platform;

/// <summary>
/// Persistent integers by key, saved atomically to settings.json in the data folder.
/// Set changes memory only; Save writes the whole store. With no data folder the store lives
/// in memory. A corrupt file is moved aside (every copy kept, under the first free name) and the
/// game starts from defaults; one that cannot be moved aside is never saved over. A folder that
/// cannot be written is logged once and the game goes on in memory.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    public const string BadFileName = FileName + ".bad";
    /// <summary>A settings file is a few lines; one past this is not one.</summary>
    public const long MaxFileBytes = 1 << 20;
    /// <summary>Corrupt copies kept aside: name.bad, then name.bad.1 and on up to this many.</summary>
    public const int MaxBadCopies = 1000;
    // The store's own file names: settings.json by default; the desktop preferences use another.
    private readonly string _fileName = FileName;
    private string BadName => _fileName + ".bad";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly DebugLog _log;
    private bool _writeFailureLogged;
    // A corrupt file that could not be moved aside is never saved over.
    private string? _keptInPlace;

    public SettingsStore(string? dataDir, DebugLog log, string fileName = FileName)
    {
        _log = log;
        _fileName = fileName;
        if (dataDir == null) return;
        DataDir = Path.GetFullPath(dataDir);
        FilePath = Path.Combine(DataDir, fileName);
        RemoveStaleTempFiles();
        Load();
    }

    /// <summary>The data folder, or null when the store is memory only.</summary>
    public string? DataDir { get; }
    /// <summary>Where the store is saved, or null when it is memory only.</summary>
    public string? FilePath { get; }
    /// <summary>False after a save that could not write the file (until one succeeds).</summary>
    public bool LastSaveSucceeded { get; private set; } = true;

    /// <summary>
    /// Test seam: runs after the temporary file is written and flushed and before it is renamed
    /// over the real one, with the temporary file's path. Throwing from it stands for a crash.
    /// </summary>
    internal Action<string>? BeforeRename;

    public bool Has(string key) => _values.ContainsKey(key);
    public int GetInt(string key, int fallback = 0) => _values.TryGetValue(key, out var v) ? v : fallback;
    public void SetInt(string key, int value) => _values[key] = value;

    public IReadOnlyCollection<string> Keys => _values.Keys;

    public void Save()
    {
        if (DataDir == null || FilePath == null) return;
        if (_keptInPlace != null)
        {
            LastSaveSucceeded = false;
            if (!_writeFailureLogged)
            {
                _writeFailureLogged = true;
                _log.Warning($"settings: not saving over {FilePath}, which could not be moved aside ({_keptInPlace}); keeping settings in memory");
            }
            return;
        }
        try
        {
            using var buffer = new MemoryStream(256);
            WriteJson(buffer);
            SafeFile.WriteAtomically(FilePath, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), BeforeRename);
            LastSaveSucceeded = true;
            _writeFailureLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastSaveSucceeded = false;
            if (!_writeFailureLogged)
            {
                _writeFailureLogged = true;
                _log.Warning($"settings: cannot write {FilePath} ({SafeFile.ProblemOf(e)}); keeping settings in memory");
            }
        }
    }

    private void WriteJson(Stream stream)
    {
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
        writer.WriteStartObject();
        foreach (var key in keys) writer.WriteNumber(key, _values[key]);
        writer.WriteEndObject();
        writer.Flush();
        stream.WriteByte((byte)'\n');
    }

    private void Load()
    {
        var path = FilePath!;
        byte[]? bytes;
        try
        {
            bytes = SafeFile.ReadBounded(path, MaxFileBytes);
        }
        catch (FileProblemException e)
        {
            MoveAside(path, e.Problem);
            return;
        }
        if (bytes == null) return;

        var problem = Parse(bytes, _values);
        if (problem != null)
        {
            _values.Clear();
            MoveAside(path, problem);
        }
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns the problem, or null.</summary>
    internal static string? Parse(byte[] bytes, Dictionary<string, int> into)
    {
        var text = bytes.AsMemory();
        if (text.Span.StartsWith("\uFEFF"u8)) text = text[3..];
        // The JSON reader checks the UTF-8 inside a key only when the key is read, and then it
        // throws instead of failing the parse.
        if (!Utf8.IsValid(text.Span)) return "not UTF-8 text";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            return bytes.Length == 0 ? "the file is empty" : "not valid JSON: " + OneLine(e.Message);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return $"expected an object of integers, found {Kind(root.ValueKind)}";
            foreach (var property in root.EnumerateObject())
            {
                string name;
                // A key escaping half a surrogate pair is well-formed JSON but no string.
                try { name = property.Name; }
                catch (InvalidOperationException) { return "a key is not valid text (half a surrogate pair)"; }
                var value = property.Value;
                if (value.ValueKind != JsonValueKind.Number)
                    return $"{Quote(name)} is {Kind(value.ValueKind)}, not an integer";
                if (!value.TryGetInt32(out var n))
                    return $"{Quote(name)} is {Clip(value.GetRawText())}, not a 32-bit integer";
                into[name] = n;
            }
        }
        return null;
    }

    private const int MaxQuoted = 40;

    /// <summary>A key for a log line: quoted, cut short, with no character that breaks the line.</summary>
    internal static string Quote(string key)
    {
        var sb = new StringBuilder(MaxQuoted + 24).Append('"');
        foreach (char c in key.AsSpan(0, Math.Min(key.Length, MaxQuoted)))
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4"));
            else if (c is '"' or '\\') sb.Append('\\').Append(c);
            else sb.Append(c);
        }
        sb.Append('"');
        if (key.Length > MaxQuoted) sb.Append("... (").Append(key.Length).Append(" characters)");
        return sb.ToString();
    }

    private static string Clip(string text) =>
        text.Length <= MaxQuoted ? text : text[..MaxQuoted] + "... (" + text.Length + " characters)";

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>Moves the file to the first free name of name.bad, name.bad.1, ...: every corrupt copy is kept.</summary>
    private void MoveAside(string path, string problem)
    {
        string outcome;
        string? free = null;
        for (int i = 0; i < MaxBadCopies && free == null; i++)
        {
            var name = i == 0 ? BadName : BadName + "." + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            var candidate = Path.Combine(DataDir!, name);
            if (!Taken(candidate)) free = candidate;
        }
        if (free == null)
        {
            _keptInPlace = $"{MaxBadCopies} corrupt copies are kept already";
            outcome = $"left in place: {_keptInPlace}";
        }
        else
        {
            try
            {
                File.Move(path, free, overwrite: false);
                outcome = $"moved to {Path.GetFileName(free)}";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _keptInPlace = $"could not move it to {Path.GetFileName(free)}: {OneLine(e.Message)}";
                outcome = _keptInPlace + "; it is left in place and not saved over";
            }
        }
        _log.Warning($"settings: {path} is corrupt ({problem}); {outcome}; starting from defaults");
    }

    private static bool Taken(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    private void RemoveStaleTempFiles()
    {
        // A crash between writing and renaming leaves a temporary file behind; the real file
        // is still whole, so the leftover is just litter.
        try
        {
            if (!Directory.Exists(DataDir)) return;
            foreach (var file in Directory.EnumerateFiles(DataDir!, SafeFile.TempPattern(_fileName)))
                SafeFile.TryDelete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Text for a log line: line breaks and other control characters become spaces.</summary>
    internal static string OneLine(string text) => SafeFile.OneLine(text);
}
