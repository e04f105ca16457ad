using System.Numerics;

namespace Formrunner.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>A debug ray recorded for the debug view (F3 in the window).</summary>
public readonly record struct DebugRay(Vector3 Origin, Vector3 Direction, Color Color);

/// <summary>Where an echoed log goes: plain lines to the output, warnings and errors to the error writer.</summary>
public sealed record LogEcho(TextWriter Output, TextWriter Error);

/// <summary>
/// Plain strings and warnings into a ring buffer that tests read; echoed to the writers it is
/// given, when given. Also records the debug rays of the current frame.
/// </summary>
public sealed class DebugLog
{
    public const int Capacity = 4096;
    public const int MaxRays = 512;
    private readonly LogEntry[] _ring = new LogEntry[Capacity];
    private int _next;
    private int _count;
    private readonly DebugRay[] _rays = new DebugRay[MaxRays];
    private int _rayCount;

    public DebugLog(LogEcho? echo = null) => Echo = echo;

    public LogEcho? Echo { get; set; }
    /// <summary>When set (--debug), <see cref="Break"/> pauses the game.</summary>
    public bool BreakEnabled { get; set; }
    public bool BreakRequested { get; private set; }
    public long TotalWritten { get; private set; }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Warning(string text) => Write(LogLevel.Warning, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        _ring[_next] = new LogEntry(level, text);
        _next = (_next + 1) % Capacity;
        if (_count < Capacity) _count++;
        TotalWritten++;
        if (Echo is { } echo)
        {
            var w = level == LogLevel.Info ? echo.Output : echo.Error;
            w.WriteLine(level == LogLevel.Info ? text : $"{level.ToString().ToLowerInvariant()}: {text}");
        }
    }

    /// <summary>The entries still held, oldest first.</summary>
    public List<LogEntry> Entries
    {
        get
        {
            var l = new List<LogEntry>(_count);
            int start = (_next - _count + Capacity) % Capacity;
            for (int i = 0; i < _count; i++) l.Add(_ring[(start + i) % Capacity]);
            return l;
        }
    }

    public bool Contains(string text) => Count(text) > 0;

    public int Count(string text)
    {
        int n = 0;
        int start = (_next - _count + Capacity) % Capacity;
        for (int i = 0; i < _count; i++)
            if (string.Equals(_ring[(start + i) % Capacity].Text, text, StringComparison.Ordinal)) n++;
        return n;
    }

    public void Clear() { _next = 0; _count = 0; }

    /// <summary>Pauses the game when run with --debug; does nothing otherwise.</summary>
    public void Break()
    {
        if (BreakEnabled) BreakRequested = true;
    }

    public void ClearBreak() => BreakRequested = false;

    public void DrawRay(Vector3 origin, Vector3 direction, Color color)
    {
        if (_rayCount < MaxRays) _rays[_rayCount++] = new DebugRay(origin, direction, color);
    }

    public ReadOnlySpan<DebugRay> Rays => _rays.AsSpan(0, _rayCount);

    internal void BeginFrame() => _rayCount = 0;
}
