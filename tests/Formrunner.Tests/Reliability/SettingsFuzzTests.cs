/*
 * Feeds damaged settings files to SettingsStore and checks that each one either loads or is moved
 * aside with one short warning, and that the next save is good in both cases. Mutants derives the
 * inputs from a file the store itself wrote, a fixed seed and one ten-megabyte extra. Fuzz.Run
 * hands them to Check, which returns null for a pass or a sentence describing the first rule
 * broken. A separate theory replays chosen inputs and looks for the reason in the warning. Cases
 * that touch the disk each use their own TempFolder, so none sees another's files.
 */
using System.Text;
using System.Text.Json;
using Formrunner.Platform;
using Formrunner.Tests.Services;

namespace Formrunner.Tests.Reliability;

public class SettingsFuzzTests
{
    /// <summary>
    /// A different seed gives a different mix of files, and the minimum counts in the same-seed
    /// test must hold for that mix too.
    /// </summary>
    private const int Seed = 20240611;
    /// <summary>
    /// The total, with the truncations and the ten-megabyte file counted in; the edits and byte
    /// damage make up the rest.
    /// </summary>
    private const int Cases = 1000;
    /// <summary>
    /// The warning must contain the full path of the file, so this limit has to leave room for a
    /// long temp folder name.
    /// </summary>
    private const int MaxWarningLength = 500;

    /// <summary>A file as the store writes it, with values at the ends of the range.</summary>
    private static byte[] ValidFile()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.Path, new DebugLog());
        store.SetInt("Level", 7);
        store.SetInt("Coins", 1234);
        // With both ends of the int range in the file, one extra digit from an edit is enough to
        // leave that range.
        store.SetInt("Lowest", int.MinValue);
        store.SetInt("Highest", int.MaxValue);
        store.SetInt("Sound", 0);
        store.Save();
        // The bytes are read before the using disposes the folder, so the result outlives the
        // file.
        return File.ReadAllBytes(dir.File(SettingsStore.FileName));
    }

    /// <summary>About 10 MB of well-formed settings: a file grown far past any real one.</summary>
    private static Mutant TenMegabytes()
    {
        var sb = new StringBuilder(10_500_000).Append('{');
        // The length is tested before each entry, so the text ends just past ten million
        // characters, within the capacity reserved above. It is all ASCII, so characters and bytes
        // count the same.
        for (int i = 0; sb.Length < 10_000_000; i++)
        {
            if (i > 0) sb.Append(',');
            // Seven padded digits keep the keys distinct. The first entries are
            // "Key0000000":-1000000 and "Key0000001":-992081.
            sb.Append("\"Key").Append(i.ToString("D7")).Append("\":").Append(i * 7919 % 2000003 - 1000000);
        }
        sb.Append('}');
        return new("10 MB of integers", Encoding.UTF8.GetBytes(sb.ToString()));
    }

    private static List<Mutant> Mutants()
    {
        var valid = ValidFile();
        // A new Mutator on each call starts again from Seed, which is what lets two calls be
        // compared.
        var mutator = new Mutator([valid], Seed);
        // Every cut of the file (it is short), then edits and byte damage.
        return mutator.Generate(Cases, truncations: valid.Length, extra: [TenMegabytes()]);
    }

    [Fact]
    public void A_thousand_broken_files_each_load_or_are_moved_aside_and_the_next_save_is_good()
    {
        var cases = Mutants();
        // Checked first, so that a generator that came up short cannot pass by testing fewer
        // files.
        Assert.Equal(Cases, cases.Count);
        Fuzz.Run(cases, Check, m => m.Label);
    }

    [Fact]
    public void The_same_seed_makes_the_same_files()
    {
        var a = Mutants();
        var b = Mutants();
        // Equal label sequences also prove equal counts. Zip stops at the shorter list, so the
        // byte comparison below relies on this line.
        Assert.Equal(a.Select(m => m.Label), b.Select(m => m.Label));
        Assert.All(a.Zip(b), p => Assert.Equal(p.First.Bytes, p.Second.Bytes));
        // Enough of them both ways for the check to mean something.
        Assert.True(a.Count(m => Loads(m.Bytes)) > 30);
        Assert.True(a.Count(m => !Loads(m.Bytes)) > 600);
    }

    /// <summary>Files that once threw at start-up or logged a warning over lines or at great length.</summary>
    public static TheoryData<string, byte[], string> Findings => new()
    {
        { "key not UTF-8", [.. "{\"Lev"u8, 0xFF, .. "el\": 3}"u8], "not UTF-8 text" },
        { "key with an encoded surrogate", [.. "{\"Lev"u8, 0xED, 0xA0, 0x80, .. "\": 3}"u8], "not UTF-8 text" },
        { "key escaping half a pair", "{\"Level\": 3, \"\\ud800\": 4}"u8.ToArray(), "a key is not valid text" },
        { "key escaping a line break", "{\"a\\nb\": \"x\"}"u8.ToArray(), "\"a\\u000ab\" is a string" },
        { "key escaping a line separator", "{\"\\u2028\": null}"u8.ToArray(), "\"\\u2028\" is null" },
        { "long key", Encoding.UTF8.GetBytes("{\"" + new string('k', 5000) + "\": true}"), "kkkk\"... (5000 characters) is a boolean" },
        { "long number", Encoding.UTF8.GetBytes("{\"Coins\": 1" + new string('0', 5000) + "}"), "\"Coins\" is 1000000000" },
    };

    [Theory]
    [MemberData(nameof(Findings))]
    public void Files_that_once_broke_the_store_are_moved_aside_with_one_short_line(string label, byte[] bytes, string expected)
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File(SettingsStore.FileName), bytes);
        var log = new DebugLog();
        // The constructor does the reading, so the file must be in place before it and the warning
        // is logged by the time it returns.
        var store = new SettingsStore(dir.Path, log);
        var warning = Assert.Single(log.Entries).Text;
        Assert.Contains(expected, warning);
        Assert.False(Fuzz.HasLineBreak(warning), label);
        Assert.True(warning.Length < 300, $"{label}: {warning.Length} characters");
        Assert.Empty(store.Keys);
        Assert.True(File.Exists(dir.File(SettingsStore.BadFileName)));
    }

    /// <summary>
    /// Parse returns null for an accepted file. The dictionary it fills is discarded, since only
    /// the verdict matters here.
    /// </summary>
    private static bool Loads(byte[] bytes) => SettingsStore.Parse(bytes, new Dictionary<string, int>()) == null;

    private static string? Check(Mutant m)
    {
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        var badPath = dir.File(SettingsStore.BadFileName);
        File.WriteAllBytes(path, m.Bytes);
        var log = new DebugLog();

        SettingsStore store;
        try { store = new SettingsStore(dir.Path, log); }
        catch (Exception e) { return $"opening threw {e.GetType().Name}: {e.Message}"; }

        var entries = log.Entries;
        // The log decides the branch: no entry means the file was accepted, any entry means it was
        // rejected. Each branch then checks that the disk and the keys agree with that.
        if (entries.Count == 0)
        {
            // Loaded: the file is left as it was and every value reads back.
            if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(m.Bytes)) return "loaded, but the file was changed";
            if (File.Exists(badPath)) return "loaded, yet a .bad file appeared";
            foreach (var key in store.Keys)
                if (!store.Has(key)) return $"key {Fuzz.Clip(key, 40)} listed but not held";
        }
        else
        {
            if (entries.Count != 1) return $"{entries.Count} log lines: {string.Join(" | ", entries.Select(e => e.Text))}";
            var w = entries[0];
            if (w.Level != LogLevel.Warning) return $"logged at {w.Level}: {w.Text}";
            if (Fuzz.HasLineBreak(w.Text)) return $"the warning breaks the line: {w.Text}";
            if (w.Text.Length > MaxWarningLength) return $"the warning is {w.Text.Length} characters long";
            if (!w.Text.Contains(path, StringComparison.Ordinal)) return $"the warning does not name the file: {w.Text}";
            if (!w.Text.Contains(SettingsStore.BadFileName, StringComparison.Ordinal)) return $"the warning does not say where the file went: {w.Text}";
            if (File.Exists(path)) return "rejected, but the file was not moved aside";
            if (!File.Exists(badPath) || !File.ReadAllBytes(badPath).AsSpan().SequenceEqual(m.Bytes)) return "the .bad file is not the rejected file";
            // Rejection is all or nothing: values read before the damaged spot must not stay in
            // the store.
            if (store.Keys.Count != 0) return $"rejected, but {store.Keys.Count} values were kept";
        }

        // Whatever came before, the game's next save is a good file that the next start reads.
        store.SetInt("Level", 8);
        store.SetInt("Coins", 4321);
        try { store.Save(); }
        catch (Exception e) { return $"saving threw {e.GetType().Name}: {e.Message}"; }
        if (!store.LastSaveSucceeded) return "the save failed: " + string.Join(" | ", log.Entries.Select(e => e.Text));

        var saved = File.ReadAllBytes(path);
        try
        {
            using var doc = JsonDocument.Parse(saved);
            // EnumerateObject throws if the root is not an object, and GetInt32 throws on a
            // non-number, a fraction or a number outside the int range. The filter below turns
            // these into a result.
            foreach (var p in doc.RootElement.EnumerateObject()) p.Value.GetInt32();
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return $"the saved file is not a JSON object of integers: {e.Message}";
        }

        var againLog = new DebugLog();
        SettingsStore again;
        try { again = new SettingsStore(dir.Path, againLog); }
        catch (Exception e) { return $"reopening threw {e.GetType().Name}: {e.Message}"; }
        if (againLog.Entries.Count != 0) return "the saved file was not accepted: " + againLog.Entries[0].Text;
        // With equal counts, finding each of the store's keys in the reopened one proves that the
        // two key sets match.
        if (again.Keys.Count != store.Keys.Count) return $"{store.Keys.Count} values saved, {again.Keys.Count} read back";
        foreach (var key in store.Keys)
            if (!again.Has(key) || again.GetInt(key) != store.GetInt(key))
                return $"{Fuzz.Clip(key, 40)} saved as {store.GetInt(key)}, read back as {(again.Has(key) ? again.GetInt(key).ToString() : "missing")}";
        return null;
    }
}
