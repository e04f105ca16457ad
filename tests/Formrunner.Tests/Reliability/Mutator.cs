/*
 * Turns valid JSON files into a reproducible list of damaged ones for testing a reader. The
 * constructor keeps each base as bytes and also parses it into a Node tree; Generate then collects
 * fixed cases, truncations, tree edits and byte damage, in that order. Edits work on a clone of a
 * tree whose leaves and keys are raw text, so they can write things no JSON writer would. One
 * GameRandom feeds the noise, the edits and the damage, so a draw added or removed anywhere
 * changes the mutants that come after it.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Formrunner.Platform;

namespace Formrunner.Tests.Reliability;

/// <summary>A broken copy of a file: what was done to it, and its bytes.</summary>
internal sealed record Mutant(string Label, byte[] Bytes)
{
    /// <summary>
    /// A record would otherwise print its type name and members, with Bytes as no more than
    /// System.Byte[]; the label alone tells which case it is.
    /// </summary>
    public override string ToString() => Label;
}

/// <summary>
/// Makes broken copies of valid JSON files, the same ones for the same seed: files that are not
/// JSON at all, every truncation, edits of the document's values and keys (wrong types, huge
/// numbers, NaN text, deep nesting, duplicate and unknown keys, missing fields), and raw byte
/// damage.
/// </summary>
internal sealed class Mutator
{
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];
    /// <summary>
    /// Its state moves on with each draw, so a second Generate on the same instance gives other
    /// noise, edits and damage than the first. Getting the same list again takes a new Mutator with
    /// the same seed and bases.
    /// </summary>
    private readonly GameRandom _random;
    private readonly List<byte[]> _bases;
    /// <summary>
    /// Parallel to _bases: index f means the same file in both. Edit clones a tree before changing
    /// it, so these stay as parsed.
    /// </summary>
    private readonly List<Node> _trees = new();
    private readonly string[] _values;
    private readonly string[] _domain;

    /// <param name="domainValues">Raw JSON values that matter to the reader of this kind of file
    /// (form numbers just out of range, unknown names), mixed in with the general ones.</param>
    public Mutator(IReadOnlyList<byte[]> bases, int seed, IEnumerable<string>? domainValues = null)
    {
        if (bases.Count == 0) throw new ArgumentException("needs at least one valid file", nameof(bases));
        // Starting points as the files are found: a byte-order mark, comments or trailing commas
        // stay in their bytes; the edited documents are written without them.
        _bases = bases.ToList();
        _random = new GameRandom(seed);
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        foreach (var b in _bases)
        {
            // The mark has to be cut off, as JsonDocument.Parse takes one at the start of a memory
            // block for an invalid character. A base that does not parse throws here, so no empty
            // file gets further; Truncations counts on that.
            using var doc = JsonDocument.Parse(b.AsSpan().StartsWith(Bom) ? b.AsMemory(Bom.Length) : b, options);
            _trees.Add(Node.From(doc.RootElement));
        }
        _domain = (domainValues ?? []).ToArray();
        // The domain values are in this pool too, so EditOnce can reach them both here and through
        // _domain.
        _values = GeneralValues.Concat(_domain).ToArray();
    }

    /// <summary>
    /// <paramref name="total"/> mutants: the fixed oddities and <paramref name="extra"/> first,
    /// then up to <paramref name="truncations"/> truncations (every length when they fit), then
    /// edits of the document and byte damage, half each.
    /// </summary>
    public List<Mutant> Generate(int total, int truncations, IEnumerable<Mutant>? extra = null)
    {
        var list = new List<Mutant>(total);
        // AddRange runs the iterator to its end at once, so the noise is drawn before the first
        // edit draws anything.
        list.AddRange(Oddities());
        if (extra != null) list.AddRange(extra);
        list.AddRange(Truncations(truncations));
        // Oddities alone gives 41 cases. A total too small for these, the extras and the
        // truncations throws instead of dropping some.
        int rest = total - list.Count;
        if (rest < 0) throw new ArgumentException($"{list.Count} fixed cases are more than {total}");
        // An odd remainder gives its spare case to the damage: with 7 left, 3 edits and 4 damaged
        // files.
        int edits = rest / 2;
        for (int i = 0; i < edits; i++) list.Add(Edit(i));
        for (int i = 0; list.Count < total; i++) list.Add(Damage(i));
        return list;
    }

    // ---- files that are no valid document, whatever their base ---------------------------

    private IEnumerable<Mutant> Oddities()
    {
        // The cases built around a real file use the first base only.
        var b = _bases[0];
        yield return new("empty", []);
        yield return new("one blank", " "u8.ToArray());
        yield return new("blanks and line ends", "\r\n\t \n"u8.ToArray());
        yield return new("one NUL", [0]);
        yield return new("null", "null"u8.ToArray());
        yield return new("a number", "42"u8.ToArray());
        yield return new("a string", "\"settings\""u8.ToArray());
        yield return new("an array", "[1,2,3]"u8.ToArray());
        yield return new("an empty object", "{}"u8.ToArray());
        yield return new("open brace", "{"u8.ToArray());
        yield return new("close brace", "}"u8.ToArray());
        yield return new("BOM only", Bom);
        yield return new("BOM then the file", [.. Bom, .. b]);
        yield return new("two BOMs then the file", [.. Bom, .. Bom, .. b]);
        yield return new("the file then a BOM", [.. b, .. Bom]);
        yield return new("UTF-16 LE with BOM", [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(b))]);
        yield return new("UTF-16 BE with BOM", [0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes(Encoding.UTF8.GetString(b))]);
        yield return new("UTF-16 LE without BOM", Encoding.Unicode.GetBytes(Encoding.UTF8.GetString(b)));
        yield return new("UTF-32 LE", Encoding.UTF32.GetBytes(Encoding.UTF8.GetString(b)));
        yield return new("trailing garbage", [.. b, .. "x"u8]);
        yield return new("the file twice", [.. b, .. b]);
        yield return new("trailing NULs", [.. b, 0, 0, 0]);
        yield return new("NULs in front", [0, 0, .. b]);
        yield return new("all 0xFF", Enumerable.Repeat((byte)0xFF, 1024).ToArray());
        foreach (var n in new[] { 1, 16, 256, 4096, 65536 }) yield return new($"binary noise {n}", Noise(n));
        // Far past the 64 levels System.Text.Json allows by default. A reader that recursed
        // without a limit could overflow its stack, which .NET code cannot catch.
        yield return new("100000 open brackets", Repeat("[", 100_000));
        yield return new("100000 nested arrays", Repeat("[", 100_000, "]"));
        yield return new("100000 nested objects", [.. Repeat("{\"a\":", 100_000), .. "1"u8, .. Repeat("}", 100_000)]);
        yield return new("a comment", [.. "// settings\n"u8, .. b]);
        // Bytes that are not UTF-8, put just inside the first string of the file.
        var bad = new (string Name, byte[] Bytes)[]
        {
            ("0xFF", [0xFF]), ("lone continuation byte", [0x80]), ("overlong slash", [0xC0, 0xAF]),
            ("cut three-byte sequence", [0xE2, 0x82]), ("encoded surrogate", [0xED, 0xA0, 0x80]),
            ("five-byte sequence", [0xF8, 0x88, 0x80, 0x80, 0x80]), ("Latin-1 e acute", [0xE9]),
            ("beyond U+10FFFF", [0xF4, 0x90, 0x80, 0x80]),
        };
        // In {"Level":3} the first quote is at 1, so the bad bytes land between it and the L. A
        // file without any string gives -1 and gets them at its front instead.
        int quote = Array.IndexOf(b, (byte)'"');
        foreach (var (name, bytes) in bad)
        {
            if (quote < 0) yield return new($"not UTF-8 ({name})", [.. bytes, .. b]);
            else yield return new($"not UTF-8 ({name})", [.. b.AsSpan(0, quote + 1), .. bytes, .. b.AsSpan(quote + 1)]);
        }
    }

    /// <summary>
    /// Each cut keeps the first n bytes, with n at most one less than the length, so no case here
    /// is the whole file. When the summed length of the bases is within the budget, that sum is the
    /// number of cases; otherwise it is the budget.
    /// </summary>
    private IEnumerable<Mutant> Truncations(int budget)
    {
        long all = _bases.Sum(b => (long)b.Length);
        if (all <= budget)
        {
            for (int f = 0; f < _bases.Count; f++)
                for (int n = 0; n < _bases[f].Length; n++)
                    yield return new($"file {f} cut at {n}", _bases[f][..n]);
            yield break;
        }
        // Too many lengths: spread them evenly over the files and within each.
        for (int i = 0; i < budget; i++)
        {
            // The files take turns, and i / Count is the step within a file. With lengths 100 and
            // 50 and a budget of 10, each file gets 5 steps: cuts at 0, 20, 40, 60, 80 and at 0,
            // 10, 20, 30, 40.
            int f = i % _bases.Count;
            // The product is taken as a long so that it cannot overflow an int, and Max keeps the
            // divisor above zero when the budget is smaller than the number of files.
            int n = (int)((long)(i / _bases.Count) * _bases[f].Length / Math.Max(1, budget / _bases.Count));
            // A budget that does not divide evenly has a step too many: 5 cuts over two files
            // divide by 2, so i = 4 gives 2 * 100 / 2 = 100, the whole file, and is brought back
            // to 99.
            n = Math.Min(n, _bases[f].Length - 1);
            yield return new($"file {f} cut at {n}", _bases[f][..n]);
        }
    }

    // ---- edits of the document ----------------------------------------------------------

    private Mutant Edit(int index)
    {
        // The upper bound of Range is exclusive, so the result is a valid index here, and Range(2,
        // 4) below means two or three edits.
        int f = _random.Range(0, _trees.Count);
        // EditOnce changes the tree in place; without the copy, edits would pile up from one
        // mutant to the next.
        var tree = _trees[f].Clone();
        // Half of them a single edit, so that near misses of a valid file come up often.
        int count = _random.Range(0, 2) == 0 ? 1 : _random.Range(2, 4);
        var done = new List<string>();
        // Each call collects the sites anew, as the edit before it may have added or removed some.
        for (int i = 0; i < count; i++) done.Add(EditOnce(tree));
        var text = new StringBuilder();
        tree.Write(text);
        return new($"edit {index} of file {f}: {string.Join("; ", done)}", Encoding.UTF8.GetBytes(text.ToString()));
    }

    /// <summary>
    /// Makes one change at a random site, meaning a parent and the index of a child in it, and
    /// returns a label for it. The root has no parent, so it is never replaced itself. An edit that
    /// does not fit the chosen site, such as a rename inside an array, falls back to case 0, so
    /// replacement comes up more often than its 3 in 11.
    /// </summary>
    private string EditOnce(Node root)
    {
        var sites = new List<(Node Parent, int Index)>();
        root.Sites(sites);
        if (sites.Count == 0) return "nothing to edit";
        var (parent, i) = sites[_random.Range(0, sites.Count)];
        // Taken before the switch, because the edit may rename, move or remove the member.
        string path = parent is Obj po ? Short(po.Members[i].Key) : $"[{i}]";
        switch (_random.Range(0, 11))
        {
            case 10:
            {
                // Harmless: the same members in another order.
                var obj = parent as Obj ?? root as Obj;
                // For a site inside an array the root's members are shuffled instead. The loop is
                // a Fisher-Yates shuffle from the end, and the old order is one of its possible
                // results.
                if (obj == null || obj.Members.Count < 2) goto case 0;
                for (int k = obj.Members.Count - 1; k > 0; k--)
                {
                    int j = _random.Range(0, k + 1);
                    (obj.Members[k], obj.Members[j]) = (obj.Members[j], obj.Members[k]);
                }
                return "members shuffled";
            }
            case 0:
            case 1:
            case 2:
            {
                // The reader's own near misses as often as everything else together.
                var v = _domain.Length > 0 && _random.Range(0, 2) == 0 ? Pick(_domain) : Pick(_values);
                // Raw text goes out unescaped and unchecked, and later edits of this mutant see it
                // as a single leaf, even when it is [1,2,3].
                parent.Set(i, new Raw(v));
                return $"{path} = {Short(v)}";
            }
            case 3:
                parent.RemoveAt(i);
                return $"{path} removed";
            case 4:
                if (parent is Obj dup)
                {
                    // A clone, since two members holding one node would both change when a later
                    // edit of this mutant reaches inside it.
                    var v = _random.Range(0, 2) == 0 ? dup.Members[i].Value.Clone() : new Raw(Pick(_values));
                    // Count + 1 allows a place after the last member too. The copy can so come
                    // before or after the original, which tries readers that keep the first value
                    // as well as those that keep the last.
                    dup.Members.Insert(_random.Range(0, dup.Members.Count + 1), new(dup.Members[i].Key, v));
                    return $"{path} twice";
                }
                goto case 0;
            case 5:
                if (parent is Obj renamed)
                {
                    var key = Pick(Keys);
                    renamed.Members[i] = new(key, renamed.Members[i].Value);
                    return $"{path} renamed {Short(key)}";
                }
                goto case 0;
            case 6:
            {
                // From 2 to 299 levels, so both sides of System.Text.Json's default limit of 64
                // come up. With arrays and a depth of 3, the value 5 becomes [[[5]]].
                int depth = _random.Range(2, 300);
                var inner = parent.Get(i);
                Node wrapped = inner;
                bool arrays = _random.Range(0, 2) == 0;
                for (int d = 0; d < depth; d++)
                    wrapped = arrays ? new Arr { Items = { wrapped } } : new Obj { Members = { new("\"a\"", wrapped) } };
                parent.Set(i, wrapped);
                return $"{path} nested {depth} deep in {(arrays ? "arrays" : "objects")}";
            }
            case 7:
            {
                // A site inside an array sends the new member to the root object; if the root is
                // an array as well, the edit becomes a replacement.
                var obj = parent as Obj ?? root as Obj;
                if (obj == null) goto case 0;
                var key = Pick(Keys);
                obj.Members.Insert(_random.Range(0, obj.Members.Count + 1), new(key, new Raw(Pick(_values))));
                return $"added {Short(key)}";
            }
            case 8:
            {
                // Swap two values of the document, so each is in the other's place.
                var (p2, j) = sites[_random.Range(0, sites.Count)];
                if (p2 == parent && j == i) goto case 0;
                // If one value holds the other's parent, the swap would hang a node below itself
                // and Write would recurse without end. In {"a":{"b":1}} the value of a is the very
                // parent of b's value, so that pair ends as a replacement.
                if (parent.Get(i).Contains(p2) || p2.Get(j).Contains(parent)) goto case 0;
                var a = parent.Get(i);
                parent.Set(i, p2.Get(j));
                p2.Set(j, a);
                return $"{path} swapped with another value";
            }
            default:
            {
                var target = parent.Get(i);
                if (target is Arr arr)
                {
                    // 0 empties the list, 1 adds 1 to 199 copies of its items, which may be copies
                    // added a moment before, and 2 adds one raw value. An empty list has nothing
                    // to copy, so 1 then acts like 2.
                    int what = _random.Range(0, 3);
                    if (what == 0) arr.Items.Clear();
                    else if (what == 1 && arr.Items.Count > 0)
                        for (int k = _random.Range(1, 200); k > 0; k--) arr.Items.Add(arr.Items[_random.Range(0, arr.Items.Count)].Clone());
                    else arr.Items.Add(new Raw(Pick(_values)));
                    return $"{path} list {(what == 0 ? "emptied" : "grown")}";
                }
                if (target is Obj o)
                {
                    o.Members.Clear();
                    return $"{path} emptied";
                }
                goto case 0;
            }
        }
    }

    // ---- byte damage --------------------------------------------------------------------

    private Mutant Damage(int index)
    {
        int f = _random.Range(0, _bases.Count);
        // A copy, as the base serves other mutants too. Unlike the trees, these bytes still have
        // any byte-order mark, comments and trailing commas, so the damage can hit those as well.
        var bytes = new List<byte>(_bases[f]);
        int count = 1 + _random.Range(0, 4);
        var done = new List<string>();
        // A removal can take the last byte left; the Count check then ends the mutant early, as
        // there is no position to pick any more.
        for (int k = 0; k < count && bytes.Count > 0; k++)
        {
            // Positions in the label are those at the time of each step, after the insertions and
            // removals before it.
            int at = _random.Range(0, bytes.Count);
            switch (_random.Range(0, 6))
            {
                case 0:
                    bytes[at] = (byte)_random.Range(0, 256);
                    done.Add($"byte {at} replaced");
                    break;
                case 1:
                    bytes[at] ^= (byte)(1 << _random.Range(0, 8));
                    done.Add($"bit flipped at {at}");
                    break;
                case 2:
                {
                    // Limited to what follows the position: at 95 of 100 bytes, no more than 5 can
                    // go.
                    int n = Math.Min(bytes.Count - at, _random.Range(1, 16));
                    bytes.RemoveRange(at, n);
                    done.Add($"{n} bytes removed at {at}");
                    break;
                }
                case 3:
                {
                    var noise = Noise(_random.Range(1, 8));
                    bytes.InsertRange(at, noise);
                    done.Add($"{noise.Length} bytes inserted at {at}");
                    break;
                }
                case 4:
                {
                    int n = Math.Min(bytes.Count - at, _random.Range(1, 24));
                    // GetRange hands over a copy, so inserting into the same list does not disturb
                    // the bytes being copied.
                    bytes.InsertRange(_random.Range(0, bytes.Count), bytes.GetRange(at, n));
                    done.Add($"{n} bytes from {at} copied");
                    break;
                }
                // The 13 below is the number of bytes in the literal, with each backslash escape
                // counting as one; the two have to change together.
                default:
                {
                    // A structural character, where it hurts the most.
                    var c = "{}[]:,\"\\-.eE0"u8[_random.Range(0, 13)];
                    bytes[at] = c;
                    done.Add($"byte {at} set to '{(char)c}'");
                    break;
                }
            }
        }
        return new($"damage {index} of file {f}: {string.Join("; ", done)}", bytes.ToArray());
    }

    private byte[] Noise(int n)
    {
        var b = new byte[n];
        for (int i = 0; i < n; i++) b[i] = (byte)_random.Range(0, 256);
        return b;
    }

    /// <summary>
    /// Puts all openings first and then all closings: "[" three times with "]" gives [[[]]].
    /// Without close the brackets stay open.
    /// </summary>
    private static byte[] Repeat(string s, int n, string? close = null)
    {
        var sb = new StringBuilder(s.Length * n);
        for (int i = 0; i < n; i++) sb.Append(s);
        if (close != null) for (int i = 0; i < n; i++) sb.Append(close);
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>
    /// Needs a non-empty array; EditOnce checks the length of _domain before passing it.
    /// </summary>
    private string Pick(string[] from) => from[_random.Range(0, from.Length)];

    /// <summary>
    /// Keeps labels readable: the 100,002 characters of LongText show as the first 20 followed by
    /// ..(100002).
    /// </summary>
    private static string Short(string s) => s.Length <= 24 ? s : $"{s[..20]}..({s.Length})";

    /// <summary>
    /// Has to stand above GeneralValues and Keys, as does LongNumber. Static fields are set in
    /// textual order, so further down they would still be null when the arrays take them in.
    /// </summary>
    private static readonly string LongText = "\"" + new string('w', 100_000) + "\"";
    private static readonly string LongNumber = "1" + new string('0', 100_000);

    /// <summary>Raw JSON (or nearly JSON) values, in place of any value of the file.</summary>
    private static readonly string[] GeneralValues =
    [
        "\"text\"", "\"\"", "true", "false", "null", "[]", "{}", "[1,2,3]", "{\"a\":1}",
        "0", "-0", "1", "-1", "1.5", "-2.25", "1e2", "1E+2", "0.0000001", "7.0",
        "2147483647", "2147483648", "-2147483648", "-2147483649", "4294967296",
        "9223372036854775808", "99999999999999999999999999999", "1e38", "3.5e38", "1e308",
        "1e309", "1e400", "-1e400", "1e-400",
        "NaN", "-NaN", "Infinity", "-Infinity", "+1", "01", ".5", "5.", "0x10", "1_000", "undefined",
        "\"NaN\"", "\"Infinity\"", "\"12\"", "\"\\ud800\"", "\"\\udc00x\"", "\"a\\nb\"", "\"\\u0000\"",
        "\"\\u2028\"", "\"\\uFFFF\"", "'single'", "\"unclosed", LongText, LongNumber,
    ];

    /// <summary>Raw keys, in place of a key of the file or added beside them.</summary>
    private static readonly string[] Keys =
    [
        "\"\"", "\"unknown\"", "\"a\\nb\"", "\"\\r\\n\"", "\"\\u2028\"", "\"\\u0085\"", "\"\\ud800\"",
        "\"\\udfff\\ud800\"", "\"\\u0000\"", "\"\\\"\"", "\"\\\\\"", "\"é\"", "\"Level \"", "\"LEVEL\"",
        "\"level\"", "Level", "'Level'", "\"\\u004cevel\"", LongText, "1", "null",
    ];

    // ---- a document whose parts can be swapped for raw text -------------------------------

    private abstract class Node
    {
        /// <summary>
        /// Copies what it needs out of the JsonDocument as strings, so the tree outlives the
        /// document, which the constructor disposes. Members keep their file order, repeated names
        /// included.
        /// </summary>
        public static Node From(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                {
                    var o = new Obj();
                    // The name comes back unescaped, so it is encoded and quoted again. Keys are
                    // held as raw text with their quotes, which lets an edit put in one that has
                    // none.
                    foreach (var p in e.EnumerateObject())
                        o.Members.Add(new("\"" + JsonEncodedText.Encode(p.Name, JavaScriptEncoder.UnsafeRelaxedJsonEscaping) + "\"", From(p.Value)));
                    return o;
                }
                case JsonValueKind.Array:
                {
                    var a = new Arr();
                    foreach (var x in e.EnumerateArray()) a.Items.Add(From(x));
                    return a;
                }
                default:
                    // The raw text keeps the spelling of the file, so 1.50 is not written back as
                    // 1.5.
                    return new Raw(e.GetRawText());
            }
        }

        public abstract Node Clone();
        public abstract void Write(StringBuilder into);
        /// <summary>
        /// The version for leaves: no children, so no sites. Get, Set and RemoveAt are called
        /// through sites, so a Raw is not asked for them and throws if it is.
        /// </summary>
        public virtual void Sites(List<(Node, int)> into) { }
        public virtual Node Get(int i) => throw new InvalidOperationException();
        public virtual void Set(int i, Node v) => throw new InvalidOperationException();
        public virtual void RemoveAt(int i) => throw new InvalidOperationException();

        /// <summary>
        /// True for this node and for one at any depth below it. The comparison is by reference, so
        /// two leaves with equal text still count as different nodes.
        /// </summary>
        public bool Contains(Node other)
        {
            if (this == other) return true;
            var sites = new List<(Node Parent, int Index)>();
            Sites(sites);
            foreach (var (p, i) in sites) if (p.Get(i) == other) return true;
            return false;
        }
    }

    private sealed class Raw(string text) : Node
    {
        public readonly string Text = text;
        public override Node Clone() => new Raw(Text);
        public override void Write(StringBuilder into) => into.Append(Text);
    }

    private sealed class Obj : Node
    {
        /// <summary>
        /// A list of pairs and not a dictionary, because edits need repeated keys and a definite
        /// order.
        /// </summary>
        public readonly List<KeyValuePair<string, Node>> Members = new();

        public override Node Clone()
        {
            var o = new Obj();
            foreach (var m in Members) o.Members.Add(new(m.Key, m.Value.Clone()));
            return o;
        }

        public override void Write(StringBuilder into)
        {
            into.Append('{');
            for (int i = 0; i < Members.Count; i++)
            {
                if (i > 0) into.Append(',');
                into.Append(Members[i].Key).Append(':');
                Members[i].Value.Write(into);
            }
            into.Append('}');
        }

        /// <summary>
        /// Lists a member before what is inside it. For {"a":[1,2],"b":3} that is a, its two items,
        /// then b: four sites, each with the same chance in EditOnce.
        /// </summary>
        public override void Sites(List<(Node, int)> into)
        {
            for (int i = 0; i < Members.Count; i++)
            {
                into.Add((this, i));
                Members[i].Value.Sites(into);
            }
        }

        public override Node Get(int i) => Members[i].Value;
        public override void Set(int i, Node v) => Members[i] = new(Members[i].Key, v);
        public override void RemoveAt(int i) => Members.RemoveAt(i);
    }

    private sealed class Arr : Node
    {
        public readonly List<Node> Items = new();

        public override Node Clone()
        {
            var a = new Arr();
            foreach (var x in Items) a.Items.Add(x.Clone());
            return a;
        }

        public override void Write(StringBuilder into)
        {
            into.Append('[');
            for (int i = 0; i < Items.Count; i++)
            {
                if (i > 0) into.Append(',');
                Items[i].Write(into);
            }
            into.Append(']');
        }

        public override void Sites(List<(Node, int)> into)
        {
            for (int i = 0; i < Items.Count; i++)
            {
                into.Add((this, i));
                Items[i].Sites(into);
            }
        }

        public override Node Get(int i) => Items[i];
        public override void Set(int i, Node v) => Items[i] = v;
        public override void RemoveAt(int i) => Items.RemoveAt(i);
    }
}
