/*
 * Reads a level file into a LevelFile and refuses anything malformed with a LevelFormatException
 * that names the source, the field and the problem. Load takes the text from ReadText and hands it
 * to Parse, which checks the text, parses the JSON and lets the nested Reader walk the tree. Each
 * Reader method gets the element together with its path, such as "segments[2].kind", so a failure
 * deep down can still say where it is. Reading stops at the first problem, so a caller gets either
 * a fully checked level or an exception.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Formrunner.Game.Content;
using Formrunner.Platform;

namespace Formrunner.Game.Content.Levels;

/// <summary>An opponent cue: at x on the opponent's lane, the forms it asks for (one, or a list one second apart).</summary>
public sealed class CueSpec
{
    /// <summary>
    /// Measured along the level on the same axis as the segment starts, not from the start of a
    /// segment.
    /// </summary>
    public float At;
    public int[] Forms = Array.Empty<int>();
}

/// <summary>A level as its file gives it. Load with <see cref="LevelFile.Parse"/>.</summary>
public sealed class LevelFile
{
    /// <summary>
    /// 1 to 10 when the file gives it, 0 when it does not.
    /// </summary>
    public int Number;
    public string Name = "";
    public Theme Theme = Theme.Meadow;
    /// <summary>
    /// Parse replaces this with three form numbers of at least 1. A level put together in code
    /// starts with three zeros and has to fill them in itself.
    /// </summary>
    public int[] Animals = new int[3];
    public List<SegmentSpec> Segments = new();
    /// <summary>Cues placed by the author; when empty, cues are derived with <see cref="CueLead"/>.</summary>
    public List<CueSpec> Cues = new();
    /// <summary>How far before an obstacle a derived cue stands.</summary>
    public float CueLead = 3f;
    /// <summary>Where the file came from, for messages.</summary>
    public string Source = "";

    /// <summary>
    /// Limits that keep a level file's cost bounded. The list limits are compared with the array's
    /// length before any element is read, so an oversized list is refused without being walked.
    /// </summary>
    public const int MaxSegments = 64;
    public const float MaxSegmentLength = 200f;
    public const int MaxCoins = 50;
    /// <summary>
    /// Valid files need far less: root, segments, segment, holds, hold and position make six
    /// levels.
    /// </summary>
    public const int MaxDepth = 16;
    /// <summary>
    /// 1,048,576 bytes, checked while the file is read.
    /// </summary>
    public const long MaxFileBytes = 1 << 20;
    public const int MaxCues = 256;
    public const int MaxHoldsPerSegment = 256;
    public const int MaxFormsPerCue = 8;

    /// <summary>Reads and validates a level file; throws <see cref="LevelFormatException"/> with one line naming the file, the field and the problem.</summary>
    public static LevelFile Load(string path) => Parse(ReadText(path), path);

    /// <summary>
    /// The text of a level file, read the one bounded way every path takes: a regular file of at
    /// most <see cref="MaxFileBytes"/>, refused before it is read otherwise.
    /// </summary>
    /// <exception cref="LevelFormatException">The file is missing, not a regular file, too large or unreadable.</exception>
    public static string ReadText(string path)
    {
        byte[]? bytes;
        // Two outcomes are turned into the same exception type: a problem found while reading, and
        // null for a file that is not there. The field stays empty because the whole file is
        // meant.
        try { bytes = SafeFile.ReadBounded(path, MaxFileBytes); }
        catch (FileProblemException e) { throw new LevelFormatException(path, "", e.Problem); }
        if (bytes == null) throw new LevelFormatException(path, "", "the level file is missing");
        // As the text readers do: a byte order mark picks the encoding, else UTF-8.
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// source is used in messages and kept in the level; it is not opened. Without knownKinds the
    /// obstacle names are not checked. formCount is an exclusive upper bound: 13 allows forms up to
    /// 12.
    /// </summary>
    public static LevelFile Parse(string json, string source, ISet<string>? knownKinds = null, int formCount = 13)
    {
        // The JSON reader refuses such text with an ArgumentException rather than a JSON error.
        int broken = LoneSurrogateAt(json);
        if (broken >= 0) throw new LevelFormatException(source, "", $"not valid text: half a surrogate pair at character {broken}");
        JsonDocument doc;
        try
        {
            // A field given twice is an authoring slip that would otherwise pass unseen (the last one won).
            doc = JsonDocument.Parse(json, new JsonDocumentOptions
            {
                MaxDepth = MaxDepth,
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
                AllowDuplicateProperties = false,
            });
        }
        catch (JsonException e)
        {
            // The reader's messages can quote a name from the file.
            throw new LevelFormatException(source, "", "not valid JSON: " + Shown(e.Message, 200));
        }
        catch (InvalidOperationException)
        {
            // Comparing names for duplicates reads them, and a name escaping half a surrogate pair is no text.
            throw new LevelFormatException(source, "", "not valid text: a name escapes half a surrogate pair");
        }
        // The elements are valid only while the document is open, so the whole walk happens inside
        // this block. The level that leaves it holds copied numbers and strings, not elements.
        using (doc)
        {
            var r = new Reader(source, knownKinds, formCount);
            return r.Level(doc.RootElement);
        }
    }

    /// <summary>
    /// Index of the first half of a surrogate pair that lacks its partner, or -1 when the text is
    /// sound.
    /// </summary>
    private static int LoneSurrogateAt(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // A high half directly followed by a low half is one character, so the extra step
            // skips both. A high half at the very end, or a low half on its own, falls through to
            // the next test and is reported.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return i;
        }
        return -1;
    }

    /// <summary>Text from the file for a message: cut short, with no character that breaks the line.</summary>
    internal static string Shown(string text, int max = 40)
    {
        var sb = new System.Text.StringBuilder(max + 24);
        foreach (char c in text.AsSpan(0, Math.Min(text.Length, max)))
        {
            // Surrogates are escaped even when paired, because the cut at max may fall between the
            // two halves. A newline comes out as a six-character escape, which keeps the message
            // on one line.
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        if (text.Length > max) sb.Append("... (").Append(text.Length).Append(" characters)");
        return sb.ToString();
    }

    /// <summary>
    /// Walks one document. Its fields are fixed at construction, and the position in the file
    /// travels in the "at" arguments.
    /// </summary>
    private sealed class Reader
    {
        private readonly string _source;
        private readonly ISet<string>? _kinds;
        private readonly int _formCount;

        public Reader(string source, ISet<string>? kinds, int formCount)
        {
            _source = source; _kinds = kinds; _formCount = formCount;
        }

        private LevelFormatException Fail(string field, string problem) => new(_source, field, problem);

        public LevelFile Level(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object) throw Fail("", "the file must hold one JSON object");
            var level = new LevelFile { Source = _source };
            // Runs before any field is read, so a misspelt optional field such as "cuelead" is
            // refused instead of quietly leaving the default in place.
            Known(root, "", "number", "name", "theme", "animals", "segments", "cues", "cueLead");
            // The fallback 0 lies outside the allowed range on purpose of telling the cases apart:
            // a file cannot write 0, so 0 means no number was given.
            level.Number = Int(root, "number", "number", 1, 10, required: false, fallback: 0);
            if (root.TryGetProperty("name", out var name)) level.Name = String(name, "name", 80);
            if (root.TryGetProperty("theme", out var theme))
            {
                var t = String(theme, "theme", 20);
                // By name only: Enum.TryParse would also take numbers and comma lists of names.
                int th = Array.FindIndex(Enum.GetNames<Theme>(), n => string.Equals(n, t, StringComparison.OrdinalIgnoreCase));
                if (th < 0)
                    throw Fail("theme", $"unknown theme \"{Shown(t)}\" (one of {string.Join(", ", Enum.GetNames<Theme>()).ToLowerInvariant()})");
                // GetNames and GetValues list the members in the same order, so the index found
                // among the names also fits the values.
                level.Theme = Enum.GetValues<Theme>()[th];
            }
            level.Animals = Animals(Required(root, "animals", ""), "animals");
            var segs = Required(root, "segments", "");
            if (segs.ValueKind != JsonValueKind.Array) throw Fail("segments", "must be a list");
            int n = segs.GetArrayLength();
            if (n == 0) throw Fail("segments", "must hold at least one segment");
            if (n > MaxSegments) throw Fail("segments", $"holds {n} segments, more than {MaxSegments}");
            int i = 0;
            // The counter goes into the path, so the third segment reports its problems under
            // "segments[2]".
            foreach (var s in segs.EnumerateArray()) level.Segments.Add(Segment(s, $"segments[{i++}]"));
            if (root.TryGetProperty("cues", out var cues))
            {
                if (cues.ValueKind != JsonValueKind.Array) throw Fail("cues", "must be a list");
                if (cues.GetArrayLength() > MaxCues) throw Fail("cues", $"holds {cues.GetArrayLength()} cues, more than {MaxCues}");
                int k = 0;
                foreach (var c in cues.EnumerateArray()) level.Cues.Add(Cue(c, $"cues[{k++}]"));
            }
            level.CueLead = Float(root, "cueLead", "cueLead", 0f, 30f, fallback: 3f);
            return level;
        }

        private SegmentSpec Segment(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(at, "must be an object");
            Known(e, at, "kind", "length", "coins", "height", "animals", "holds");
            // Limited to 20 characters first; the comparison with the known kinds is exact as far
            // as the given set's own comparer is.
            var kind = String(Required(e, "kind", at), at + ".kind", 20);
            if (_kinds != null && !_kinds.Contains(kind))
                throw Fail(at + ".kind", $"unknown obstacle \"{Shown(kind)}\" (one of {string.Join(", ", _kinds.OrderBy(k => k, StringComparer.Ordinal))})");
            // Absent length, coins and height become 0, so later code cannot tell them from a
            // written 0.
            var s = new SegmentSpec
            {
                Kind = kind,
                Length = Float(e, "length", at + ".length", 0f, MaxSegmentLength, fallback: 0f),
                Coins = Int(e, "coins", at + ".coins", 0, MaxCoins, required: false, fallback: 0),
                Height = Float(e, "height", at + ".height", 0f, 20f, fallback: 0f),
            };
            // Animals are optional for most segments, but a kind whose library entry has DealsAt
            // set cannot do without them. That lookup goes to ObstacleLibrary and does not depend
            // on knownKinds.
            if (e.TryGetProperty("animals", out var animals)) s.Animals = Animals(animals, at + ".animals");
            else if (ObstacleLibrary.TryGet(kind, out var dealer) && dealer.DealsAt != null)
                throw Fail(at + ".animals", $"a {kind} marker needs the three animals it deals");
            if (e.TryGetProperty("holds", out var holds))
            {
                if (holds.ValueKind != JsonValueKind.Array) throw Fail(at + ".holds", "must be a list");
                if (holds.GetArrayLength() > MaxHoldsPerSegment) throw Fail(at + ".holds", $"holds {holds.GetArrayLength()} holds, more than {MaxHoldsPerSegment}");
                int h = 0;
                foreach (var x in holds.EnumerateArray()) s.Holds.Add(Hold(x, $"{at}.holds[{h++}]"));
            }
            return s;
        }

        private HoldSpec Hold(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(at, "must be an object");
            Known(e, at, "lane", "slot", "template", "position", "rotation", "variant");
            var template = String(Required(e, "template", at), at + ".template", 40);
            bool known = false;
            foreach (var n in HoldLibrary.Names) known |= n == template;
            if (!known) throw Fail(at + ".template", $"unknown hold \"{Shown(template)}\" (one of {string.Join(", ", HoldLibrary.Names)})");
            // Stays null when the file names no lane. A lane that is given must be exactly
            // "player" or "enemy", in lower case.
            Lane? lane = null;
            if (e.TryGetProperty("lane", out var l))
            {
                lane = String(l, at + ".lane", 10) switch
                {
                    "player" => Content.Lane.Player,
                    "enemy" => Content.Lane.Enemy,
                    var other => throw Fail(at + ".lane", $"is \"{Shown(other)}\", not player or enemy"),
                };
            }
            // Slot and variant use -1 for "not given", and a file may also write -1 itself.
            // Position components must lie within 1000 either way, rotation components within 360,
            // and a missing rotation is zero.
            return new HoldSpec
            {
                Lane = lane,
                Slot = Int(e, "slot", at + ".slot", -1, 999, required: false, fallback: -1),
                Template = template,
                Position = Vector(Required(e, "position", at), at + ".position", 1000f),
                Rotation = e.TryGetProperty("rotation", out var r) ? Vector(r, at + ".rotation", 360f) : Vector3.Zero,
                Variant = Int(e, "variant", at + ".variant", -1, HoldLibrary.VariantCount - 1, required: false, fallback: -1),
            };
        }

        private CueSpec Cue(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Fail(at, "must be an object");
            Known(e, at, "at", "forms");
            // Float has no way to demand a field, so NaN serves as the sign that it was missing;
            // Number never returns NaN for a value that is present. The upper bound is 64 * 200 =
            // 12800, the longest run of segments by their written lengths.
            var c = new CueSpec { At = Float(e, "at", at + ".at", -10f, MaxSegments * MaxSegmentLength, fallback: float.NaN) };
            if (float.IsNaN(c.At)) throw Fail(at + ".at", "is missing");
            var forms = Required(e, "forms", at);
            if (forms.ValueKind != JsonValueKind.Array || forms.GetArrayLength() == 0) throw Fail(at + ".forms", "must be a list of at least one form");
            if (forms.GetArrayLength() > MaxFormsPerCue) throw Fail(at + ".forms", $"holds more than {MaxFormsPerCue} forms");
            var list = new List<int>();
            int i = 0;
            // Cues may ask for form 0, which animal lists may not.
            foreach (var f in forms.EnumerateArray()) list.Add(Form(f, $"{at}.forms[{i++}]", allowHuman: true));
            c.Forms = list.ToArray();
            return c;
        }

        /// <summary>
        /// Exactly three entries, each at least 1. The same form may appear more than once.
        /// </summary>
        private int[] Animals(JsonElement e, string at)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Fail(at, "must be a list of three animals");
            var a = new int[3];
            int i = 0;
            foreach (var x in e.EnumerateArray()) { a[i] = Form(x, $"{at}[{i}]", allowHuman: false); i++; }
            return a;
        }

        private int Form(JsonElement e, string at, bool allowHuman)
        {
            // The kind is tested first because TryGetInt32 throws on anything but a number. For a
            // number such as 2.5, or one too big for an int, it returns false and lands in the
            // same message.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v))
                throw Fail(at, $"must be a form number, not {Describe(e)}");
            // With 13 forms, cues accept 0 to 12 and animal lists 1 to 12.
            int min = allowHuman ? 0 : 1;
            if (v < min || v >= _formCount) throw Fail(at, $"no form {v} (forms are {min} to {_formCount - 1})");
            return v;
        }

        private JsonElement Required(JsonElement obj, string name, string at)
        {
            // Looks just at whether the field exists. A JSON null counts as present and is then
            // refused by the caller's type check.
            if (!obj.TryGetProperty(name, out var v)) throw Fail(Join(at, name), "is missing");
            return v;
        }

        /// <summary>
        /// Names are compared exactly, including case. The offending name comes from the file, so
        /// it is shortened and escaped before it goes into the message.
        /// </summary>
        private void Known(JsonElement obj, string at, params string[] names)
        {
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(names, p.Name) < 0) throw Fail(Join(at, Shown(p.Name)), "is not a known field");
        }

        private string String(JsonElement e, string at, int maxLength)
        {
            if (e.ValueKind != JsonValueKind.String) throw Fail(at, $"must be text, not {Describe(e)}");
            string s;
            // A half pair written as an escape is plain ASCII in the raw text, so LoneSurrogateAt
            // cannot see it; it shows up here, when the string is decoded.
            try { s = e.GetString()!; }
            catch (InvalidOperationException) { throw Fail(at, "is not valid text (half a surrogate pair)"); }
            if (s.Length > maxLength) throw Fail(at, $"is longer than {maxLength} characters");
            return s;
        }

        private int Int(JsonElement obj, string name, string at, int min, int max, bool required, int fallback)
        {
            if (!obj.TryGetProperty(name, out var e))
            {
                if (required) throw Fail(at, "is missing");
                // The fallback skips the range check, which is what allows values such as 0 for
                // the level number.
                return fallback;
            }
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw Fail(at, $"must be a whole number, not {Describe(e)}");
            if (v < min || v > max) throw Fail(at, $"is {v}, outside {min} to {max}");
            return v;
        }

        private float Float(JsonElement obj, string name, string at, float min, float max, float fallback)
        {
            // As in Int, the fallback is returned unchecked, which lets Cue pass NaN.
            if (!obj.TryGetProperty(name, out var e)) return fallback;
            return Number(e, at, min, max);
        }

        private float Number(JsonElement e, string at, float min, float max)
        {
            // A literal such as 1e400 can be read as infinity, so that is ruled out here along
            // with other unusable numbers.
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || double.IsNaN(d) || double.IsInfinity(d))
                throw Fail(at, $"must be a number, not {Describe(e)}");
            // Compared as a double, before narrowing: 200.000001 is refused against a limit of
            // 200, although it would round to 200 as a float.
            if (d < min || d > max) throw Fail(at, $"is {d.ToString(CultureInfo.InvariantCulture)}, outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            return (float)d;
        }

        private Vector3 Vector(JsonElement e, string at, float bound)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw Fail(at, "must be a list of three numbers");
            var v = new float[3];
            int i = 0;
            // The bound applies to each component separately, and the index goes into the path, as
            // in "position[1]".
            foreach (var x in e.EnumerateArray()) { v[i] = Number(x, $"{at}[{i}]", -bound, bound); i++; }
            return new Vector3(v[0], v[1], v[2]);
        }

        /// <summary>
        /// Fields of the root object have an empty path and so get no leading dot.
        /// </summary>
        private static string Join(string at, string name) => at.Length == 0 ? name : at + "." + name;

        /// <summary>
        /// Names the JSON type that was found, for "must be ..., not ..." messages. A number is
        /// quoted from its raw text, shortened because a file can write one with any number of
        /// digits.
        /// </summary>
        private static string Describe(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.String => "text",
            JsonValueKind.Number => "the number " + Shown(e.GetRawText()),
            JsonValueKind.Array => "a list",
            JsonValueKind.Object => "an object",
            JsonValueKind.True or JsonValueKind.False => "true/false",
            JsonValueKind.Null => "null",
            _ => e.ValueKind.ToString(),
        };
    }
}

/// <summary>A level file that cannot be used. The message is one line: file, field, problem.</summary>
public sealed class LevelFormatException : Exception
{
    /// <summary>
    /// An empty field means the problem concerns the whole file, and its part of the message is
    /// left out. The three pieces also stay available as properties, so callers need not take the
    /// message apart.
    /// </summary>
    public LevelFormatException(string file, string field, string problem)
        : base(field.Length == 0 ? $"{file}: {problem}" : $"{file}: {field}: {problem}")
    {
        File = file; Field = field; Problem = problem;
    }
    public string File { get; }
    public string Field { get; }
    public string Problem { get; }
}
