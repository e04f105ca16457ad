using System.Numerics;
using Formrunner.Platform;
using V = Formrunner.Game.Vocabulary;

namespace Formrunner.Game.Content;

/// <summary>
/// A pit of glowing lava. Walls at its edge halt every form; a flyer that enters the lava volume
/// passes them, drops off the edge into the flying zone's lift and crosses to the far bank. Over
/// the pit only flyers may be chosen.
/// </summary>
public sealed class LavaKind : ObstacleKind
{
    public const float Edge = 4f;
    public const float PitLength = 9f;
    public const float PitFloor = -3f;
    public const float LavaTop = -2.4f;

    public override string Kind => "lava";
    public override Ability Needs => Ability.Fly;
    public override float DefaultLength => 18f;
    protected override (float From, float To)? Zone(float length) => (Edge - 3.5f, length);
    public override float ReadyBy => Edge - ReadyGap;
    public override float LowestY => PitFloor;

    internal override void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length)
    {
        float far = Edge + PitLength;
        Parts.Ground(root, p, lane, 0f, Edge);
        Parts.Ground(root, p, lane, far, length);
        Parts.Coins(root, desc.Coins, 0.5f, Edge - 1.5f);
        Parts.Solid(root, "PitFloor", new Vector3(Edge + PitLength * 0.5f, PitFloor - 0.5f, 0f), new Vector3(PitLength, 1f, Parts.W), p.Dark);
        foreach (float x in new[] { Edge - 0.3f, far + 0.3f })
            Parts.Visual(root, "PitSide", Mesh.Box, p.Soil, new Vector3(x, (PitFloor - Parts.GroundDepth) * 0.5f, 0f), new Vector3(0.6f, -PitFloor - Parts.GroundDepth, Parts.W));

        Parts.PitWalls(root, p, Edge, far);
        var lava = Parts.Visual(root, "Lava", Mesh.Box, LavaMaterial, new Vector3(Edge + PitLength * 0.5f, LavaTop - 0.3f, 0f),
            new Vector3(PitLength, 0.6f, Parts.W));
        lava.Get<MeshRenderer>()!.CastsShadow = false;
        Parts.Loop(lava, Decor.Glow.Value);
        // Bright veins through the melt under the crust.
        Parts.Bands(root, "Veins", VeinMaterial, Edge + 0.3f, far - 0.2f, LavaTop + 0.005f, 0.16f, Parts.W * 0.5f);
        // Dark crust floats on the melt, so the pit reads as lava and not as sand.
        for (int i = 0; i < Crust.Length; i++)
        {
            var (x, z, sx, sz) = Crust[i];
            var floe = Parts.Point(root, "Crust", new Vector3(Edge + x, LavaTop + 0.01f, z));
            if (i % 2 == 0) Parts.Loop(floe, Decor.Bob.Value);
            Parts.Visual(floe, "Floe", Mesh.Box, CrustMaterial, Vector3.Zero, new Vector3(sx, 0.06f, sz), new Vector3(0f, 17f * i, 0f))
                .Get<MeshRenderer>()!.CastsShadow = false;
        }
        var glow = Parts.Point(root, "LavaLight", new Vector3(Edge + PitLength * 0.5f, 0.5f, 0f));
        glow.Add(new Light { Kind = LightKind.Point, Color = Color.FromHex("#FF7A2A"), Intensity = 1.6f, Range = 9f });
        Embers(root);

        // Probe barriers: a flyer with its wall exemption runs through them.
        Parts.ProbeWall(root, "LavaWall", Edge - 0.1f, 3f, 0.2f);
        foreach (float z in new[] { -1.25f, 0f, 1.25f })
            Parts.Visual(root, "HotRock", Mesh.Sphere, p.Rock, new Vector3(Edge - 0.2f, 0.15f, z), new Vector3(0.5f, 0.3f, 0.45f));

        // The lava volume reaches back over the approach, so that a flyer morphed in at the wall is already inside.
        Parts.Volume(root, V.Volumes.Lava_Collider, Edge - 3.5f, far, PitFloor, 4f);
        Parts.Volume(root, V.Volumes.RestrainCollider, Edge, far, PitFloor, 6f);
        Parts.Volume(root, V.Volumes.Flying_Collider, Edge - 2f, Edge + 6f, PitFloor, 2.6f);
    }

    internal static readonly Material LavaMaterial = new("Lava", Color.FromHex("#D03A0C")) { Emission = 0.6f };
    private static readonly Material VeinMaterial = new("LavaVein", Color.FromHex("#FFC04A")) { Emission = 1f };
    private static readonly Material CrustMaterial = new("LavaCrust", Color.FromHex("#2A1410")) { Emission = 0.05f };

    // Floes across the pit: x along it, z across, and their size.
    private static readonly (float X, float Z, float SX, float SZ)[] Crust =
    {
        (1.2f, -0.9f, 1.1f, 0.7f), (2.6f, 0.8f, 0.8f, 0.9f), (4.1f, -0.2f, 1.3f, 0.6f),
        (5.6f, 1.0f, 0.7f, 0.6f), (6.4f, -1.0f, 1.0f, 0.8f), (7.9f, 0.3f, 0.9f, 0.7f),
    };

    private static void Embers(SceneObject root)
    {
        for (int i = 0; i < 2; i++)
        {
            var o = Parts.Point(root, "Embers", new Vector3(Edge + 2.5f + i * 4f, LavaTop, 0f));
            o.Transform.LocalRotation = MathX.FromEuler(-90f, 0f, 0f);
            o.Add(new ParticleEffect
            {
                Looping = true, PlayOnActivate = true, EmissionRate = 8f, Lifetime = 1.4f, Speed = 1.5f, Spread = 0.6f, Gravity = -0.5f,
                StartSize = 0.14f, EndSize = 0.02f, StartColor = Color.FromHex("#FFC24A"), EndColor = new Color(1f, 0.3f, 0.1f, 0f),
            });
        }
    }
}
