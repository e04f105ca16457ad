using System.Numerics;
using Formrunner.Platform;
using V = Formrunner.Game.Vocabulary;

namespace Formrunner.Game.Content;

/// <summary>
/// A climbable cliff across the lane. Every form halts at its face; a climber standing in the
/// climbing volume goes up, grabs at the top, lands on it and runs off its back.
/// </summary>
public sealed class ClimbKind : ObstacleKind
{
    public const float Face = 4.5f;
    public const float Thickness = 1.6f;
    public const float DefaultHeight = 3f;
    /// <summary>The grab volume reaches this far below the wall's top and this far above it.</summary>
    public const float GrabBelowTop = 0.6f, GrabAboveTop = 0.35f;

    public override string Kind => "climb";
    public override Ability Needs => Ability.Climb;
    public override float DefaultLength => 10f;
    public override float MinLength => Face + Thickness + 2.5f;

    public static float HeightOf(SegmentSpec desc) => desc.Height > 0f ? desc.Height : DefaultHeight;

    internal override void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length)
    {
        float h = HeightOf(desc);
        Parts.Ground(root, p, lane, 0f, length);
        Parts.Coins(root, desc.Coins, 0.5f, Face - 2.5f);

        var wall = Parts.ProbeWall(root, "ClimbWall", Face, h, Thickness, V.Tags.Climable_Wall, solid: true, look: p.Rock);
        // A cap of the ground's colour: it reads as a cliff the runner climbs onto.
        Parts.Visual(wall, "Top", Mesh.Box, p.Grass, new Vector3(0f, h + 0.04f, 0f), new Vector3(Thickness + 0.1f, 0.1f, Parts.W));
        Holds(wall, desc, h);

        // A form halted at the face stands in here, whatever its size.
        Parts.Volume(root, V.Volumes.Climbing_Collider, Face - 3f, Face, 0f, 1.6f);
        // Leaving through its top ends the climb with the feet over the edge.
        Parts.Volume(root, V.Volumes.Grab_Collider, Face - 2f, Face, h - GrabBelowTop, h + GrabAboveTop);
    }

    private static readonly Material[] HoldColours =
    {
        new("Hold0", Color.FromHex("#F25F5C")), new("Hold1", Color.FromHex("#FFE066")),
        new("Hold2", Color.FromHex("#70C1B3")), new("Hold3", Color.FromHex("#9B5DE5")),
    };

    private static readonly Material HoldPlain = new("Hold", Color.FromHex("#6B5B4E"));

    private static void Holds(SceneObject wall, SegmentSpec desc, float h)
    {
        float face = -Thickness * 0.5f;
        if (desc.Holds.Count > 0)
        {
            foreach (var hold in desc.Holds)
            {
                var look = hold.Variant < 0 ? HoldPlain : HoldColours[hold.Variant % HoldColours.Length];
                var o = Parts.Visual(wall, "Hold", Mesh.Sphere, look,
                    hold.Position - wall.Transform.LocalPosition, new Vector3(0.22f, 0.16f, 0.22f), hold.Rotation);
                o.Name = string.IsNullOrEmpty(hold.Template) ? "Hold" : hold.Template;
            }
            return;
        }
        int rows = Math.Max(2, (int)(h / 0.8f));
        for (int i = 0; i < rows * 2; i++)
        {
            float y = 0.5f + (h - 0.8f) * (i / 2) / Math.Max(1, rows - 1);
            float z = (i % 2 == 0 ? -0.6f : 0.5f) + 0.15f * ((i * 7) % 3 - 1);
            Parts.Visual(wall, "Hold", Mesh.Sphere, HoldColours[i % HoldColours.Length], new Vector3(face - 0.05f, y, z), new Vector3(0.12f, 0.18f, 0.22f));
        }
    }
}
