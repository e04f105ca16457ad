namespace Formrunner;

/// <summary>
/// Where the parts of the program that do the work plug into the command line. Each is set once
/// at start-up by the code that implements it (a module initializer in that code does it before
/// Main runs), so the command line never names them. Each returns the process exit code.
/// </summary>
public static class HostEntry
{
    /// <summary>The game in a window (no command).</summary>
    public static Func<GameOptions, int>? Window;
    /// <summary>The game in a window with a bot playing or the race written down (no command, --bot or --record).</summary>
    public static Func<WindowRaceOptions, int>? WindowRace;
    public static Func<RaceOptions, int>? Race;
    public static Func<CheckLevelsOptions, int>? CheckLevels;
    public static Func<BenchOptions, int>? Bench;
    public static Func<ShotOptions, int>? Shot;
    public static Func<PopulateHoldsOptions, int>? PopulateHolds;
    public static Func<ReplayOptions, int>? Replay;
}
