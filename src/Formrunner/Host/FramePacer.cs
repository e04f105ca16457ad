using System.Diagnostics;
using System.Globalization;
using Formrunner.Commands;

namespace Formrunner.Host;

/// <summary>
/// Keeps the window from drawing faster than asked. The display's refresh is the default limit:
/// the window then asks for vsync, and the pacer times each frame's own work and present (its
/// waits left out). When those come in well under a refresh, the display did not honour vsync
/// (a software GL, a virtual screen): the pacer then turns vsync off, since it gains nothing, and
/// sleeps out the rest of each frame itself. While vsync holds it keeps being measured (the first
/// frames may be slow for other reasons). A limit under the refresh is always paced here; one
/// over it, or none, turns vsync off.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Frames timed before each look at whether vsync holds.</summary>
    public const int Window = 32;
    /// <summary>A frame whose own time reaches this share of a refresh waited for the display.</summary>
    public const double HonouredShare = 0.85;
    public const int FallbackRefresh = 60;

    private readonly double[] _raw = new double[Window];
    private readonly double[] _sorted = new double[Window];
    private int _count;
    private double _resumedAt = double.NaN;
    private double _next = double.NaN;

    // The whole intervals between the last presents, for the median and p99 of the summary.
    private readonly double[] _intervals = new double[4096];
    private long _intervalCount;
    private double _lastPresent = double.NaN;

    /// <param name="refreshRate">The monitor's refresh in Hz; 0 or less when unknown (60 is taken).</param>
    public FramePacer(int refreshRate) => RefreshRate = refreshRate > 0 ? refreshRate : FallbackRefresh;

    public int RefreshRate { get; }
    /// <summary>Frames per second at most; 0 for no limit.</summary>
    public int Limit { get; private set; }
    /// <summary>Whether the window should wait for vsync: only when the limit is the display's own rate or under it, and vsync was not seen to fail.</summary>
    public bool WantsVsync => Limit > 0 && Limit <= RefreshRate && VsyncHonoured != false;
    /// <summary>Null until measured; false once frames came in faster than the display with vsync asked for.</summary>
    public bool? VsyncHonoured { get; private set; }
    /// <summary>Whether the pacer sleeps out the frames itself.</summary>
    public bool Pacing => Limit > 0 && (Limit < RefreshRate || !WantsVsync);
    public double Interval => Limit > 0 ? 1.0 / Limit : 0;
    /// <summary>All the waits asked for so far, in seconds.</summary>
    public double WaitedSeconds { get; private set; }

    /// <summary>
    /// The limit for a preference value: 0 the display's refresh, a positive number that many
    /// frames a second, negative none.
    /// </summary>
    public void SetLimit(int preference)
    {
        int limit = preference == 0 ? RefreshRate : preference < 0 ? 0 : preference;
        if (limit == Limit) return;
        Limit = limit;
        // A new limit may switch vsync: measure again.
        VsyncHonoured = null;
        _count = 0;
        _next = double.NaN;
    }

    /// <summary>The frame was presented at <paramref name="now"/> (seconds on any steady clock).</summary>
    public void Presented(double now)
    {
        if (!double.IsNaN(_lastPresent)) _intervals[_intervalCount++ % _intervals.Length] = now - _lastPresent;
        _lastPresent = now;
        // Once vsync was seen not to hold it is off for good (for this limit): nothing more to measure.
        if (double.IsNaN(_resumedAt) || !WantsVsync) return;
        _raw[_count++] = now - _resumedAt;
        if (_count < Window) return;
        _count = 0;
        VsyncHonoured = Honoured(_raw, _sorted, 1.0 / RefreshRate);
    }

    /// <summary>Whether frames of these own times (work and present, no waits) waited for a display of that refresh interval.</summary>
    public static bool Honoured(ReadOnlySpan<double> own, Span<double> scratch, double refreshInterval)
    {
        own.CopyTo(scratch);
        var s = scratch[..own.Length];
        s.Sort();
        return s[s.Length / 2] >= HonouredShare * refreshInterval;
    }

    /// <summary>Seconds to wait before the next frame starts; 0 when not pacing or already late.</summary>
    public double WaitFor(double now)
    {
        if (!Pacing) { _next = double.NaN; return 0; }
        double interval = Interval;
        // Fell more than a frame behind (a stall, a drag of the window): start again from now.
        if (double.IsNaN(_next) || now - _next > interval) _next = now;
        double wait = _next - now;
        _next += interval;
        WaitedSeconds += Math.Max(0, wait);
        return Math.Max(0, wait);
    }

    /// <summary>The next frame's work starts at <paramref name="now"/>.</summary>
    public void Resumed(double now) => _resumedAt = now;

    /// <summary>Sleeps for most of the wait and spins the last moment, for an even pace without a busy core.</summary>
    public static void Sleep(double seconds)
    {
        if (seconds <= 0) return;
        long end = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        int ms = (int)(seconds * 1000.0 - 1.5);
        if (ms > 0) Thread.Sleep(ms);
        while (Stopwatch.GetTimestamp() < end) Thread.SpinWait(64);
    }

    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>One line on the pace so far: intervals' median and p99, the limit, vsync.</summary>
    public string Summary()
    {
        var ms = new double[Math.Min(_intervalCount, _intervals.Length)];
        for (int i = 0; i < ms.Length; i++) ms[i] = _intervals[i] * 1000.0;
        Array.Sort(ms);
        string vsync = !WantsVsync ? "off" : VsyncHonoured switch { true => "honoured", false => "not honoured", _ => "not measured" };
        return string.Create(CultureInfo.InvariantCulture,
            $"frame interval median {BenchCommand.Percentile(ms, 0.5):0.00} ms, p99 {BenchCommand.Percentile(ms, 0.99):0.00} ms over {ms.Length} frames; limit {(Limit > 0 ? Limit + " fps" : "none")}, display {RefreshRate} Hz, vsync {vsync}, paced here: {(Pacing ? "yes" : "no")}, waited {WaitedSeconds:0.0} s in all");
    }
}
