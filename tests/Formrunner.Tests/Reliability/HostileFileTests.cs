/*
 * Settings, event files, shots and level files are damaged here in many ways, and each test checks
 * the exit code, the message and what is left on disk. Program runs the real program as a child
 * process, and OneLineFailure checks how it failed; the tests of the settings store, the analytics
 * and the argument parser call those in process. Settings and LevelCopy set up a data folder and a
 * private copy of the levels inside _dir, which goes with the test. SmallDisk supplies a disk that
 * can be filled, and FIFOs.
 */
using Formrunner.Testing;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Formrunner.Game.Content.Levels;
using Formrunner.Host;
using Formrunner.Platform;
using Formrunner.Tests.Host;
using Formrunner.Tests.Services;

namespace Formrunner.Tests.Reliability;

/// <summary>
/// The saved files, the shots and the level files attacked as a hostile user would: a full disk,
/// FIFOs and devices in place of files, files too large or unreadable, totals at their maximum,
/// numbers out of range. Nothing may be lost, hang, crash with a stack trace or report a success
/// it did not have. Every program run is a child process under a time limit, so a hang fails.
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// Applies to each child separately, so a test with four runs may take several times as long.
    /// </summary>
    private const int ChildSeconds = 60;
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static HostChild.Result Program(string[] args, IDictionary<string, string?>? env = null) =>
        HostChild.Run(args, env, ChildSeconds);

    /// <summary>A failure said as it should be: a non-zero exit, one line naming what, no stack trace.</summary>
    private static string OneLineFailure(HostChild.Result r, int code, params string[] mentions)
    {
        // Trimming drops the final line end, so a line break found below lies inside the message.
        var err = r.Stderr.Trim();
        Assert.True(r.ExitCode == code, $"exit {r.ExitCode}, expected {code}: {r.Stderr}");
        Assert.DoesNotContain("Exception", r.Stderr);
        // .NET prints stack frames with this prefix, so a trace is caught even if the exception's
        // name is missing.
        Assert.DoesNotContain("   at ", r.Stderr);
        Assert.False(err.Contains('\n'), $"more than one line: {err}");
        foreach (var m in mentions) Assert.Contains(m, err);
        return err;
    }

    private string Settings(string dir, string json)
    {
        Directory.CreateDirectory(dir);
        // The text is written as it is, without the store, so a test can plant values that the
        // game might not write itself.
        File.WriteAllText(Path.Combine(dir, SettingsStore.FileName), json);
        return dir;
    }

    private static JsonElement Values(string dir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, SettingsStore.FileName)));
        // The clone outlives the document, which is disposed on return and would take its elements
        // with it.
        return doc.RootElement.Clone();
    }

    /// <summary>A copy of the shipped levels to break, and the variable that points the program at it.</summary>
    private Dictionary<string, string?> LevelCopy(out string folder)
    {
        folder = _dir.File("levels");
        Directory.CreateDirectory(folder);
        // File.Copy refuses to overwrite and the folder name is fixed, so a test can call this
        // once.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "levels"), "level*.json"))
            File.Copy(f, Path.Combine(folder, Path.GetFileName(f)));
        return new Dictionary<string, string?> { [LevelLibrary.FolderVariable] = folder };
    }

    // ---- 1. the coin total ----------------------------------------------------------------

    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 7, int.MaxValue)]
    [InlineData(-500, 0)]
    public void The_coin_total_holds_at_the_top_and_a_negative_one_starts_from_zero(int stored, int floor)
    {
        var dir = Settings(_dir.File("coins"), $"{{\"Coins\": {stored}, \"Level\": 1}}");
        var r = Program(["race", "--level", "1", "--json", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Only the last line of the output is taken as the JSON result, so lines printed before it
        // do no harm.
        using var doc = JsonDocument.Parse(r.Stdout.Trim().Split('\n')[^1]);
        int after = doc.RootElement.GetProperty("coins_after").GetInt32();
        int pickups = doc.RootElement.GetProperty("pickups").GetInt32();
        Assert.True(after >= floor, $"coins {stored} -> {after}");
        // Below zero the count starts from 0 at 5 a pickup, so 3 pickups leave 15 and not -485.
        // Near the top, int.MaxValue - 7 has room for one pickup; a second would pass the limit,
        // and the total has to stop at 2147483647.
        if (stored < 0) Assert.Equal(5 * pickups, after);
        else Assert.Equal(int.MaxValue, after);
        // The total reported and the total saved have to be the same.
        Assert.Equal(after, Values(dir).GetProperty("Coins").GetInt32());
    }

    // ---- 2. every corrupt settings copy kept ------------------------------------------------

    [Fact]
    public void Every_corrupt_settings_file_is_kept_aside_and_one_that_cannot_be_is_never_saved_over()
    {
        var dir = _dir.File("bad");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, SettingsStore.FileName);
        // A folder where the first copy would go: the copy goes to the next name.
        Directory.CreateDirectory(Path.Combine(dir, SettingsStore.BadFileName));
        // The folder above holds the plain name, so the three copies are expected under the
        // numbers 1, 2 and 3.
        var expected = new List<(string Name, string Bytes)>();
        for (int i = 1; i <= 3; i++)
        {
            var junk = $"junk {i}";
            File.WriteAllText(path, junk);
            // Opening the store is what finds the junk and moves it aside, so each round needs a
            // new one. The save then writes a good file, which the next round overwrites with new
            // junk.
            var store = new SettingsStore(dir, new DebugLog());
            store.SetInt("Level", i);
            store.Save();
            Assert.True(store.LastSaveSucceeded);
            expected.Add(($"{SettingsStore.BadFileName}.{i}", junk));
        }
        foreach (var (name, bytes) in expected) Assert.Equal(bytes, File.ReadAllText(Path.Combine(dir, name)));

        // Every name taken: the file stays where it is, and no save replaces it.
        for (int i = 4; i < SettingsStore.MaxBadCopies; i++) File.WriteAllText(Path.Combine(dir, $"{SettingsStore.BadFileName}.{i}"), "");
        // The plain name is held by the folder and the numbers up to MaxBadCopies - 1 by files, so
        // no name is left for this one.
        File.WriteAllText(path, "junk last");
        var log = new DebugLog();
        var stuck = new SettingsStore(dir, log);
        stuck.SetInt("Level", 9);
        stuck.Save();
        // Saving twice shows that the refusal is logged once: one entry comes from opening the
        // store and one from the first save.
        stuck.Save();
        Assert.False(stuck.LastSaveSucceeded);
        Assert.Equal("junk last", File.ReadAllText(path));
        Assert.Equal(2, log.Entries.Count);
        Assert.Contains("left in place", log.Entries[0].Text);
        Assert.Contains("not saving over", log.Entries[1].Text);
    }

    // ---- 3. events on a full disk -----------------------------------------------------------

    [SkippableFact]
    public void An_event_that_does_not_fit_leaves_the_file_as_it_was_and_the_next_line_stands_alone()
    {
        // 64 KiB, small enough to fill at once.
        using var disk = SmallDisk.Mount(64 * 1024);
        var events = disk.File(AnalyticsService.FileName);
        // Just short of a page, so the next line needs a page the full disk does not have.
        var line = Encoding.UTF8.GetString(AnalyticsService.ToJsonLine(new AnalyticsEvent(DateTime.UnixEpoch, "initialize"))) + "\n";
        // Integer division keeps whole lines only: a line of 100 bytes would be repeated 40 times,
        // giving 4000 bytes.
        File.WriteAllText(events, string.Concat(Enumerable.Repeat(line, 4090 / line.Length)));
        var before = File.ReadAllBytes(events);
        disk.FillLeaving(0);

        var log = new DebugLog();
        var analytics = new AnalyticsService(disk.Path, log);
        // Initialize adds an event line, which no longer fits. Part of that line must not stay
        // behind, hence the byte comparison below.
        analytics.Initialize();
        Assert.Equal(before, File.ReadAllBytes(events));
        Assert.Contains("No space left", Assert.Single(log.Entries).Text);

        disk.Unfill();
        // A line cut short by an earlier crash: the next one still starts on a line of its own.
        File.AppendAllText(events, "{\"t\":\"2026");
        analytics.ProgressionEvent(ProgressionStatus.Start, "Level 1", "Level_Progress");
        var lines = File.ReadAllLines(events);
        // The cut line stays as it was, second from the end, and the new event follows on a line
        // of its own. Appended directly, it would have merged with the cut line and both would be
        // unreadable.
        Assert.Equal("{\"t\":\"2026", lines[^2]);
        // Parsing throws on a line that is not whole JSON, so this checks every line but the cut
        // one.
        Assert.All(lines.Where(l => l != "{\"t\":\"2026"), l => JsonDocument.Parse(l).Dispose());
        Assert.Contains("\"Start\"", lines[^1]);
    }

    // ---- 4. a shot that was not written -----------------------------------------------------

    [SkippableFact]
    public void A_shot_that_cannot_be_written_whole_exits_non_zero_and_leaves_no_file()
    {
        // A shot opens a window, so this test needs a display.
        TestEnv.RequireDisplay();
        using var disk = SmallDisk.Mount(4 << 20);
        var env = new Dictionary<string, string?> { [HostProbe.TestSceneVariable] = "1" };
        string[] Shot(string path) => ["shot", "--level", "1", "--time", "0.2", "--out", path];

        // With nothing free, the first write fails. With 8192 bytes free, part of the picture may
        // get written before the space runs out, and that part has to be removed again.
        foreach (long free in new long[] { 0, 8192 })
        {
            disk.FillLeaving(free);
            var path = disk.File($"free{free}.png");
            OneLineFailure(Program(Shot(path), env), 1, path, "No space left");
            // Only the filler is left on the disk, so neither a partial picture nor a temporary
            // file stays behind.
            Assert.Equal(new[] { "fill" }, Directory.GetFileSystemEntries(disk.Path).Select(Path.GetFileName));
            disk.Unfill();
        }

        var link = _dir.File("full.png");
        // Writes to /dev/full fail as on a full disk, but the path is already refused for its
        // kind. The message has to name both the link given and the device behind it.
        File.CreateSymbolicLink(link, "/dev/full");
        OneLineFailure(Program(Shot(link), env), 1, link, "/dev/full", "not a regular file");

        var good = disk.File("good.png");
        // The same command succeeds once there is room, which shows that the failures above came
        // from the disk and not from the scene or the arguments.
        var ok = Program(Shot(good), env);
        Assert.True(ok.ExitCode == 0, ok.Stderr);
        Assert.True(PngImage.Load(good).Width > 0);
        Assert.Equal(new[] { "good.png" }, Directory.GetFileSystemEntries(disk.Path).Select(Path.GetFileName));
    }

    // ---- 5, 10. numbers out of range on the command line ------------------------------------

    [Theory]
    [InlineData("--time: 1e9 s is past the end of any race", "shot", "--level", "1", "--time", "1e9", "--out", "x.png")]
    [InlineData("--time: 301 s is past the end of any race", "shot", "--level", "1", "--time", "301", "--out", "x.png")]
    [InlineData("--seed: '99999999999' is not a seed (a whole number from", "race", "--seed", "99999999999")]
    [InlineData("--data-dir: ' ' is blank", "race", "--data-dir", " ")]
    [InlineData("--data-dir: '' is blank", "--data-dir", "")]
    public void A_number_or_name_out_of_range_is_refused_with_what_it_may_be(string expected, params string[] args)
    {
        var error = new StringWriter();
        var clock = Stopwatch.StartNew();
        // Runs in process, because these arguments are refused before a command would start.
        int code = Cli.Run(args, Services.FakeCommands.None, new StringWriter(), error);
        Assert.Equal(Cli.ExitUsage, code);
        // 301 s lies just past the longest time allowed, and 99999999999 does not fit in an int,
        // whose largest value is 2147483647.
        Assert.Contains(expected, error.ToString());
        // A type name in the message would mean that a raw exception text got through.
        Assert.DoesNotContain("System.", error.ToString());
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10));
    }

    // ---- 6. a level asked for that does not play --------------------------------------------

    [Fact]
    public void A_level_asked_for_that_is_missing_or_broken_is_an_error_and_nothing_is_stored()
    {
        const string stored = "{\"Level\": 7, \"Coins\": 40}";
        var dir = Settings(_dir.File("asked"), stored);
        var env = LevelCopy(out var folder);
        var broken = Path.Combine(folder, "level02.json");
        // Misspells each water segment of level 2, leaving valid JSON with an unknown kind. The
        // first one is segment 1, which the message has to name.
        File.WriteAllText(broken, File.ReadAllText(broken).Replace("\"kind\": \"water\"", "\"kind\": \"wat\""));

        // The two exit codes keep the cases apart: a level number that does not exist is a usage
        // error, a level file that cannot be played is a failure.
        OneLineFailure(Program(["race", "--level", "11", "--data-dir", dir], env), Cli.ExitUsage, "no level 11", "levels are 1 to 10");
        OneLineFailure(Program(["race", "--level", "2", "--data-dir", dir], env), Cli.ExitFailure, broken, "segments[1].kind", "unknown obstacle");
        // Refused before any window opens, so no display is needed to see it.
        OneLineFailure(Program(["shot", "--level", "11", "--time", "1", "--out", _dir.File("s.png")], env), Cli.ExitUsage, "no level 11");
        OneLineFailure(Program(["shot", "--level", "2", "--time", "1", "--out", _dir.File("s.png")], env), Cli.ExitFailure, broken, "segments[1].kind");
        // The stored level 7 and the coins are compared as text, so even rewriting the same values
        // in another layout would fail.
        Assert.Equal(stored, File.ReadAllText(Path.Combine(dir, SettingsStore.FileName)));
        Assert.False(File.Exists(_dir.File("s.png")));

        // The game's own fallback for a stored level it cannot play stays: level 1.
        var fallback = Settings(_dir.File("stored"), "{\"Level\": 2}");
        // No --level is given, so the stored level 2 is tried. It is broken in this copy, and the
        // run still has to end well.
        var r = Program(["race", "--data-dir", fallback], env);
        Assert.True(r.ExitCode == 0, r.Stderr);
    }

    // ---- 7, 8, 9. level files unreadable, special, too large or too long ---------------------

    public static TheoryData<string, string> BadLevelFiles => new()
    {
        { "directory", "is a directory, not a file" },
        { "fifo", "is a FIFO, not a regular file" },
        { "/dev/zero", "is a character device, not a regular file" },
        { "sparse 219 MB", "more than the limit of 1048576" },
        { "257 cues", "cues: holds 257 cues, more than 256" },
        { "257 holds", "holds: holds 257 holds, more than 256" },
    };

    private static void MakeBadLevel(string kind, string path)
    {
        // Read before the file is deleted, since the last two kinds are built from the good text.
        var text = File.ReadAllText(path);
        File.Delete(path);
        switch (kind)
        {
            case "directory": Directory.CreateDirectory(path); break;
            case "fifo": SmallDisk.MakeFifo(path); break;
            case "/dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "sparse 219 MB":
                // Setting the length gives the file its size without writing the content:
                // 229638144 bytes, far above the limit of 1048576.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(219L << 20);
                break;
            case "257 cues":
                // New cues go in front of the existing ones, only as many as are missing: a level
                // with 6 cues gets 251 more. That makes 257, one past the limit.
                File.WriteAllText(path, text.Replace("\"cues\": [", "\"cues\": [" + string.Concat(Enumerable.Repeat("{\"at\": 1, \"forms\": [0]}, ", 257 - CueCount(text)))));
                break;
            case "257 holds":
                File.WriteAllText(path, ReplaceHolds(text, "{\"lane\": \"player\", \"template\": \"Hold_Jug\", \"position\": [4.44, 1, 0]}"));
                break;
        }
    }

    private static int CueCount(string text)
    {
        // Level files may hold comments and trailing commas, which the parser rejects by default.
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.GetProperty("cues").GetArrayLength();
    }

    /// <summary>The first climbing wall's holds replaced by 257 of them.</summary>
    private static string ReplaceHolds(string text, string hold)
    {
        // The index just after the opening bracket of the first holds list in the file.
        int start = text.IndexOf("\"holds\": [", StringComparison.Ordinal) + "\"holds\": [".Length;
        int depth = 1, end = start;
        // Each hold has a position array with brackets of its own, so the first closing bracket is
        // not the end of the list. Depth starts at 1 for the list itself and reaches 0 at its own
        // bracket. Brackets inside strings would be counted too, so the list must not contain
        // them.
        for (; depth > 0; end++) depth += text[end] == '[' ? 1 : text[end] == ']' ? -1 : 0;
        // The loop leaves end one past the closing bracket, so end - 1 keeps that bracket in the
        // text.
        return text[..start] + string.Join(", ", Enumerable.Repeat(hold, 257)) + text[(end - 1)..];
    }

    [Theory]
    [MemberData(nameof(BadLevelFiles))]
    public void A_level_file_that_cannot_be_used_is_one_line_on_every_path_and_nothing_hangs(string kind, string problem)
    {
        var env = LevelCopy(out var folder);
        var path = Path.Combine(folder, "level03.json");
        // Opening a FIFO with no writer blocks, and /dev/zero never ends, so both must be
        // recognised before they are read.
        MakeBadLevel(kind, path);
        var clock = Stopwatch.StartNew();

        OneLineFailure(Program(["race", "--level", "3"], env), Cli.ExitFailure, path, problem);
        OneLineFailure(Program(["populate-holds", "--level", "3", "--file", path], env), Cli.ExitFailure, path, problem);
        // This command goes through all the levels and lists the broken ones on standard output,
        // so the check for one line on standard error does not apply.
        var check = Program(["check-levels"], env);
        Assert.Equal(Cli.ExitFailure, check.ExitCode);
        Assert.Contains($"broken: {path}: ", check.Stdout);
        Assert.Contains(problem, check.Stdout);
        Assert.DoesNotContain("Exception", check.Stdout + check.Stderr);
        // The other levels still play.
        Assert.Equal(0, Program(["race", "--level", "1"], env).ExitCode);
        // Four runs share three times the limit of one, so the test can fail for slowness even
        // when no single child times out.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(3 * ChildSeconds), $"{kind}: {clock.Elapsed.TotalSeconds:F0} s");
    }

    [Fact]
    public void A_level_at_the_cue_limit_with_every_cue_at_one_place_races_in_time()
    {
        var env = LevelCopy(out var folder);
        var path = Path.Combine(folder, "level03.json");
        var text = File.ReadAllText(path);
        // Filled up to exactly MaxCues, the largest number still accepted, with all the added cues
        // at the same place.
        File.WriteAllText(path, text.Replace("\"cues\": [", "\"cues\": [" + string.Concat(Enumerable.Repeat("{\"at\": 5, \"forms\": [0]}, ", LevelFile.MaxCues - CueCount(text)))));
        var clock = Stopwatch.StartNew();
        var r = Program(["race", "--level", "3"], env);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"{clock.Elapsed.TotalSeconds:F1} s");
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_level_file_the_user_cannot_read_is_one_line()
    {
        var env = LevelCopy(out var folder);
        var path = Path.Combine(folder, "level03.json");
        // No permission bits at all, so even the owner is refused, except when that is root.
        File.SetUnixFileMode(path, UnixFileMode.None);
        // Root reads any file; run the program as nobody then, as a player would run it.
        bool root = Environment.UserName == "root";
        if (root)
        {
            Assert.True(File.Exists("/usr/bin/setpriv"), "setpriv is needed to run the program as another user");
            // Owner everything, others read and enter (755). The other user must be able to reach
            // the file through both folders, so that the refusal comes from the file and not from
            // the way to it.
            File.SetUnixFileMode(folder, (UnixFileMode)0b111_101_101);
            File.SetUnixFileMode(_dir.Path, (UnixFileMode)0b111_101_101);
        }
        var r = root
            ? SetprivRun(["race", "--level", "3"], env)
            : Program(["race", "--level", "3"], env);
        OneLineFailure(r, Cli.ExitFailure, path, "cannot be read", "Permission denied");
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static HostChild.Result SetprivRun(string[] args, Dictionary<string, string?> env)
    {
        // The checkout may sit in a folder only root can enter (a private temporary folder): the
        // other user runs a copy of the program from a folder it can reach.
        var program = CopyProgramForOthers();
        // The working directory is set to the copy as well, because the current one may be closed
        // to the other user.
        var psi = new ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = Path.GetDirectoryName(program)! };
        // 65534 is the usual id of nobody. Clearing the groups matters, because root's extra
        // groups would otherwise stay with the process and could still open files.
        foreach (var a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", DotnetHost(), program }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        // Root's home would be closed to this user, so the program gets a folder it can use.
        psi.Environment["HOME"] = Path.GetTempPath();
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. A child that fills a pipe nobody reads would
        // block and look like a hang.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(ChildSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"formrunner {string.Join(' ', args)} as nobody did not finish in {ChildSeconds} s");
        }
        p.WaitForExit();
        try { Directory.Delete(Path.GetDirectoryName(program)!, recursive: true); } catch (IOException) { }
        return new HostChild.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The program's folder copied to a fresh one under the temporary folder that every user can read; the path of its main file.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string CopyProgramForOthers()
    {
        var from = Path.GetDirectoryName(HostChild.ProgramDll)!;
        var to = Path.Combine(Path.GetTempPath(), "formrunner-program-" + Guid.NewGuid().ToString("N"));
        var readable = (UnixFileMode)0b110_100_100;
        var enterable = (UnixFileMode)0b111_101_101;
        // Folders come first, since File.Copy does not create them. The list holds only
        // subfolders, so the top one is put in front; its relative path is a dot, which leads to
        // the target folder itself.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories).Prepend(from))
            File.SetUnixFileMode(Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir))).FullName, enterable);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, copy);
            // A copy can carry over the mode of its source, so read access for others is set
            // explicitly (644).
            File.SetUnixFileMode(copy, readable);
        }
        return Path.Combine(to, Path.GetFileName(HostChild.ProgramDll));
    }

    /// <summary>
    /// The variable counts only if it is not empty and names an existing file. The default path is
    /// used without such a check.
    /// </summary>
    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "/usr/bin/dotnet";

    [Theory]
    [InlineData("/dev/full", "is a character device, not a regular file")]
    [InlineData("fifo", "is a FIFO, not a regular file")]
    public void Populate_holds_refuses_a_file_that_is_no_file(string target, string problem)
    {
        var path = target == "fifo" ? _dir.File("fifo.json") : target;
        if (target == "fifo") SmallDisk.MakeFifo(path);
        // Reading a FIFO would wait for a writer that never comes, so an answer within the child's
        // time limit means that its kind was checked first.
        OneLineFailure(Program(["populate-holds", "--level", "2", "--file", path]), Cli.ExitFailure, path, problem);
    }

    // ---- 9. the saved files as FIFOs and devices --------------------------------------------

    [Theory]
    [InlineData(SettingsStore.FileName, "fifo")]
    [InlineData(SettingsStore.FileName, "/dev/zero")]
    [InlineData(AnalyticsService.FileName, "fifo")]
    [InlineData(AnalyticsService.FileName, "/dev/full")]
    public void A_saved_file_that_is_no_file_is_refused_and_the_race_runs_on(string name, string kind)
    {
        var dir = _dir.File("special");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        if (kind == "fifo") SmallDisk.MakeFifo(path);
        else File.CreateSymbolicLink(path, kind);

        // With --log the game's warnings appear in the output, where they are looked for below.
        var r = Program(["race", "--level", "1", "--log", "--data-dir", dir]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Contains("level 1: winner", r.Stdout);
        // Exactly one line in both outputs together may name the path, so the refusal is not
        // repeated at each save or event.
        var warning = Assert.Single(r.Stdout.Split('\n').Concat(r.Stderr.Split('\n')), l => l.Contains(path, StringComparison.Ordinal));
        Assert.Contains("not a regular file", warning);
        // The two files are treated differently: the settings path is cleared so that a new save
        // can go there, while the event path keeps its FIFO or device. The copy set aside may be a
        // FIFO or a link to a device, so it is looked for in several ways.
        if (name == SettingsStore.FileName)
        {
            // Kept aside like any file that cannot be read; the new save is a real file.
            Assert.True(new FileInfo(Path.Combine(dir, SettingsStore.BadFileName)).Exists || Directory.Exists(Path.Combine(dir, SettingsStore.BadFileName))
                || File.ResolveLinkTarget(Path.Combine(dir, SettingsStore.BadFileName), false) != null);
            Assert.Equal(1, Values(dir).GetProperty("Level").GetInt32());
        }
        else Assert.Equal(kind == "fifo" ? SafeFile.FileKind.Fifo : SafeFile.FileKind.CharacterDevice, SafeFile.KindOf(path));
    }
}
