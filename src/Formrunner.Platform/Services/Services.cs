using System.Globalization;
using System.Text.Json;

namespace Formrunner.Platform;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>One analytics call as recorded: "initialize", or "progression" with its status and names.</summary>
public sealed record AnalyticsEvent(DateTime Time, string Event, ProgressionStatus? Status = null,
    string? Name1 = null, string? Name2 = null);

/// <summary>
/// Analytics: initialise, and progression events appended as JSON lines to events.jsonl in the
/// data folder, one object a line. The file is rolled to events.jsonl.1 past 1 MiB, so the two
/// together stay bounded. The events are also kept in memory (the newest few thousand) for tests.
/// Nothing here may stop the game: a failed write is logged once and the game goes on.
/// </summary>
public sealed class AnalyticsService
{
    public const string FileName = "events.jsonl";
    public const string RolledFileName = FileName + ".1";
    public const long DefaultMaxFileBytes = 1L << 20;
    public const int MaxEventsInMemory = 4096;
    public const string InitializeEvent = "initialize";
    public const string ProgressionEventName = "progression";

    private readonly DebugLog _log;
    private readonly List<AnalyticsEvent> _events = new();
    private bool _writeFailureLogged;

    public AnalyticsService(string? dataDir, DebugLog log)
    {
        _log = log;
        if (dataDir == null) return;
        DataDir = Path.GetFullPath(dataDir);
        FilePath = Path.Combine(DataDir, FileName);
    }

    public string? DataDir { get; }
    /// <summary>Where events are appended, or null when they are kept in memory only.</summary>
    public string? FilePath { get; }
    public bool Initialized { get; private set; }
    /// <summary>The events of this run, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Events => _events;

    /// <summary>Past this size the file is rolled over before the next line.</summary>
    internal long MaxFileBytes = DefaultMaxFileBytes;
    /// <summary>The wall clock stamped on each event; tests may fix it.</summary>
    internal Func<DateTime> Clock = () => DateTime.UtcNow;

    public void Initialize()
    {
        Initialized = true;
        Record(new AnalyticsEvent(Clock(), InitializeEvent));
    }

    public void ProgressionEvent(ProgressionStatus status, string name1, string name2) =>
        Record(new AnalyticsEvent(Clock(), ProgressionEventName, status, name1, name2));

    private void Record(AnalyticsEvent e)
    {
        if (_events.Count >= MaxEventsInMemory) _events.RemoveAt(0);
        _events.Add(e);
        if (FilePath != null) Append(e);
    }

    /// <summary>The JSON line of an event, without its line end.</summary>
    public static byte[] ToJsonLine(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream(160);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("t", e.Time.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("event", e.Event);
            if (e.Status is { } status) w.WriteString("status", status.ToString());
            if (e.Name1 != null) w.WriteString("name1", e.Name1);
            if (e.Name2 != null) w.WriteString("name2", e.Name2);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Append(AnalyticsEvent e)
    {
        var line = ToJsonLine(e);
        try
        {
            Directory.CreateDirectory(DataDir!);
            var info = new FileInfo(FilePath!);
            // The roll-over is one rename: the old lines are in one file or the other.
            if (info.Exists && info.Length + line.Length + 1 > MaxFileBytes)
                File.Move(FilePath!, Path.Combine(DataDir!, RolledFileName), overwrite: true);
            SafeFile.AppendLine(FilePath!, line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_writeFailureLogged) return;
            _writeFailureLogged = true;
            _log.Warning($"analytics: cannot write {FilePath} ({SafeFile.ProblemOf(ex)}); keeping events in memory");
        }
    }
}

public enum HapticKind { Selection, Medium, Heavy }

/// <summary>One haptic pulse as recorded, with the game time it was given at.</summary>
public readonly record struct HapticPulse(HapticKind Kind, double Time);

/// <summary>
/// Haptic pulses, recorded (the newest <see cref="MaxRecorded"/>) and counted; the host listens
/// to <see cref="Pulse"/> and shows each as a short camera shake of rising strength.
/// </summary>
public sealed class HapticsService
{
    public const int MaxRecorded = 256;

    private readonly List<HapticPulse> _recorded = new(MaxRecorded);
    private readonly int[] _counts = new int[3];

    public HapticsService(GameTime? time = null) => Time = time;

    /// <summary>The clock stamped on each pulse; pulses read 0 without one.</summary>
    public GameTime? Time { get; set; }

    /// <summary>Raised for every pulse, after it is recorded.</summary>
    public event Action<HapticKind>? Pulse;

    public IReadOnlyList<HapticPulse> Recorded => _recorded;
    /// <summary>Every pulse given since start, including those no longer recorded.</summary>
    public int Count { get; private set; }
    public HapticKind? Last => _recorded.Count == 0 ? null : _recorded[^1].Kind;

    public int CountOf(HapticKind kind) => _counts[(int)kind];

    public void Selection() => Give(HapticKind.Selection);
    public void MediumImpact() => Give(HapticKind.Medium);
    public void HeavyImpact() => Give(HapticKind.Heavy);

    public void Clear()
    {
        _recorded.Clear();
        Array.Clear(_counts);
        Count = 0;
    }

    private void Give(HapticKind kind)
    {
        if (_recorded.Count == MaxRecorded) _recorded.RemoveAt(0);
        _recorded.Add(new HapticPulse(kind, Time?.Now ?? 0));
        _counts[(int)kind]++;
        Count++;
        Pulse?.Invoke(kind);
    }
}
