/*
 * Loads a recorded race and either hands it to the window or plays it headless and checks the
 * result against the recording.
 */
using System.Runtime.CompilerServices;
using Formrunner.Game;
using Formrunner.Host;

namespace Formrunner.Commands;

/// <summary>`formrunner replay FILE [--window]`: a recorded race played back headless or in the window.</summary>
public static class ReplayCommand
{
    [ModuleInitializer]
    internal static void Register() => HostEntry.Replay = Run;

    public static int Run(ReplayOptions o)
    {
        ReplayFile replay;
        try { replay = ReplayFile.Load(o.File); }
        catch (ReplayException e)
        {
            Console.Error.WriteLine(e.Message);
            return Cli.ExitFailure;
        }
        // The window path returns here, so it skips the comparison below.
        if (o.Window) return HostWiring.Replay(o, replay);
        var outcome = ReplayTaps.Play(replay);
        RaceCommand.Print(outcome, o.Json);
        // Compares the JSON text exactly, after printing, so a mismatch still shows its outcome. A
        // file without a recorded result passes unchecked.
        if (replay.RecordedJson is { } recorded && recorded != outcome.ToJson())
        {
            Console.Error.WriteLine($"{o.File}: the race played back differs from the one recorded");
            return Cli.ExitFailure;
        }
        return Cli.ExitOk;
    }
}
