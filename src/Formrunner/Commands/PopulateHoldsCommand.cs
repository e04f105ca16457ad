using Formrunner.Game.Content.Levels;

namespace Formrunner.Commands;

/// <summary>`formrunner populate-holds`: dresses a level's climbing walls and writes the holds into its file.</summary>
public static class PopulateHoldsCommand
{
    /// <summary>The seed when none is given, so that a rerun on unchanged data writes the same file.</summary>
    public const int DefaultSeed = 1;

    public static int Run(PopulateHoldsOptions o, TextWriter output, TextWriter error)
    {
        if (LevelArgument.OutOfRange("populate-holds", o.Level, error) is { } refused) return refused;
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
            error.WriteLine(e is Platform.FileProblemException
                ? $"populate-holds: {e.Message}"
                : $"populate-holds: {path}: cannot be written: {Platform.SafeFile.OneLine(e.Message)}");
            return Cli.ExitFailure;
        }
    }
}
