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
    protected override (float From, float To)? Zone(float length) => (Face - 3f, Face + Thickness);
    public override float ReadyBy => Face - ReadyGap;
    public override float Pace(FormSpec form) => form.ClimbSpeed;

    public static float HeightOf(SegmentSpec desc) => desc.Height > 0f ? desc.Height : DefaultHeight;

    internal override void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length)
    {
        float h = HeightOf(desc);
        Parts.Ground(root, p, lane, 0f, length);
        Parts.Coins(root, desc.Coins, 0.5f, Face - 2.5f);

        var wall = Parts.ProbeWall(root, "ClimbWall", Face, h, Thickness, V.Tags.Climable_Wall, solid: true, look: p.Rock);
        // A cap of the ground's colour: it reads as a cliff the runner climbs onto.
        Parts.Visual(wall, "Top", Mesh.Box, p.Grass, new Vector3(0f, h + 0.04f, 0f), new Vector3(Thickness + 0.1f, 0.1f, Parts.W));
        Holds(root, wall, desc, lane, context, h);

        // A form halted at the face stands in here, whatever its size.
        Parts.Volume(root, V.Volumes.Climbing_Collider, Face - 3f, Face, 0f, 1.6f);
        // Leaving through its top ends the climb with the feet over the edge.
        Parts.Volume(root, V.Volumes.Grab_Collider, Face - 2f, Face, h - GrabBelowTop, h + GrabAboveTop);
    }

    /// <summary>How far in front of the face the slots stand: well within the search rays' reach.</summary>
    public const float SlotGap = 0.06f;

    /// <summary>
    /// The wall's slots and its <see cref="SlotPopulator"/>. The holds themselves come from the
    /// level file, written there by the hold tool; a wall the tool has not dressed stays bare.
    /// </summary>
    private static void Holds(SceneObject root, SceneObject wall, SegmentSpec desc, Lane lane, TrackContext context, float h)
    {
        var slots = new SceneObject("HoldSlots", root);
        var populator = slots.Add(new SlotPopulator { Wall = wall });
        context.Holds.Equip(populator);

        // Staggered rows across the face, from knee height to just under the top.
        int rows = Math.Max(2, (int)MathF.Round((h - 0.9f) / 0.55f) + 1);
        for (int row = 0; row < rows; row++)
        {
            float y = 0.55f + (h - 0.9f) * row / (rows - 1);
            for (int col = 0; col < 4; col++)
            {
                int n = row * 4 + col;
                // A fixed wobble, so the rows don't read as a grid.
                float wobble = ((n * 37) % 11 - 5) * 0.035f;
                float z = -1.2f + col * 0.8f + (row % 2 == 0 ? -0.2f : 0.2f) + wobble;
                float dy = ((n * 53) % 7 - 3) * 0.04f;
                var slot = Parts.Point(slots, $"Slot_{n:00}", new Vector3(Face - SlotGap, y + dy, z));
                populator.Slots.Add(slot);
            }
        }

        if (desc.Holds.Count == 0) return;
        var placements = new List<HoldPlacement>(desc.Holds.Count);
        foreach (var hold in desc.Holds)
        {
            if (hold.Lane != null && hold.Lane != lane) continue;
            var local = new HoldPlacement(hold.Slot, -1, hold.Template, hold.Position, MathX.FromEuler(hold.Rotation), hold.Variant);
            placements.Add(local.FromFrame(root.Transform));
        }
        populator.RebuildHolds(placements);
    }
}
