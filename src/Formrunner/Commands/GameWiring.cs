using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Ui;
using Formrunner.Host;
using Formrunner.Platform;

namespace Formrunner.Commands;

/// <summary>The real game for the window and the shots: a session per world, the last one kept for the host's questions.</summary>
internal sealed class GameWorlds : IWorlds
{
    private GameSession? _last;

    /// <summary>Registers every text the game may draw, so that the fonts rasterize its glyphs once, up front.</summary>
    public GameWorlds(FontStart fonts)
    {
        Fonts = fonts;
        fonts.RequireCodepoints(UiStrings.All);
        fonts.RequireCodepoints(UiStrings.Dynamic);
        fonts.RequireCodepoints(UiStrings.OpponentNames);
    }

    public FontStart Fonts { get; }

    public World Create(GameOptions options, int level)
    {
        var s = GameSession.Create(Session.From(options));
        if (level > 0)
        {
            s.World.Settings.SetInt(Vocabulary.Keys.Level, level);
            s.World.Settings.Save();
        }
        s.Load();
        _last = s;
        return s.World;
    }

    public GameSession? SessionOf(World world) => _last is { } s && s.World == world ? s : null;

    public int? RefuseLevel(int level, TextWriter error) => LevelArgument.Refuse("shot", level, error);

    public Sprite? Icon() => AppIcon.Build();

    public void ShowForm(World world, int form) => RunnerFactory.ShowForm(world, form);

    public World CreateForReplay(ReplayFile replay, int width, int height)
    {
        var s = GameSession.Create(new SessionOptions { Seed = replay.Seed, Width = width, Height = height });
        s.World.Settings.SetInt(Vocabulary.Keys.Level, replay.Level);
        s.World.Settings.SetInt(Vocabulary.Keys.Coins, replay.Coins);
        s.Load();
        _last = s;
        return s.World;
    }
}
