/*
 * Runs one bot race from start to finish in the calling thread and prints the outcome as JSON or
 * as text. Run is hooked into HostEntry at module load, and Session.From turns the shared game
 * options into session options, for this command and for GameWiring alike.
 */
using System.Runtime.CompilerServices;
using Formrunner.Game;

namespace Formrunner.Commands;

/// <summary>`formrunner race`: one race headless with a bot.</summary>
public static class RaceCommand
{
    [ModuleInitializer]
    internal static void Register() => HostEntry.Race = Run;

    public static int Run(RaceOptions o)
    {
        // Null means the level is accepted; otherwise the value is the exit code to return.
        if (LevelArgument.Refuse("race", o.Level, Console.Error) is { } refused) return refused;
        var session = GameSession.Create(Session.From(o.Game));
        // Set before Load, so that the session loads with the requested level.
        session.World.Settings.SetInt(Vocabulary.Keys.Level, o.Level);
        session.World.Settings.Save();
        session.Load();
        var outcome = new RaceDriver(session, o.Bot).Run(o.TimeLimit, o.After);
        if (o.Json) Console.WriteLine(outcome.ToJson());
        else
        {
            Console.WriteLine($"level {outcome.Level}: winner {outcome.Winner}");
            Console.WriteLine($"  player finish   {Fmt(outcome.PlayerFinish)}");
            Console.WriteLine($"  opponent finish {Fmt(outcome.OpponentFinish)}  ({outcome.OpponentName}, country {outcome.OpponentCountry})");
            Console.WriteLine($"  coins {outcome.CoinsBefore} -> {outcome.CoinsAfter} ({outcome.Pickups} pickups)");
            foreach (var m in outcome.Morphs) Console.WriteLine($"  {m.T,7:0.00} s  {m.Runner,-8} -> form {m.Form} ({Game.Content.Roster.Get(m.Form).Name})");
            Console.WriteLine($"  level after {outcome.LevelAfter}");
        }
        // A lost or unfinished race is still a successful run.
        return 0;
    }

    /// <summary>
    /// Null is a runner without a finish time; 12.5 prints as "12.50 s", with the current culture's
    /// decimal separator.
    /// </summary>
    private static string Fmt(double? t) => t.HasValue ? $"{t.Value:0.00} s" : "did not finish";
}

/// <summary>How the command line's options become a game session's.</summary>
public static class Session
{
    /// <summary>
    /// Without a seed the session gets 1, so repeated runs start from the same seed.
    /// </summary>
    public static SessionOptions From(GameOptions g) => new()
    {
        Seed = g.Seed ?? 1,
        DataDir = g.DataDir,
        EchoLog = g.Log,
        DebugBreak = g.Debug,
        Width = g.Width,
        Height = g.Height,
    };
}
