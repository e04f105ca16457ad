/*
 * Checks that a race is repeatable: the same level, seed, taps and frame times must give the same
 * outcome JSON. Session builds the game, a RaceDriver runs it with a bot, and a ReplayRecorder can
 * collect the taps, which ReplayFile saves and loads and ReplayTaps plays again. Stored replays
 * serve as regression cases, and malformed ones must be refused with a clear message. The last
 * test steps the driver by hand to see its invariant checks report a runner moved out of place.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Game.Play;

namespace Formrunner.Tests.Play;

[Collection(OneAtATime.Name)]
public class ReplayTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fr-replay-" + Guid.NewGuid().ToString("N"));
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// The level has to be set before Load, so that the scene is built for it.
    /// </summary>
    private static GameSession Session(int level, int seed)
    {
        var s = GameSession.Create(new SessionOptions { Seed = seed });
        s.World.Settings.SetInt(Vocabulary.Keys.Level, level);
        s.Load();
        return s;
    }

    [Fact]
    public void A_go_flag_left_up_by_the_race_before_neither_starts_the_bot_nor_the_clock()
    {
        var clean = new RaceDriver(Session(1, 2), BotKind.Perfect).Run(200);
        var s = Session(1, 2);
        Countdown.started = true; // as the race before leaves it, until this scene's set-ups run
        // Latches to true if the driver is ever seen as started before the time of the start tap,
        // even if that lasts a single frame.
        bool beforeTheTap = false;
        var driver = new RaceDriver(s, BotKind.Perfect)
        {
            Watch = d => beforeTheTap |= d.Started && s.World.Time.Now < RaceDriver.StartTapAt,
        };
        var stale = driver.Run(200);
        Assert.False(beforeTheTap);
        Assert.NotNull(clean.PlayerFinish);
        // The JSON holds the finish and morph times, so a clock started early by the old flag
        // would show up as a difference here.
        Assert.Equal(clean.ToJson(), stale.ToJson());
    }

    [Theory]
    [InlineData(10, 4, false, null)]
    [InlineData(10, 9, true, 30.0)]
    [InlineData(5, 2, true, null)]
    public void A_recorded_race_written_and_read_back_plays_to_the_same_outcome(int level, int seed, bool jitter, double? until)
    {
        // The cases cover a random bot to the end on a fixed clock, one with a limit of 30 on a
        // jittered clock, and a random one with jitter.
        var driver = new RaceDriver(Session(level, seed), new RandomBot(seed, until))
        {
            Clock = jitter ? FrameClock.Jitter(seed) : FrameClock.Fixed(RaceDriver.FrameTime),
            Recorder = new ReplayRecorder(),
        };
        var recorded = driver.Run(200);
        var path = Path.Combine(_dir, "race.json");
        // Nothing has created the folder yet, so Save has to do it.
        driver.Recorder.Replay.Save(path);

        var replay = ReplayFile.Load(path);
        // Frame times are stored only for a jittered clock. With a fixed one they stay null.
        Assert.Equal(jitter, replay.FrameTimes != null);
        Assert.Contains(replay.Taps, t => t.Target == TapTarget.Start);
        Assert.True(replay.Taps.Count > 5, $"{replay.Taps.Count} taps");
        var played = ReplayTaps.Play(replay);
        Assert.Equal(recorded.ToJson(), played.ToJson());
        Assert.Equal(recorded.ToJson(), replay.RecordedJson);
    }

    public static TheoryData<string> Regressions()
    {
        var data = new TheoryData<string>();
        // Each JSON file in the Replays folder of the test output becomes a case, so a new
        // regression needs no code. Ordinal sorting keeps the order the same on every machine.
        foreach (var f in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Replays"), "*.json").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(f));
        return data;
    }

    /// <summary>
    /// Races the random player once broke: each file holds its random taps, and from the moment
    /// it turned perfect the perfect bot plays on. Every one must reach the finish with no rule broken.
    /// </summary>
    [Theory]
    [MemberData(nameof(Regressions))]
    public void Every_replay_of_a_broken_race_now_finishes(string file)
    {
        var replay = ReplayFile.Load(Path.Combine(AppContext.BaseDirectory, "Replays", file));
        // Guards the stored file itself: without a random bot and a moment to turn perfect, it
        // would not test what this case is about.
        Assert.Equal(BotKind.Random, replay.Bot);
        Assert.NotNull(replay.RandomUntil);
        replay.GiveUpAfter = replay.TimeLimit;
        var o = ReplayTaps.Play(replay);
        Assert.True(o.PlayerFinish != null, $"{file}: the player did not finish: {string.Join("; ", o.Broken)}");
        Assert.Empty(o.Broken);
    }

    [Theory]
    [InlineData("{\"version\":1,\"level\":0,\"seed\":1,\"taps\":[]}", "r.json: level: 0 is not a level number")]
    [InlineData("{\"version\":2,\"level\":1,\"seed\":1,\"taps\":[]}", "r.json: version: 2 is not 1")]
    [InlineData("{\"version\":1,\"level\":1,\"seed\":1,\"taps\":[{\"frame\":9,\"target\":\"Start\"},{\"frame\":3,\"target\":\"Button1\"}]}", "r.json: taps[1].frame: 3 comes before the tap ahead of it")]
    [InlineData("{\"version\":1,\"level\":1,\"seed\":1,\"frame_times\":[0.016,0],\"taps\":[]}", "r.json: frame_times[1]: 0 is not a positive number of seconds")]
    [InlineData("{\"version\":1,\"level\":1,\"seed\":\"x\"}", "r.json: not a replay at seed:")]
    [InlineData("{\"version\":1,\"level\":1,\"taps\":[{\"frame\":1,\"target\":\"Button7\"}]}", "r.json: not a replay at taps[0].target:")]
    public void A_bad_replay_fails_with_one_line_naming_the_file_and_the_field(string text, string message)
    {
        // Parse gets the text and a name, so no file is needed. Only the start of the message is
        // compared, because the cases ending in a colon go on with further detail.
        var e = Assert.Throws<ReplayException>(() => ReplayFile.Parse(text, "r.json"));
        Assert.StartsWith(message, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void The_watch_reports_a_runner_that_jumps_with_the_frame_and_the_values()
    {
        var s = Session(1, 1);
        var driver = new RaceDriver(s, BotKind.Idle);
        driver.Begin();
        for (int i = 0; i < 400; i++)
        {
            driver.BeforeFrame();
            s.World.Frame(RaceDriver.FrameTime);
            driver.AfterFrame();
        }
        // The 400 untouched frames must raise nothing, so the two failures below can only come
        // from the moves made by hand.
        Assert.Empty(driver.Invariants!.Failures);

        var human = s.Refs.Player.Forms[0];
        var p = human.Transform.Position;
        human.Transform.Position = new Vector3(p.X + 20f, p.Y, p.Z);
        s.World.Frame(RaceDriver.FrameTime);
        driver.AfterFrame();
        // X stays where the first move put it, so this frame breaks only the ground rule and not
        // the jump rule again. That gives exactly one failure for frame 401 and one for frame 402.
        human.Transform.Position = new Vector3(p.X + 20f, -3f, p.Z);
        s.World.Frame(RaceDriver.FrameTime);
        driver.AfterFrame();

        var failures = driver.Invariants.Failures;
        Assert.Equal(2, failures.Count);
        Assert.StartsWith("frame 401 ", failures[0]);
        Assert.Contains("player form 0 moved 20", failures[0]);
        Assert.StartsWith("frame 402 ", failures[1]);
        Assert.Contains("player form 0 is under the ground", failures[1]);
    }
}
