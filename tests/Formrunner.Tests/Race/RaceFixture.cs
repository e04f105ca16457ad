/*
 * The constructor clears the static race state, makes the world and registers ten level providers
 * and the builder of scene 0. Load runs that builder, and so does each reload that the game code
 * asks for. Build replaces Main, Coins and Gameover with the components of the new scene, so they
 * have to be read from the fixture again after a reload. SceneBuilds and LevelsBuilt carry on
 * across reloads.
 */
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Race;

/// <summary>
/// A small main scene: the sound board, the camera rig with the level flow and its panels, and
/// one empty level per number. Enough to run the flow of an attempt without runners.
/// </summary>
public sealed class RaceFixture
{
    public readonly World World;
    /// <summary>
    /// Null until the first Load.
    /// </summary>
    public MainManager Main = null!;
    public CoinManager Coins = null!;
    public GameoverManager Gameover = null!;
    public readonly List<SceneObject> LevelsBuilt = new();
    public int SceneBuilds;
    /// <summary>
    /// Read when a level is looked up and not at construction, so an object initializer can still
    /// lower it.
    /// </summary>
    public int Levels = 10;

    public RaceFixture(string? dataDir = null, int seed = 1)
    {
        RaceState.ResetForNewWorld();
        World = new World(new WorldOptions { DataDir = dataDir, Seed = seed });
        for (int n = 1; n <= 10; n++)
        {
            // The closures below need a copy of their own. They would otherwise share the loop
            // variable and see 11 after the loop.
            int level = n;
            // Null means that this provider has nothing for the path. With Levels at 3, a request
            // for level 7 gets null from all ten.
            World.Resources.AddProvider(path => path == Vocabulary.Paths.LevelPrefix + level && level <= Levels
                ? new Template(path, () =>
                {
                    var o = new SceneObject("Level_" + level);
                    LevelsBuilt.Add(o);
                    return o;
                })
                : null);
        }
        World.Scenes.Register(0, (_, roots) => { SceneBuilds++; Build(roots); });
    }

    public void Load() => World.LoadSceneNow(0);

    public static AudioManager BuildBoard(SceneObject board)
    {
        var am = board.Add<AudioManager>();
        // Reflection gives each public AudioSource field a source of its own, with a clip named
        // after the field, so a newly added sound needs no change here.
        foreach (var f in typeof(AudioManager).GetFields())
        {
            if (f.FieldType == typeof(AudioSource))
            {
                var src = board.Add<AudioSource>();
                src.Clip = new AudioClip(f.Name, new float[AudioClip.SampleRate]);
                // Looping keeps music and ambience playing until something stops them, however
                // long a test runs.
                src.Loop = f.Name.StartsWith("Bg_") || f.Name.StartsWith("Music_");
                f.SetValue(am, src);
            }
        }
        for (int i = 0; i < 4; i++)
        {
            var voice = board.Add<AudioSource>();
            voice.Clip = new AudioClip("animal" + i, new float[AudioClip.SampleRate / 2]);
            am.SFX_Animals.Add(voice);
        }
        var clip = new AudioClip("clip", new float[AudioClip.SampleRate / 4]);
        // One clip serves all five lists, so that none is empty when a sound is picked from it.
        am.Morph_clips.Add(clip); am.Human_clips.Add(clip); am.Pops_clips.Add(clip);
        am.Water_clips.Add(clip); am.Rocks_clips.Add(clip);
        return am;
    }

    private void Build(List<SceneObject> roots)
    {
        var board = new SceneObject("SoundBoard");
        BuildBoard(board);
        roots.Add(board);

        var rig = new SceneObject("CameraRig") { Tag = Vocabulary.Tags.MainCamera };
        var cameraChild = new SceneObject("Camera", rig);
        cameraChild.Add<Animator>();
        var enemyMorph = new SceneObject("EnemyMorph", rig);
        enemyMorph.Add<EnemyMetamorph>();

        var ui = new SceneObject("UI");
        // Panels hang under the UI root, which is handed over with the rig at the end of Build.
        SceneObject Panel(string name, bool active)
        {
            var p = new SceneObject(name, ui);
            p.SetActive(active);
            return p;
        }
        Animator Anim(string name) => Panel(name, true).Add<Animator>();

        Main = rig.Add<MainManager>();
        var menu = Anim("MainMenu");
        // The tap to start locks the menu through this group, which is looked up on the animator's
        // own object.
        menu.Owner.Add<PanelGroup>();
        Main.MainMenuPanel = menu;
        // The flow's panels begin hidden, so a test can tell when the flow shows them.
        Main.UpperPanel = Panel("Upper", false);
        Main.CountdownPanel = Panel("Countdown", false);
        Main.GameOverPanel = Panel("GameOver", false);
        Main.ShineFX = Panel("Shine", false);
        Main.ButtonsPanel = Panel("Buttons", false);
        Main.GameOver_Comment = Panel("Comment", true).Add<UiImage>();
        Main.TaptoStart = Anim("TapToStart");
        Main.This_Level = Panel("ThisLevel", true).Add<UiText>();
        Main.Next_Level = Panel("NextLevel", true).Add<UiText>();
        for (int i = 0; i < 10; i++) Main.Cursus_Levels.Add(Panel("Strip" + i, true).Add<UiImage>());
        Main.Retry = Anim("Retry");
        Main.GO_Retry = Anim("GO_Retry");
        Main.Go_Next = Anim("Go_Next");
        Main.FadePanel = Anim("Fade");

        Coins = rig.Add<CoinManager>();
        Coins.CoinsCounter_MainMenu = Panel("CoinsMenu", true).Add<UiText>();
        var counter = Panel("CoinsCounter", true);
        counter.Add<Animator>();
        // Both managers get the same text object, so what either writes is what a test reads
        // through the other.
        var counterText = new SceneObject("Text", counter).Add<UiText>();
        Coins.CoinsCounter_GameOver = counterText;
        Gameover = counter.Add<GameoverManager>();
        Gameover.CoinsGameOver = counterText;

        roots.Add(rig);
        roots.Add(ui);
    }
}
