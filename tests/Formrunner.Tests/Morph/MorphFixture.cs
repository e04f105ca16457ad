/*
 * Builds the scene the morph tests share and gives them short ways to drive and read it. The
 * constructor resets the static race state, registers Build as scene 0, loads it and steps one
 * frame, so a test starts with all fields filled and set-ups done. Build makes the rig, the two
 * runners and the level, and lets the test's author callback change them before they are handed to
 * the world. Tests then call _Morph or Touch, move time with Run, and read forms, log lines and
 * voices through the helpers. BoardFixture supplies the sound board and tells which voices are
 * sounding.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Morph;

/// <summary>
/// A small main scene for the morphs: the sound board, the camera rig (morph, buttons, follow
/// camera, progress bar; child 0 the camera child, child 1 the opponent's morph), the player's
/// progress icon, two runners with one form object per animal index, and a level root with its
/// LevelManager, under which cues can be put.
/// </summary>
public sealed class MorphFixture
{
    /// <summary>
    /// The step for each run. Nine of them make 0.15 seconds, the length of a morph, so tests can
    /// name the exact frame in which one ends.
    /// </summary>
    public const float Frame = 1f / 60f;

    public readonly World World;
    /// <summary>
    /// This and the fields below marked null! are filled by Build, which runs while the constructor
    /// loads the scene.
    /// </summary>
    public AudioManager Board = null!;
    public SceneObject Rig = null!;
    public MetamorphManager Player = null!;
    public EnemyMetamorph Enemy = null!;
    public ButtonsClick Buttons = null!;
    public CameraFollow Camera = null!;
    public ProgressManager Progress = null!;
    public Animator CameraChild = null!;
    public Animator ProgressIcon = null!;
    public UiImage ProgressIconImage = null!;
    public SceneObject Level = null!;
    public LevelManager LevelManager = null!;
    public readonly Material White = new("White", Color.White);
    /// <summary>Worn by every form's hat: recolouring it must keep reaching them after a flash.</summary>
    public readonly Material SharedHat = new("Hat", new Color(0.2f, 0.2f, 0.8f));
    /// <summary>
    /// The position in the list is the animal index, and the same objects stand in the same order
    /// in the Animals lists of the two morph components.
    /// </summary>
    public readonly List<SceneObject> PlayerForms = new();
    public readonly List<SceneObject> EnemyForms = new();
    public readonly int Forms;

    /// <param name="forms">how many forms each runner has (animal indices 0 to forms - 1)</param>
    /// <param name="author">changes to the scene before it comes alive (cues, offsets)</param>
    public MorphFixture(int forms = 4, Action<MorphFixture>? author = null, bool debugBreak = false)
    {
        // Must be set before the scene loads, because Build uses it to size the lists and the
        // sound board.
        Forms = forms;
        RaceState.ResetForNewWorld();
        World = new World(new WorldOptions { DebugBreak = debugBreak });
        // Registering only stores the callback; Build runs in the load on the next line.
        World.Scenes.Register(0, (_, roots) => Build(roots, author));
        World.LoadSceneNow(0);
        // Set-ups run before the first frame: after it, every component holds its references.
        World.Frame(Frame);
    }

    /// <summary>
    /// The null-forgiving marks here and below rest on BuildForm, which gives each form these
    /// components and a Body child.
    /// </summary>
    public MovementManager Move(SceneObject form) => form.Get<MovementManager>()!;
    public WallDetection Walls(SceneObject form) => form.Get<WallDetection>()!;
    public MeshRenderer Body(SceneObject form) => form.FindChild("Body")!.Get<MeshRenderer>()!;
    /// <summary>
    /// CurrentCharacter changes only when a morph ends, so during the wait this is still the
    /// outgoing form's index.
    /// </summary>
    public int PlayerForm => PlayerForms.IndexOf(Player.CurrentCharacter);
    public int EnemyForm => EnemyForms.IndexOf(Enemy.CurrentCharacter);

    public void Run(float seconds) => World.Run(seconds, Frame);

    /// <summary>
    /// Texts that are matched whole. The opponent's request line ends in a form number, so
    /// MorphTexts matches that one by its beginning.
    /// </summary>
    private static readonly HashSet<string> s_morphTexts = new(StringComparer.Ordinal)
    {
        Vocabulary.LogTexts.NormalMorphPosition, Vocabulary.LogTexts.SwimmingMorphPosition, Vocabulary.LogTexts.NearWallMorphPosition,
        Vocabulary.LogTexts.SwimAlreadyPlaced, Vocabulary.LogTexts.SwimPlacedOnY,
    };

    /// <summary>The log lines the morphs write, oldest first (the rest of the scene's left out).</summary>
    public List<string> MorphTexts()
    {
        var texts = new List<string>();
        foreach (var e in World.Log.Entries)
            if (s_morphTexts.Contains(e.Text) || e.Text.StartsWith(Vocabulary.LogTexts.EnemyMorphToAnimal, StringComparison.Ordinal))
                texts.Add(e.Text);
        return texts;
    }

    /// <summary>
    /// Built once and used by each fixture in the test run, so a test should not change the
    /// controllers.
    /// </summary>
    private static readonly AnimatorController s_formController = FormController();
    // Machines with the parameters only, and one still state: nothing consumes the triggers.
    private static readonly AnimatorController s_cameraChildController = WithState(new AnimatorController("CameraChild")
        .AddTrigger(Vocabulary.Params.zoomin).AddTrigger(Vocabulary.Params.zoomout)
        .AddTrigger(Vocabulary.Params.entry).AddTrigger(Vocabulary.Params.godown).AddTrigger(Vocabulary.Params.goup));
    private static readonly AnimatorController s_buttonsController = WithState(new AnimatorController("Buttons").AddTrigger(Vocabulary.Params.go));
    private static readonly AnimatorController s_iconController = WithState(new AnimatorController("ProgressIcon").AddTrigger(Vocabulary.Params.go));

    /// <summary>
    /// Returns the controller it was given, so the static fields can build one in a single
    /// expression.
    /// </summary>
    private static AnimatorController WithState(AnimatorController c)
    {
        c.AddState("Idle");
        return c;
    }

    private static AnimatorController FormController()
    {
        var c = new AnimatorController("Form")
            .AddFloat(Vocabulary.Params.Speed).AddBool(Vocabulary.Params.Sliding).AddBool(Vocabulary.Params.Swimming)
            .AddInt(Vocabulary.Params.RandomWinDance);
        foreach (var t in new[] { Vocabulary.Params.Climbing, Vocabulary.Params.Grab, Vocabulary.Params.Attack, Vocabulary.Params.unAttack,
                     Vocabulary.Params.FireDown, Vocabulary.Params.opengate, Vocabulary.Params.Win, Vocabulary.Params.Defeat })
            c.AddTrigger(t);
        return WithState(c);
    }

    /// <summary>Morphs the player to a form and lets the morph finish.</summary>
    public void PlayerTo(int pos)
    {
        // The 0.2 seconds outlast the 0.15 second morph. A request for the form in use is refused
        // and leaves it in place, and the voice started here is still sounding afterwards.
        Player._Morph(pos);
        Run(0.2f);
    }

    public void EnemyTo(int pos)
    {
        // Leaves the opponent's lines in the log, so a test that counts them has to begin counting
        // after this call.
        Enemy._Morph(pos);
        Run(0.2f);
    }

    /// <summary>A cue on the level: tagged, with its trigger volume and the components asked for.</summary>
    public SceneObject AddCue(string name, int? single, int[]? list = null)
    {
        // Needs Level, which Build creates before it calls author, so that callback is the place
        // to add cues.
        var cue = new SceneObject(name, Level) { Tag = Vocabulary.Tags.EnemyMorpher, Layer = PhysicsWorld.IgnoreRaysLayer };
        cue.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(0.5f, 4f, 4f) });
        // The pattern tests for a value and not for a non-zero one, so 0, the human, is a valid
        // request. Null leaves the component out.
        if (single is { } s) cue.Add(new EnemyMorpher { Animal_Index = s });
        // An empty array still adds the component, with nothing in its list; only null leaves it
        // out.
        if (list != null)
        {
            var multiple = cue.Add<EnemyMorpherMultiple>();
            multiple.Animal_Index.AddRange(list);
        }
        return cue;
    }

    /// <summary>What the opponent's runner does when its volume begins to touch a cue; returns the
    /// list's sequence, if the cue has a list.</summary>
    public static Sequence? Touch(SceneObject cue)
    {
        // The volume goes off first, then the single request is sent, then the list starts. With
        // both components the single request has thus already begun a morph when the list's first
        // entry is sent, and that entry is dropped.
        cue.Get<BoxCollider>()!.Enabled = false;
        cue.Get<EnemyMorpher>()?.Morph();
        var multiple = cue.Get<EnemyMorpherMultiple>();
        // A cue without a list gives null here. The list's first request is sent within this call,
        // before any frame is stepped.
        return multiple?.StartSequence(multiple.Morphing_Time());
    }

    private void Build(List<SceneObject> roots, Action<MorphFixture>? author)
    {
        var boardObject = new SceneObject("SoundBoard");
        // Gets the number of forms, so that there is one voice for each animal index.
        Board = BoardFixture.Build(boardObject, Forms);
        roots.Add(boardObject);

        Rig = new SceneObject("CameraRig") { Tag = Vocabulary.Tags.MainCamera };
        // The order in which the rig's children are created fixes their indices, so a new child
        // belongs after these.
        var cameraChild = new SceneObject("CameraChild", Rig);
        CameraChild = cameraChild.Add(new Animator { Controller = s_cameraChildController });
        var enemyMorphObject = new SceneObject("EnemyMorph", Rig);
        var effects = new SceneObject("Effects", Rig);

        Progress = Rig.Add<ProgressManager>();
        Rig.Add<CrownManager>();
        Camera = Rig.Add<CameraFollow>();
        Buttons = Rig.Add<ButtonsClick>();
        Player = Rig.Add<MetamorphManager>();
        // Only the player's morph is given the white material and the offset lists. The opponent
        // works from the same ones through its metamorphManager reference.
        Player.white_mat = White;
        // Comes after Buttons and Progress are created, since BuildHud fills their fields.
        roots.Add(BuildHud());

        var icon = new SceneObject("PlayerProgressIcon");
        ProgressIcon = icon.Add(new Animator { Controller = s_iconController });
        ProgressIconImage = new SceneObject("Image", icon).Add<UiImage>();
        Player.PlayerProgressIcon = icon;

        var playerRoot = new SceneObject("PlayerRunner");
        // Each runner's root points to the object that carries its own morph component: the rig
        // here, the EnemyMorph child for the opponent.
        playerRoot.Add<PlayerScripts>().MainCamera = Rig;
        // The opponent's lane lies at z 5, so its forms have that added to their world position.
        var enemyRoot = new SceneObject("EnemyRunner") { Transform = { LocalPosition = new Vector3(0f, 0f, 5f) } };
        enemyRoot.Add<PlayerScripts>().MainCamera = enemyMorphObject;

        Enemy = enemyMorphObject.Add<EnemyMetamorph>();
        Enemy.metamorphManager = Player;
        Enemy.progressManager = Progress;

        // One pass per animal index keeps the lists in step, which matters because the morphs look
        // them all up by that index.
        for (int i = 0; i < Forms; i++)
        {
            PlayerForms.Add(BuildForm(playerRoot, i, enemy: false));
            EnemyForms.Add(BuildForm(enemyRoot, i, enemy: true));
            Player.Animals.Add(PlayerForms[i]);
            Enemy.Animals.Add(EnemyForms[i]);
            Player.VFX.Add(Effect(effects, "VFX" + i));
            Player.Water_VFX.Add(Effect(effects, "WaterVFX" + i));
            Enemy.VFX.Add(Effect(effects, "EnemyVFX" + i));
            Enemy.Water_VFX.Add(Effect(effects, "EnemyWaterVFX" + i));
            // The three offsets grow at different rates, so a mix-up of list or index gives a
            // wrong position. Form 2 gets (0, 1, 2) here, -2 at a wall and 0.5 in water.
            Player.Offsets.Add(new Vector3(0f, 0.5f * i, i));
            Player.wall_Offsets.Add(-1f - 0.5f * i);
            Player.Swiming_Offsets.Add(0.25f * i);
            Buttons.Animals_Icons.Add(Sprite.Solid("Icon" + i, 1, 1, Color.White));
        }
        // The camera starts on the human form, as it would stand after a morph to index 0.
        Camera.target = PlayerForms[0];
        Camera.animal_offset = Player.Offsets[0];

        Level = new SceneObject("Level_1");
        LevelManager = Level.Add(new LevelManager { Animal1 = 1, Animal2 = 2, Animal3 = 3 });
        // Each runner has its own finish mark, 200 units along x and in its own lane, at z 0 and z
        // 5.
        var end = new SceneObject("PlayerEnd", Level) { Tag = Vocabulary.Tags.PlayerFinishTransform };
        end.Transform.LocalPosition = new Vector3(200f, 0f, 0f);
        end = new SceneObject("EnemyEnd", Level) { Tag = Vocabulary.Tags.EnemyFinishTransform };
        end.Transform.LocalPosition = new Vector3(200f, 0f, 5f);

        // Called when the scene is complete but not yet handed over, so the callback can add cues
        // and components or move objects to other parents.
        author?.Invoke(this);
        roots.Add(Rig);
        roots.Add(icon);
        roots.Add(playerRoot);
        roots.Add(enemyRoot);
        roots.Add(Level);
    }

    /// <summary>The buttons (five images each, below an object with the button's ability flags)
    /// and the progress bar with its tags.</summary>
    private SceneObject BuildHud()
    {
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        var panel = new SceneObject("Buttons_Parent", canvas);
        Buttons.Buttons_Parent = panel.Add(new Animator { Controller = s_buttonsController });
        // The same order as the button numbers, so that the loop can fill each list by index.
        var lists = new[] { Buttons.Button0_Elements, Buttons.Button1_Elements, Buttons.Button2_Elements, Buttons.Button3_Elements };
        for (int n = 0; n < 4; n++)
        {
            var button = new SceneObject("Button" + n, panel);
            button.Add<UiRect>();
            button.Add<ButtonAnimalFeatures>();
            button.Add<UiButton>();
            for (int i = 0; i < 5; i++) lists[n].Add(new SceneObject("Image" + i, button).Add<UiImage>());
        }
        var bar = new SceneObject("Bar", canvas);
        Progress.Progress_Bar = bar.Add<UiRect>();
        Progress.YouTag = new SceneObject("YouTag", bar).Add<UiRect>();
        Progress.EnemyTag = new SceneObject("EnemyTag", bar).Add<UiRect>();
        return canvas;
    }

    private SceneObject BuildForm(SceneObject root, int index, bool enemy)
    {
        var form = new SceneObject((enemy ? "Enemy" : "Player") + "Form" + index, root)
        {
            Tag = enemy ? Vocabulary.Tags.Enemy : Vocabulary.Tags.Player,
        };
        form.Add<CapsuleMover>();
        var move = form.Add<MovementManager>();
        move.Enemy = enemy;
        move.Animal_Pos = index;
        // Speed and gravity differ from form to form, so a test can tell whose values were handed
        // over: 5 and 20 from the human, 7 and 22 from form 2.
        move.speed_x = 5f + index;
        move.gravity = 20f + index;
        form.Add<WallDetection>();
        form.Add<ButtonAnimalFeatures>();
        // Just one listener in the scene starts switched on, the one on the player's human form.
        form.Add<AudioListener>().Enabled = !enemy && index == 0;
        form.Add(new Animator { Controller = s_formController });
        var body = new SceneObject("Body", form);
        // Each body has a material of its own, so a flash that restored another form's material
        // would be noticed.
        body.Add(new MeshRenderer { SharedMaterial = new Material(form.Name, new Color(0.8f, 0.5f, 0.1f * index)) });
        var hat = new SceneObject("Hat", body);
        hat.Add(new MeshRenderer { SharedMaterial = SharedHat });
        // Done last, when the form and its children are complete. Only index 0 starts active,
        // which is the state a morph expects.
        if (index != 0) form.SetActive(false);
        return form;
    }

    private static ParticleEffect Effect(SceneObject parent, string name)
        => new SceneObject(name, parent).Add(new ParticleEffect { Duration = 0.5f });
}

/// <summary>A sound board: one source per source field, silent clips, one voice per animal index.</summary>
public static class BoardFixture
{
    public static AudioManager Build(SceneObject board, int animals)
    {
        var am = board.Add<AudioManager>();
        // Finds the source fields by reflection, so a new public AudioSource field on the board
        // gets a source without a change here. Fields of other types, such as the clip lists, are
        // passed over.
        foreach (var f in typeof(AudioManager).GetFields())
        {
            if (f.FieldType != typeof(AudioSource)) continue;
            var source = board.Add<AudioSource>();
            // Each source has a clip of its own, named after its field and one second long, so it
            // is still sounding shortly after it starts.
            source.Clip = AudioClip.Silence(f.Name, 1f);
            f.SetValue(am, source);
        }
        // Index 0 gets a source too, which keeps the list's positions equal to the animal indices.
        for (int i = 0; i < animals; i++)
        {
            var voice = board.Add<AudioSource>();
            voice.Clip = AudioClip.Silence("Animal" + i, 1f);
            am.SFX_Animals.Add(voice);
        }
        var clip = AudioClip.Silence("cue", 1f);
        // One clip in each list is enough for code that picks from it to find something to play.
        foreach (var list in new[] { am.Morph_clips, am.Human_clips, am.Pops_clips, am.Water_clips, am.Rocks_clips }) list.Add(clip);
        return am;
    }

    /// <summary>The board's voices that are sounding: the human voice first, then the animals by index.</summary>
    public static List<string> Voices(AudioManager am)
    {
        var playing = new List<string>();
        if (am.SFX_Human.IsPlaying) playing.Add("human");
        // Starts at 1 because index 0 is the human, whose voice is SFX_Human and is reported
        // above.
        for (int i = 1; i < am.SFX_Animals.Count; i++)
            if (am.SFX_Animals[i].IsPlaying) playing.Add("animal " + i);
        return playing;
    }
}
