using System.Runtime.CompilerServices;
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

    /// <summary>A bot for shots: called before every frame to look and tap as a player would.</summary>
    public static Func<BotKind, World, Action<World>?>? CreateBot;

    /// <summary>The player's wish for full screen, read every frame (a preference the game keeps); null: the --fullscreen flag only.</summary>
    public static Func<World, bool>? WantsFullscreen;

    /// <summary>Whether haptic pulses shake the camera, read at each pulse; null: they do.</summary>
    public static Func<World, bool>? WantsShake;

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
        HostEntry.Shot ??= Shot;
    }

    internal static int Window(GameOptions o)
    {
        var settings = new HostSettings { Width = o.Width, Height = o.Height, Fullscreen = o.Fullscreen };
        IWindowDriver? driver = HostProbe.FromEnvironment();
        driver ??= WindowRace.FromEnvironment();
        driver ??= WindowTapCheck.FromEnvironment();
        return GameHost.RunWindow(settings, () => HostWorlds.Make(o, 0), driver);
    }

    internal static int Shot(ShotOptions o)
    {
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
