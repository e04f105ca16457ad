using System.Numerics;
using Formrunner.Platform;
using V = Formrunner.Game.Vocabulary;

namespace Formrunner.Game.Content;

/// <summary>
/// A boulder across the lane. A breaker charges from the destroy stretch's start, shatters it at
/// the hit volume and slows to its own pace behind it; any other form halts at its wall, which
/// breaks away with it.
/// </summary>
public sealed class BreakKind : ObstacleKind
{
    public const float Face = 6f;
    public const float Depth = 1.6f;
    public const float RockHeight = 2.8f;

    public override string Kind => "break";
    public override Ability Needs => Ability.Destroy;
    public override float DefaultLength => 12f;
    public override float MinLength => Face + Depth + 3.5f;
    // The charge is the same for every breaker; the faster one reaches it sooner.
    protected override (float From, float To)? Zone(float length) => (1f, Face + Depth + 1.6f);
    public override float ReadyBy => Face - ReadyGap;

    internal override void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length)
    {
        Parts.Ground(root, p, lane, 0f, length);
        Parts.Coins(root, desc.Coins, 0.5f, Face - 3f);

        var rock = Parts.Point(root, "Rock", new Vector3(Face + Depth * 0.5f, 0f, 0f));
        rock.Add(new BoxCollider { Center = new Vector3(0f, RockHeight * 0.5f, 0f), Size = new Vector3(Depth, RockHeight, Parts.W) });
        rock.Add(new Destructible { Pieces = 18, Force = 5f, DebrisColor = p.Rock.Color });
        var crack = new Material("Crack", p.Rock.Color * 0.55f);
        Parts.Visual(rock, "Boulder", Mesh.Sphere, p.Rock, new Vector3(0f, 1.2f, -0.5f), new Vector3(1.7f, 2.4f, 2.2f));
        Parts.Visual(rock, "Slab", Mesh.Box, p.Rock, new Vector3(0.1f, 0.8f, 0.9f), new Vector3(1.3f, 1.6f, 1.3f), new Vector3(8f, 25f, 12f));
        Parts.Visual(rock, "Cap", Mesh.Box, crack, new Vector3(-0.1f, 2.25f, 0.2f), new Vector3(0.9f, 0.7f, 1.0f), new Vector3(15f, -20f, 10f));
        Parts.Visual(rock, "Crack", Mesh.Box, crack, new Vector3(-Depth * 0.5f - 0.02f, 1.3f, 0.1f), new Vector3(0.05f, 1.4f, 0.08f), new Vector3(0f, 0f, 20f));
        Parts.Visual(rock, "Crack", Mesh.Box, crack, new Vector3(-Depth * 0.5f - 0.02f, 1.7f, -0.4f), new Vector3(0.05f, 0.7f, 0.06f), new Vector3(0f, 0f, -35f));
        // The wall is part of the boulder, so the shatter takes it away too.
        Parts.ProbeWall(rock, "RockWall", -Depth * 0.5f - 0.05f, RockHeight, 0.2f);

        Parts.Volume(root, V.Volumes.Destroying_Collider, 1f, Face - 0.3f, 0f, 3f);
        var hit = Parts.Volume(root, V.Volumes.Destroy_Object, Face - 1.2f, Face + 0.4f, 0f, 3f);
        hit.Add(new DestroyCollider { Obstacle_to_Destroy = rock });
        Parts.Volume(root, V.Volumes.unDestroying_Collider, Face + Depth + 0.6f, Face + Depth + 1.6f, 0f, 3f);
    }
}
