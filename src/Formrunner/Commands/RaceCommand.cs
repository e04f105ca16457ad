/*
 * Runs one race to its end without a window and reports the result. Run turns away a level that
 * cannot be played, builds a session from the options, loads it with the level in its settings and
 * lets a RaceDriver play it with the chosen bot. The session's seed also feeds the bot and the
 * jittered clock. Print serves the replay command too, so both report alike.
 */
using Formrunner.Game;

namespace Formrunner.Commands;

/// <summary>`formrunner race`: one race headless with a bot.</summary>
public static class RaceCommand
{
    public static int Run(RaceOptions o, TextWriter output, TextWriter error)
    {
        if (LevelArgument.Refuse("race", o.Level, error) is { } refused) return refused;
        var session = GameSession.Create(Session.From(o.Game));
        // Create is given no level, so the level goes in through the settings and must be there
        // before Load.
        session.World.Settings.SetInt(Vocabulary.Keys.Level, o.Level);
        session.World.Settings.Save();
        session.Load();
        int seed = session.Options.Seed;
        // RandomUntil reaches the random bot alone; with another bot it has no effect here.
        var bot = o.Bot == BotKind.Random ? new RandomBot(seed, o.RandomUntil) : Bot.Create(o.Bot, seed);
        var driver = new RaceDriver(session, bot)
        {
            Clock = o.FrameJitter ? FrameClock.Jitter(seed) : FrameClock.Fixed(RaceDriver.FrameTime),
            Recorder = o.Record != null ? new ReplayRecorder() : null,
        };
        var outcome = driver.Run(o.TimeLimit, o.After);
        if (driver.Recorder != null)
        {
            // Saving comes before printing, so a replay that cannot be written ends in the failure
            // code with no outcome printed.
            try { driver.Recorder.Replay.Save(o.Record!); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"{o.Record}: the replay cannot be written: {e.Message}");
                return Cli.ExitFailure;
            }
        }
        Print(outcome, o.Json, output);
        // A race the player loses or does not finish returns 0 too.
        return 0;
    }

    /// <summary>The outcome as JSON or as lines for a person.</summary>
    public static void Print(RaceOutcome outcome, bool json, TextWriter output)
    {
        if (json) output.WriteLine(outcome.ToJson());
        else
        {
            output.WriteLine($"level {outcome.Level}: winner {outcome.Winner}");
            output.WriteLine($"  player finish   {Fmt(outcome.PlayerFinish)}");
            output.WriteLine($"  opponent finish {Fmt(outcome.OpponentFinish)}  ({outcome.OpponentName}, country {outcome.OpponentCountry})");
            output.WriteLine($"  coins {outcome.CoinsBefore} -> {outcome.CoinsAfter} ({outcome.Pickups} pickups)");
            foreach (var m in outcome.Morphs) output.WriteLine($"  {m.T,7:0.00} s  {m.Runner,-8} -> form {m.Form} ({Game.Content.Roster.Get(m.Form).Name})");
            output.WriteLine($"  level after {outcome.LevelAfter}");
            foreach (var b in outcome.Broken) output.WriteLine($"  broken: {b}");
        }
    }

    private static string Fmt(double? t) => t.HasValue ? $"{t.Value:0.00} s" : "did not finish";
}

/// <summary>How the command line's options become a game session's.</summary>
public static class Session
{
    /// <summary>
    /// A null seed becomes 1, so runs without one share the same seed.
    /// </summary>
    public static SessionOptions From(GameOptions g) => new()
    {
        Seed = g.Seed ?? 1,
        DataDir = g.DataDir,
        Echo = g.Log,
        DebugBreak = g.Debug,
        Width = g.Width,
        Height = g.Height,
    };
}
