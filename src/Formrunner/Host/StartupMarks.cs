using System.Diagnostics;
using Formrunner.Game;

namespace Formrunner.Host;

/// <summary>Timing marks of the start-up, with FORMRUNNER_BENCH_DETAIL=1: milliseconds since the process began, on the writer given.</summary>
public sealed class StartupMarks
{
    private readonly TextWriter? _to;

    private StartupMarks(TextWriter? to) => _to = to;

    /// <summary>Marks on <paramref name="error"/> when the bench detail is asked for; nowhere otherwise.</summary>
    public static StartupMarks On(TextWriter error) => new(ProgramEnvironment.Current.BenchDetail ? error : null);

    public void Mark(string what)
    {
        if (_to == null) return;
        // With what the JIT has compiled so far: what ahead-of-time compilation left to it.
        string line = $"{(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms: {what}"
            + $" (jit: {System.Runtime.JitInfo.GetCompiledMethodCount()} methods, {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:0} ms)";
        // The fonts mark theirs from the thread that rasterizes them.
        lock (_to) _to.WriteLine(line);
    }
}
