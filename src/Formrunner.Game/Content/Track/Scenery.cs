using System.Collections.Concurrent;
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>
/// The world around the track, only to look at: the land either side of the lanes (painted by the
/// camera below the horizon), things standing beside and beyond them, mountains on the horizon and clouds or stars, per theme. Nothing here
/// collides or is seen by a probe, and nothing stands on a lane. A few shared meshes are reused
/// many times, so the renderer draws each kind as one batch.
/// </summary>
public static class Scenery
{
    public const string RootName = "Scenery";
    /// <summary>How far out from the track's middle the lanes reach, and the gap between them.</summary>
    public const float LanesOuter = Lanes.PlayerZ + Lanes.Width * 0.5f;
    public const float LanesInner = Lanes.PlayerZ - Lanes.Width * 0.5f;
    /// <summary>Where things beside the track stand: a little below the lanes' top.</summary>
    public const float FloorY = -0.2f;
    /// <summary>Up to here along the track nothing stands close by (the countdown's camera passes).</summary>
    public const float StartClear = Lanes.StartX + 10f;
    /// <summary>Nearest a thing may stand to the lanes' outer edge.</summary>
    public const float Clearance = 1f;

    // PERF: low-poly on purpose; the track is lined with many of each.
    private static readonly Mesh Rock = ShapeMeshes.Lathe("Rock", 5, (0f, 0.42f), (0.4f, 0.5f), (1f, 0.16f));
    /// <summary>A low round lump: crowns, bushes, hills, dunes, clouds (far fewer triangles than a sphere).</summary>
    private static readonly Mesh Blob = ShapeMeshes.Lathe("Blob", 5, (0f, 0.3f), (0.42f, 0.5f), (1f, 0.18f));
    /// <summary>A point: pines, stalagmites, crystals.</summary>
    private static readonly Mesh Spike = ShapeMeshes.Lathe("Spike", 6, (0f, 0.5f), (1f, 0f));
    /// <summary>A post: trunks, cacti, lantern poles.</summary>
    private static readonly Mesh Post = ShapeMeshes.Lathe("Post", 4, (0f, 0.5f), (1f, 0.42f));
    private static readonly Mesh Peak = ShapeMeshes.Lathe("Peak", 6, (0f, 0.5f), (0.55f, 0.28f), (1f, 0.02f));

    private sealed class Look
    {
        public required Material Floor, Trunk, Leaf, Leaf2, Stone, Far, Sky, Glow;
    }

    private static readonly ConcurrentDictionary<Theme, Look> s_looks = new();

    private static Look LookOf(Theme t) => s_looks.GetOrAdd(t, theme =>
    {
        var (floor, trunk, leaf, leaf2, stone, far, sky, glow) = theme switch
        {
            Theme.Snow => ("#DCE8F2", "#6B4A30", "#2F5D4A", "#F4F8FC", "#A9B6C4", "#C6D4E4", "#FFFFFF", "#BFE8FF"),
            Theme.Desert => ("#E0BE80", "#4F7A3A", "#5E8F45", "#D9A860", "#B9835A", "#E2B98A", "#FFFFFF", "#FFD27A"),
            Theme.Volcano => ("#2E2523", "#1E1816", "#4A3A34", "#3A2E2A", "#3E3230", "#5A3A30", "#6E5E58", "#FF6A1A"),
            Theme.Night => ("#1E3A34", "#3A2A1E", "#1F4A3A", "#2A5A48", "#4A5260", "#22304E", "#FFFFFF", "#FFD98A"),
            Theme.Cave => ("#3A302A", "#4A3E36", "#5A4C42", "#6A5A4E", "#54463C", "#3A302A", "#FFFFFF", "#7AF0FF"),
            _ => ("#4A8A32", "#7A5230", "#3E9A3A", "#5CB848", "#9A968E", "#7FAF8A", "#FFFFFF", "#FFE38A"),
        };
        string n = "Scenery_" + theme + "_";
        return new Look
        {
            Floor = new Material(n + "Floor", Color.FromHex(floor)),
            Trunk = new Material(n + "Trunk", Color.FromHex(trunk)),
            Leaf = new Material(n + "Leaf", Color.FromHex(leaf)),
            Leaf2 = new Material(n + "Leaf2", Color.FromHex(leaf2)),
            Stone = new Material(n + "Stone", Color.FromHex(stone)),
            Far = new Material(n + "Far", Color.FromHex(far)),
            Sky = new Material(n + "Sky", Color.FromHex(sky)) { Emission = theme == Theme.Night ? 1f : 0.45f },
            Glow = new Material(n + "Glow", Color.FromHex(glow)) { Emission = 1f },
        };
    });

    /// <summary>The land beside the track, as the camera paints it below the horizon.</summary>
    public static Color GroundOf(Theme theme) => LookOf(theme).Floor.Color;

    /// <summary>Lays the scenery of a track from <paramref name="x0"/> to <paramref name="x1"/> under <paramref name="level"/>.</summary>
    public static SceneObject Build(SceneObject level, Theme theme, float x0, float x1, int seed)
    {
        var root = new SceneObject(RootName, level);
        var look = LookOf(theme);
        // Its own sequence: the art never draws from the race's random numbers.
        var rnd = new Random(seed * 7919 + (int)theme);
        float a = x0 - 30f, b = x1 + 60f;
        if (theme == Theme.Cave) CaveWalls(root, look, rnd, a, b);

        foreach (float side in new[] { -1f, 1f })
        {
            // Near things every few units, far ones bigger and sparser.
            // Nothing near the start: the countdown's camera sweeps round the runners there.
            for (float x = StartClear + Next(rnd, 0f, 3f); x < b; x += Next(rnd, 6f, 11f))
                Near(root, theme, look, rnd, new Vector3(x, FloorY, side * (LanesOuter + Clearance + 0.6f + Next(rnd, 0f, 7f))));
            for (float x = a + Next(rnd, 0f, 8f); x < b; x += Next(rnd, 12f, 20f))
            {
                float z = Next(rnd, 14f, 38f);
                if (x > StartClear || z > 24f) Far(root, theme, look, rnd, new Vector3(x, FloorY, side * z));
            }
        }
        // Mountains along the sides and the sky go with the camera: too far to pass.
        var distant = new SceneObject("Distant", root);
        distant.Add(new KeepUpWithCamera());
        if (theme != Theme.Cave)
            foreach (float side in new[] { -1f, 1f })
                for (float x = -40f; x < 200f; x += Next(rnd, 26f, 38f))
                    Horizon(distant, theme, look, rnd, new Vector3(x, FloorY, side * Next(rnd, 62f, 80f)));
        Sky(distant, theme, look, rnd);
        return root;
    }

    private static float Next(Random r, float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);

    private static void Part(SceneObject parent, Mesh mesh, Material m, Vector3 at, Vector3 size, float yaw = 0f)
    {
        var o = Parts.Visual(parent, mesh.Name, mesh, m, at + new Vector3(0f, size.Y * 0.5f, 0f), size, new Vector3(0f, yaw, 0f));
        o.Get<MeshRenderer>()!.CastsShadow = false;
    }

    private static void Near(SceneObject root, Theme theme, Look look, Random rnd, Vector3 at)
    {
        float k = Next(rnd, 0.7f, 1.3f), pick = (float)rnd.NextDouble(), yaw = Next(rnd, 0f, 360f);
        switch (theme)
        {
            case Theme.Snow:
                if (pick < 0.6f) Pine(root, look, at, 2.6f * k, snowy: true);
                else Part(root, Rock, look.Stone, at, new Vector3(1.2f, 0.8f, 1.1f) * k, yaw);
                break;
            case Theme.Desert:
                if (pick < 0.5f) Cactus(root, look, at, 1.8f * k);
                else Part(root, Rock, look.Stone, at, new Vector3(1.3f, 0.9f, 1.2f) * k, yaw);
                break;
            case Theme.Volcano:
                Part(root, Rock, look.Stone, at, new Vector3(1.4f, 1.1f, 1.3f) * k, yaw);
                // Cracks that glow where the rock meets the ground.
                if (pick < 0.6f) Part(root, Blob, look.Glow, at + new Vector3(0f, -0.1f, 0f), new Vector3(1.6f, 0.25f, 1.5f) * k);
                break;
            case Theme.Night:
                if (pick < 0.35f) Lantern(root, look, at);
                else if (pick < 0.8f) Tree(root, look, at, 2.4f * k);
                else Part(root, Blob, look.Leaf2, at, new Vector3(1.3f, 0.9f, 1.2f) * k);
                break;
            case Theme.Cave:
                if (pick < 0.55f) Part(root, Spike, look.Stone, at, new Vector3(0.9f, 2.4f, 0.9f) * k, yaw);
                else if (pick < 0.8f) Part(root, Spike, look.Glow, at, new Vector3(0.35f, 1.1f, 0.35f) * k, yaw);
                else Part(root, Rock, look.Leaf, at, new Vector3(1.2f, 0.8f, 1.1f) * k, yaw);
                break;
            default:
                if (pick < 0.55f) Tree(root, look, at, 2.6f * k);
                else if (pick < 0.85f) Part(root, Blob, look.Leaf2, at, new Vector3(1.4f, 0.9f, 1.3f) * k);
                else Part(root, Rock, look.Stone, at, new Vector3(1f, 0.7f, 0.9f) * k, yaw);
                break;
        }
    }

    private static void Far(SceneObject root, Theme theme, Look look, Random rnd, Vector3 at)
    {
        float k = Next(rnd, 0.8f, 1.5f), yaw = Next(rnd, 0f, 360f);
        switch (theme)
        {
            case Theme.Snow: Pine(root, look, at, 5f * k, snowy: true); break;
            case Theme.Desert: Part(root, Blob, look.Leaf2, at + new Vector3(0f, -1f, MathF.Sign(at.Z) * 6f), new Vector3(12f, 3.5f, 7f) * k, yaw); break;
            case Theme.Volcano: Part(root, Peak, look.Stone, at, new Vector3(6f, 4f, 6f) * k, yaw); break;
            case Theme.Cave: Part(root, Spike, look.Stone, at, new Vector3(2.5f, 7f, 2.5f) * k, yaw); break;
            default: Tree(root, look, at, 4.5f * k); break;
        }
    }

    private static void Horizon(SceneObject root, Theme theme, Look look, Random rnd, Vector3 at)
    {
        float k = Next(rnd, 0.8f, 1.4f), yaw = Next(rnd, 0f, 360f);
        switch (theme)
        {
            case Theme.Desert:
                Part(root, Blob, look.Far, at + new Vector3(0f, -4f, 0f), new Vector3(44f, 14f, 26f) * k, yaw);
                break;
            case Theme.Volcano:
                Part(root, Peak, look.Far, at, new Vector3(34f, 24f, 34f) * k, yaw);
                Part(root, Blob, look.Glow, at + new Vector3(0f, 23f * k, 0f), new Vector3(6f, 2.5f, 6f) * k);
                break;
            case Theme.Meadow:
            case Theme.Night:
                Part(root, Blob, look.Far, at + new Vector3(0f, -5f, 0f), new Vector3(40f, 18f, 30f) * k);
                break;
            default:
                Part(root, Peak, look.Far, at, new Vector3(30f, 26f, 30f) * k, yaw);
                break;
        }
    }

    private static void Sky(SceneObject distant, Theme theme, Look look, Random rnd)
    {
        if (theme == Theme.Cave) return;
        if (theme == Theme.Night)
        {
            // Stars low over the horizon, where the camera looking down the track sees the sky; and a moon.
            for (int i = 0; i < 30; i++)
            {
                var p = new Vector3(Next(rnd, 55f, 90f), Next(rnd, 9f, 19f), (i % 2 == 0 ? 1f : -1f) * Next(rnd, 6f, 45f));
                float s = Next(rnd, 0.15f, 0.32f);
                Part(distant, Mesh.Box, look.Sky, p, new Vector3(s), Next(rnd, 0f, 90f));
            }
            Part(distant, Blob, look.Sky, new Vector3(70f, 14f, 18f), new Vector3(4f));
            return;
        }
        for (int i = 0; i < 7; i++)
        {
            var p = new Vector3(Next(rnd, 30f, 110f), Next(rnd, 10f, 17f), (i % 2 == 0 ? 1f : -1f) * Next(rnd, 12f, 50f));
            float w = Next(rnd, 5f, 9f);
            // A cloud: two puffs.
            Part(distant, Blob, look.Sky, p, new Vector3(w, w * 0.35f, w * 0.5f));
            Part(distant, Blob, look.Sky, p + new Vector3(-w * 0.3f, w * 0.12f, w * 0.1f), new Vector3(w * 0.55f, w * 0.35f, w * 0.4f));
        }
    }

    private static void CaveWalls(SceneObject root, Look look, Random rnd, float x0, float x1)
    {
        foreach (float side in new[] { -1f, 1f })
            for (float x = x0; x < x1; x += 7f)
            {
                float h = Next(rnd, 8f, 14f);
                Part(root, Rock, look.Stone, new Vector3(x, FloorY - 0.5f, side * Next(rnd, 11f, 13f)), new Vector3(9f, h, 6f), Next(rnd, 0f, 360f));
            }
    }

    private static void Tree(SceneObject root, Look look, Vector3 at, float h)
    {
        Part(root, Post, look.Trunk, at, new Vector3(0.09f * h, 0.5f * h, 0.09f * h));
        Part(root, Blob, look.Leaf, at + new Vector3(0f, h * 0.38f, 0f), new Vector3(h * 0.55f, h * 0.6f, h * 0.55f));
    }

    private static void Pine(SceneObject root, Look look, Vector3 at, float h, bool snowy)
    {
        Part(root, Post, look.Trunk, at, new Vector3(0.08f * h, 0.3f * h, 0.08f * h));
        Part(root, Spike, look.Leaf, at + new Vector3(0f, h * 0.18f, 0f), new Vector3(h * 0.42f, h * 0.7f, h * 0.42f));
        if (snowy) Part(root, Spike, look.Leaf2, at + new Vector3(0f, h * 0.62f, 0f), new Vector3(h * 0.2f, h * 0.3f, h * 0.2f));
    }

    private static void Cactus(SceneObject root, Look look, Vector3 at, float h)
    {
        Part(root, Post, look.Trunk, at, new Vector3(0.36f, h, 0.36f));
        Part(root, Post, look.Trunk, at + new Vector3(0f, h * 0.35f, 0.3f), new Vector3(0.22f, h * 0.4f, 0.22f));
        Part(root, Post, look.Trunk, at + new Vector3(0f, h * 0.25f, -0.28f), new Vector3(0.2f, h * 0.32f, 0.2f));
    }

    private static void Lantern(SceneObject root, Look look, Vector3 at)
    {
        Part(root, Post, look.Trunk, at, new Vector3(0.1f, 2.2f, 0.1f));
        Part(root, Blob, look.Glow, at + new Vector3(0f, 2.1f, 0f), new Vector3(0.4f, 0.45f, 0.4f));
    }
}

/// <summary>Keeps the far scenery level with the camera along the track, so it never comes nearer.</summary>
public sealed class KeepUpWithCamera : Component
{
    protected override void OnFrame()
    {
        var cam = World.Rendering.MainCamera;
        if (cam == null) return;
        var p = Transform.LocalPosition;
        p.X = cam.Transform.Position.X;
        Transform.LocalPosition = p;
    }
}
