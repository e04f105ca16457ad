/*
 * Builds a fixed scene in code and wraps it as an IWorlds, so the window and the shots can run
 * without a game session. CreateWorld registers Build as scene 0 and loads it; Build fills the
 * list of roots with three trees: the environment, the camera rig and the canvas. Place and
 * Renderer make the solid objects, while a Script component on the environment drives what happens
 * over time. TestSceneWorlds hands such worlds to the host and answers its questions about levels,
 * sessions and forms with fixed replies.
 */
using Formrunner.Host;
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;
using PColor = Formrunner.Platform.Color;

namespace Formrunner.Testing;

/// <summary>
/// A small known scene for shots and window tests: a floor, a red box left of the centre, a
/// green sphere right of it, a blue cylinder and a yellow capsule further on, a white glowing
/// box, a sun and a point light, the camera rig looking down +z, a burst of orange particles,
/// a crate that shatters at 0.25 s, a striped sign (a sprite renderer), a recorded debug ray,
/// and a canvas with a green bar at the top, a striped flag image below its right end, a
/// rounded blue button at the bottom and a text with a Thai and a Chinese name in the middle.
/// </summary>
public static class TestScene
{
    public const string ThaiName = "อนงค์";
    public const string ChineseName = "依诺";
    /// <summary>
    /// One text mixing accented Latin, Thai and Chinese, so drawing it needs glyphs from several
    /// scripts in a single line.
    /// </summary>
    public const string Caption = "Théo " + ThaiName + " " + ChineseName;

    public static readonly PColor Red = new(0.9f, 0.1f, 0.1f);
    public static readonly PColor Green = new(0.1f, 0.8f, 0.2f);
    public static readonly PColor Blue = new(0.15f, 0.3f, 0.95f);
    public static readonly PColor BarGreen = new(0f, 0.85f, 0f);
    public static readonly PColor ButtonBlue = new(0.1f, 0.35f, 1f);

    /// <summary>Three stripes, top to bottom: magenta, white, cyan (rows are stored top first).</summary>
    public static readonly Sprite Stripes = MakeStripes();

    /// <summary>
    /// Runs from a static initializer, so it relies on locals alone and not on other static fields,
    /// whose values depend on their order in the class.
    /// </summary>
    private static Sprite MakeStripes()
    {
        const int w = 30, h = 18;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Four bytes a pixel, row after row: x = 2, y = 1 starts at (1 * 30 + 2) * 4 =
                // 128. The 18 rows split into bands of six, so row 5 is still magenta and row 6 is
                // the first white one.
                int i = (y * w + x) * 4;
                (byte r, byte g, byte b) = y < 6 ? ((byte)255, (byte)0, (byte)255) : y < 12 ? ((byte)255, (byte)255, (byte)255) : ((byte)0, (byte)255, (byte)255);
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255;
            }
        return new Sprite("Stripes", w, h, px);
    }

    /// <summary>The opponents' first names: the texts with the widest range of scripts the game shows.</summary>
    public static readonly string[] OpponentNames =
    [
        "Raul", "Bruna", "João", "Billie", "Ava", "Leo", "依诺", "可欣", "雨桐", "Jack", "Evie", "Harry",
        "Théo", "Jukes", "Avril", "Ilse", "Karl", "Uwe", "Atlas", "Iris", "Cora", "Luca", "Marco", "Emma",
        "José", "Angel", "Luna", "Zet", "Amr", "Tamim", "Alicja", "Maja", "Ania", "Hugo", "Martín", "Paula",
        "สมชาย", "Malee", "อนงค์", "Haşim", "Ahmet", "Ayça", "Yeva", "Ivan", "Olga", "Liam", "James", "David",
    ];

    /// <summary>
    /// The builder must be registered under 0 before scene 0 is loaded. The seed goes to the
    /// world's options; nothing in Build reads it, so the layout is the same for every seed.
    /// </summary>
    public static World CreateWorld(int seed = 1)
    {
        var world = new World(new WorldOptions { Seed = seed });
        world.Scenes.Register(0, Build);
        world.LoadSceneNow(0);
        return world;
    }

    /// <summary>
    /// Only top-level objects go into the list; the rest join the tree through the parent given to
    /// their constructor.
    /// </summary>
    public static void Build(World world, List<SceneObject> roots)
    {
        var env = new SceneObject("Environment");
        roots.Add(env);

        var floor = new SceneObject("Floor", env);
        floor.Transform.LocalPosition = new Vector3(0, 0, 10);
        floor.Transform.LocalScale = new Vector3(3, 1, 3);
        Renderer(floor, Mesh.Plane, new PColor(0.75f, 0.72f, 0.65f));

        Place(env, "RedBox", Mesh.Box, Red, new Vector3(-2.2f, 0.75f, 2f), new Vector3(1.5f, 1.5f, 1.5f), new Vector3(0, 20, 0));
        Place(env, "GreenSphere", Mesh.Sphere, Green, new Vector3(2.2f, 0.8f, 2f), new Vector3(1.6f, 1.6f, 1.6f), Vector3.Zero);
        Place(env, "BlueCylinder", Mesh.Cylinder, Blue, new Vector3(0f, 1f, 7f), new Vector3(1.2f, 1f, 1.2f), Vector3.Zero);
        var capsule = Place(env, "YellowCapsule", Mesh.Capsule, new PColor(1f, 0.85f, 0.1f), new Vector3(-3.5f, 1f, 9f), Vector3.One, Vector3.Zero);
        // Changing a shared material is local to this object here, because Renderer makes a new
        // one for each object. The same holds for the glow and the glass below.
        capsule.Get<MeshRenderer>()!.SharedMaterial.SetColor(Material.DimColorProperty, new PColor(0.6f, 0.2f, 0.5f));
        var glow = Place(env, "GlowBox", Mesh.Box, new PColor(1f, 0.95f, 0.8f), new Vector3(3.5f, 0.5f, 10f), Vector3.One, new Vector3(0, 45, 0));
        glow.Get<MeshRenderer>()!.SharedMaterial.Emission = 0.8f;
        var glass = Place(env, "Glass", Mesh.Box, new PColor(0.6f, 0.9f, 1f, 0.45f), new Vector3(0f, 0.6f, 4.2f), new Vector3(1.2f, 1.2f, 0.2f), Vector3.Zero);
        glass.Get<MeshRenderer>()!.SharedMaterial.Transparent = true;
        // Two staggered rows leading away from the camera: even numbers at x = -4, odd at x = 4,
        // from z = 18 for the first to 18 + 5 * 8 = 58 for the last.
        for (int i = 0; i < 6; i++)
            Place(env, "Far" + i, Mesh.Box, new PColor(0.8f, 0.5f, 0.3f), new Vector3(i % 2 == 0 ? -4 : 4, 1f, 18 + i * 8), new Vector3(1, 2, 1), Vector3.Zero);

        var sun = new SceneObject("Sun", env);
        sun.Transform.LocalEulerAngles = new Vector3(50, -30, 0);
        sun.Add(new Light { Kind = LightKind.Directional, Color = new PColor(1f, 0.96f, 0.88f), Intensity = 0.9f });

        var lamp = new SceneObject("Lamp", env);
        lamp.Transform.LocalPosition = new Vector3(1.5f, 1.2f, 7.5f);
        lamp.Add(new Light { Kind = LightKind.Point, Color = new PColor(1f, 0.3f, 0.1f), Intensity = 2f, Range = 4f });

        var sparks = new SceneObject("Sparks", env);
        sparks.Transform.LocalPosition = new Vector3(0f, 2.6f, 7f);
        sparks.Transform.LocalEulerAngles = new Vector3(-90, 0, 0); // forward points up
        sparks.Add(new ParticleEffect
        {
            Looping = true, PlayOnActivate = true, EmissionRate = 60f, Burst = 30, Lifetime = 1.2f, Speed = 3f, Spread = 0.6f, Gravity = 4f,
            StartSize = 0.35f, EndSize = 0.05f, StartColor = new PColor(1f, 0.6f, 0.1f), EndColor = new PColor(1f, 0.2f, 0f, 0f),
        });

        // The tag sits on the rig and the Camera component on its child: the rig holds the
        // position, the child only the 15 degree tilt.
        var rig = new SceneObject("CameraRig") { Tag = SceneGather.MainCameraTag };
        roots.Add(rig);
        rig.Transform.LocalPosition = new Vector3(0f, 3.2f, -5f);
        var camObj = new SceneObject("Camera", rig);
        camObj.Transform.LocalEulerAngles = new Vector3(15, 0, 0);
        camObj.Add(new Camera { FieldOfView = 60f, IsMain = true });
        camObj.Add<AudioListener>();

        // Script looks this object up by the name "Crate" among the children of the environment,
        // so a new name or parent here would leave it whole.
        var crate = Place(env, "Crate", Mesh.Box, new PColor(0.55f, 0.2f, 0.75f), new Vector3(1.2f, 0.4f, 3.2f), new Vector3(0.8f, 0.8f, 0.8f), Vector3.Zero);
        crate.Add(new Destructible { Pieces = 16, Force = 3f });

        var sign = new SceneObject("Sign", env);
        sign.Transform.LocalPosition = new Vector3(-1.3f, 2.4f, 6f);
        // 1.5 by 0.9 has the picture's own 30 to 18 proportions, so the stripes are not stretched.
        sign.Add(new SpriteRenderer { Sprite = Stripes, Size = new Vector2(1.5f, 0.9f) });

        // Belongs on the environment, since it searches its own owner for the crate.
        env.Add<Script>();

        // Nothing here starts the sound. HostProbe takes the first AudioSource it finds in the
        // world, then loops, plays and stops it, so another source added to this scene could be
        // picked instead.
        var beep = new SceneObject("Beep", env);
        beep.Add(new AudioSource { Clip = Tone("Beep", 440f, 0.6f), Volume = 0.5f });

        BuildCanvas(roots);
    }

    /// <summary>A sine tone with short fades at both ends.</summary>
    public static AudioClip Tone(string name, float hz, float seconds)
    {
        // The cast drops any part of a sample, and a length of zero gives an empty clip.
        int n = (int)(seconds * AudioClip.SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Rises from 0 at the first sample to 1 at sample 441 and falls back to 0 at the last,
            // so the wave doesn't begin or end with a jump, which would be heard as a click. A
            // clip shorter than 883 samples never reaches full level, as its two ramps meet first.
            float fade = MathF.Min(1f, MathF.Min(i, n - 1 - i) / 441f);
            // The phase is worked out from the sample's index, not added up, so rounding doesn't
            // build up along the clip. The peak stays within 0.3 of full scale.
            s[i] = 0.3f * fade * MathF.Sin(MathF.Tau * hz * i / AudioClip.SampleRate);
        }
        return new AudioClip(name, s);
    }

    /// <summary>
    /// Rectangles with anchors from zero to one and no size of their own fill their parent; the
    /// others hang from an edge or a point by anchor and pivot.
    /// </summary>
    private static void BuildCanvas(List<SceneObject> roots)
    {
        var canvasObj = new SceneObject("Canvas");
        roots.Add(canvasObj);
        canvasObj.Add<Canvas>();
        canvasObj.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });

        var bar = new SceneObject("TopBar", canvasObj);
        // Anchored along the whole top edge with the pivot on it, so the width follows the canvas
        // and the 160 units of height hang downwards.
        bar.Add(new UiRect { AnchorMin = new Vector2(0, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(0.5f, 1), Size = new Vector2(0, 160) });
        bar.Add(new UiImage { Color = BarGreen });

        var title = new SceneObject("Title", bar);
        title.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        title.Add(new UiText { Text = "LEVEL 3", FontSize = 90, Bold = true, Color = PColor.White, Align = TextAlign.Center });

        var name = new SceneObject("Name", canvasObj);
        name.Add(new UiRect { AnchorMin = new Vector2(0.5f, 0.5f), AnchorMax = new Vector2(0.5f, 0.5f), Size = new Vector2(1000, 140), AnchoredPosition = new Vector2(0, 380) });
        name.Add(new UiText { Text = Caption, FontSize = 84, Color = PColor.White, OutlineColor = new PColor(0, 0, 0, 0.8f) });

        var flag = new SceneObject("Flag", canvasObj);
        // The top edge lies 200 below the canvas's top, 40 clear of the 160 high bar. Keeping the
        // 5 to 3 aspect, the picture fits the 240 by 200 rectangle at 240 by 144.
        flag.Add(new UiRect { AnchorMin = new Vector2(1, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(1, 1), Size = new Vector2(240, 200), AnchoredPosition = new Vector2(-40, -200) });
        flag.Add(new UiImage { Sprite = Stripes, PreserveAspect = true });

        var button = new SceneObject("Button", canvasObj);
        // Anchor and pivot are both at the bottom centre, so the button reaches from 120 to 320
        // above the lower edge.
        button.Add(new UiRect { AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), Size = new Vector2(600, 200), AnchoredPosition = new Vector2(0, 120) });
        button.Add(new UiImage { Color = ButtonBlue, CornerRadius = 60 });
        button.Add(new GradientEffect { Top = PColor.White, Bottom = new PColor(0.55f, 0.55f, 0.7f) });
        button.Add<UiButton>();
        var label = new SceneObject("Label", button);
        label.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Size = Vector2.Zero });
        label.Add(new UiText { Text = "TAP TO START", FontSize = 70, Bold = true, Color = PColor.White });
    }

    /// <summary>
    /// Position, scale and turn (in degrees) are relative to the parent. The object is returned so
    /// that the caller can alter its material or add components.
    /// </summary>
    private static SceneObject Place(SceneObject parent, string name, Mesh mesh, PColor color, Vector3 pos, Vector3 scale, Vector3 euler)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        o.Transform.LocalEulerAngles = euler;
        Renderer(o, mesh, color);
        return o;
    }

    /// <summary>
    /// Each call makes its own material, named after the object, so later changes to it don't reach
    /// other objects.
    /// </summary>
    private static void Renderer(SceneObject o, Mesh mesh, PColor color)
        => o.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = new Material(o.Name, color) });

    /// <summary>Shatters the crate a quarter second in and records a ray every frame.</summary>
    private sealed class Script : Component
    {
        protected internal override void OnStart() => StartSequence(Break());

        protected internal override void OnFrame()
            => World.Log.DrawRay(new Vector3(-3f, 0.1f, 1f), new Vector3(6f, 0f, 4f), new PColor(1f, 1f, 0f));

        /// <summary>
        /// The crate is looked up after the wait, not before, so one removed in the meantime is
        /// simply skipped.
        /// </summary>
        private IEnumerator<Wait> Break()
        {
            yield return Wait.For(0.25f);
            var crate = Owner.FindChild("Crate");
            if (crate != null) World.Destruction.Shatter(crate);
        }
    }
}

/// <summary>The window and the shots showing the test scene (FORMRUNNER_TEST_SCENE=1): no game session behind it.</summary>
internal sealed class TestSceneWorlds : IWorlds
{
    /// <summary>
    /// Asks for the characters of all the opponents' names, although the caption shows just three
    /// of them, so the fonts are asked for more scripts and accents than the scene itself draws.
    /// </summary>
    public TestSceneWorlds(FontStart fonts)
    {
        Fonts = fonts;
        fonts.RequireCodepoints(TestScene.OpponentNames);
    }

    public FontStart Fonts { get; }
    /// <summary>
    /// Only the seed is used, 1 when none is given; every level number leads to the same scene.
    /// </summary>
    public World Create(GameOptions options, int level) => TestScene.CreateWorld(options.Seed ?? 1);
    /// <summary>
    /// Null tells callers there is no game to play; RaceDrawBench, for one, stops with an exception
    /// on it.
    /// </summary>
    public GameSession? SessionOf(World world) => null;
    /// <summary>
    /// Null means no refusal, so every level number passes, in keeping with Create ignoring it.
    /// </summary>
    public int? RefuseLevel(int level, TextWriter error) => null;
    public Sprite? Icon() => Game.Content.Ui.AppIcon.Build();
    public void ShowForm(World world, int form) { }
    /// <summary>
    /// Takes just the seed from the replay: the recorded race is not played back, and the size is
    /// ignored.
    /// </summary>
    public World CreateForReplay(Game.Play.ReplayFile replay, int width, int height) => TestScene.CreateWorld(replay.Seed);
}
