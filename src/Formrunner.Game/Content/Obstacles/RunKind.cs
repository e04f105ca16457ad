using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>Open ground with a trail of coins.</summary>
public sealed class RunKind : ObstacleKind
{
    public override string Kind => "run";
    public override Ability Needs => Ability.None;
    public override float DefaultLength => 12f;
    public override float MinLength => 2f;

    internal override void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length)
    {
        Parts.Ground(root, p, lane, 0f, length);
        if (lane == Lane.Player) root.Add<ThemeSky>().Theme = context.Theme;
        Parts.Coins(root, desc.Coins, 0.5f, length - 0.5f);
        // A tuft or stone at the lane's side every few metres gives the eye a sense of speed.
        int n = (int)(length / 4f);
        for (int i = 0; i < n; i++)
        {
            float x = 2f + i * 4f + (i % 2) * 1.3f;
            float z = (i % 2 == 0 ? 1f : -1f) * (Parts.W * 0.5f - 0.3f);
            float s = 0.25f + 0.1f * (i % 3);
            Parts.Visual(root, "Tuft", Mesh.Sphere, i % 3 == 0 ? p.Rock : p.Grass, new Vector3(x, s * 0.3f, z), new Vector3(s * 1.4f, s, s * 1.2f));
        }
    }
}
