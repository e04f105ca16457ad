using System.Runtime.CompilerServices;
using Formrunner.Commands;
using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>
/// How the host gets the game's world and bots. The game's start-up code sets these; until it
/// does (or with FORMRUNNER_TEST_SCENE=1), the window and shots show <see cref="TestScene"/>.
/// </summary>
public static class HostWorlds
{
    /// <summary>
    /// A fresh world with the main scene loaded for the options, playing the given level
    /// (0: the stored one). Its first frame has not run.
    /// </summary>
    public static Func<GameOptions, int, World>? Create;

    /// <summary>Says in one line why a level asked for cannot be drawn and gives the exit code; null when it can.</summary>
    public static Func<int, TextWriter, int?>? RefuseLevel;

    /// <summary>A bot for shots: called before every frame to look and tap as a player would.</summary>
    public static Func<BotKind, World, Action<World>?>? CreateBot;

    /// <summary>The player's wish for full screen, read every frame (a preference the game keeps); null: the --fullscreen flag only.</summary>
    public static Func<World, bool>? WantsFullscreen;

    /// <summary>Whether haptic pulses shake the camera, read at each pulse; null: they do.</summary>
    public static Func<World, bool>? WantsShake;

    /// <summary>The player's frame limit, read every frame: 0 the display's refresh, a number, negative none; null: the display's.</summary>
    public static Func<World, int>? WantsFrameLimit;

    /// <summary>The window's icon (RGBA); null leaves the window manager's own.</summary>
    public static Func<Sprite>? Icon;

    internal static World Make(GameOptions options, int level)
        => Create != null && !HostProbe.WantsTestScene ? Create(options, level) : TestScene.CreateWorld(options.Seed ?? 1);
}

/// <summary>Plugs the window and `shot` into the command line before Main runs.</summary>
internal static class HostWiring
{
    [ModuleInitializer]
    internal static void Wire()
    {
        HostEntry.Window ??= Window;
        HostEntry.WindowRace ??= RaceInWindow;
        HostEntry.Shot ??= Shot;
    }

    private static HostSettings Settings(GameOptions o) => new() { Width = o.Width, Height = o.Height, Fullscreen = o.Fullscreen, FrameLimit = o.FrameLimit };

    internal static int RaceInWindow(WindowRaceOptions o)
    {
        var play = new WindowPlay(new WindowPlayOptions
        {
            Bot = o.Bot,
            RandomUntil = o.RandomUntil,
            Record = o.Record,
            CloseWhenOver = Environment.GetEnvironmentVariable(WindowPlay.CloseVariable) == "1",
        });
        IWindowDriver driver = play;
        if (WindowTapCheck.FromEnvironment() is { } check)
        {
            check.Inner = play;
            driver = check;
        }
        int exit = GameHost.RunWindow(Settings(o.Game), () => HostWorlds.Make(o.Game, 0), driver);
        return exit == 0 && !play.Saved ? 1 : exit;
    }

    /// <summary>A replay in the window: its level, seed and coins in a world of its own (the player's progress is left alone); closes at its end.</summary>
    internal static int Replay(ReplayOptions o, ReplayFile replay)
    {
        var play = new WindowPlay(new WindowPlayOptions { Replay = replay, CloseWhenOver = true, PrintOutcome = true, Json = o.Json, TimeLimit = replay.TimeLimit });
        int exit = GameHost.RunWindow(Settings(o.Game), () => GameWiring.CreateFor(replay, o.Game.Width, o.Game.Height), play);
        if (exit != 0) return exit;
        if (play.Outcome == null)
        {
            Console.Error.WriteLine($"{o.File}: the window closed before the race was over");
            return 1;
        }
        return play.Differs ? 1 : 0;
    }

    internal static int Window(GameOptions o)
    {
        var settings = Settings(o);
        IWindowDriver? driver = HostProbe.FromEnvironment();
        driver ??= WindowRace.FromEnvironment();
        driver ??= WindowTapCheck.FromEnvironment();
        return GameHost.RunWindow(settings, () => HostWorlds.Make(o, 0), driver);
    }

    internal static int Shot(ShotOptions o)
    {
        if (!HostProbe.WantsTestScene && HostWorlds.RefuseLevel?.Invoke(o.Level, Console.Error) is { } refused) return refused;
        var req = new ShotRequest
        {
            Width = o.Game.Width,
            Height = o.Game.Height,
            Time = o.Time,
            OutPath = o.Out,
            Pause = o.Pause,
        };
        return GameHost.RunShot(req, () =>
        {
            var world = HostWorlds.Make(o.Game, o.Level);
            req.BeforeFrame = HostWorlds.CreateBot?.Invoke(o.Bot, world);
            return world;
        });
    }
}
