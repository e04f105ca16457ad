using Formrunner.Testing;
namespace Formrunner;

/// <summary>
/// What each entry of the command line runs, made once where the program is put together
/// (<see cref="Program.Build"/>). Each gets its options and the output and error writers the
/// command line was given, writes nowhere else, and returns the process exit code.
/// </summary>
public sealed record CommandSet
{
    /// <summary>The game in a window (no command).</summary>
    public required Func<GameOptions, TextWriter, TextWriter, int> Window { get; init; }
    /// <summary>The game in a window with a bot playing or the race written down (no command, --bot or --record).</summary>
    public required Func<WindowRaceOptions, TextWriter, TextWriter, int> WindowRace { get; init; }
    public required Func<RaceOptions, TextWriter, TextWriter, int> Race { get; init; }
    public required Func<CheckLevelsOptions, TextWriter, TextWriter, int> CheckLevels { get; init; }
    public required Func<BenchOptions, TextWriter, TextWriter, int> Bench { get; init; }
    public required Func<ShotOptions, TextWriter, TextWriter, int> Shot { get; init; }
    public required Func<PopulateHoldsOptions, TextWriter, TextWriter, int> PopulateHolds { get; init; }
    public required Func<ReplayOptions, TextWriter, TextWriter, int> Replay { get; init; }
    /// <summary>The hidden draw-bench the bench runs in a copy of the program.</summary>
    public required Func<DrawBenchOptions, TextWriter, TextWriter, int> DrawBench { get; init; }
}
