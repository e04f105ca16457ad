/*
 * Checks SettingsStore, which loads whole numbers by name from settings.json when constructed,
 * changes them in memory and writes them on Save. A test usually plays a restart by opening a
 * second store on the same temporary folder, and watches the DebugLog for complaints. The tests
 * cover plain round trips, corrupt files that are moved aside, folders that cannot be written, and
 * a crash in the middle of a save.
 */
using System.Text.Json;
using Formrunner.Platform;

namespace Formrunner.Tests.Services;

public class SettingsStoreTests
{
    /// <summary>
    /// Takes in entries of any level other than Info, so an error would be counted too.
    /// </summary>
    private static List<LogEntry> Warnings(DebugLog log) =>
        log.Entries.Where(e => e.Level != LogLevel.Info).ToList();

    /// <summary>
    /// Reads the file without going through the store, which proves what is on disk: one flat JSON
    /// object of integers. Anything else makes the deserializer throw.
    /// </summary>
    private static Dictionary<string, int> ReadFile(string path) =>
        JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllText(path))!;

    [Fact]
    public void Saved_values_come_back_in_a_new_store()
    {
        using var dir = new TempFolder();
        var first = new SettingsStore(dir.Path, new DebugLog());
        first.SetInt("Level", 7);
        first.SetInt("Coins", 1234);
        first.SetInt("Lowest", int.MinValue);
        first.SetInt("Highest", int.MaxValue);
        // Sets Level a second time: the later value must win, and the file must end up with four
        // entries, not five.
        first.SetInt("Level", 8);
        first.Save();

        var log = new DebugLog();
        var second = new SettingsStore(dir.Path, log);
        Assert.Equal(8, second.GetInt("Level"));
        Assert.Equal(1234, second.GetInt("Coins"));
        Assert.Equal(int.MinValue, second.GetInt("Lowest"));
        Assert.Equal(int.MaxValue, second.GetInt("Highest"));
        Assert.Empty(log.Entries);
        // The exact list of names also shows that the save left no temporary file behind.
        Assert.Equal(new[] { "settings.json" }, dir.FileNames());
        Assert.Equal(4, ReadFile(dir.File("settings.json")).Count);
    }

    [Fact]
    public void Set_changes_memory_only_until_save()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.Path, new DebugLog());
        store.SetInt("Level", 2);
        store.Save();
        store.SetInt("Level", 3);
        store.SetInt("Coins", 50);

        Assert.Equal(3, store.GetInt("Level"));
        // A second store sees only what is on disk, so it tells saved values from those still in
        // the first store's memory.
        var reopened = new SettingsStore(dir.Path, new DebugLog());
        Assert.Equal(2, reopened.GetInt("Level"));
        Assert.False(reopened.Has("Coins"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_the_folder_is_made_only_by_save()
    {
        using var dir = new TempFolder();
        var dataDir = Path.Combine(dir.Path, "not", "yet");
        var log = new DebugLog();
        var store = new SettingsStore(dataDir, log);

        Assert.False(store.Has("Level"));
        // The second argument is the value for a missing name; without it, a missing name gives 0.
        Assert.Equal(1, store.GetInt("Level", 1));
        Assert.Equal(0, store.GetInt("Coins"));
        Assert.Empty(log.Entries);
        // Opening a store must not create folders. Save later makes both missing levels, "not" and
        // "yet".
        Assert.False(Directory.Exists(dataDir));

        store.SetInt("Level", 1);
        store.Save();
        Assert.Equal(1, ReadFile(Path.Combine(dataDir, "settings.json"))["Level"]);
    }

    [Fact]
    public void Without_a_folder_the_store_lives_in_memory()
    {
        var log = new DebugLog();
        var store = new SettingsStore(null, log);
        store.SetInt("Coins", 5);
        // With no folder there is no file path, so Save has nothing to write, and it does not log
        // that as a problem.
        store.Save();
        Assert.Equal(5, store.GetInt("Coins"));
        Assert.Null(store.FilePath);
        Assert.Empty(log.Entries);
    }

    /// <summary>
    /// A label for failure messages, then the file content. Some rows are not valid JSON; others
    /// are valid but not an object of 32-bit integers, such as 2147483648, one more than
    /// int.MaxValue. A single bad value condemns the whole file.
    /// </summary>
    public static TheoryData<string, string> CorruptFiles => new()
    {
        { "garbage", "this is not json at all" },
        { "truncated", "{\"Level\": 3, \"Coi" },
        { "empty file", "" },
        { "only blanks", "  \n " },
        { "string value", "{\"Level\": \"3\"}" },
        { "boolean value", "{\"Level\": true}" },
        { "null value", "{\"Level\": null}" },
        { "nested object", "{\"Level\": {\"n\": 3}}" },
        { "fraction", "{\"Level\": 1.5}" },
        { "huge number", "{\"Coins\": 99999999999}" },
        { "just past int32", "{\"Coins\": 2147483648}" },
        { "array at the top", "[1, 2, 3]" },
        { "number at the top", "42" },
        { "trailing comma", "{\"Level\": 3,}" },
        { "two documents", "{\"Level\": 3}{\"Level\": 4}" },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_is_moved_aside_logged_once_and_the_game_starts_from_defaults(string label, string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), content);
        // Takes the first backup name, so the store has to move on to settings.json.bad.1 instead
        // of overwriting it.
        File.WriteAllText(dir.File("settings.json.bad"), "an older bad file");
        var log = new DebugLog();

        var store = new SettingsStore(dir.Path, log);

        Assert.False(store.Has("Level"), label);
        Assert.False(store.Has("Coins"), label);
        var warning = Assert.Single(Warnings(log));
        // Together with the line above: the log holds one entry in all, and it is the warning.
        Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(dir.File("settings.json"), warning.Text);
        Assert.Contains("moved to settings.json.bad.1", warning.Text);
        Assert.DoesNotContain('\n', warning.Text);
        Assert.False(File.Exists(dir.File("settings.json")), label);
        // The older copy is kept: every corrupt file stays to be looked at.
        Assert.Equal("an older bad file", File.ReadAllText(dir.File("settings.json.bad")));
        // The moved file must keep its content exactly, so that a player's damaged settings can
        // still be examined.
        Assert.Equal(content, File.ReadAllText(dir.File("settings.json.bad.1")));

        // The game goes on and its next save is a good file again.
        store.SetInt("Level", 2);
        store.Save();
        Assert.Equal(2, new SettingsStore(dir.Path, new DebugLog()).GetInt("Level"));
    }

    /// <summary>
    /// The message names the entry and the kind of value found, or describes the whole file when
    /// there is no entry to name.
    /// </summary>
    [Theory]
    [InlineData("{\"Level\": \"3\"}", "\"Level\" is a string")]
    [InlineData("{\"Coins\": 99999999999}", "\"Coins\" is 99999999999, not a 32-bit integer")]
    [InlineData("", "the file is empty")]
    [InlineData("[1]", "found an array")]
    public void The_log_line_says_what_is_wrong(string content, string problem)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), content);
        var log = new DebugLog();
        _ = new SettingsStore(dir.Path, log);
        Assert.Contains(problem, Assert.Single(log.Entries).Text);
    }

    /// <summary>
    /// Accepts an empty object, negative numbers, extra blanks and line ends, and a leading byte
    /// order mark, which some editors write.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"Level\": 3, \"Coins\": -20}")]
    [InlineData("\uFEFF{\"Level\": 3}")]
    [InlineData("{ \"Level\" : 3 }\n\n")]
    public void Well_formed_files_load_without_complaint(string content)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("settings.json"), content);
        var log = new DebugLog();
        var store = new SettingsStore(dir.Path, log);
        Assert.Empty(log.Entries);
        Assert.True(File.Exists(dir.File("settings.json")));
        Assert.False(File.Exists(dir.File("settings.json.bad")));
        // The "{}" row has no Level to check.
        if (content.Contains("Level")) Assert.Equal(3, store.GetInt("Level"));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_is_logged_once_and_values_stay_in_memory()
    {
        // Root ignores permission bits, so make the folder impossible instead: its parent is a file.
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("file.txt"), "a file, not a folder");
        var dataDir = Path.Combine(dir.Path, "file.txt", "sub");
        var log = new DebugLog();
        var store = new SettingsStore(dataDir, log);
        // Opening the store finds no file there, which counts as an empty store; the trouble is
        // reported only once a save fails.
        Assert.Empty(log.Entries);

        store.SetInt("Level", 4);
        store.Save();
        store.SetInt("Coins", 30);
        store.Save();
        // The third failed save in a row, which must still leave just one warning in the log.
        store.Save();

        var warning = Assert.Single(log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(Path.Combine(dataDir, "settings.json"), warning.Text);
        Assert.DoesNotContain('\n', warning.Text);
        Assert.False(store.LastSaveSucceeded);
        Assert.Equal(4, store.GetInt("Level"));
        Assert.Equal(30, store.GetInt("Coins"));
    }

    /// <summary>
    /// A type of its own, so that no real I/O error can pass for the planned crash in
    /// Assert.Throws.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    [Fact]
    public void A_crash_between_write_and_rename_leaves_the_old_file_whole()
    {
        using var dir = new TempFolder();
        var before = new SettingsStore(dir.Path, new DebugLog());
        before.SetInt("Level", 3);
        before.SetInt("Coins", 100);
        before.Save();

        var store = new SettingsStore(dir.Path, new DebugLog());
        store.SetInt("Level", 4);
        store.SetInt("Coins", 250);
        Dictionary<string, int>? inTemp = null;
        // The hook gets the temporary file's path after it is written and before the rename.
        // Throwing there stops Save at that point, as if the process had died.
        store.BeforeRename = temp =>
        {
            // The new file is complete on disk before it replaces the old one.
            inTemp = ReadFile(temp);
            throw new SimulatedCrash();
        };
        Assert.Throws<SimulatedCrash>(store.Save);

        Assert.Equal(new Dictionary<string, int> { ["Level"] = 4, ["Coins"] = 250 }, inTemp);
        // The real file is still the old one: a reader finds the old pair or the new pair, never a
        // mix such as Level 4 with Coins 100.
        Assert.Equal(new Dictionary<string, int> { ["Level"] = 3, ["Coins"] = 100 }, ReadFile(dir.File("settings.json")));
        // The leftover has to exist here, or the sweep checked below would prove nothing.
        Assert.Contains(dir.FileNames(), n => n.EndsWith(".tmp", StringComparison.Ordinal));

        // The next start reads the old values and sweeps the leftover away.
        var log = new DebugLog();
        var restarted = new SettingsStore(dir.Path, log);
        Assert.Equal(3, restarted.GetInt("Level"));
        Assert.Equal(100, restarted.GetInt("Coins"));
        Assert.Empty(log.Entries);
        Assert.Equal(new[] { "settings.json" }, dir.FileNames());
    }

    [Fact]
    public void Saves_leave_no_temporary_files_and_other_files_are_left_alone()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("events.jsonl"), "{}\n");
        // The name starts like the store's own file, so a cleanup that matched on "settings.json"
        // alone would delete it.
        File.WriteAllText(dir.File("settings.json.bak"), "mine");
        var store = new SettingsStore(dir.Path, new DebugLog());
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("Level", i);
            store.Save();
        }
        Assert.Equal(new[] { "events.jsonl", "settings.json", "settings.json.bak" }, dir.FileNames());
        // The loop's last value is 4, so repeated saves replace the file and the newest one stays.
        Assert.Equal(4, ReadFile(dir.File("settings.json"))["Level"]);
    }
}
