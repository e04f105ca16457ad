using System.Collections.Concurrent;
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>The colours of a theme, as shared materials.</summary>
internal sealed class Palette
{
    public required Material Grass, Soil, Rock, Wood, Metal, Dark, PlayerTrim, EnemyTrim, Glow;

    public Material Trim(Lane lane) => lane == Lane.Player ? PlayerTrim : EnemyTrim;

    private static readonly ConcurrentDictionary<Theme, Palette> s_cache = new();

    public static Palette Of(Theme theme) => s_cache.GetOrAdd(theme, Make);

    private static Palette Make(Theme t)
    {
        var (grass, soil, rock, wood) = t switch
        {
            Theme.Snow => ("#EAF2F8", "#9FB2C4", "#8C97A3", "#7D5A3A"),
            Theme.Desert => ("#E8C98A", "#C0945A", "#B7845A", "#8A5A30"),
            Theme.Volcano => ("#4A3B36", "#2E2421", "#5E4C45", "#4E3A2E"),
            Theme.Night => ("#2F5D4A", "#26303F", "#5C6675", "#5A4330"),
            Theme.Cave => ("#6E6257", "#4A4038", "#7A6E63", "#6A4A30"),
            _ => ("#6DBE45", "#8B5A2B", "#9A9A9A", "#A0703C"),
        };
        string n = t.ToString();
        return new Palette
        {
            Grass = new Material(n + "_Ground", Color.FromHex(grass)),
            Soil = new Material(n + "_Soil", Color.FromHex(soil)),
            Rock = new Material(n + "_Rock", Color.FromHex(rock)),
            Wood = new Material(n + "_Wood", Color.FromHex(wood)),
            Metal = new Material(n + "_Metal", Color.FromHex("#6F7882")),
            Dark = new Material(n + "_Dark", Color.FromHex("#1C1A1E")),
            PlayerTrim = new Material(n + "_PlayerTrim", Color.FromHex("#3C8CF0")) { Emission = 0.3f },
            EnemyTrim = new Material(n + "_EnemyTrim", Color.FromHex("#F0503C")) { Emission = 0.3f },
            Glow = new Material(n + "_Glow", Color.FromHex("#FFE38A")) { Emission = 0.8f },
        };
    }
}

/// <summary>Building blocks of the obstacle kinds. Everything is laid in the segment's local
/// space: x from 0 along the track, y up from the ground's top, z across the lane about its centre.</summary>
internal static class Parts
{
    public const int IgnoreRays = PhysicsWorld.IgnoreRaysLayer;
    public const float W = Lanes.Width;
    public const float GroundDepth = 1f;

    public static SceneObject Root(string kind, Lane lane) => new(kind + "_" + lane);

    /// <summary>Solid ground from <paramref name="x0"/> to <paramref name="x1"/>, its top at <paramref name="top"/>,
    /// with the lane's coloured edges.</summary>
    public static SceneObject Ground(SceneObject parent, Palette p, Lane lane, float x0, float x1, float top = Lanes.GroundY,
        Material? surface = null, string name = "Ground")
    {
        float len = x1 - x0;
        var g = Solid(parent, name, new Vector3((x0 + x1) * 0.5f, top - GroundDepth * 0.5f, 0f), new Vector3(len, GroundDepth, W), surface ?? p.Grass);
        foreach (float z in new[] { -W * 0.5f + 0.06f, W * 0.5f - 0.06f })
        {
            Visual(parent, name + "Edge", Mesh.Box, p.Trim(lane), new Vector3((x0 + x1) * 0.5f, top + 0.02f, z), new Vector3(len, 0.05f, 0.12f));
            // The player's lane has a double edge, so the lanes differ by more than their colour.
            if (lane == Lane.Player)
                Visual(parent, name + "Edge2", Mesh.Box, p.Trim(lane), new Vector3((x0 + x1) * 0.5f, top + 0.02f, z - MathF.Sign(z) * 0.26f), new Vector3(len, 0.05f, 0.08f));
        }
        return g;
    }

    /// <summary>A solid box that blocks movers, drawn with <paramref name="m"/> (or not drawn).</summary>
    public static SceneObject Solid(SceneObject parent, string name, Vector3 centre, Vector3 size, Material? m, Vector3 euler = default)
    {
        var o = Place(parent, name, centre, size, euler);
        o.Add(new BoxCollider());
        if (m != null) o.Add(new MeshRenderer { Mesh = Mesh.Box, SharedMaterial = m });
        return o;
    }

    /// <summary>A trigger volume no probe sees.</summary>
    public static SceneObject Volume(SceneObject parent, string name, Vector3 centre, Vector3 size, string tag = "Untagged")
    {
        var o = Place(parent, name, centre, size, default);
        o.Tag = tag;
        o.Layer = IgnoreRays;
        o.Add(new BoxCollider { IsTrigger = true });
        return o;
    }

    /// <summary>Volume spanning x0..x1 and y0..y1 across the whole lane.</summary>
    public static SceneObject Volume(SceneObject parent, string name, float x0, float x1, float y0, float y1, string tag = "Untagged")
        => Volume(parent, name, new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0f), new Vector3(x1 - x0, y1 - y0, W), tag);

    /// <summary>
    /// A wall the wall probe stops at, its near face at <paramref name="face"/>, with its
    /// <see cref="WallManager"/> reference on that face. Unless <paramref name="solid"/>, it is a
    /// trigger: it halts by the probe alone and lets an exempt form run through.
    /// </summary>
    public static SceneObject ProbeWall(SceneObject parent, string name, float face, float height, float depth = 0.3f,
        string tag = Vocabulary.Tags.Wall, bool solid = false, int layer = 0, float bottom = 0f, Material? look = null)
    {
        // Unscaled, so that looks and flames can hang below it and go with it.
        var o = new SceneObject(name, parent) { Tag = tag, Layer = layer };
        o.Transform.LocalPosition = new Vector3(face + depth * 0.5f, bottom, 0f);
        o.Add(new BoxCollider { IsTrigger = !solid, Center = new Vector3(0f, height * 0.5f, 0f), Size = new Vector3(depth, height, W) });
        if (look != null) Visual(o, "Look", Mesh.Box, look, new Vector3(0f, height * 0.5f, 0f), new Vector3(depth, height, W));
        var reference = Point(parent, name + "_Reference", new Vector3(face, 0f, 0f));
        o.Add(new WallManager { X_pos_Reference = reference });
        return o;
    }

    /// <summary>A rim along both sides of a pit from x0 to x1, as deep as the ground: it frames the
    /// hole without hiding what lies in it from a camera at the side.</summary>
    public static void PitWalls(SceneObject parent, Palette p, float x0, float x1)
    {
        foreach (float z in new[] { -W * 0.5f + 0.05f, W * 0.5f - 0.05f })
            Visual(parent, "PitRim", Mesh.Box, p.Soil, new Vector3((x0 + x1) * 0.5f, -GroundDepth * 0.5f, z), new Vector3(x1 - x0, GroundDepth, 0.1f));
    }

    /// <summary>A placed point (a reference for the components).</summary>
    public static SceneObject Point(SceneObject parent, string name, Vector3 position)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = position;
        return o;
    }

    /// <summary>Something only to look at.</summary>
    public static SceneObject Visual(SceneObject parent, string name, Mesh mesh, Material m, Vector3 centre, Vector3 size, Vector3 euler = default)
    {
        var o = Place(parent, name, centre, ModelKit.UnitScale(mesh, size), euler);
        o.Add(new MeshRenderer { Mesh = mesh, SharedMaterial = m });
        return o;
    }

    /// <summary>A child that plays <paramref name="clip"/> for ever (water ripples, flicker, glow).</summary>
    public static Animator Loop(SceneObject o, AnimatorController controller) => o.Add(new Animator { Controller = controller });

    /// <summary>
    /// Light bands across the lane from <paramref name="x0"/> to <paramref name="x1"/>, a little
    /// askew by turns: the crests of a surface. They stand still: groups of them animated along
    /// the track made race frames allocate. Opaque, so they draw in one batch.
    /// </summary>
    public static void Bands(SceneObject parent, string name, Material m, float x0, float x1, float y, float thickness, float width)
    {
        var flow = Point(parent, name, Vector3.Zero);
        int i = 0;
        for (float x = x0; x + BandSpacing <= x1; x += BandSpacing, i++)
            Visual(flow, "Band", Mesh.Box, m, new Vector3(x, y, (i % 3 - 1) * 0.25f), new Vector3(thickness, 0.01f, width), new Vector3(0f, (i % 2 == 0 ? 6f : -6f), 0f))
                .Get<MeshRenderer>()!.CastsShadow = false;
    }

    /// <summary>Coins evenly along x0..x1, at a height every form's capsule reaches.</summary>
    public static void Coins(SceneObject parent, int count, float x0, float x1, float y = 0.55f)
    {
        // Never closer than a coin's width, however many the level asks for.
        count = Math.Min(count, (int)((x1 - x0) / CoinSpacing));
        if (count <= 0) return;
        float step = (x1 - x0) / count;
        for (int i = 0; i < count; i++)
        {
            float x = x0 + step * (i + 0.5f);
            // A slow arc rather than a straight row: reads as a trail to follow.
            Coin(parent, new Vector3(x, y + 0.25f * MathF.Sin(i * 0.9f), 0f));
        }
    }

    public const float CoinSpacing = 0.7f;
    public const float BandSpacing = 1.4f;

    public static readonly Material CoinGold = new("Coin", Color.FromHex("#FFC83A")) { Emission = 0.35f };

    /// <summary>How the coins spin: half a turn a second about the vertical.</summary>
    public const float CoinSpinSpeed = 1f;
    public static readonly Vector3 CoinSpinAngles = new(0f, 180f, 0f);

    /// <summary>A pickup: child 0 the sparkle, child 1 the coin, spun by its level's <see cref="SpinGroup"/>
    /// (see <see cref="SpinCoins"/>).</summary>
    public static SceneObject Coin(SceneObject parent, Vector3 at)
    {
        var pickup = new SceneObject("Coin", parent) { Tag = Vocabulary.Tags.Coins, Layer = IgnoreRays };
        pickup.Transform.LocalPosition = at;
        pickup.Add(new BoxCollider { IsTrigger = true, Size = new Vector3(0.7f, 0.9f, 1.2f) });
        var sparkle = new SceneObject("Sparkle", pickup);
        sparkle.Transform.LocalRotation = MathX.FromEuler(-90f, 0f, 0f);
        sparkle.Add(new ParticleEffect
        {
            Duration = 0.5f, Burst = 14, EmissionRate = 0f, Lifetime = 0.5f, Speed = 2.5f, Spread = 1.5f, Gravity = 2f,
            StartSize = 0.16f, EndSize = 0.02f, StartColor = Color.FromHex("#FFF3B0"), EndColor = new Color(1f, 0.85f, 0.3f, 0f),
        });
        var coin = new SceneObject("Spin", pickup);
        var disc = new SceneObject("Disc", coin);
        disc.Transform.LocalRotation = MathX.FromEuler(90f, 0f, 0f);
        disc.Transform.LocalScale = ModelKit.UnitScale(Mesh.Cylinder, new Vector3(0.42f, 0.07f, 0.42f));
        disc.Add(new MeshRenderer { Mesh = Mesh.Cylinder, SharedMaterial = CoinGold });
        return pickup;
    }

    /// <summary>Gives <paramref name="root"/> the one spin of all the coins below it.</summary>
    public static SpinGroup SpinCoins(SceneObject root)
    {
        var group = root.Add(new SpinGroup { speed = CoinSpinSpeed, eulerAngles = CoinSpinAngles });
        SpinCoins(root, group);
        return group;
    }

    private static void SpinCoins(SceneObject o, SpinGroup group)
    {
        if (o.Tag == Vocabulary.Tags.Coins) group.Spin(o.GetChild(1));
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) SpinCoins(children[i], group);
    }

    /// <summary>A ramp along x from (x0, y0) to (x1, y1): a tilted solid slab whose top is the slope.</summary>
    public static SceneObject Ramp(SceneObject parent, string name, float x0, float y0, float x1, float y1, Material m, float thickness = 0.6f)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Atan2(dy, dx);
        // The slab hangs below the slope line.
        var mid = new Vector3((x0 + x1) * 0.5f, (y0 + y1) * 0.5f, 0f);
        var down = new Vector3(MathF.Sin(angle), -MathF.Cos(angle), 0f) * (thickness * 0.5f);
        return Solid(parent, name, mid + down, new Vector3(len, thickness, W), m, new Vector3(0f, 0f, angle * MathX.Rad2Deg));
    }

    private static SceneObject Place(SceneObject parent, string name, Vector3 centre, Vector3 scale, Vector3 euler)
    {
        var o = new SceneObject(name, parent);
        o.Transform.LocalPosition = centre;
        o.Transform.LocalScale = scale;
        if (euler != default) o.Transform.LocalRotation = MathX.FromEuler(euler);
        return o;
    }
}

/// <summary>Looping decor animations, shared by every copy.</summary>
internal static class Decor
{
    private static AnimatorController Loop(string name, Func<AnimationClip> make) => AnimatorController.ForClip(make(), name);

    /// <summary>Up-and-down bob of a water surface.</summary>
    public static readonly Lazy<AnimatorController> Bob = new(() => Loop("Bob", () =>
        new AnimationClip("Bob", 2f, true)
            .Position("", (0f, Vector3.Zero), (1f, new Vector3(0f, 0.05f, 0f)), (2f, Vector3.Zero))));

    /// <summary>A ripple ring that widens.</summary>
    public static readonly Lazy<AnimatorController> Ripple = new(() => Loop("Ripple", () =>
        new AnimationClip("Ripple", 1.6f, true)
            .Scale("", (0f, new Vector3(0.4f, 1f, 0.4f)), (1.6f, new Vector3(1.6f, 1f, 1.6f)))));

    /// <summary>A flame tongue that flickers.</summary>
    public static readonly Lazy<AnimatorController> Flicker = new(() => Loop("Flicker", () =>
        new AnimationClip("Flicker", 0.5f, true)
            .Scale("", (0f, new Vector3(1f, 1f, 1f)), (0.12f, new Vector3(0.85f, 1.25f, 0.85f)), (0.25f, new Vector3(1.1f, 0.9f, 1.1f)),
                (0.38f, new Vector3(0.9f, 1.15f, 0.9f)), (0.5f, new Vector3(1f, 1f, 1f)))));

    /// <summary>Lava's slow glow: its colour breathes.</summary>
    public static readonly Lazy<AnimatorController> Glow = new(() => Loop("LavaGlow", () =>
        new AnimationClip("LavaGlow", 2.4f, true)
            // Deep enough that the light of the pit and its own glow add up to orange, not white.
            .MaterialColor("", (0f, Color.FromHex("#C0280A")), (1.2f, Color.FromHex("#E85A0E")), (2.4f, Color.FromHex("#C0280A")))));

    /// <summary>A glint on ice that swells and fades.</summary>
    public static readonly Lazy<AnimatorController> Glint = new(() => Loop("Glint", () =>
        new AnimationClip("Glint", 1.8f, true)
            .Scale("", (0f, new Vector3(0.1f, 1f, 0.1f)), (0.4f, new Vector3(1f, 1f, 1f)), (0.8f, new Vector3(0.1f, 1f, 0.1f)), (1.8f, new Vector3(0.1f, 1f, 0.1f)))));

    /// <summary>A slow turn about y (the reset marker's ring).</summary>
    public static readonly Lazy<AnimatorController> Spin = new(() => Loop("Spin", () =>
        new AnimationClip("Spin", 3f, true)
            .EulerRotation("", (0f, Vector3.Zero), (1.5f, new Vector3(0f, 180f, 0f)), (3f, new Vector3(0f, 360f, 0f)))));
}
