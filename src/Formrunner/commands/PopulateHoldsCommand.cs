using Formrunner.Game.Content.Levels;

namespace Formrunner.Commands;

/// <summary>`formrunner populate-holds`: dresses a level's climbing walls and writes the holds into its file.</summary>
public static class PopulateHoldsCommand
{
    /// <summary>The seed when none is given, so that a rerun on unchanged data writes the same file.</summary>
    public const int DefaultSeed = 1;

    public static int Run(PopulateHoldsOptions o, TextWriter output, TextWriter error)
    {
        if (o.Level is < 1 or > LevelLibrary.Count)
        {
            error.WriteLine($"populate-holds: no level {o.Level} (levels are 1 to {LevelLibrary.Count})");
            return Cli.ExitUsage;
        }
        var path = o.File ?? LevelLibrary.PathOf(LevelLibrary.FindFolder(preferSourceTree: true), o.Level);
        try
        {
            var r = HoldTool.Populate(path, o.Level, o.Game.Seed ?? DefaultSeed);
            output.WriteLine($"populate-holds: wrote {r.Holds} holds on {r.Walls} walls of level {o.Level} to {r.Path}");
            return Cli.ExitOk;
        }
        catch (LevelFormatException e)
        {
            error.WriteLine("populate-holds: " + e.Message);
            return Cli.ExitFailure;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"populate-holds: {path}: cannot be written: {e.Message}");
            return Cli.ExitFailure;
        }
    }
}
