/*
 * Builds a small race world in code for the HUD tests and gives them short ways to drive and read
 * it. The HudScene constructor resets the race state, creates the world and its sound board, wires
 * runners, canvas and camera rig together, and only then adds those objects to the world. Tests
 * then move the runners, call Frame to advance, and read the buttons back as digits or an index.
 * The reading helpers also assert that the parts of a button agree, so a half-applied change fails
 * inside the helper.
 */
using System.Numerics;
using System.Reflection;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Hud;

/// <summary>Abilities of a form or a button, as the six flags of <see cref="ButtonAnimalFeatures"/>.</summary>
[Flags]
public enum Ab
{
    /// <summary>
    /// Each ability has its own bit, so they combine with |: Climb | Gate is 2 + 16 = 18.
    /// </summary>
    None = 0,
    Fly = 1,
    Climb = 2,
    Escape = 4,
    Destroy = 8,
    Gate = 16,
    Fire = 32,
}

internal static class Abilities
{
    /// <summary>
    /// Writes all six flags, so an ability missing from the value is switched off rather than left
    /// as it was.
    /// </summary>
    public static void Set(ButtonAnimalFeatures f, Ab a)
    {
        f.canFly = a.HasFlag(Ab.Fly);
        f.canClimb = a.HasFlag(Ab.Climb);
        f.canEscape = a.HasFlag(Ab.Escape);
        f.canDestroy = a.HasFlag(Ab.Destroy);
        f.canOpenGate = a.HasFlag(Ab.Gate);
        f.canStopFire = a.HasFlag(Ab.Fire);
    }

    /// <summary>
    /// The inverse of Set: reading back a component that Set has just written gives the same value.
    /// </summary>
    public static Ab Of(ButtonAnimalFeatures f)
        => (f.canFly ? Ab.Fly : 0) | (f.canClimb ? Ab.Climb : 0) | (f.canEscape ? Ab.Escape : 0)
         | (f.canDestroy ? Ab.Destroy : 0) | (f.canOpenGate ? Ab.Gate : 0) | (f.canStopFire ? Ab.Fire : 0);
}

/// <summary>A sound board with a silent source on every field, so every cue can play and be heard playing.</summary>
internal static class SoundBoard
{
    public static AudioManager Build(World world)
    {
        var root = new SceneObject("SoundBoard");
        var board = root.Add<AudioManager>();
        // Fields are found by type through reflection, so a new public source or clip list on
        // AudioManager is filled without a change here. The lists themselves must already exist,
        // because they are added to and not created.
        foreach (var f in typeof(AudioManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType == typeof(AudioSource)) f.SetValue(board, Source(root, f.Name));
            else if (f.FieldType == typeof(List<AudioClip>)) ((List<AudioClip>)f.GetValue(board)!).Add(AudioClip.Silence(f.Name, 0.5f));
            else if (f.FieldType == typeof(List<AudioSource>))
            {
                var list = (List<AudioSource>)f.GetValue(board)!;
                // Each source list gets four separate sources, named after the field with the
                // index appended.
                for (int i = 0; i < 4; i++) list.Add(Source(root, $"{f.Name}{i}"));
            }
        }
        world.Add(root);
        return board;
    }

    private static AudioSource Source(SceneObject board, string name)
        => new SceneObject(name, board).Add(new AudioSource { Clip = AudioClip.Silence(name, 0.5f) });
}

/// <summary>
/// The camera rig with the HUD components, the player's forms, both lanes' end points, and a
/// canvas with the buttons' panel, the four buttons (base, icon with its gradient, face, shade,
/// lock overlay), the progress bar with its tags, and the crowns. The player's form n has the
/// abilities <c>forms[n]</c>; the buttons' own flags start as <c>buttons[n]</c>.
/// </summary>
internal sealed class HudScene
{
    public readonly World World;
    public readonly AudioManager Board;
    public readonly SceneObject Rig;
    public readonly ButtonsClick Buttons;
    public readonly MetamorphManager Morph;
    public readonly ProgressManager Progress;
    public readonly CrownManager Crowns;
    public readonly CameraFollow Follow;
    /// <summary>
    /// The index is shared: Forms[n], Icons[n] and the constructor's forms[n] belong to the same
    /// form, with 0 the human.
    /// </summary>
    public readonly List<SceneObject> Forms = new();
    public readonly SceneObject EnemyForm;
    public readonly SceneObject PlayerEnd;
    public readonly SceneObject EnemyEnd;
    public readonly Animator ButtonsPanel;
    public readonly SceneObject[] ButtonObjects = new SceneObject[4];
    public readonly ButtonAnimalFeatures[] ButtonFeatures = new ButtonAnimalFeatures[4];
    /// <summary>
    /// Each control sits on the button object or on its lock overlay, depending on the
    /// constructor's controlsOnOverlays.
    /// </summary>
    public readonly UiButton[] Controls = new UiButton[4];
    public readonly Animator[] ClickAnimators = new Animator[4];
    public readonly List<Sprite> Icons = new();
    public readonly UiRect Bar;
    public readonly UiRect YouTag;
    public readonly UiRect EnemyTag;

    /// <summary>
    /// The six paint colours all differ, so Highlighted notices when two images have swapped
    /// colours or one kept its old state.
    /// </summary>
    public static readonly Color32 ActiveBg = new(200, 10, 10);
    public static readonly Color32 Active = new(220, 40, 40);
    public static readonly Color32 ActiveDark = new(120, 5, 5);
    public static readonly Color32 InactiveBg = new(10, 10, 200);
    public static readonly Color32 Inactive = new(40, 40, 220);
    public static readonly Color32 InactiveDark = new(5, 5, 120);
    /// <summary>The colour the scene gives images 1 and 4, which painting never touches.</summary>
    public static readonly Color Untouched = new(0.25f, 0.5f, 0.75f, 1f);

    /// <summary>
    /// The lanes differ in length, so the same x is a different share of each: 50 is half of the
    /// player's lane but a quarter of the enemy's.
    /// </summary>
    public const float PlayerStartX = 0f, PlayerEndX = 100f, EnemyStartX = 0f, EnemyEndX = 200f;

    /// <param name="controlsOnOverlays">Put each button's control on its lock overlay instead of the button object.</param>
    public HudScene(Ab[] forms, Ab[]? buttons = null, int seed = 1, bool controlsOnOverlays = false, int crownsPerSide = 2)
    {
        // RaceState is static and would otherwise carry values over from an earlier test, so it is
        // reset before anything is built.
        RaceState.ResetForNewWorld();
        World = new World(new WorldOptions { Seed = seed });
        Board = SoundBoard.Build(World);

        // The player's runner: the human form shown, the animal forms hidden.
        var player = new SceneObject("PlayerRunner");
        // Every form carries the player tag, but only form 0 starts active. At least one form is
        // required, since Forms[0] becomes the runner that the progress bar and the camera follow.
        for (int n = 0; n < forms.Length; n++)
        {
            var form = new SceneObject(n == 0 ? "Human" : $"Animal{n}", player) { Tag = Vocabulary.Tags.Player };
            form.Transform.LocalPosition = new Vector3(PlayerStartX, 0f, 0f);
            Abilities.Set(form.Add<ButtonAnimalFeatures>(), forms[n]);
            form.SetActive(n == 0);
            Forms.Add(form);
            Icons.Add(Sprite.Solid($"icon{n}", 1, 1, Color.White));
        }
        var enemy = new SceneObject("EnemyRunner");
        EnemyForm = new SceneObject("EnemyHuman", enemy) { Tag = Vocabulary.Tags.Enemy };
        EnemyForm.Transform.LocalPosition = new Vector3(EnemyStartX, 0f, 5f);
        var ends = new SceneObject("Ends");
        PlayerEnd = new SceneObject("PlayerEnd", ends) { Tag = Vocabulary.Tags.PlayerFinishTransform };
        PlayerEnd.Transform.LocalPosition = new Vector3(PlayerEndX, 0f, 0f);
        EnemyEnd = new SceneObject("EnemyEnd", ends) { Tag = Vocabulary.Tags.EnemyFinishTransform };
        EnemyEnd.Transform.LocalPosition = new Vector3(EnemyEndX, 0f, 5f);

        // The HUD.
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        var panel = Fill(new SceneObject("Buttons_Parent", canvas));
        ButtonsPanel = panel.Add(new Animator { Controller = new AnimatorController("buttons panel").AddTrigger(Vocabulary.Params.go) });
        // The four buttons share this controller, while triggers are set and read on each button's
        // own Animator.
        var clickMachine = new AnimatorController("button").AddTrigger(Vocabulary.Params.click);
        var elements = new List<UiImage>[4];
        for (int n = 0; n < 4; n++)
        {
            var b = new SceneObject($"Button{n}", panel);
            // Button n covers x from 40 + 260n to 260 + 260n, which leaves gaps of 40; button 3
            // runs from 820 to 1040.
            b.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(40f + n * 260f, 100f), Size = new(220f, 220f) });
            ButtonObjects[n] = b;
            ButtonFeatures[n] = b.Add<ButtonAnimalFeatures>();
            // Without a buttons array each button copies the form of its own index, and the last
            // form stands in when there are fewer than four: with two forms, buttons 1, 2 and 3
            // all get forms[1]. An array that is passed needs four entries.
            Abilities.Set(ButtonFeatures[n], buttons?[n] ?? forms[Math.Min(n, forms.Length - 1)]);
            // The click animation sits on the button; image 0 finds it as its nearest ancestor's.
            ClickAnimators[n] = b.Add(new Animator { Controller = clickMachine });
            if (!controlsOnOverlays) Controls[n] = b.Add<UiButton>();
            elements[n] = new List<UiImage>();
            // The position in the list is the image's role, which Overlay and Highlighted rely on:
            // 0 base, 1 icon, 2 face, 3 shade, 4 lock overlay.
            for (int i = 0; i < 5; i++)
            {
                var o = Fill(new SceneObject($"image{i}", b));
                var img = o.Add(new UiImage { Color = Untouched });
                if (i == 1) o.Add<GradientEffect>();
                if (i == 4)
                {
                    if (controlsOnOverlays) Controls[n] = o.Add<UiButton>();
                    // The overlay starts hidden, matching a control that can be tapped, so the
                    // button begins unlocked.
                    o.SetActive(false);
                }
                elements[n].Add(img);
            }
        }
        var bar = new SceneObject("Bar", canvas);
        Bar = bar.Add(new UiRect { Size = new(462.5f, 20f) });
        YouTag = new SceneObject("YouTag", bar).Add<UiRect>();
        EnemyTag = new SceneObject("EnemyTag", bar).Add<UiRect>();

        // The camera rig.
        Rig = new SceneObject("CameraRig") { Tag = Vocabulary.Tags.MainCamera };
        new SceneObject("CameraChild", Rig).Add(new Animator
        {
            Controller = new AnimatorController("camera child").AddTrigger(Vocabulary.Params.zoomin).AddTrigger(Vocabulary.Params.zoomout)
                .AddTrigger(Vocabulary.Params.entry).AddTrigger(Vocabulary.Params.godown).AddTrigger(Vocabulary.Params.goup),
        });
        var enemyMorph = new SceneObject("EnemyMorph", Rig).Add<EnemyMetamorph>();
        enemyMorph.Animals.Add(EnemyForm);
        Morph = Rig.Add<MetamorphManager>();
        Morph.Animals.AddRange(Forms);
        // One offset per form keeps this list as long as Animals; zero leaves the forms unshifted.
        for (int n = 0; n < forms.Length; n++) Morph.Offsets.Add(Vector3.Zero);
        enemyMorph.metamorphManager = Morph;
        Buttons = Rig.Add<ButtonsClick>();
        Buttons.Button0_Elements = elements[0];
        Buttons.Button1_Elements = elements[1];
        Buttons.Button2_Elements = elements[2];
        Buttons.Button3_Elements = elements[3];
        Buttons.ActiveColor = Active;
        Buttons.ActiveColor_Dark = ActiveDark;
        Buttons.ActiveColor_bg = ActiveBg;
        Buttons.InactiveColor = Inactive;
        Buttons.InactiveColor_Dark = InactiveDark;
        Buttons.InactiveColor_bg = InactiveBg;
        Buttons.Animals_Icons = Icons;
        Buttons.Buttons_Parent = ButtonsPanel;
        Progress = Rig.Add<ProgressManager>();
        Progress.Player = Forms[0];
        Progress.Enemy = EnemyForm;
        Progress.Progress_Bar = Bar;
        Progress.YouTag = YouTag;
        Progress.EnemyTag = EnemyTag;
        enemyMorph.progressManager = Progress;
        Crowns = Rig.Add<CrownManager>();
        // Both sides get the same number of crowns, and zero leaves both lists empty.
        for (int i = 0; i < crownsPerSide; i++)
        {
            Crowns.PlayerCrowns.Add(Crown(canvas, $"PlayerCrown{i}"));
            Crowns.EnemyCrowns.Add(Crown(canvas, $"EnemyCrown{i}"));
        }
        Follow = Rig.Add<CameraFollow>();
        Follow.target = Forms[0];

        // These objects join the world only after they are linked, so whatever the world runs for
        // them from here on finds the references set.
        World.Add(player);
        World.Add(enemy);
        World.Add(ends);
        World.Add(canvas);
        World.Add(Rig);

        for (int n = 0; n < 4; n++)
        {
            var bc = Buttons;
            // The handler needs its own copy, because a for loop has a single n shared by its
            // lambdas. Capturing n would make every tap see 4, which Click sends to button 3.
            int k = n;
            Controls[n].OnClick.Add(() => Click(bc, k));
        }
    }

    private static void Click(ButtonsClick b, int n)
    {
        switch (n)
        {
            case 0: b.Click_Button_0(); break;
            case 1: b.Click_Button_1(); break;
            case 2: b.Click_Button_2(); break;
            default: b.Click_Button_3(); break;
        }
    }

    private static SceneObject Fill(SceneObject o)
    {
        // Anchors at opposite corners with no extra size make the rectangle cover its parent. The
        // object is returned so that calls can be chained.
        o.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        return o;
    }

    private static SceneObject Crown(SceneObject canvas, string name)
    {
        var holder = new SceneObject(name, canvas);
        holder.Add<CrownParent>();
        // The half-size crown is a child of the holder that has CrownParent, so its scale can
        // change without touching the holder's.
        new SceneObject("Crown", holder).Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        return holder;
    }

    /// <summary>
    /// Reads the lists from the component itself, so a test sees what ButtonsClick currently holds.
    /// Any n outside 0 to 2 gives button 3.
    /// </summary>
    public List<UiImage> Elements(int n) => n switch
    {
        0 => Buttons.Button0_Elements,
        1 => Buttons.Button1_Elements,
        2 => Buttons.Button2_Elements,
        _ => Buttons.Button3_Elements,
    };

    public UiImage Overlay(int n) => Elements(n)[4];

    /// <summary>Locked: the control ignores taps and the overlay shows.</summary>
    public bool IsLocked(int n)
    {
        // Either sign alone could mislead, so the test fails here when overlay and control
        // disagree.
        bool shown = Overlay(n).Owner.ActiveSelf;
        Assert.True(shown == !Controls[n].Interactable, $"button {n}: overlay shown {shown} but interactable {Controls[n].Interactable}");
        return shown;
    }

    public string LockedButtons()
    {
        // Gives the locked indices in ascending order, such as "013", or an empty string when none
        // is locked. All four buttons are checked for consistency on the way.
        var s = "";
        for (int n = 0; n < 4; n++) if (IsLocked(n)) s += n;
        return s;
    }

    /// <summary>Which button is painted active, checking that the painting of every button is whole.</summary>
    public int Highlighted()
    {
        // Stays -1 when no button is painted active.
        int active = -1;
        for (int n = 0; n < 4; n++)
        {
            var e = Elements(n);
            // The base image decides which palette the rest must match. A base in neither palette
            // counts as inactive and then fails the first assertion below.
            bool on = e[0].Color == ActiveBg.ToColor();
            var (bg, face, shade) = on ? (ActiveBg, Active, ActiveDark) : (InactiveBg, Inactive, InactiveDark);
            Assert.Equal(bg.ToColor(), e[0].Color);
            Assert.Equal(face.ToColor(), e[2].Color);
            Assert.Equal(shade.ToColor(), e[3].Color);
            Assert.Equal(on, e[1].Owner.Get<GradientEffect>()!.Enabled);
            Assert.Equal(Untouched, e[1].Color);
            Assert.Equal(Untouched, e[4].Color);
            if (on)
            {
                Assert.True(active < 0, "two buttons painted active");
                active = n;
            }
        }
        return active;
    }

    /// <summary>The buttons whose "click" trigger is set, and clears them.</summary>
    public string TakeClicks()
    {
        var s = "";
        for (int n = 0; n < 4; n++)
        {
            if (ClickAnimators[n].GetTrigger(Vocabulary.Params.click)) s += n;
            // Clearing makes each call report only the clicks since the previous one, so a second
            // call straight after returns an empty string.
            ClickAnimators[n].ResetTrigger(Vocabulary.Params.click);
        }
        return s;
    }

    /// <summary>
    /// Without an argument the world advances by one physics step; pass dt to imitate a display
    /// frame, such as 1/60.
    /// </summary>
    public void Frame(float dt = World.PhysicsStep) => World.Frame(dt);

    /// <summary>
    /// Moves whichever form Progress.Player refers to at the moment, which need not be Forms[0] if
    /// that reference has changed.
    /// </summary>
    public void PlacePlayer(float x) => Progress.Player.Transform.Position = new Vector3(x, 0f, 0f);

    /// <summary>
    /// Keeps z at 5, the enemy's lane, where its end point also lies.
    /// </summary>
    public void PlaceEnemy(float x) => EnemyForm.Transform.Position = new Vector3(x, 0f, 5f);
}
