using System.Text.Json;
using System.Text.Json.Serialization;

namespace Formrunner.Game.Play;

/// <summary>The controls a player taps in a race.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<TapTarget>))]
public enum TapTarget { Start, Button0, Button1, Button2, Button3, Retry, Next }

/// <summary>Gives the taps of a race, frame by frame, in place of the start tap and a bot.</summary>
public interface ITapSource
{
    /// <summary>Taps what falls before the driver's current frame; false hands the frame back to the driver's own bot.</summary>
    bool BeforeFrame(RaceDriver d);
}

/// <summary>The frame times of a race: fixed, drawn at random, or read back from a replay.</summary>
public sealed class FrameClock
{
    /// <summary>The range of a jittered frame: from a fast display's to a slow machine's.</summary>
    public const float MinJitter = 1f / 144f;
    public const float MaxJitter = 1f / 20f;

    private readonly float _fixed;
    private readonly Random? _rng;
    private readonly IReadOnlyList<float>? _times;

    private FrameClock(float fixedTime, Random? rng, IReadOnlyList<float>? times)
    {
        _fixed = fixedTime;
        _rng = rng;
        _times = times;
    }

    public static FrameClock Fixed(float frameTime) => new(frameTime, null, null);

    /// <summary>Frame times drawn uniformly between <see cref="MinJitter"/> and <see cref="MaxJitter"/>, from a source of their own.</summary>
    public static FrameClock Jitter(int seed) => new(RaceDriver.FrameTime, new Random(unchecked(seed * 7919 + 17)), null);

    /// <summary>The recorded times, then the fixed frame time past their end.</summary>
    public static FrameClock Recorded(IReadOnlyList<float> times, float after) => new(after, null, times);

    public bool Jittered => _rng != null;

    public float Next(int frame)
    {
        if (_times != null) return frame < _times.Count ? _times[frame] : _fixed;
        if (_rng == null) return _fixed;
        return MinJitter + (float)_rng.NextDouble() * (MaxJitter - MinJitter);
    }
}

public sealed class ReplayTap
{
    public int Frame { get; set; }
    public TapTarget Target { get; set; }
}

/// <summary>
/// A race written down: the level, the seed, the bot and every tap with its frame number (and,
/// under jitter, every frame time). Played back headless it gives the same race to the frame.
/// </summary>
public sealed class ReplayFile
{
    public const int CurrentVersion = 1;

    public int Version { get; set; } = CurrentVersion;
    public int Level { get; set; }
    public int Seed { get; set; }
    /// <summary>The coin total stored before the race.</summary>
    public int Coins { get; set; }
    [JsonConverter(typeof(JsonStringEnumConverter<BotKind>))]
    public BotKind Bot { get; set; }
    public double? RandomUntil { get; set; }
    public double TimeLimit { get; set; } = 300;
    [JsonConverter(typeof(JsonStringEnumConverter<AfterRace>))]
    public AfterRace After { get; set; }
    public bool WaitForOpponent { get; set; }
    public double GiveUpAfter { get; set; } = 30;
    /// <summary>The frame time of every frame not listed in <see cref="FrameTimes"/>.</summary>
    public float FrameTime { get; set; } = RaceDriver.FrameTime;
    /// <summary>Every frame's time, from the scene's load; null for a race at the fixed frame time.</summary>
    public List<float>? FrameTimes { get; set; }
    public List<ReplayTap> Taps { get; set; } = new();
    /// <summary>The outcome as `race --json` printed it when the race was recorded.</summary>
    public JsonElement? Outcome { get; set; }

    public string ToJson() => JsonSerializer.Serialize(this, RaceJson.Default.ReplayFile);

    /// <summary>A replay is a few thousand taps at most; a file past this is not one.</summary>
    public const long MaxFileBytes = 8 << 20;

    public void Save(string path) =>
        Formrunner.Platform.SafeFile.WriteAtomically(path, System.Text.Encoding.UTF8.GetBytes(ToJson() + "\n"));

    /// <summary>Reads a replay; a file that is not one fails with a line naming the file and what is wrong.</summary>
    public static ReplayFile Load(string path)
    {
        byte[]? bytes;
        try { bytes = Formrunner.Platform.SafeFile.ReadBounded(path, MaxFileBytes); }
        catch (Formrunner.Platform.FileProblemException e) { throw new ReplayException(e.Message); }
        if (bytes == null) throw new ReplayException($"{path}: cannot be read: no such file");
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Parse(reader.ReadToEnd(), path);
    }

    public static ReplayFile Parse(string text, string name)
    {
        ReplayFile? r;
        try { r = JsonSerializer.Deserialize(text, RaceJson.Default.ReplayFile); }
        catch (JsonException e)
        {
            var field = string.IsNullOrEmpty(e.Path) || e.Path == "$" ? "" : $" at {e.Path.TrimStart('$', '.')}";
            throw new ReplayException($"{name}: not a replay{field}: {FirstSentence(e.Message)}");
        }
        if (r == null) throw new ReplayException($"{name}: not a replay: empty");
        if (r.Version != CurrentVersion) throw new ReplayException($"{name}: version: {r.Version} is not {CurrentVersion}");
        if (r.Level < 1) throw new ReplayException($"{name}: level: {r.Level} is not a level number");
        if (!(r.TimeLimit > 0)) throw new ReplayException($"{name}: time_limit: {r.TimeLimit} is not a positive number of seconds");
        if (!(r.FrameTime > 0)) throw new ReplayException($"{name}: frame_time: {r.FrameTime} is not a positive number of seconds");
        for (int i = 0; i < r.Taps.Count; i++)
        {
            if (r.Taps[i].Frame < 0) throw new ReplayException($"{name}: taps[{i}].frame: {r.Taps[i].Frame} is negative");
            if (i > 0 && r.Taps[i].Frame < r.Taps[i - 1].Frame) throw new ReplayException($"{name}: taps[{i}].frame: {r.Taps[i].Frame} comes before the tap ahead of it");
        }
        if (r.FrameTimes != null)
            for (int i = 0; i < r.FrameTimes.Count; i++)
                if (!(r.FrameTimes[i] > 0)) throw new ReplayException($"{name}: frame_times[{i}]: {r.FrameTimes[i]} is not a positive number of seconds");
        return r;
    }

    private static string FirstSentence(string s)
    {
        int i = s.IndexOf(". ", StringComparison.Ordinal);
        return i < 0 ? s.TrimEnd('.') : s[..i];
    }

    /// <summary>The outcome recorded with the replay, as one line of JSON; null when none was.</summary>
    public string? RecordedJson => Outcome is { } o ? o.GetRawText() : null;
}

public sealed class ReplayException(string message) : Exception(message);

/// <summary>Writes down a race as the driver runs it.</summary>
public sealed class ReplayRecorder
{
    private readonly List<float> _times = new(16384);
    private bool _jittered;

    public ReplayFile Replay { get; } = new();
    /// <summary>Writes every frame's time even at a fixed clock (the window's frames each have their own).</summary>
    public bool KeepFrameTimes { get; set; }

    public void Start(GameSession s, RaceDriver d, double timeLimit, AfterRace after)
    {
        var r = Replay;
        r.Level = s.World.Settings.GetInt(Vocabulary.Keys.Level);
        r.Seed = s.Options.Seed;
        r.Coins = s.World.Settings.GetInt(Vocabulary.Keys.Coins);
        r.Bot = d.Kind;
        r.RandomUntil = (d.Bot as RandomBot)?.Until;
        r.TimeLimit = timeLimit;
        r.After = after;
        r.WaitForOpponent = d.WaitForOpponent;
        r.GiveUpAfter = d.GiveUpAfter;
        r.FrameTime = RaceDriver.FrameTime;
        r.Taps.Clear();
        _times.Clear();
        _jittered = d.Clock.Jittered || KeepFrameTimes;
    }

    public void Tap(int frame, TapTarget target) => Replay.Taps.Add(new ReplayTap { Frame = frame, Target = target });

    public void FrameTime(int frame, float dt)
    {
        if (_jittered) _times.Add(dt);
    }

    public void Finish(RaceOutcome o)
    {
        Replay.FrameTimes = _jittered ? new List<float>(_times) : null;
        using var doc = JsonDocument.Parse(o.ToJson());
        Replay.Outcome = doc.RootElement.Clone();
    }
}

/// <summary>
/// Taps a replay's taps at their frames: the headless driver and the window both play it so. The
/// random player's replay is tapped only up to the moment it turned perfect; from there the
/// driver's perfect bot plays again, which gives the same taps while the game is the same, and
/// still plays the race to its end when a mend has changed what follows the random part.
/// </summary>
public sealed class ReplayTaps(ReplayFile replay) : ITapSource
{
    private int _next;

    public ReplayFile Replay { get; } = replay;

    public bool BeforeFrame(RaceDriver d)
    {
        if (Replay.Bot == BotKind.Random && Replay.RandomUntil is { } until && Countdown.started && d.RaceTime >= until) return false;
        var taps = Replay.Taps;
        while (_next < taps.Count && taps[_next].Frame <= d.FrameIndex)
        {
            var target = taps[_next++].Target;
            d.Tap(target);
        }
        return true;
    }

    /// <summary>A driver for a fresh session that plays the replay back as it was recorded.</summary>
    public static RaceDriver Driver(GameSession session, ReplayFile replay)
    {
        var bot = replay.Bot == BotKind.Random ? new RandomBot(replay.Seed, replay.RandomUntil) : Formrunner.Game.Play.Bot.Create(replay.Bot, replay.Seed);
        return new RaceDriver(session, bot)
        {
            Taps = new ReplayTaps(replay),
            Clock = replay.FrameTimes != null ? FrameClock.Recorded(replay.FrameTimes, replay.FrameTime) : FrameClock.Fixed(replay.FrameTime),
            WaitForOpponent = replay.WaitForOpponent,
            GiveUpAfter = replay.GiveUpAfter,
        };
    }

    /// <summary>Plays a replay headless in a session of its own and gives the race it comes to.</summary>
    public static RaceOutcome Play(ReplayFile replay, string? levelFolder = null)
    {
        var session = GameSession.Create(new SessionOptions { Seed = replay.Seed, LevelFolder = levelFolder });
        session.World.Settings.SetInt(Vocabulary.Keys.Level, replay.Level);
        session.World.Settings.SetInt(Vocabulary.Keys.Coins, replay.Coins);
        session.Load();
        return Driver(session, replay).Run(replay.TimeLimit, replay.After);
    }
}
