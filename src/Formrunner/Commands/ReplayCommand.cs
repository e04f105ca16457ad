/*
 * Loads a recorded race, then either hands it to the window or plays it here, prints the outcome
 * and checks it against the recorded one.
 */
using Formrunner.Game;
using Formrunner.Host;

namespace Formrunner.Commands;

/// <summary>`formrunner replay FILE [--window]`: a recorded race played back headless or in the window.</summary>
public static class ReplayCommand
{
    public static int Run(ReplayOptions o, IWorlds worlds, TextWriter output, TextWriter error)
    {
        ReplayFile replay;
        try { replay = ReplayFile.Load(o.File); }
        catch (ReplayException e)
        {
            error.WriteLine(e.Message);
            return Cli.ExitFailure;
        }
        if (o.Window) return HostCommands.Replay(o, replay, worlds, output, error);
        var outcome = ReplayTaps.Play(replay);
        RaceCommand.Print(outcome, o.Json, output);
        // The JSON texts must match exactly; a replay without a recorded outcome skips the check.
        // The outcome is already printed when a mismatch returns failure.
        if (replay.RecordedJson is { } recorded && recorded != outcome.ToJson())
        {
            error.WriteLine($"{o.File}: the race played back differs from the one recorded");
            return Cli.ExitFailure;
        }
        return Cli.ExitOk;
    }
}
