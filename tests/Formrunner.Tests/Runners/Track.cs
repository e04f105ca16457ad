using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Runners;

/// <summary>One form of a runner in a fixture, with its parts at hand.</summary>
internal sealed class Runner
{
    public required SceneObject Root;
    public required SceneObject Form;
    public required MovementManager MM;
    public required WallDetection Probe;
    public required CapsuleMover Capsule;
    public required Animator Animator;

    public Vector3 Position => Form.Transform.Position;
    public float X => Form.Transform.Position.X;
    public T Ability<T>() where T : class => Form.Get<T>()!;
}

/// <summary>
/// A small race track: a sound board, the camera rig with both morph components, a floor, and
/// the runners and obstacles a test lays on it. Runners run along +x; the player's lane is at
/// z = 0, the opponent's at z = <see cref="EnemyLane"/>. Volumes no probe should see sit on the
/// ignore-rays layer, which every form's probes leave out.
/// </summary>
internal sealed class Track
{
    public const float Dt = 1f / 60f;
    public const float EnemyLane = 6f;
    public const float ProbeLength = 1.2f;

    public readonly World World;
    public readonly AudioManager Board;
    public readonly SceneObject Rig;
    public readonly MetamorphManager Morph;
    public readonly ButtonsClick Buttons;
    public readonly Animator CameraChild;
    public readonly EnemyMetamorph EnemyMorph;
    public readonly SceneObject Level;
    private readonly List<Runner> _runners = new();
    private bool _begun;

    public Track(int seed = 1)
    {
        RaceState.ResetForNewWorld();
        World = new World(new WorldOptions { Seed = seed });

        var boardObject = new SceneObject("SoundBoard");
        Board = new AudioManager
        {
            SFX_Reset = Source(boardObject, "SFX_Reset"),
            SFX_ResetEnemy = Source(boardObject, "SFX_ResetEnemy"),
            SFX_Coins = Source(boardObject, "SFX_Coins"),
            SFX_CoinsEnemy = Source(boardObject, "SFX_CoinsEnemy"),
            SFX_IceSkating = Source(boardObject, "SFX_IceSkating", loop: true),
            SFX_Rocks = Source(boardObject, "SFX_Rocks"),
            SFX_RocksEnemy = Source(boardObject, "SFX_RocksEnemy"),
            SFX_LeverPull = Source(boardObject, "SFX_LeverPull"),
            SFX_GateOpening = Source(boardObject, "SFX_GateOpening", loop: true),
            SFX_WaterSpray = Source(boardObject, "SFX_WaterSpray", loop: true),
            SFX_WaterSprayEnemy = Source(boardObject, "SFX_WaterSprayEnemy", loop: true),
            SFX_Pops = Source(boardObject, "SFX_Pops"),
            SFX_Human = Source(boardObject, "SFX_Human"),
        };
        Board.Rocks_clips.Add(AudioClip.Silence("rocks", 0.5f));
        boardObject.Add(Board);
        World.Add(boardObject);

        Rig = new SceneObject("CameraRig") { Tag = Vocabulary.Tags.MainCamera };
        Morph = Rig.Add<MetamorphManager>();
        Buttons = Rig.Add<ButtonsClick>();
        CameraChild = new SceneObject("CameraChild", Rig).Add(new Animator { Controller = CameraController() });
        EnemyMorph = new SceneObject("EnemyMorph", Rig).Add<EnemyMetamorph>();
        EnemyMorph.metamorphManager = Morph;

        Level = new SceneObject("Level");
        var floor = new SceneObject("Floor", Level);
        floor.Transform.LocalPosition = new Vector3(100f, -0.5f, EnemyLane / 2f);
        floor.Add(new BoxCollider { Size = new Vector3(260f, 1f, 40f) });
    }

    /// <summary>The parameters a form's state machine carries, on one idle state.</summary>
    public static AnimatorController FormController()
    {
        var c = new AnimatorController("Form")
            .AddFloat(Vocabulary.Params.Speed)
            .AddBool(Vocabulary.Params.Sliding)
            .AddBool(Vocabulary.Params.Swimming)
            .AddTrigger(Vocabulary.Params.Climbing)
            .AddTrigger(Vocabulary.Params.Grab)
            .AddTrigger(Vocabulary.Params.Attack)
            .AddTrigger(Vocabulary.Params.unAttack)
            .AddTrigger(Vocabulary.Params.FireDown)
            .AddTrigger(Vocabulary.Params.opengate);
        c.AddState("Run");
        return c;
    }

    private static AnimatorController CameraController()
    {
        var c = new AnimatorController("CameraChild")
            .AddTrigger(Vocabulary.Params.entry)
            .AddTrigger(Vocabulary.Params.zoomin)
            .AddTrigger(Vocabulary.Params.zoomout)
            .AddTrigger(Vocabulary.Params.godown)
            .AddTrigger(Vocabulary.Params.goup);
        c.AddState("Idle");
        return c;
    }

    private static AudioSource Source(SceneObject board, string name, bool loop = false)
    {
        var s = new SceneObject(name, board).Add<AudioSource>();
        s.Clip = AudioClip.Silence(name, 1f);
        s.Loop = loop;
        return s;
    }

    /// <summary>
    /// A runner with one form at (x, 0, its lane), facing +x, with a capsule mover, motion,
    /// probes and an animation state machine; <paramref name="abilities"/> adds the rest.
    /// </summary>
    public Runner AddRunner(bool enemy = false, float speedX = 4f, float x = 0f, Action<SceneObject, MovementManager>? abilities = null)
    {
        var root = new SceneObject(enemy ? "Enemy" : "Player");
        var form = new SceneObject("Form", root) { Tag = enemy ? Vocabulary.Tags.Enemy : Vocabulary.Tags.Player };
        form.Transform.LocalPosition = new Vector3(x, 0f, enemy ? EnemyLane : 0f);
        form.Transform.LocalRotation = MathX.FromEuler(0f, 90f, 0f);
        var capsule = form.Add<CapsuleMover>();
        var mm = form.Add(new MovementManager { Enemy = enemy, speed_x = speedX });
        var probe = form.Add(new WallDetection
        {
            lenght = ProbeLength,
            lenght_Climbable_Wall = ProbeLength,
            layer = 1 << PhysicsWorld.IgnoreRaysLayer,
        });
        var animator = form.Add(new Animator { Controller = FormController() });
        abilities?.Invoke(form, mm);
        var ps = root.Add<PlayerScripts>();
        ps.MainCamera = enemy ? EnemyMorph.Owner : Rig;

        var runner = new Runner { Root = root, Form = form, MM = mm, Probe = probe, Capsule = capsule, Animator = animator };
        _runners.Add(runner);
        if (_begun) World.Add(root);
        return runner;
    }

    /// <summary>Brings the rig, the level and the runners to life; each runner's form is its
    /// side's form 0 with a swimming offset of 0.</summary>
    public Track Begin()
    {
        foreach (var r in _runners)
        {
            var side = r.MM.Enemy ? EnemyMorph.Animals : Morph.Animals;
            r.MM.Animal_Pos = side.Count;
            side.Add(r.Form);
            r.Form.Add<ButtonAnimalFeatures>();
        }
        var spares = new SceneObject("SpareForms");
        for (int i = 0; i < _spareForms; i++)
        {
            var form = new SceneObject("Spare" + i, spares) { Tag = Vocabulary.Tags.Player };
            form.Add<ButtonAnimalFeatures>();
            form.SetActive(false);
            Morph.Animals.Add(form);
        }
        for (int i = Buttons.Animals_Icons.Count; i < Morph.Animals.Count; i++)
            Buttons.Animals_Icons.Add(Sprite.Solid("icon" + i, 1, 1, Color.White));
        // The opponent's morph shares the player's offset lists.
        while (Morph.Offsets.Count < Math.Max(Morph.Animals.Count, EnemyMorph.Animals.Count))
        {
            Morph.Offsets.Add(Vector3.Zero);
            Morph.wall_Offsets.Add(0f);
            Morph.Swiming_Offsets.Add(0f);
        }
        World.Add(spares);
        World.Add(Rig);
        World.Add(Level);
        foreach (var r in _runners) World.Add(r.Root);
        _begun = true;
        return this;
    }

    // ---- the morph buttons ------------------------------------------------------------

    public readonly ButtonAnimalFeatures[] ButtonFeatures = new ButtonAnimalFeatures[4];
    /// <summary>Each button's lock overlay: shown while the button is locked.</summary>
    public readonly SceneObject[] LockOverlays = new SceneObject[4];
    public static readonly Color32 ActiveBg = new(200, 10, 10);

    /// <summary>
    /// The four morph buttons on a canvas, each with its five images (base, icon, face, shade,
    /// lock overlay), its control and its ability flags; and <paramref name="spareForms"/> hidden
    /// animal forms after the runners' in the player's list, so any of them can be dealt.
    /// Call before <see cref="Begin"/>.
    /// </summary>
    public Track WithButtons(int spareForms = 0)
    {
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        var panel = new SceneObject("Buttons_Parent", canvas);
        Buttons.Buttons_Parent = panel.Add(new Animator { Controller = new AnimatorController("Buttons").AddTrigger(Vocabulary.Params.go) });
        Buttons.ActiveColor_bg = ActiveBg;
        Buttons.InactiveColor_bg = new Color32(10, 10, 200);
        var lists = new[] { Buttons.Button0_Elements, Buttons.Button1_Elements, Buttons.Button2_Elements, Buttons.Button3_Elements };
        for (int n = 0; n < 4; n++)
        {
            var b = new SceneObject("Button" + n, panel);
            ButtonFeatures[n] = b.Add<ButtonAnimalFeatures>();
            b.Add<UiButton>();
            for (int i = 0; i < 5; i++)
            {
                var image = new SceneObject("image" + i, b);
                lists[n].Add(image.Add<UiImage>());
                if (i == 4)
                {
                    LockOverlays[n] = image;
                    image.SetActive(false);
                }
            }
        }
        _spareForms = spareForms;
        World.Add(canvas);
        return this;
    }

    private int _spareForms;

    public bool Locked(int button) => LockOverlays[button].ActiveSelf;

    // ---- obstacles ----------------------------------------------------------------------

    /// <summary>A box volume centred at (x, y, z); a trigger on the ignore-rays layer unless told.</summary>
    public SceneObject Volume(string name, float x, float width, float z = 0f, string tag = "Untagged",
        float y = 1f, float height = 2f, bool trigger = true, int layer = PhysicsWorld.IgnoreRaysLayer)
    {
        var o = new SceneObject(name) { Tag = tag, Layer = layer };
        o.Transform.LocalPosition = new Vector3(x, y, z);
        o.Add(new BoxCollider { Size = new Vector3(width, height, 2f), IsTrigger = trigger });
        Level.AddChild(o);
        return o;
    }

    /// <summary>A wall the probes see, its near face at <paramref name="face"/>, with its
    /// reference point one unit before that face. Walls that abilities pass are volumes the
    /// capsule goes through; a solid one blocks it.</summary>
    public SceneObject Wall(float face, float z = 0f, string tag = Vocabulary.Tags.Wall, float height = 3f, bool solid = false, float depth = 0.4f)
    {
        var wall = new SceneObject(tag == Vocabulary.Tags.Wall ? "Wall" : "ClimbableWall") { Tag = tag };
        wall.Transform.LocalPosition = new Vector3(face + depth / 2f, height / 2f, z);
        wall.Add(new BoxCollider { Size = new Vector3(depth, height, 2f), IsTrigger = !solid });
        var reference = new SceneObject("X_pos_Reference");
        reference.Transform.LocalPosition = new Vector3(face - 1f, 0f, z);
        Level.AddChild(reference);
        wall.Add(new WallManager { X_pos_Reference = reference });
        Level.AddChild(wall);
        return wall;
    }

    // ---- stepping -----------------------------------------------------------------------

    public void Frame() => World.Frame(Dt);
    public void Run(float seconds) => World.Run(seconds, Dt);

    /// <summary>Runs frames until the condition holds; false if it never does within the time.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        double end = World.Time.Now + maxSeconds;
        while (World.Time.Now < end)
        {
            Frame();
            if (condition()) return true;
        }
        return false;
    }
}
