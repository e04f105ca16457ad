using Formrunner.Testing;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Game.Play;
using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>What the window and the shots run: the game's worlds (or the test scene) and the sessions behind them.</summary>
public interface IWorlds
{
    /// <summary>
    /// A fresh world with its scene loaded for the options, playing the given level (0: the
    /// stored one). Its first frame has not run.
    /// </summary>
    World Create(GameOptions options, int level);

    /// <summary>The game's session behind a world made here; null for any other (the test scene).</summary>
    GameSession? SessionOf(World world);

    /// <summary>Says in one line why a level asked for cannot be drawn and gives the exit code; null when it can.</summary>
    int? RefuseLevel(int level, TextWriter error);

    /// <summary>Puts both runners in the form of that index where they stand (shots of the models).</summary>
    void ShowForm(World world, int form);

    /// <summary>The window's icon (RGBA); null leaves the window manager's own.</summary>
    Sprite? Icon();

    /// <summary>A fresh world for a replay: its seed, level and coins, progress kept in memory.</summary>
    World CreateForReplay(ReplayFile replay, int width, int height);

    /// <summary>The fonts' start: every text these worlds draw registered, the faces looked for ahead of the window.</summary>
    FontStart Fonts { get; }
}

/// <summary>The player's wishes the host reads off the game's session; a world with none (the test scene) keeps the defaults.</summary>
public static class WorldWishes
{
    /// <summary>The player's wish for full screen (a preference the game keeps).</summary>
    public static bool WantsFullscreen(this IWorlds worlds, World world) => worlds.SessionOf(world)?.Preferences.Fullscreen ?? false;

    /// <summary>Whether haptic pulses shake the camera.</summary>
    public static bool WantsShake(this IWorlds worlds, World world) => worlds.SessionOf(world)?.Preferences.CameraShake ?? true;

    /// <summary>The player's frame limit: 0 the display's refresh, a number, negative none.</summary>
    public static int WantsFrameLimit(this IWorlds worlds, World world) => worlds.SessionOf(world)?.Preferences.FrameLimit ?? DesktopPreferences.Display;
}

/// <summary>The window and `shot`, as the command line runs them.</summary>
internal static class HostCommands
{
    internal static int Window(GameOptions o, IWorlds worlds, TextWriter error)
    {
        var settings = Settings(o, error);
        var env = ProgramEnvironment.Current;
        IWindowDriver? driver = HostProbe.FromEnvironment(env);
        driver ??= WindowRace.FromEnvironment(env);
        driver ??= WindowTapCheck.FromEnvironment(env);
        return GameWindow.Run(settings, worlds, () => worlds.Create(o, 0), driver);
    }

    private static HostSettings Settings(GameOptions o, TextWriter error)
        => new() { Width = o.Width, Height = o.Height, Fullscreen = o.Fullscreen, FrameLimit = o.FrameLimit, Notices = error };

    /// <summary>The window with a bot playing, or the race written down, or both.</summary>
    internal static int RaceInWindow(WindowRaceOptions o, IWorlds worlds, TextWriter error)
    {
        var env = ProgramEnvironment.Current;
        var play = new WindowPlay(new WindowPlayOptions
        {
            Bot = o.Bot,
            RandomUntil = o.RandomUntil,
            Record = o.Record,
            CloseWhenOver = env.WindowCloseAfterRace,
            Out = TextWriter.Null,
            Notices = error,
        });
        IWindowDriver driver = play;
        if (WindowTapCheck.FromEnvironment(env) is { } check)
        {
            check.Inner = play;
            driver = check;
        }
        int exit = GameWindow.Run(Settings(o.Game, error), worlds, () => worlds.Create(o.Game, 0), driver);
        return exit == 0 && !play.Saved ? 1 : exit;
    }

    /// <summary>A replay in the window: its level, seed and coins in a world of its own (the player's progress is left alone); closes at its end.</summary>
    internal static int Replay(ReplayOptions o, ReplayFile replay, IWorlds worlds, TextWriter output, TextWriter error)
    {
        var play = new WindowPlay(new WindowPlayOptions { Replay = replay, CloseWhenOver = true, PrintOutcome = true, Json = o.Json, TimeLimit = replay.TimeLimit, Out = output, Notices = error });
        int exit = GameWindow.Run(Settings(o.Game, error), worlds, () => worlds.CreateForReplay(replay, o.Game.Width, o.Game.Height), play);
        if (exit != 0) return exit;
        if (play.Outcome == null)
        {
            error.WriteLine($"{o.File}: the window closed before the race was over");
            return 1;
        }
        return play.Differs ? 1 : 0;
    }

    internal static int Shot(ShotOptions o, IWorlds worlds, TextWriter error)
    {
        if (worlds.RefuseLevel(o.Level, error) is { } refused) return refused;
        var req = new ShotRequest
        {
            Width = o.Game.Width,
            Height = o.Game.Height,
            Time = o.Time,
            OutPath = o.Out,
            Pause = o.Pause,
            Notices = error,
        };
        return HostShot.Run(req, worlds, () =>
        {
            var world = worlds.Create(o.Game, o.Level);
            if (worlds.SessionOf(world) is { } session)
            {
                var driver = new RaceDriver(session, o.Bot);
                driver.Begin();
                req.BeforeFrame = _ => driver.BeforeFrame();
            }
            if (o.Form >= 0) req.BeforePicture = w => worlds.ShowForm(w, o.Form);
            return world;
        });
    }
}
