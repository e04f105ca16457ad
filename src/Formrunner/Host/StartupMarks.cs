using System.Diagnostics;
using Formrunner.Game;

namespace Formrunner.Host;

/// <summary>Timing marks of the start-up, on the error stream with FORMRUNNER_BENCH_DETAIL=1: milliseconds since the process began.</summary>
public static class StartupMarks
{
    public static void Mark(string what)
    {
        if (!ProgramEnvironment.Current.BenchDetail) return;
        Console.Error.WriteLine($"{(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms: {what}");
    }
}
