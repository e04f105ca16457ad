using Formrunner.Game.Content;
using Formrunner.Game.Content.Levels;

namespace Formrunner.Commands;

/// <summary>
/// A level asked for on the command line must be one that plays as asked. The game's own
/// fallback to level 1 is for a bad stored level; here it would race another level and store it.
/// </summary>
internal static class LevelArgument
{
    /// <summary>Says in one line why level n cannot be played and gives the exit code; null when it can.</summary>
    public static int? Refuse(string command, int n, TextWriter error, LevelLibrary? levels = null)
    {
        if (OutOfRange(command, n, error) is { } code) return code;
        levels ??= new LevelLibrary(LevelLibrary.FindFolder(), new HashSet<string>(ObstacleLibrary.Kinds, StringComparer.Ordinal), Roster.Count);
        if (levels.ErrorOf(n) is not { } problem) return null;
        error.WriteLine($"{command}: {problem}");
        return Cli.ExitFailure;
    }

    /// <summary>The same for the number alone, for a command that reads the level file itself.</summary>
    public static int? OutOfRange(string command, int n, TextWriter error)
    {
        if (n is >= 1 and <= LevelLibrary.Count) return null;
        error.WriteLine($"{command}: no level {n} (levels are 1 to {LevelLibrary.Count})");
        return Cli.ExitUsage;
    }
}
