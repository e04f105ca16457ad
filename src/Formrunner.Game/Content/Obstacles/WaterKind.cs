using System.Numerics;
using Formrunner.Platform;
using V = Formrunner.Game.Vocabulary;

namespace Formrunner.Game.Content;

/// <summary>
/// A pool: the ground ramps down into a basin and up again. In the water volume a form swims at
/// its own water speed, held at the surface plus its swimming offset; the volume starts where
/// every form is below its swimming height and ends before the exit ramp comes up to meet it.
/// </summary>
public sealed class WaterKind : ObstacleKind
{
    public const float RampIn = 1f;
    public const float RampLength = 3f;
    public const float Floor = -1.6f;
    /// <summary>The water's reference height: its surface.</summary>
    public const float Surface = -0.1f;
    /// <summary>From the entry ramp's top to where the water volume starts.</summary>
    public const float WaterStartAfterRamp = 2.6f;
    /// <summary>From the segment's end back to where the water volume ends.</summary>
    public const float WaterEndBeforeEnd = 4.6f;

    public override string Kind => "water";
    public override Ability Needs => Ability.None;
    public override float DefaultLength => 14f;
    public override float MinLength => 12f;
    protected override (float From, float To)? Zone(float length) => WaterSpan(length);
    public override float Pace(FormSpec form) => form.WaterSpeed;
    public override float LowestY => float.NegativeInfinity;

    public static (float Start, float End) WaterSpan(float length) => (RampIn + WaterStartAfterRamp, length - WaterEndBeforeEnd);

    internal override void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length)
    {
        float inBottom = RampIn + RampLength, outTop = length - RampIn, outBottom = outTop - RampLength;
        Parts.Ground(root, p, lane, 0f, RampIn);
        Parts.Ground(root, p, lane, outTop, length);
        Parts.Ramp(root, "RampIn", RampIn, 0f, inBottom, Floor, p.Soil);
        Parts.Ramp(root, "RampOut", outBottom, Floor, outTop, 0f, p.Soil);
        Parts.Solid(root, "PoolFloor", new Vector3((inBottom + outBottom) * 0.5f, Floor - 0.3f, 0f), new Vector3(outBottom - inBottom + 0.2f, 0.6f, Parts.W), p.Soil);
        Parts.Coins(root, desc.Coins, 0.3f, RampIn);
        // Low banks along the lane's sides hold the water in.
        foreach (float z in new[] { -Parts.W * 0.5f - 0.1f, Parts.W * 0.5f + 0.1f })
            Parts.Visual(root, "Bank", Mesh.Box, p.Rock, new Vector3(length * 0.5f, (Floor + Surface) * 0.5f, z), new Vector3(length - 2f * RampIn, Surface - Floor, 0.2f));

        var (start, end) = WaterSpan(length);
        float surfaceX0 = RampIn + 0.6f, surfaceX1 = outTop - 0.6f;
        var bob = Parts.Point(root, "Surface", new Vector3(0f, 0f, 0f));
        Parts.Loop(bob, Decor.Bob.Value);
        var sheet = Parts.Visual(bob, "Water", Mesh.Box, WaterMaterial, new Vector3((surfaceX0 + surfaceX1) * 0.5f, Surface - 0.04f, 0f),
            new Vector3(surfaceX1 - surfaceX0, 0.08f, Parts.W));
        sheet.Get<MeshRenderer>()!.CastsShadow = false;
        // Crests on the surface and foam along its edges: the pool reads as water from behind. The
        // crests keep above the bobbing sheet rather than riding it, so that the bob moves few objects.
        Parts.Bands(root, "Waves", WaveMaterial, surfaceX0 + 0.3f, surfaceX1 - 0.2f, Surface + 0.056f, 0.1f, Parts.W * 0.55f);
        foreach (float z in new[] { -Parts.W * 0.5f + 0.08f, Parts.W * 0.5f - 0.08f })
            Parts.Visual(bob, "Foam", Mesh.Box, FoamEdge, new Vector3((surfaceX0 + surfaceX1) * 0.5f, Surface + 0.008f, z),
                new Vector3(surfaceX1 - surfaceX0, 0.01f, 0.16f)).Get<MeshRenderer>()!.CastsShadow = false;
        foreach (float x in new[] { surfaceX0 + 0.1f, surfaceX1 - 0.1f })
            Parts.Visual(bob, "Foam", Mesh.Box, FoamEdge, new Vector3(x, Surface + 0.008f, 0f), new Vector3(0.22f, 0.01f, Parts.W))
                .Get<MeshRenderer>()!.CastsShadow = false;
        for (int i = 0; i < 3; i++)
        {
            var ring = Parts.Point(bob, "Ripple", new Vector3(start + 0.8f + i * (end - start - 1.6f) / 2f, Surface + 0.01f, (i - 1) * 0.9f));
            Parts.Loop(ring, Decor.Ripple.Value);
            Parts.Visual(ring, "Ring", Mesh.Cylinder, FoamMaterial, Vector3.Zero, new Vector3(0.7f, 0.01f, 0.7f)).Get<MeshRenderer>()!.CastsShadow = false;
        }

        var water = Parts.Volume(root, "Water", start, end, Floor, 0.6f, V.Tags.Water);
        var reference = Parts.Point(root, "Y_pos_Reference", new Vector3(start, Surface, 0f));
        var mine = Wake(root, lane == Lane.Player ? "Player_WaterFX" : "Enemy_WaterFX", start);
        // One lane's copy: the other runner never swims here, its effect stays hidden.
        var other = Wake(root, lane == Lane.Player ? "Enemy_WaterFX" : "Player_WaterFX", start);
        other.SetActive(false);
        water.Add(new WaterManager
        {
            Y_pos_Reference = reference,
            Player_WaterFX = lane == Lane.Player ? mine : other,
            Enemy_WaterFX = lane == Lane.Player ? other : mine,
        });
    }

    internal static readonly Material WaterMaterial = new("Water", new Color(0.22f, 0.62f, 0.92f, 0.72f))
    {
        Transparent = true, RenderQueue = Material.TransparentQueue, Emission = 0.1f,
    };

    private static readonly Material WaveMaterial = new("Wave", Color.FromHex("#BFEAFF")) { Emission = 0.3f };
    private static readonly Material FoamEdge = new("FoamEdge", Color.FromHex("#F2FBFF")) { Emission = 0.25f };

    internal static readonly Material FoamMaterial = new("Foam", new Color(1f, 1f, 1f, 0.3f))
    {
        Transparent = true, RenderQueue = Material.TransparentQueue + 1,
    };

    private static SceneObject Wake(SceneObject root, string name, float x)
    {
        var o = Parts.Point(root, name, new Vector3(x, Surface + 0.05f, 0f));
        o.Transform.LocalRotation = MathX.FromEuler(-90f, 0f, 0f);
        o.Add(new ParticleEffect
        {
            Looping = true, PlayOnActivate = true, EmissionRate = 18f, Lifetime = 0.7f, Speed = 1.8f, Spread = 0.9f, Gravity = 6f,
            StartSize = 0.18f, EndSize = 0.05f, StartColor = new Color(0.9f, 0.97f, 1f, 0.9f), EndColor = new Color(0.7f, 0.9f, 1f, 0f),
        });
        return o;
    }
}
