/*
 * Feeds a thousand damaged level files to LevelFile.Parse and demands that each one either loads
 * into a level within limits or is rejected with one short line naming the file. BrokenFiles
 * mutates the sample and the shipped files as bytes, decodes the results and adds texts that bytes
 * cannot carry. Check judges each case: it inspects the exception of a rejected text and passes a
 * loaded level to Invalid, which tests it independently of the reader. Two smaller tests pin exact
 * messages for known inputs and the spelling of themes. A case passes when its check returns null;
 * any other string describes what went wrong.
 */
using System.Text;
using System.Text.Json;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Levels;
using Xunit.Abstractions;

namespace Formrunner.Tests.Reliability;

/// <summary>
/// Test classes that share an xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(OneAtATime.Name)]
public class LevelFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Changing the seed can change which cases are generated, and so move the loaded count that
    /// the fuzz test holds between 15 and 500.
    /// </summary>
    private const int Seed = 77031;
    private const int Cases = 1000;
    /// <summary>
    /// Forms run from 0 to 12. Cues may use that whole range, while an animal must be 1 to 12, so 0
    /// is valid in one place and not in the other.
    /// </summary>
    private const int FormCount = 13;
    private const int MaxMessageLength = 500;
    /// <summary>
    /// The name handed to Parse with every case, whichever file the text grew from, so that Check
    /// can look for one fixed prefix in the messages.
    /// </summary>
    private const string Source = "content/levels/level04.json";

    private static readonly IReadOnlyList<string> OurKinds = ObstacleLibrary.Kinds;

    /// <summary>Uses every field a level file has, so that every reader of a field gets broken input.</summary>
    private const string Sample = """
        {
          "number": 4, "name": "Over and under", "theme": "desert", "animals": [1, 5, 7],
          "segments": [
            { "kind": "run", "length": 12, "coins": 4 },
            { "kind": "climb", "height": 4.5, "holds": [ { "template": "Hold_Jug", "position": [1, 2, 0.5], "rotation": [0, 90, 0], "variant": 2 } ] },
            { "kind": "water", "length": 10 },
            { "kind": "reset", "animals": [3, 6, 11] },
            { "kind": "fire" }
          ],
          "cues": [ { "at": 10.5, "forms": [1] }, { "at": 30, "forms": [0, 7] } ],
          "cueLead": 2.5
        }
        """;

    /// <summary>Values that mean something to a level's reader: forms just out of range, near-miss names.</summary>
    private static readonly string[] LevelValues =
    [
        "0", "12", "13", "-1", "99", "2147483647", "200", "200.0001", "-10.5", "30", "30.0001", "64", "65",
        "\"lavaa\"", "\"RUN\"", "\"run \"", "\"\"", "\"snow\"", "\"Snow\"", "\"snow,desert\"", "\"desert, cave\"",
        "\" snow\"", "\"1\"", "\"-1\"", "\"meadow|snow\"", "\"\\u0000\"", "\"kind\\nnext\"",
        "[1,2]", "[1,2,3,4]", "[1,1,1]", "[0,0,0]", "[13,14,15]", "[[1],[2],[3]]", "[1.0,2,3]", "[1,2,\"3\"]",
        "[0,0,0,0,0,0,0,0,0]", "[1e400,0,0]", "[\"NaN\",0,0]",
    ];

    private static readonly string Folder = FindLevelFolder();

    /// <summary>
    /// Climbs from the test binaries' directory towards the root until an ancestor contains the
    /// source folder. If none does, ShippedFiles returns nothing and the cases grow from the sample
    /// alone.
    /// </summary>
    private static string FindLevelFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var dir = Path.Combine(d.FullName, "src", "Formrunner.Game", "Content", "Levels");
            if (Directory.Exists(dir)) return dir;
        }
        return "";
    }

    /// <summary>
    /// Directory.GetFiles promises no order, so the ordinal sort keeps the mutator's list of bases
    /// the same between machines for a given seed.
    /// </summary>
    private static string[] ShippedFiles() =>
        Folder.Length == 0 ? [] : Directory.GetFiles(Folder, "*.json").Order(StringComparer.Ordinal).ToArray();

    /// <summary>Our kinds and any the shipped files use, so that each file we start from is valid.</summary>
    private static HashSet<string> Kinds()
    {
        // Ordinal comparison makes kinds case-sensitive: "RUN" does not match "run".
        var kinds = new HashSet<string>(OurKinds, StringComparer.Ordinal);
        // Parse gets no set of kinds here, since this loop is what collects them. A shipped file
        // that it rejects throws and fails the test before any fuzzing starts.
        foreach (var f in ShippedFiles())
            foreach (var s in LevelFile.Parse(File.ReadAllText(f), f).Segments) kinds.Add(s.Kind);
        return kinds;
    }

    /// <summary>As the game reads a file: the encoding its byte-order mark names, else UTF-8, bad bytes replaced.</summary>
    private static string Decode(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static List<(string Label, string Json)> BrokenFiles()
    {
        // Bases are kept as raw bytes, so a shipped file's byte-order mark and exact encoding
        // reach the mutator too.
        var bases = new List<byte[]> { Encoding.UTF8.GetBytes(Sample) };
        foreach (var f in ShippedFiles()) bases.Add(File.ReadAllBytes(f));

        // Text that no file's bytes can hold: halves of surrogate pairs in the middle of strings.
        var texts = new List<(string, string)>
        {
            ("lone high surrogate in the name", Sample.Replace("Over and", "Over\uD800and")),
            ("lone low surrogate in a kind", Sample.Replace("\"water\"", "\"wa\uDC00ter\"")),
            ("swapped surrogate pair in a key", Sample.Replace("\"cueLead\"", "\"cue\uDC00\uD800Lead\"")),
            ("lone surrogate outside any string", Sample.Replace("\"cues\"", "\uD800\"cues\"")),
            ("BOM character in front", "\uFEFF" + Sample),
        };

        // Each segment takes 36 characters plus a comma, so the loop adds about 270,000 of them
        // before passing ten million. The text is all ASCII, which makes its byte count equal its
        // length, and the capacity leaves room so the builder need not grow.
        var big = new StringBuilder(10_500_000).Append("{\"animals\":[1,2,3],\"segments\":[");
        for (int i = 0; big.Length < 10_000_000; i++) big.Append(i == 0 ? "" : ",").Append("{\"kind\":\"run\",\"length\":12,\"coins\":3}");
        big.Append("]}");
        var tenMb = new Mutant("10 MB of segments", Encoding.UTF8.GetBytes(big.ToString()));

        var mutator = new Mutator(bases, Seed, LevelValues);
        // Asks for 1000 - 5 = 995 mutants, leaving room for the five texts, so that the total
        // matches the count the test asserts.
        var mutants = mutator.Generate(Cases - texts.Count, truncations: 500, extra: [tenMb]);
        var cases = mutants.Select(m => (m.Label, Decode(m.Bytes))).ToList();
        // Joined only after decoding: a trip through UTF-8 would turn the lone surrogates into
        // replacement characters, and the reader in Decode would strip the leading byte-order
        // mark.
        cases.AddRange(texts);
        return cases;
    }

    [Fact]
    public void A_thousand_broken_level_files_each_load_or_are_rejected_with_one_line_naming_the_file()
    {
        var kinds = Kinds();
        var cases = BrokenFiles();
        Assert.Equal(Cases, cases.Count);
        // The label is what identifies a case, since the text itself may be megabytes long or
        // unprintable.
        Fuzz.Run(cases, c => Check(c.Json, kinds), c => c.Label);
        // Both outcomes are met often enough for the check to mean something.
        int loaded = cases.Count(c => Loads(c.Json, kinds));
        output.WriteLine($"{ShippedFiles().Length} shipped level files and the sample; {loaded} of {Cases} loaded, the rest were rejected");
        // The upper bound is 500, so at least half of the cases must be rejected; the lower one
        // makes sure Invalid sees at least 15 loaded levels.
        Assert.True(loaded >= 15 && loaded <= Cases - 500, $"{loaded} of {Cases} loaded");
    }

    /// <summary>Files that once threw, broke the message over lines, or loaded as something else.</summary>
    public static TheoryData<string, string, string> Findings => new()
    {
        { "theme list", """{ "theme": "snow,desert", "animals": [1,2,3], "segments": [ { "kind": "run" } ] }""", "theme: unknown theme \"snow,desert\"" },
        { "theme list, undefined", """{ "theme": "desert, cave", "animals": [1,2,3], "segments": [ { "kind": "run" } ] }""", "theme: unknown theme" },
        { "theme padded", """{ "theme": " snow", "animals": [1,2,3], "segments": [ { "kind": "run" } ] }""", "theme: unknown theme" },
        { "escaped half pair in a name", """{ "animals": [1,2,3], "segments": [ { "kind": "run", "\ud800": 1 } ] }""", "not valid text: a name escapes half a surrogate pair" },
        { "escaped half pair in a kind", """{ "animals": [1,2,3], "segments": [ { "kind": "r\udc00" } ] }""", "segments[0].kind: is not valid text" },
        { "raw half pair", "{ \"animals\": [1,2,3], \"name\": \"a<half>\", \"segments\": [ { \"kind\": \"run\" } ] }", "not valid text: half a surrogate pair at character 32" },
        { "line break in a name", """{ "animals": [1,2,3], "segments": [ { "kind": "run", "a\nb": 1 } ] }""", "segments[0].a\\u000ab: is not a known field" },
        { "line separator in a kind", """{ "animals": [1,2,3], "segments": [ { "kind": "r\u2028" } ] }""", "segments[0].kind: unknown obstacle \"r\\u2028\"" },
        { "long name", "{ \"animals\": [1,2,3], \"" + new string('k', 5000) + "\": 1, \"segments\": [ { \"kind\": \"run\" } ] }", "kkkkkkkk... (5000 characters): is not a known field" },
        { "field twice", """{ "animals": [1,2,3], "segments": [ { "kind": "run", "coins": 900, "coins": 3 } ] }""", "not valid JSON: Duplicate property 'coins'" },
        { "field with a line break twice", """{ "animals": [1,2,3], "a\nb": 1, "a\nb": 2, "segments": [ { "kind": "run" } ] }""", "Duplicate property 'a\\u000ab'" },
        { "field escaping half a pair twice", """{ "animals": [1,2,3], "\ud800": 1, "\ud800": 2, "segments": [ { "kind": "run" } ] }""", "not valid text: a name escapes half a surrogate pair" },
        { "long number", "{ \"animals\": [1,2," + new string('9', 5000) + "], \"segments\": [ { \"kind\": \"run\" } ] }", "animals[2]: must be a form number, not the number 9999" },
    };

    [Theory]
    [MemberData(nameof(Findings))]
    public void Files_that_once_broke_the_reader_are_rejected_in_one_short_line(string label, string json, string expected)
    {
        // Test cases cannot carry half a surrogate pair through their serialization.
        json = json.Replace("<half>", "\uD800");
        // Assert.Throws wants exactly this exception type, not a derived one. Only "run" is a
        // known kind here, which is why the kind with a line separator is reported as an unknown
        // obstacle.
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(json, Source, new HashSet<string> { "run" }, FormCount));
        // Expected is a fragment of the message. For the raw half pair, position 32 counts from
        // zero in the text after the placeholder has become one character: the "a" is at 31 and
        // the surrogate at 32.
        Assert.Contains(expected, e.Message);
        Assert.False(Fuzz.HasLineBreak(e.Message), label);
        // Tighter than the limit for fuzzed cases, and it proves that the 5000-character name and
        // number are shortened before they are quoted.
        Assert.True(e.Message.Length < 200, $"{label}: {e.Message.Length} characters");
    }

    [Theory]
    [InlineData("snow", Theme.Snow)]
    [InlineData("SNOW", Theme.Snow)]
    [InlineData("Volcano", Theme.Volcano)]
    public void Themes_are_names_in_any_case(string text, Theme theme)
    {
        // The text is pasted into the JSON unescaped, so inline data must not contain quotes or
        // backslashes.
        var json = "{ \"theme\": \"" + text + "\", \"animals\": [1,2,3], \"segments\": [ { \"kind\": \"run\" } ] }";
        Assert.Equal(theme, LevelFile.Parse(json, Source).Theme);
    }

    /// <summary>
    /// Only counts outcomes, so every exception means "not loaded"; telling a proper rejection from
    /// a crash is left to Check.
    /// </summary>
    private static bool Loads(string json, ISet<string> kinds)
    {
        try { LevelFile.Parse(json, Source, kinds, FormCount); return true; }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// Returns null for a correct outcome, else a description of the fault. LevelFormatException is
    /// the one acceptable way to fail; its file, prefix, single line and length are then tested in
    /// turn.
    /// </summary>
    private static string? Check(string json, ISet<string> kinds)
    {
        LevelFile level;
        try
        {
            level = LevelFile.Parse(json, Source, kinds, FormCount);
        }
        catch (LevelFormatException e)
        {
            if (e.File != Source) return $"names the file {e.File}";
            if (!e.Message.StartsWith(Source + ": ", StringComparison.Ordinal)) return $"the message does not start with the file: {e.Message}";
            if (Fuzz.HasLineBreak(e.Message)) return $"the message breaks the line: {e.Message}";
            if (e.Message.Length > MaxMessageLength) return $"the message is {e.Message.Length} characters long";
            return null;
        }
        catch (Exception e)
        {
            return $"threw {e.GetType().Name}: {e.Message}";
        }
        return Invalid(level, json, kinds);
    }

    /// <summary>What is wrong with a level that loaded, or null: the builder trusts every one of these.</summary>
    private static string? Invalid(LevelFile l, string json, ISet<string> kinds)
    {
        // Both bounds are inclusive: a cue lead of 30 passes and 30.0001 does not, which is why
        // LevelValues holds both.
        static bool In(float v, float min, float max) => float.IsFinite(v) && v >= min && v <= max;
        // Exactly three forms from 1 to 12. Repeats are allowed, so [1,1,1] passes while [0,0,0]
        // and [13,14,15] fail.
        static bool Animals(int[] a) => a.Length == 3 && a.All(f => f is >= 1 and < FormCount);

        if (!Enum.IsDefined(l.Theme)) return $"theme {(int)l.Theme} is no theme";
        // A defined theme is not proof enough. .NET enum parsing accepts numbers and
        // comma-separated lists, and a list such as "snow,desert" can combine into the value of
        // some other defined theme, so the loaded name is compared with the written text.
        var written = ThemeText(json);
        if (written != null && !string.Equals(written, l.Theme.ToString(), StringComparison.OrdinalIgnoreCase))
            return $"the file says theme \"{written}\", loaded as {l.Theme}";
        if (!Animals(l.Animals)) return $"animals [{string.Join(",", l.Animals)}]";
        if (l.Segments.Count is < 1 or > LevelFile.MaxSegments) return $"{l.Segments.Count} segments";
        if (!In(l.CueLead, 0f, 30f)) return $"cue lead {l.CueLead}";
        foreach (var s in l.Segments)
        {
            if (!kinds.Contains(s.Kind)) return $"unknown kind {s.Kind}";
            if (!In(s.Length, 0f, LevelFile.MaxSegmentLength) || !In(s.Height, 0f, 20f)) return $"{s.Kind}: length {s.Length}, height {s.Height}";
            if (s.Coins is < 0 or > LevelFile.MaxCoins) return $"{s.Kind}: {s.Coins} coins";
            // An empty array means the segment names no animals, which is fine for every kind but
            // "reset"; a non-empty one must be a full valid triple.
            if (s.Animals.Length != 0 && !Animals(s.Animals)) return $"{s.Kind}: animals [{string.Join(",", s.Animals)}]";
            if (s.Kind == "reset" && s.Animals.Length == 0) return "a reset with no animals";
            // The length folds three components into one test, since a NaN or infinity in any of
            // them carries through. It also catches finite values too large to square in a float:
            // 1e20 squared exceeds the maximum of about 3.4e38.
            foreach (var h in s.Holds)
                if (!float.IsFinite(h.Position.Length()) || !float.IsFinite(h.Rotation.Length()))
                    return $"{s.Kind}: hold at {h.Position}";
        }
        // A cue needs one to eight forms, so the list of nine zeros in LevelValues is just one too
        // long.
        foreach (var c in l.Cues)
            if (!float.IsFinite(c.At) || c.Forms.Length is < 1 or > 8 || c.Forms.Any(f => f is < 0 or >= FormCount))
                return $"cue at {c.At} with forms [{string.Join(",", c.Forms)}]";
        return null;
    }

    /// <summary>
    /// Reads the theme straight from the JSON, apart from the level reader. It is called only for
    /// text that has loaded, and comments, trailing commas and the depth limit are set so that such
    /// text parses again here. A missing or null theme gives null, and Invalid then skips the
    /// comparison.
    /// </summary>
    private static string? ThemeText(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            MaxDepth = LevelFile.MaxDepth,
            CommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        });
        return doc.RootElement.TryGetProperty("theme", out var t) ? t.GetString() : null;
    }
}
