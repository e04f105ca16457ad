using System.Numerics;
using Formrunner.Platform;
using V = Formrunner.Game.Vocabulary;

namespace Formrunner.Game.Content;

/// <summary>
/// A chasm with a tall barrier on its far side. A flyer presses on the ground and cannot lift off
/// it, so the flying zone takes it over the chasm's edge: it drops, rises over the barrier and
/// sinks onto the ground behind. Walkers halt at the edge, at a wall on a layer the flyers'
/// probes leave out.
/// </summary>
public sealed class FlyKind : ObstacleKind
{
    public const float Edge = 4f;
    public const float Barrier = 10f;
    public const float BarrierDepth = 1.2f;
    public const float ChasmFloor = -6f;
    public const float DefaultHeight = 3f;

    public override string Kind => "fly";
    public override Ability Needs => Ability.Fly;
    public override float DefaultLength => 22f;
    protected override (float From, float To)? Zone(float length) => (Edge - 2f, length);
    public override float ReadyBy => Edge - ReadyGap;
    public override float LowestY => ChasmFloor;

    public static float HeightOf(SegmentSpec desc) => desc.Height > 0f ? desc.Height : DefaultHeight;

    /// <summary>A flyer leaves the lift a little over the barrier's top and sinks at 2 u/s while
    /// it runs on at up to 5: the ground behind must be long enough to land on.</summary>
    public override float MinLengthOf(SegmentSpec desc) => Barrier + BarrierDepth + 2.6f * (HeightOf(desc) + 1f);

    internal override void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length)
    {
        float h = HeightOf(desc);
        float back = Barrier + BarrierDepth;
        Parts.Ground(root, p, lane, 0f, Edge);
        Parts.Ground(root, p, lane, back, length);
        Parts.Coins(root, desc.Coins, 0.5f, Edge - 1.5f);
        Parts.Solid(root, "ChasmFloor", new Vector3((Edge + Barrier) * 0.5f, ChasmFloor - 0.5f, 0f), new Vector3(Barrier - Edge, 1f, Parts.W), p.Dark);
        Parts.Visual(root, "ChasmSide", Mesh.Box, p.Soil, new Vector3(Edge - 0.3f, (ChasmFloor - Parts.GroundDepth) * 0.5f, 0f), new Vector3(0.6f, -ChasmFloor - Parts.GroundDepth, Parts.W));

        Parts.PitWalls(root, p, Edge, Barrier);
        Parts.ProbeWall(root, "EdgeWall", Edge - 0.1f, 3f, 0.2f, layer: ObstacleLayers.FlyOver);
        // Warning posts at the edge.
        foreach (float z in new[] { -1.3f, 1.3f })
        {
            Parts.Visual(root, "Post", Mesh.Cylinder, p.Wood, new Vector3(Edge - 0.15f, 0.45f, z), new Vector3(0.12f, 0.9f, 0.12f));
            Parts.Visual(root, "Flag", Mesh.Box, p.EnemyTrim, new Vector3(Edge - 0.15f, 0.82f, z + 0.18f), new Vector3(0.04f, 0.18f, 0.3f));
        }

        // The barrier rises from the chasm's floor; a flyer below its top is held by its probe and goes straight up.
        var wall = Parts.ProbeWall(root, "Barrier", Barrier, h - ChasmFloor, BarrierDepth, solid: true, bottom: ChasmFloor, look: p.Rock);
        Parts.Visual(wall, "Crest", Mesh.Box, p.Soil, new Vector3(0f, h - ChasmFloor + 0.08f, 0f), new Vector3(BarrierDepth + 0.2f, 0.16f, Parts.W + 0.1f));

        // Lift from just before the edge to the barrier's back: flyers leave it high and glide down.
        Parts.Volume(root, V.Volumes.Flying_Collider, Edge - 2f, back, ChasmFloor, h + 1.2f);
        Clouds(root, h);
    }

    private static readonly Material Cloud = new("Cloud", new Color(1f, 1f, 1f, 0.85f)) { Transparent = true, RenderQueue = Material.TransparentQueue };

    private static void Clouds(SceneObject root, float h)
    {
        // Puffs along the flight path show where the lift is.
        for (int i = 0; i < 3; i++)
        {
            var pivot = Parts.Point(root, "CloudBob", new Vector3(Edge + 1.5f + i * 2.2f, 0.5f + i * 0.9f, -1.2f + i * 1.2f));
            Parts.Loop(pivot, Decor.Bob.Value);
            Parts.Visual(pivot, "Cloud", Mesh.Sphere, Cloud, Vector3.Zero, new Vector3(0.9f, 0.45f, 0.6f)).Get<MeshRenderer>()!.CastsShadow = false;
        }
    }
}
