using System.Numerics;
using Formrunner.Platform;
using V = Formrunner.Game.Vocabulary;

namespace Formrunner.Game.Content;

/// <summary>An arch that deals three new animals; its orbs wear the colours of the forms it deals.</summary>
public sealed class ResetKind : ObstacleKind
{
    public const float At = 2f;

    public override string Kind => "reset";
    public override Ability Needs => Ability.None;
    public override float DefaultLength => 4f;
    public override float? DealsAt => At;

    internal override void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length)
    {
        Parts.Ground(root, p, lane, 0f, length);
        var marker = Parts.Volume(root, V.Volumes.Reset_Collider, At - 0.5f, At + 0.5f, 0f, 3f);
        int Animal(int i) => i < desc.Animals.Length ? desc.Animals[i] : i + 1;
        marker.Add(new MetamorphReset { Animal1 = Animal(0), Animal2 = Animal(1), Animal3 = Animal(2) });

        foreach (float z in new[] { -1.45f, 1.45f })
            Parts.Visual(root, "Pillar", Mesh.Cylinder, p.Wood, new Vector3(At, 1.4f, z), new Vector3(0.22f, 2.8f, 0.22f));
        Parts.Visual(root, "Lintel", Mesh.Box, p.Trim(lane), new Vector3(At, 2.85f, 0f), new Vector3(0.3f, 0.22f, 3.2f));
        IconSign(root, desc);
        var ring = Parts.Point(root, "Ring", new Vector3(At, 2.2f, 0f));
        Parts.Loop(ring, Decor.Spin.Value);
        for (int i = 0; i < 3; i++)
        {
            int a = Animal(i);
            var colour = a >= 0 && a < Roster.Count ? Roster.Get(a).Body : Color.White;
            float ang = i * MathF.PI * 2f / 3f;
            var orb = new Material("ResetOrb", colour) { Emission = 0.6f };
            Parts.Visual(ring, "Orb", Mesh.Sphere, orb, new Vector3(0.55f * MathF.Cos(ang), 0f, 0.55f * MathF.Sin(ang)), new Vector3(0.42f, 0.42f, 0.42f));
        }
    }

    /// <summary>Above the arch, the faces of the forms it deals, one after another.</summary>
    private static void IconSign(SceneObject root, SegmentSpec desc)
    {
        var sign = new SceneObject("ResetIcons", root);
        sign.Transform.LocalPosition = new Vector3(At, 3.55f, 0f);
        // The sprite's face looks back down the lane, at the runners and the camera.
        sign.Transform.LocalRotation = MathX.FromEuler(0f, 90f, 0f);
        sign.Add(new SpriteRenderer { Size = new Vector2(0.95f, 0.95f) });
        var icons = sign.Add<ResetterRandomIcons>();
        foreach (int a in desc.Animals)
            if (a >= 0 && a < Ui.Sprites.FormIcons.Count) icons.Icons.Add(Ui.Sprites.FormIcon(a));
        // Over the orbs and any puff in front of it.
        sign.Add(new RenderQueue { render_pos = Material.TransparentQueue + 20 });
    }
}
