using System.Numerics;
using Formrunner.Platform;
using V = Formrunner.Game.Vocabulary;

namespace Formrunner.Game.Content;

/// <summary>A stretch of ice: sliders shoot across, walkers crawl with iced feet, flyers do not care.</summary>
public sealed class IceKind : ObstacleKind
{
    public const float Margin = 1f;

    public override string Kind => "ice";
    public override Ability Needs => Ability.None;
    public override float DefaultLength => 12f;
    public override float MinLength => 4f;
    protected override (float From, float To)? Zone(float length) => (Margin, length - Margin);
    // Sliders shoot across at 7, flyers keep their speed, the rest crawl at 0.5.
    public override float Pace(FormSpec form) => form.Slider ? 7f : form.Flying ? form.CycleSpeed : 0.5f;

    internal override void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length)
    {
        Parts.Ground(root, p, lane, 0f, Margin);
        Parts.Ground(root, p, lane, Margin, length - Margin, surface: IceMaterial, name: "Ice");
        Parts.Ground(root, p, lane, length - Margin, length);
        Parts.Coins(root, desc.Coins, Margin, length - Margin);
        Parts.Volume(root, V.Volumes.Ice_Zone, Margin, length - Margin, 0f, 2.5f);

        // Pale streaks across the sheet read as a polished surface; glints swell and fade on it.
        float inner = length - 2f * Margin;
        int streaks = Math.Max(2, (int)(inner / 2.2f));
        for (int i = 0; i < streaks; i++)
        {
            float x = Margin + (i + 0.5f) * inner / streaks;
            Parts.Visual(root, "Streak", Mesh.Box, StreakMaterial, new Vector3(x, 0.012f, (i % 3 - 1) * 0.5f),
                new Vector3(1.6f, 0.01f, 0.16f), new Vector3(0f, 28f + 9f * (i % 2), 0f)).Get<MeshRenderer>()!.CastsShadow = false;
        }
        int glints = Math.Max(3, (int)(inner / 1.8f));
        for (int i = 0; i < glints; i++)
        {
            float x = Margin + 0.6f + i * (inner - 1.2f) / (glints - 1);
            var glint = Parts.Point(root, "Glint", new Vector3(x, 0.03f, (i % 3 - 1) * 0.85f));
            Parts.Loop(glint, Decor.Glint.Value);
            Parts.Visual(glint, "Shine", Mesh.Box, Shine, Vector3.Zero, new Vector3(0.9f, 0.02f, 0.14f), new Vector3(0f, 35f, 0f))
                .Get<MeshRenderer>()!.CastsShadow = false;
            Parts.Visual(glint, "Cross", Mesh.Box, Shine, Vector3.Zero, new Vector3(0.14f, 0.02f, 0.5f), new Vector3(0f, 35f, 0f))
                .Get<MeshRenderer>()!.CastsShadow = false;
        }
        // Frosted rims where the sheet begins and ends: the edge of the ice reads from afar.
        foreach (float x in new[] { Margin + 0.12f, length - Margin - 0.12f })
            Parts.Visual(root, "Rim", Mesh.Box, RimMaterial, new Vector3(x, 0.015f, 0f), new Vector3(0.24f, 0.03f, Parts.W))
                .Get<MeshRenderer>()!.CastsShadow = false;
        // Snow piles along the sides frame the ice.
        for (float x = Margin + 0.8f; x < length - Margin; x += 3.1f)
            Parts.Visual(root, "Snow", Mesh.Sphere, SnowMaterial, new Vector3(x, 0.05f, Parts.W * 0.5f - 0.25f), new Vector3(0.8f, 0.4f, 0.5f));
    }

    // Bluer than snow, so a sheet of ice on a snowy level still reads as ice.
    internal static readonly Material IceMaterial = new("Ice", Color.FromHex("#86CDEF")) { Emission = 0.18f };
    private static readonly Material StreakMaterial = new("IceStreak", Color.FromHex("#D8F3FF")) { Emission = 0.45f };
    private static readonly Material Shine = new("IceShine", Color.White) { Emission = 1f };
    private static readonly Material RimMaterial = new("IceRim", Color.FromHex("#EAF8FF")) { Emission = 0.35f };
    private static readonly Material SnowMaterial = new("Snow", Color.FromHex("#F7FBFF"));
}
