/*
 * Fills the host's hooks when the module loads, so that the host can build worlds, bots and
 * settings without referring to the game itself. Create and CreateFor each make a session, load it
 * and leave it in Current. The preference hooks and CreateBot then work from Current, so they
 * answer for the latest session only.
 */
using System.Runtime.CompilerServices;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Ui;
using Formrunner.Host;
using Formrunner.Platform;

namespace Formrunner.Commands;

/// <summary>Gives the window and the shots the real game instead of the host's test scene.</summary>
internal static class GameWiring
{
    /// <summary>The session the host made last (the window and shots make one each).</summary>
    internal static GameSession? Current;

    [ModuleInitializer]
    internal static void Wire()
    {
        // Registered this early so that the first font load already includes these characters.
        FontBook.RequireCodepoints(UiStrings.All);
        FontBook.RequireCodepoints(UiStrings.Dynamic);
        foreach (var name in UiStrings.OpponentNames) FontBook.RequireCodepoints(name);
        HostWorlds.Create = Create;
        HostWorlds.CreateBot = CreateBot;
        HostWorlds.RefuseLevel = (n, error) => LevelArgument.Refuse("shot", n, error);
        // Current is read at each call, not now. The world passed in is ignored, and the fallback
        // applies until a session exists.
        HostWorlds.WantsFullscreen = _ => Current?.Preferences.Fullscreen ?? false;
        HostWorlds.WantsShake = _ => Current?.Preferences.CameraShake ?? true;
        HostWorlds.Icon = AppIcon.Build;
        HostWorlds.WantsFrameLimit = _ => Current?.Preferences.FrameLimit ?? DesktopPreferences.Display;
    }

    private static World Create(GameOptions options, int level)
    {
        var s = GameSession.Create(Session.From(options));
        if (level > 0)
        {
            // The level must be in the settings before Load. A level of 0 or less leaves the
            // stored one in place.
            s.World.Settings.SetInt(Vocabulary.Keys.Level, level);
            s.World.Settings.Save();
        }
        s.Load();
        Current = s;
        return s.World;
    }

    /// <summary>A world for a replay: its seed, level and coins, progress kept in memory.</summary>
    internal static World CreateFor(ReplayFile replay, int width, int height)
    {
        var s = GameSession.Create(new SessionOptions { Seed = replay.Seed, Width = width, Height = height });
        s.World.Settings.SetInt(Vocabulary.Keys.Level, replay.Level);
        s.World.Settings.SetInt(Vocabulary.Keys.Coins, replay.Coins);
        s.Load();
        Current = s;
        return s.World;
    }

    private static Action<World>? CreateBot(BotKind kind, World world)
    {
        // The driver needs the whole session, so a world that is not the current one gets no bot.
        if (Current == null || Current.World != world) return null;
        var driver = new RaceDriver(Current, kind);
        driver.Begin();
        return _ => driver.BeforeFrame();
    }
}
