using Formrunner.Testing;
using Formrunner.Commands;
using Formrunner.Host;
using Formrunner.Game;

namespace Formrunner;

public static class Program
{
    public static int Main(string[] args)
    {
        // A copy a cold start runs to compile pipelines: no command line, nothing else.
        if (ProgramEnvironment.Current.PipelineHelper is { } job) return PipelineHelpers.RunCopy(job);
        return Cli.Run(args, Build(), Console.Out, Console.Error);
    }

    /// <summary>The program put together: the worlds the window and the shots show, and every command.</summary>
    public static CommandSet Build()
    {
        var fonts = new FontStart();
        IWorlds worlds = ProgramEnvironment.Current.WantsTestScene ? new TestSceneWorlds(fonts) : new GameWorlds(fonts);
        return new CommandSet
        {
            Window = (o, _, error) => HostCommands.Window(o, worlds, error),
            WindowRace = (o, _, error) => HostCommands.RaceInWindow(o, worlds, error),
            Shot = (o, _, error) => HostCommands.Shot(o, worlds, error),
            Race = RaceCommand.Run,
            CheckLevels = CheckLevelsCommand.Run,
            Bench = BenchCommand.Run,
            PopulateHolds = PopulateHoldsCommand.Run,
            Replay = (o, output, error) => ReplayCommand.Run(o, worlds, output, error),
            DrawBench = (o, output, error) => DrawBench.Run(o, worlds, output, error),
        };
    }
}
