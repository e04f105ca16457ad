using System.Numerics;
using Formrunner.Platform;
using V = Formrunner.Game.Vocabulary;

namespace Formrunner.Game.Content;

/// <summary>
/// A wall of fire on a bed of logs. Every form halts at it; a sprayer standing in the fire volume
/// douses it: the flames die 2.5 s after the contact and the wall goes a second later.
/// </summary>
public sealed class FireKind : ObstacleKind
{
    public const float Face = 5f;

    public override string Kind => "fire";
    public override Ability Needs => Ability.StopFire;
    public override float DefaultLength => 10f;
    public override float MinLength => Face + 3f;
    protected override (float From, float To)? Zone(float length) => (Face - 3f, Face + 1f);
    public override float ReadyBy => Face - ReadyGap;

    internal override void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length)
    {
        Parts.Ground(root, p, lane, 0f, length);
        Parts.Coins(root, desc.Coins, 0.5f, Face - 3f);
        var charred = new Material("Charred", Color.FromHex("#2A1E18"));
        for (int i = 0; i < 3; i++)
            Parts.Visual(root, "Log", Mesh.Cylinder, i == 1 ? charred : p.Wood, new Vector3(Face + 0.15f + i * 0.22f, 0.13f + (i == 1 ? 0.18f : 0f), 0f),
                new Vector3(0.26f, Parts.W - 0.3f, 0.26f), new Vector3(90f, 0f, 0f));

        var wall = Parts.ProbeWall(root, "FireWall", Face, 3f, 0.6f);
        // The flames' bodies belong to the wall: they go when it goes.
        for (int i = 0; i < 3; i++)
        {
            var tongue = Parts.Point(wall, "Tongue", new Vector3(0.05f, 0.2f, (i - 1) * 1.05f));
            Parts.Loop(tongue, Decor.Flicker.Value);
            Parts.Visual(tongue, "Flame", Mesh.Sphere, Flame, new Vector3(0f, 0.95f, 0f), new Vector3(0.75f, 1.9f, 0.75f)).Get<MeshRenderer>()!.CastsShadow = false;
            // A narrower tip above the body gives the tongue its point.
            Parts.Visual(tongue, "Tip", Mesh.Sphere, Flame, new Vector3((i - 1) * 0.08f, 2.05f, 0f), new Vector3(0.38f, 0.9f, 0.38f)).Get<MeshRenderer>()!.CastsShadow = false;
            Parts.Visual(tongue, "Core", Mesh.Sphere, Core, new Vector3(0f, 0.55f, 0f), new Vector3(0.42f, 1.0f, 0.42f)).Get<MeshRenderer>()!.CastsShadow = false;
        }
        Parts.Point(wall, "FireLight", new Vector3(-0.5f, 1.2f, 0f))
            .Add(new Light { Kind = LightKind.Point, Color = Color.FromHex("#FF8A3A"), Intensity = 1.5f, Range = 7f });

        var flames = new ParticleEffect[3];
        for (int i = 0; i < 3; i++)
        {
            var o = Parts.Point(root, "Fire" + (i + 1), new Vector3(Face + 0.3f, 0.3f, (i - 1) * 1.05f));
            o.Transform.LocalRotation = MathX.FromEuler(-90f, 0f, 0f);
            flames[i] = o.Add(new ParticleEffect
            {
                Looping = true, PlayOnActivate = true, EmissionRate = 26f, Lifetime = 0.8f, Speed = 2.2f, Spread = 0.35f, Gravity = -1f,
                StartSize = 0.45f, EndSize = 0.08f, StartColor = Color.FromHex("#FFD04A"), EndColor = new Color(1f, 0.25f, 0.05f, 0f),
            });
        }

        // Wide enough to hold the biggest sprayer where its probe halts it.
        var volume = Parts.Volume(root, "FireDown", Face - 3f, Face + 0.5f, 0f, 3f);
        var burning = volume.Add(new AudioSource { Clip = context.FireBurningClip, Loop = true, PlayOnActivate = context.FireBurningClip != null });
        volume.Add(new FireDownManager { Fire1 = flames[0], Fire2 = flames[1], Fire3 = flames[2], Wall = wall, FireBurning = burning });
    }

    // Darker than it shows: lit by its own light and glowing, it comes out orange round a yellow core.
    private static readonly Material Flame = new("Flame", new Color(0.9f, 0.24f, 0.04f, 0.85f)) { Emission = 0.7f, Transparent = true, RenderQueue = Material.TransparentQueue };
    private static readonly Material Core = new("FlameCore", Color.FromHex("#FFE27A")) { Emission = 1f };
}
