/*
 * Lays the ice obstacle as ground, ice and ground again along x, with coins and the Ice_Zone
 * volume over the middle stretch. Margin sets the edges of all of these, so ice, coins and volume
 * start and end together. Glints and snow piles are then added as decoration, spaced from the same
 * margin.
 */
using System.Numerics;
using Formrunner.Platform;
using V = Formrunner.Game.Vocabulary;

namespace Formrunner.Game.Content;

/// <summary>A stretch of ice: sliders shoot across, walkers crawl with iced feet, flyers do not care.</summary>
public sealed class IceKind : ObstacleKind
{
    /// <summary>
    /// Bot.Zone reads this too, so a change moves the stretch the bots react to along with the ice.
    /// </summary>
    public const float Margin = 1f;

    public override string Kind => "ice";
    /// <summary>
    /// Having no needed ability makes Stretch.Halts false, so the late bot times its reaction from
    /// when it first wanted another form, not from a halt.
    /// </summary>
    public override Ability Needs => Ability.None;
    public override float DefaultLength => 12f;
    public override float MinLength => 4f;

    internal override void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length)
    {
        Parts.Ground(root, p, lane, 0f, Margin);
        Parts.Ground(root, p, lane, Margin, length - Margin, surface: IceMaterial, name: "Ice");
        Parts.Ground(root, p, lane, length - Margin, length);
        Parts.Coins(root, desc.Coins, Margin, length - Margin);
        Parts.Volume(root, V.Volumes.Ice_Zone, Margin, length - Margin, 0f, 2.5f);

        for (int i = 0; i < 4; i++)
        {
            // Spreads four glints evenly, one unit inside each end of the ice: length 12 gives x =
            // 2, 4.67, 7.33 and 10. At the minimum length of 4 the spread is zero and all four
            // share x = 2.
            float x = Margin + 1f + i * (length - 2f * Margin - 2f) / 3f;
            var glint = Parts.Point(root, "Glint", new Vector3(x, 0.03f, (i % 2 == 0 ? 0.7f : -0.8f)));
            Parts.Loop(glint, Decor.Glint.Value);
            Parts.Visual(glint, "Shine", Mesh.Box, Shine, Vector3.Zero, new Vector3(0.7f, 0.02f, 0.12f), new Vector3(0f, 35f, 0f))
                .Get<MeshRenderer>()!.CastsShadow = false;
        }
        // Snow piles along the sides frame the ice.
        for (float x = Margin + 0.8f; x < length - Margin; x += 3.1f)
            Parts.Visual(root, "Snow", Mesh.Sphere, SnowMaterial, new Vector3(x, 0.05f, Parts.W * 0.5f - 0.25f), new Vector3(0.8f, 0.4f, 0.5f));
    }

    internal static readonly Material IceMaterial = new("Ice", Color.FromHex("#BFE9FF")) { Emission = 0.28f };
    private static readonly Material Shine = new("IceShine", Color.White) { Emission = 1f };
    private static readonly Material SnowMaterial = new("Snow", Color.FromHex("#F7FBFF"));
}
