/*
 * Checks that a settings save cut short leaves either the old values or the new, not a mix. The
 * first test stops a save within the process: the BeforeRename hook puts the disk in the state of
 * the chosen crash and throws, then a new store opens the folder as the next start would. The
 * second kills a child process that saves in a loop, round after round in one folder, while
 * TryRead watches the file. Both judge the file with ReadStrict, independently of the store's own
 * reading.
 */
using System.Diagnostics;
using System.Text.Json;
using Formrunner.Platform;
using Formrunner.Tests.Services;
using Xunit.Abstractions;

namespace Formrunner.Tests.Reliability;

public class SaveCrashTests(ITestOutputHelper output)
{
    /// <summary>
    /// A type of its own, so that Assert.Throws, which wants the exact type, does not take a real
    /// I/O error for the planned crash.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    public enum Crash
    {
        /// <summary>The temporary file holds only part of the new bytes.</summary>
        MidWrite,
        /// <summary>The temporary file is whole and on disk; the rename did not happen.</summary>
        BeforeRename,
        /// <summary>The rename happened; nothing after it did.</summary>
        AfterRename,
    }

    /// <summary>
    /// Level and Coins differ between the two sets and Music is only in the new one, so a mixture
    /// equals neither.
    /// </summary>
    private static readonly Dictionary<string, int> OldValues = new() { ["Level"] = 3, ["Coins"] = 100 };
    private static readonly Dictionary<string, int> NewValues = new() { ["Level"] = 4, ["Coins"] = 250, ["Music"] = 1 };

    private static void Fill(SettingsStore store, Dictionary<string, int> values)
    {
        foreach (var (k, v) in values) store.SetInt(k, v);
    }

    /// <summary>The file's values, read strictly: a JSON object of integers and nothing else.</summary>
    private static Dictionary<string, int> ReadStrict(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var values = new Dictionary<string, int>();
        // Add throws on a repeated name and GetInt32 on anything but an integer in range, so such
        // a file fails the test.
        foreach (var p in doc.RootElement.EnumerateObject()) values.Add(p.Name, p.Value.GetInt32());
        return values;
    }

    /// <summary>
    /// Saves the new values once in a folder of its own to learn the file's size. The cuts rely on
    /// the same values giving the same length again.
    /// </summary>
    private static int NewFileLength()
    {
        using var dir = new TempFolder();
        var store = new SettingsStore(dir.Path, new DebugLog());
        Fill(store, NewValues);
        store.Save();
        return (int)new FileInfo(dir.File(SettingsStore.FileName)).Length;
    }

    [Theory]
    [InlineData(false, Crash.MidWrite)]
    [InlineData(false, Crash.BeforeRename)]
    [InlineData(false, Crash.AfterRename)]
    [InlineData(true, Crash.MidWrite)]
    [InlineData(true, Crash.BeforeRename)]
    [InlineData(true, Crash.AfterRename)]
    public void A_crash_at_any_step_of_a_save_leaves_the_old_values_or_the_new(bool firstSave, Crash crash)
    {
        int length = NewFileLength();
        // Mid-write, the crash comes after every number of bytes the new file can have reached.
        var cuts = crash == Crash.MidWrite ? Enumerable.Range(0, length).ToArray() : [length];
        // Each cut gets a fresh folder. The cuts end at length - 1, because at full length the
        // temporary file would be whole, which is the BeforeRename case.
        foreach (int cut in cuts)
        {
            using var dir = new TempFolder();
            var path = dir.File(SettingsStore.FileName);
            if (!firstSave)
            {
                var before = new SettingsStore(dir.Path, new DebugLog());
                Fill(before, OldValues);
                before.Save();
            }

            var store = new SettingsStore(dir.Path, new DebugLog());
            Fill(store, NewValues);
            store.BeforeRename = temp =>
            {
                switch (crash)
                {
                    case Crash.MidWrite:
                        // The temporary file is already written when the hook runs, so a partial
                        // write is made by shortening it.
                        using (var f = new FileStream(temp, FileMode.Open, FileAccess.Write)) f.SetLength(cut);
                        break;
                    case Crash.AfterRename:
                        // Does the rename in the store's place; the throw below then keeps Save
                        // from going on to its own.
                        File.Move(temp, path, overwrite: true);
                        break;
                }
                throw new SimulatedCrash();
            };
            Assert.Throws<SimulatedCrash>(store.Save);

            // Null means that no settings file may exist: a first save that stops before its
            // rename has no old values to fall back on.
            var expected = crash == Crash.AfterRename ? NewValues : firstSave ? null : OldValues;
            string at = $"{crash} at byte {cut}";
            if (expected == null) Assert.False(File.Exists(path), at);
            else Assert.Equal(expected, ReadStrict(File.ReadAllBytes(path)));

            // The next start reads what is on disk without complaint and sweeps away the leftover.
            var log = new DebugLog();
            var restarted = new SettingsStore(dir.Path, log);
            Assert.Empty(log.Entries);
            Assert.Equal(expected ?? new Dictionary<string, int>(), restarted.Keys.ToDictionary(k => k, k => restarted.GetInt(k)));
            Assert.Equal(expected == null ? Array.Empty<string>() : new[] { SettingsStore.FileName }, dir.FileNames());

            // And its own save goes through.
            restarted.SetInt("Level", 5);
            restarted.Save();
            Assert.Equal(5, ReadStrict(File.ReadAllBytes(path))["Level"]);
        }
    }

    private const int Rounds = 50;

    [Fact]
    public async Task A_process_killed_while_saving_leaves_one_whole_save_every_time()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "formrunner.dll");
        Assert.True(File.Exists(dll), $"{dll} is not beside the tests");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        using var dir = new TempFolder();
        var path = dir.File(SettingsStore.FileName);
        // The fixed seed gives the same delays in each run, though where in a save the kill lands
        // still depends on timing.
        var random = new GameRandom(4242);
        var clock = Stopwatch.StartNew();
        // last carries the Level found after one kill into the next round, where the child has to
        // go on from it; the values may only rise.
        int last = 0, leftovers = 0, seen = 0;

        for (int round = 0; round < Rounds; round++)
        {
            var start = new ProcessStartInfo(dotnet)
            {
                ArgumentList = { dll, "save-loop", "--data-dir", dir.Path },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var child = Process.Start(start)!;
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            try
            {
                // Start-up takes longer than the kill window, so the window opens at the child's
                // first save. Every file read on the way must be whole as well.
                var waited = Stopwatch.StartNew();
                while (true)
                {
                    var value = TryRead(path);
                    if (value != null) { Assert.True(value.Value >= last, $"round {round}: went back to {value} from {last}"); seen++; }
                    // With no file yet, value is null and the comparison is false, so the wait
                    // goes on. In later rounds the file holds the previous round's value, equal to
                    // last, until the child's first save.
                    if (value > last) break;
                    // The message is built on each pass, even when the check holds, and ExitCode
                    // throws while the process still runs; hence the inner test.
                    Assert.False(child.HasExited, $"round {round}: the child exited with {(child.HasExited ? child.ExitCode : 0)}");
                    Assert.True(waited.Elapsed < TimeSpan.FromSeconds(10), $"round {round}: no save within 10 s");
                    await Task.Delay(1);
                }
                await Task.Delay(random.Range(20, 201));
            }
            finally
            {
                // Runs after a failed assertion too, so no child is left saving. The wait makes
                // sure it is gone before the file is read below.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
            }
            Assert.Equal("", await stdout);
            Assert.Equal("", await stderr);

            // Only counted for the report, as a kill between the write and the rename may leave
            // such a file.
            if (Directory.EnumerateFiles(dir.Path, "*.tmp").Any()) leftovers++;
            var values = ReadStrict(File.ReadAllBytes(path));
            Assert.Equal(new[] { "Coins", "Level" }, values.Keys.Order(StringComparer.Ordinal));
            Assert.True(values["Level"] == values["Coins"], $"round {round}: torn file, Level {values["Level"]}, Coins {values["Coins"]}");
            // Strictly above last: the wait ended on seeing such a value, and the kill must not
            // have undone it.
            Assert.True(values["Level"] > last, $"round {round}: {values["Level"]} after {last}");
            last = values["Level"];
        }

        Assert.False(File.Exists(dir.File(SettingsStore.BadFileName)), "a start found a broken file and moved it aside");
        output.WriteLine($"{Rounds} kills in {clock.Elapsed.TotalSeconds:F1} s; {last} saves; {leftovers} kills left a temporary file; {seen} reads while saving");
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), $"{Rounds} rounds took {clock.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>Level, when the file is there; asserts the two values agree whenever it is read.</summary>
    private static int? TryRead(string path)
    {
        byte[] bytes;
        // Only a missing file counts as no save yet; other read errors pass through and fail the
        // round.
        try { bytes = File.ReadAllBytes(path); }
        catch (FileNotFoundException) { return null; }
        var values = ReadStrict(bytes);
        Assert.Equal(values["Level"], values["Coins"]);
        return values["Level"];
    }
}
