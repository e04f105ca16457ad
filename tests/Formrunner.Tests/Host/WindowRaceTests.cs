/*
 * Runs the game in child processes and judges it from outside: by exit code, by stderr or stdout,
 * and by the JSON it leaves on disk. Environment variables choose what a run does and where its
 * report goes. Race wraps that set-up, with the checks shared by the trouble and reload tests,
 * while the other tests build their own command lines. Those record a race and give the recording
 * to a second child, whose output must agree with the first run. Files go in a temporary directory
 * made by the constructor and removed by Dispose.
 */
using Formrunner.Testing;
using System.Globalization;
using System.Text.Json;
using Formrunner.Host;
using Formrunner.Platform;

namespace Formrunner.Tests.Host;

/// <summary>
/// The real game in a window, the perfect bot racing, while the window is troubled: each run is
/// a child process that must finish the race and close cleanly, with every cache freed.
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class WindowRaceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each case its own
    /// directory. A report found there can only come from that case's own run, which is what the
    /// File.Exists checks rely on.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "formrunner-race-" + Guid.NewGuid().ToString("N"));

    public WindowRaceTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Only IOException is swallowed, so a directory still in use or already gone does not turn
        // a passed test into a failure. An access error still surfaces.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts one window run and hands back its parsed report with the raw result, so that callers
    /// can look at stderr too. The checks in here hold for whatever stress is asked for; callers
    /// add only what is particular to their case.
    /// </summary>
    private (JsonElement Report, HostChild.Result Run) Race(string stress, Dictionary<string, string?>? extra = null, int reloads = 0)
    {
        var report = Path.Combine(_dir, "race.json");
        var env = new Dictionary<string, string?>
        {
            [WindowRace.ReportVariable] = report,
            [WindowRace.StressVariable] = stress,
            [WindowRace.ReloadsVariable] = reloads > 0 ? reloads.ToString(CultureInfo.InvariantCulture) : null,
            // Two bot frames of game time per window frame, so a race fits in well under a minute.
            [WindowRace.FrameTimeVariable] = "0.0333",
            [HostProbe.TestSceneVariable] = "0",
        };
        // Extras go in last and through the indexer, so one that repeats a name above replaces
        // that value, where Add would throw.
        if (extra != null) foreach (var (k, v) in extra) env[k] = v;
        var r = HostChild.Run(["--data-dir", Path.Combine(_dir, "data"), "--size", "270x480"], env, timeoutSeconds: 100);
        // The exit code comes first, so a crash is reported with its stderr and not as a missing
        // report.
        Assert.True(r.ExitCode == 0, $"window exited {r.ExitCode}: {r.Stderr}");
        // A run can exit with 0 and still have caught and printed an exception; that fails here.
        Assert.DoesNotContain("Exception", r.Stderr);
        Assert.True(File.Exists(report), "the run wrote no report: " + r.Stderr);
        // The returned element reads from its JsonDocument, so the document must not be disposed
        // here.
        var p = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        // GetProperty throws when a name is absent, so a report that leaves out one of these
        // counts fails just as a count above zero does.
        foreach (var left in new[] { "meshesLeft", "texturesLeft", "fontsLeft", "soundsLeft" })
            Assert.True(p.GetProperty(left).GetInt32() == 0, $"{left}: {p.GetProperty(left)}");
        return (p, r);
    }

    /// <summary>The program's own lines on stderr (libraries below it may write theirs).</summary>
    private static IEnumerable<string> Notices(HostChild.Result r)
        => r.Stderr.Split('\n').Where(l => l.StartsWith("formrunner:", StringComparison.Ordinal));

    /// <summary>
    /// A player who did not finish shows as a missing playerFinish, hence TryGetProperty. The range
    /// includes both ends and catches a finish time that is there but absurd.
    /// </summary>
    private static void Finished(JsonElement p)
    {
        Assert.True(p.TryGetProperty("playerFinish", out var finish), "the player never finished: " + p);
        Assert.InRange(finish.GetDouble(), 5, 120);
    }

    public static TheoryData<string, string, string?> Troubles => new()
    {
        // name, stress, environment variable=value
        { "the window resized every frame", "resize", null },
        { "minimized and restored mid-race", "minimize", null },
        { "the focus lost mid-race", "focus", null },
        { "no sound server", "", "PULSE_SERVER=unix:/nonexistent/pulse/native" },
        { "no fonts found", "", FontBook.NoSystemFontsVariable + "=1" },
    };

    [SkippableTheory]
    [MemberData(nameof(Troubles))]
    public void The_race_goes_on_to_its_finish_and_the_window_closes_cleanly(string name, string stress, string? variable)
    {
        TestEnv.RequireDisplay();
        var extra = new Dictionary<string, string?>();
        if (variable != null)
        {
            // Splits at the first '=' only, so the value may hold more of them.
            // "PULSE_SERVER=unix:/nonexistent/pulse/native" gives the key PULSE_SERVER and the
            // rest as its path.
            int eq = variable.IndexOf('=');
            extra[variable[..eq]] = variable[(eq + 1)..];
        }
        // With a null variable the call yields null, which is not equal to true, so rows without a
        // variable skip this.
        if (variable?.StartsWith("PULSE_SERVER", StringComparison.Ordinal) == true)
        {
            // ALSA's default device may lead to the same server: no card for it either.
            extra["ALSA_CONFIG_PATH"] = Path.Combine(_dir, "no-alsa.conf");
            // The file has to exist before Race starts the child that is pointed at it.
            File.WriteAllText(extra["ALSA_CONFIG_PATH"]!, "");
        }
        var (p, run) = Race(stress, extra);
        Finished(p);
        switch (stress)
        {
            case "resize":
                Assert.True(p.GetProperty("sizesSeen").GetInt32() >= 5, $"{name}: the world saw {p.GetProperty("sizesSeen")} sizes");
                break;
            case "minimize":
                // X without a window manager never minimizes; either way the frames kept coming.
                Assert.Equal(WindowRace.TroubleFrames + 1, p.GetProperty("framesWhileTroubled").GetInt32());
                break;
            case "focus":
                // Checked before the held key: had the focus never gone, a key that was not held
                // would prove nothing.
                Assert.True(p.GetProperty("focusLost").GetBoolean(), "the host saw the focus go");
                Assert.False(p.GetProperty("heldAfterFocusLoss").GetBoolean(), "a key held as the focus went stayed held");
                break;
        }
        if (variable?.StartsWith("PULSE_SERVER", StringComparison.Ordinal) == true)
        {
            Assert.False(p.GetProperty("soundReady").GetBoolean(), "a sound device opened with no server");
            // Assert.Single wants exactly one match, so both silence and a notice repeated during
            // the race fail. Notices keeps lines from the sound libraries out of the count.
            Assert.Single(Notices(run), l => l.Contains("sound"));
        }
        if (variable?.StartsWith(FontBook.NoSystemFontsVariable, StringComparison.Ordinal) == true)
        {
            Assert.All(p.GetProperty("fontFiles").EnumerateArray(), f => Assert.Equal(JsonValueKind.Null, f.ValueKind));
            Assert.Single(Notices(run), l => l.Contains("font"));
        }
    }

    [SkippableFact]
    public void A_click_and_a_key_pressed_and_released_within_one_frame_start_the_race_and_change_the_form()
    {
        TestEnv.RequireDisplay();
        TestEnv.RequireProgram("xdotool");
        var report = Path.Combine(_dir, "taps.json");
        var record = Path.Combine(_dir, "mine.json");
        var env = new Dictionary<string, string?> { [WindowTapCheck.ReportVariable] = report, [HostProbe.TestSceneVariable] = "0" };
        var r = HostChild.Run(["--data-dir", Path.Combine(_dir, "data"), "--size", "270x480", "--record", record], env, timeoutSeconds: 100);
        Assert.True(r.ExitCode == 0, $"window exited {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(report), "the run wrote no report: " + r.Stderr);
        var p = JsonDocument.Parse(File.ReadAllText(report)).RootElement;
        Assert.True(p.GetProperty("errors").GetArrayLength() == 0, p.ToString());
        // Checked ahead of the tap results, so that a hook that failed is named as the cause and
        // not mistaken for a lost tap.
        Assert.True(p.GetProperty("hooked").GetBoolean(), "the window's button events were not caught: " + r.Stderr);
        // raylib's once-a-frame state never saw them down: each press and release fell within one frame.
        Assert.False(p.GetProperty("raylibSawButtonDown").GetBoolean());
        Assert.False(p.GetProperty("raylibSawKeyDown").GetBoolean());
        Assert.True(p.GetProperty("raceStarted").GetBoolean());
        // The form goes from 0 to another by the key and back to 0 by the click, matching the
        // recorded targets Start, Button1, Button0 below.
        Assert.Equal(0, p.GetProperty("formBeforeKey").GetInt32());
        Assert.NotEqual(0, p.GetProperty("formAfterKey").GetInt32());
        Assert.Equal(0, p.GetProperty("formAfterClick").GetInt32());
        Assert.Equal(2, p.GetProperty("quickTaps").GetInt32());
        Assert.True(p.GetProperty("done").GetBoolean());

        // The player's clicks and key were written down, closed mid-race: with no outcome, and
        // played back headless the form changes at the same moment of the race.
        var replay = JsonDocument.Parse(File.ReadAllText(record)).RootElement;
        Assert.False(replay.TryGetProperty("outcome", out _));
        Assert.Equal("Start Button1 Button0", string.Join(" ", replay.GetProperty("taps").EnumerateArray().Select(t => t.GetProperty("target").GetString())));
        var back = HostChild.Run(["replay", record, "--json"]);
        Assert.True(back.ExitCode == 0, back.Stderr);
        var outcome = JsonDocument.Parse(back.Stdout).RootElement;
        // The list holds morphs of other runners too, hence the filter. The player's first morph
        // is the key's, as the key came before the click; with no such morph First throws.
        var first = outcome.GetProperty("morphs").EnumerateArray().First(m => m.GetProperty("runner").GetString() == "player");
        Assert.Equal(p.GetProperty("formAfterKey").GetInt32(), first.GetProperty("form").GetInt32());
        // Compared without a tolerance: the replay must reach the morph at exactly the same time,
        // not merely close to it.
        Assert.Equal(p.GetProperty("keyMorphAt").GetDouble(), first.GetProperty("t").GetDouble());
    }

    [SkippableFact]
    public void The_random_bot_plays_a_whole_level_at_the_windows_own_frame_times_and_its_replay_is_the_same_race_headless()
    {
        TestEnv.RequireDisplay();
        var record = Path.Combine(_dir, "window-race.json");
        var env = new Dictionary<string, string?> { [WindowPlay.CloseVariable] = "1", [HostProbe.TestSceneVariable] = "0" };
        // Random for the first 12 s, then perfect, so the race fits in well under a minute of real time.
        var r = HostChild.Run(["--data-dir", Path.Combine(_dir, "data"), "--size", "270x480", "--bot", "random", "--seed", "3", "--random-until", "12", "--record", record], env, timeoutSeconds: 150);
        Assert.True(r.ExitCode == 0, $"window exited {r.ExitCode}: {r.Stderr}");
        var replay = JsonDocument.Parse(File.ReadAllText(record)).RootElement;
        var outcome = replay.GetProperty("outcome");
        // The kind is tested because the property can be present without holding a number when the
        // player did not finish.
        Assert.True(outcome.GetProperty("player_finish").ValueKind == JsonValueKind.Number, "the player never finished: " + outcome);
        Assert.Equal("random", outcome.GetProperty("bot").GetString());
        Assert.True(replay.GetProperty("taps").GetArrayLength() > 5, "the random bot tapped");
        // The window's frames, each as long as it took, not the bots' fixed step.
        var times = replay.GetProperty("frame_times").EnumerateArray().Select(e => e.GetSingle()).ToList();
        // A fixed step would give one distinct value. More than ten show that uneven frames were
        // recorded, so the replay below has real timing to reproduce.
        Assert.True(times.Distinct().Count() > 10, $"{times.Distinct().Count()} distinct frame times");

        var back = HostChild.Run(["replay", record, "--json"]);
        Assert.True(back.ExitCode == 0, $"replay exited {back.ExitCode}: {back.Stderr}");
        // GetRawText gives the outcome exactly as written in the recording, so the replay must
        // print the same text, down to spacing and digits. Trim only drops the line end.
        Assert.Equal(outcome.GetRawText(), back.Stdout.Trim());
    }

    [SkippableFact]
    public void A_headless_race_replayed_in_the_window_is_the_same_race()
    {
        TestEnv.RequireDisplay();
        var record = Path.Combine(_dir, "headless-race.json");
        // The jitter gives the headless race uneven frames as well, and the seed and time limit
        // keep it repeatable and short.
        var race = HostChild.Run(["race", "--level", "1", "--bot", "random", "--seed", "5", "--frame-jitter", "--time-limit", "8", "--record", record, "--json"]);
        Assert.True(race.ExitCode == 0, race.Stderr);
        var r = HostChild.Run(["replay", record, "--window", "--json", "--size", "270x480"], new Dictionary<string, string?> { [HostProbe.TestSceneVariable] = "0" });
        Assert.True(r.ExitCode == 0, $"replay --window exited {r.ExitCode}: {r.Stderr}");
        // The whole of stdout is compared, so anything else printed there by the window run would
        // fail this too.
        Assert.Equal(race.Stdout.Trim(), r.Stdout.Trim());
    }

    [SkippableFact]
    public void Many_reloads_in_the_window_leave_the_caches_where_the_first_round_of_levels_left_them()
    {
        TestEnv.RequireDisplay();
        // Must stay above 25: the comparison below takes the rows after the 25th, and Max throws
        // on an empty sequence.
        const int reloads = 50;
        var (p, _) = Race("", reloads: reloads);
        Assert.Equal(reloads, p.GetProperty("reloads").GetInt32());
        // One row per reload, with one count per cache. The columns must stand in the order of the
        // names below, which are matched to them by index alone.
        var counts = p.GetProperty("cacheCounts").EnumerateArray().Select(a => a.EnumerateArray().Select(e => e.GetInt32()).ToArray()).ToArray();
        Assert.Equal(reloads, counts.Length);
        // Retry and next in turn walk through every level (ten) in the first twenty reloads;
        // after that nothing new is shown, so no cache may hold more than it did then.
        string[] names = ["meshes", "textures", "sounds", "sound aliases", "text layouts", "fonts"];
        for (int c = 0; c < names.Length; c++)
        {
            // Peaks are compared, not single rows, so counts may rise and fall between levels. If
            // the early peak is 12, a later 12 passes and a 13 fails. Taking 25 rows leaves a
            // margin over the twenty reloads needed to see the levels.
            int early = counts.Take(25).Max(a => a[c]);
            int late = counts.Skip(25).Max(a => a[c]);
            Assert.True(late <= early, $"{names[c]}: up to {early} in the first 25 reloads, {late} later");
        }
    }
}
