using System.Numerics;
using Formrunner.Platform;
using V = Formrunner.Game.Vocabulary;

namespace Formrunner.Game.Content;

/// <summary>
/// A rock mass with a small burrow through it. Walls at its mouth and exit halt every form but an
/// escaper; the player's camera ducks in at the mouth and rises after the exit.
/// </summary>
public sealed class EscapeKind : ObstacleKind
{
    public const float Mouth = 4f;
    public const float TunnelLength = 6f;
    public const float HoleWidth = 1.1f;
    public const float HoleHeight = 0.95f;

    public override string Kind => "escape";
    public override Ability Needs => Ability.Escape;
    public override float DefaultLength => 14f;
    public override float MinLength => Mouth + TunnelLength + 3f;
    protected override (float From, float To)? Zone(float length) => (0.5f, Mouth + TunnelLength + 1.6f);
    public override float ReadyBy => Mouth - ReadyGap;
    public override float LowestY => float.NegativeInfinity;

    internal override void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length)
    {
        float exit = Mouth + TunnelLength, mid = Mouth + TunnelLength * 0.5f;
        Parts.Ground(root, p, lane, 0f, length);
        Parts.Coins(root, desc.Coins, 0.5f, Mouth - 1f);

        // The rock around the hole: two sides and a roof.
        float side = (Parts.W - HoleWidth) * 0.5f, h = 2.6f;
        foreach (float sz in new[] { -1f, 1f })
            Parts.Visual(root, "Side", Mesh.Box, p.Rock, new Vector3(mid, h * 0.5f, sz * (HoleWidth + side) * 0.5f), new Vector3(TunnelLength, h, side));
        Parts.Visual(root, "Roof", Mesh.Box, p.Rock, new Vector3(mid, (HoleHeight + h) * 0.5f, 0f), new Vector3(TunnelLength, h - HoleHeight, HoleWidth));
        Parts.Visual(root, "Mound", Mesh.Sphere, p.Grass, new Vector3(mid, h, 0f), new Vector3(TunnelLength + 0.6f, 1.1f, Parts.W));
        // The burrow is lined dark and left open at both ends: the escaper stays in sight as it
        // runs through, against the dark, and the far end shows light.
        var inside = new Material("Burrow", Color.FromHex("#120E0C"));
        float lining = 0.02f, y0 = Lanes.GroundY;
        foreach (float sz in new[] { -1f, 1f })
            Parts.Visual(root, "Lining", Mesh.Box, inside, new Vector3(mid, y0 + HoleHeight * 0.5f, sz * (HoleWidth - lining) * 0.5f),
                new Vector3(TunnelLength, HoleHeight, lining));
        Parts.Visual(root, "Lining", Mesh.Box, inside, new Vector3(mid, y0 + HoleHeight - lining * 0.5f, 0f), new Vector3(TunnelLength, lining, HoleWidth));
        Parts.Visual(root, "Lining", Mesh.Box, inside, new Vector3(mid, y0 + 0.006f, 0f), new Vector3(TunnelLength, 0.01f, HoleWidth - 2f * lining))
            .Get<MeshRenderer>()!.CastsShadow = false;

        Parts.ProbeWall(root, "MouthWall", Mouth, 3f, 0.3f);
        Parts.ProbeWall(root, "ExitWall", exit - 0.3f, 3f, 0.3f);

        // Reaches back over the approach, so that an escaper morphed in at the mouth starts its run.
        Parts.Volume(root, V.Volumes.Escaping_Collider, 0.5f, Mouth + 0.2f, 0f, 3f);
        Parts.Volume(root, V.Volumes.Camera_Down, Mouth - 0.8f, Mouth + 0.4f, 0f, 3f);
        Parts.Volume(root, V.Volumes.Camera_Up, exit + 0.6f, exit + 1.6f, 0f, 3f);
    }
}
