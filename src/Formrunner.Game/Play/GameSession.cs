using Formrunner.Game.Audio.Synth;
using Formrunner.Game.Content;
using Formrunner.Game.Content.Levels;
using Formrunner.Platform;

namespace Formrunner.Game;

public sealed class SessionOptions
{
    public int Seed = 1;
    public string? DataDir;
    /// <summary>Where the log is echoed; null: nowhere.</summary>
    public LogEcho? Echo;
    public bool DebugBreak;
    public int Width = 540;
    public int Height = 960;
    /// <summary>Folder of the level files; null finds the shipped ones.</summary>
    public string? LevelFolder;
}

/// <summary>
/// One running game: the world, the shipped levels and the main scene, headless until a host
/// draws it. The same for the window, the bots, the tools and the tests.
/// </summary>
public sealed class GameSession
{
    private GameSession(SessionOptions options)
    {
        Options = options;
        RaceState.ResetForNewWorld();
        // The first session renders the clips and draws the interface's pictures: on other threads
        // while the levels are read.
        var sounds = Task.Run(() => SoundLibrary.Shared);
        _ = Task.Run(Content.Ui.Sprites.PrepareAll);
        World = new World(new WorldOptions { Seed = options.Seed, DataDir = options.DataDir, Echo = options.Echo, DebugBreak = options.DebugBreak });
        World.Screen.Width = options.Width;
        World.Screen.Height = options.Height;
        Preferences = new DesktopPreferences(options.DataDir, World.Log);
        Records = new RecordBook(options.DataDir, World.Log);
        Levels = new LevelLibrary(options.LevelFolder ?? LevelLibrary.FindFolder(), new HashSet<string>(ObstacleLibrary.Kinds, StringComparer.Ordinal), Roster.Count);
        Sounds = sounds.GetAwaiter().GetResult();
        Kit = new LevelKit
        {
            Kinds = ObstacleLibrary.All,
            Context = new TrackContext(Theme.Meadow) { FireBurningClip = Sounds[ClipNames.FireBurning] },
            WinSprite = Content.Ui.Sprites.WinBanner,
            DefeatSprite = Content.Ui.Sprites.DefeatBanner,
        };
        Levels.Register(World, Kit);
        World.Scenes.Register(Vocabulary.Paths.MainScene, (w, roots) =>
        {
            Refs = new SceneRefs();
            MainScene.Build(w, roots, Refs, Sounds, Preferences, Records);
        });
        World.SceneLoaded += _ =>
        {
            int n = World.Settings.GetInt(Vocabulary.Keys.Level);
            Refs.Level = Levels.Get(n);
            SceneLoads++;
            SceneLoadedAt = World.Time.Now;
        };
    }

    public SessionOptions Options { get; }
    public World World { get; }
    public SoundLibrary Sounds { get; }
    /// <summary>Music and effects volumes, fullscreen and camera shake of the desktop player.</summary>
    public DesktopPreferences Preferences { get; }
    /// <summary>The best finishing time of each level (records.json beside the settings).</summary>
    public RecordBook Records { get; }
    public LevelLibrary Levels { get; }
    public LevelKit Kit { get; }
    /// <summary>The parts of the scene loaded last.</summary>
    public SceneRefs Refs { get; private set; } = new();
    public int SceneLoads { get; private set; }
    /// <summary>The world time of the last scene load; its set-ups run in the first frame after.</summary>
    public double SceneLoadedAt { get; private set; }

    /// <summary>A session with nothing loaded yet, so its settings can be set first.</summary>
    public static GameSession Create(SessionOptions options) => new(options);

    public static GameSession Start(SessionOptions options)
    {
        var s = new GameSession(options);
        s.Load();
        return s;
    }

    /// <summary>Loads the main scene.</summary>
    public void Load() => World.LoadSceneNow(Vocabulary.Paths.MainScene);
}
