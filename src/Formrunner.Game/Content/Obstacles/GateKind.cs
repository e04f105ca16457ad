/*
 * Lays out a lane segment barred by a wall, with a lever and a hinged door beyond it, and supplies
 * the animation that opens the door. Lay places the parts at fixed distances from the segment's
 * start and wires them into an OpenGate component. The lever volume's PrefabOpenGateManager holds
 * that component and the gate's animator; once the controller's trigger is set, the opening clip
 * runs and its timed events call OpenGate's methods. Each gate has its own scene objects, but the
 * controller and the static materials are shared between gates.
 */
using System.Numerics;
using Formrunner.Platform;
using V = Formrunner.Game.Vocabulary;

namespace Formrunner.Game.Content;

/// <summary>
/// A lever gate. The approach volume lets a gate opener past the wall to the lever, where it
/// stops and pulls; the gate's animation swings the door, turns the bulbs green and, at its
/// end, releases the runner and removes the wall.
/// </summary>
public sealed class GateKind : ObstacleKind
{
    public const float WallFace = 4.5f;
    public const float LeverX = 5.3f;
    public const float GateX = 7f;
    /// <summary>When the gate's animation calls its operations, in order.</summary>
    public const float LeverTime = 0.1f, BulbsTime = 0.45f, OpenSoundTime = 0.6f, OpenedTime = 1.7f, StopSoundTime = 1.75f, ResumeTime = 2f, OpenLength = 2.1f;

    public override string Kind => "gate";
    public override Ability Needs => Ability.OpenGate;
    public override float DefaultLength => 12f;
    /// <summary>
    /// 7 + 3.5 = 10.5, which leaves one unit of ground behind the last volume, ending at 9.5.
    /// </summary>
    public override float MinLength => GateX + 3.5f;
    /// <summary>
    /// Spans from the start of the approach volume to the end of the RemoveGateRestrain volume (0.5
    /// to 9.5), so it has to move with them.
    /// </summary>
    protected override (float From, float To)? Zone(float length) => (0.5f, GateX + 2.5f);
    public override float ReadyBy => WallFace - ReadyGap;

    internal override void Lay(SceneObject root, SegmentSpec desc, Lane lane, TrackContext context, Palette p, float length)
    {
        Parts.Ground(root, p, lane, 0f, length);
        Parts.Coins(root, desc.Coins, 0.5f, WallFace - 1.5f);

        // Reaches 0.1 past the wall's face, so a form standing at the wall is still inside it.
        var approach = Parts.Volume(root, V.Volumes.OpenGate_Collider, 0.5f, WallFace + 0.1f, 0f, 3f);
        var wall = Parts.ProbeWall(root, "GateWall", WallFace, 3f, 0.2f);
        // A chain across the lane shows where the wall stands.
        Parts.Visual(wall, "Chain", Mesh.Box, p.Metal, new Vector3(0f, 0.7f, 0f), new Vector3(0.05f, 0.05f, Parts.W - 0.4f));

        var gate = Parts.Point(root, "Gate", new Vector3(GateX, 0f, 0f));
        // The clips find their targets by path from this object, so the names "Door", "Lever" and
        // "Handle" below, and their nesting, must match the paths in Controller.
        var animator = gate.Add(new Animator { Controller = Controller.Value });
        var lit = new Material("BulbRed", Color.FromHex("#FF3B30")) { Emission = 0.9f };
        // Posts are 0.3 wide and centred at plus and minus half, so their outer sides are flush
        // with the lane's edges.
        float h = 2.8f, half = Parts.W * 0.5f - 0.15f;
        foreach (float z in new[] { -half, half })
            Parts.Visual(gate, "Post", Mesh.Box, p.Wood, new Vector3(0f, h * 0.5f, z), new Vector3(0.3f, h, 0.3f));
        Parts.Visual(gate, "Beam", Mesh.Box, p.Wood, new Vector3(0f, h + 0.1f, 0f), new Vector3(0.34f, 0.24f, Parts.W));
        var gateRed = Parts.Visual(gate, "GateRedBulb", Mesh.Sphere, lit, new Vector3(-0.2f, h + 0.1f, -0.35f), new Vector3(0.2f, 0.2f, 0.2f));
        var gateGreen = Parts.Visual(gate, "GateGreenBulb", Mesh.Sphere, NoLight, new Vector3(-0.2f, h + 0.1f, 0.35f), new Vector3(0.2f, 0.2f, 0.2f));
        // A warning lamp over the closed gate, seen from far down the lane.
        Beacons.Beacon(gate, "GateBeacon", new Vector3(0f, h + 0.35f, 0f), BeaconLamp, Color.FromHex("#FFB020"));
        // The pivot sits on the inner side of one post, and the panel is offset by half its own
        // width, so turning the pivot swings the door like a hinge instead of spinning it about
        // its middle.
        var door = Parts.Point(gate, "Door", new Vector3(0f, 0f, -half + 0.15f));
        Parts.Visual(door, "Panel", Mesh.Box, p.Metal, new Vector3(0f, 1.2f, half - 0.15f), new Vector3(0.12f, 2.2f, 2f * half - 0.3f));
        Parts.Visual(door, "Bar", Mesh.Box, p.Wood, new Vector3(-0.08f, 1.2f, half - 0.15f), new Vector3(0.06f, 0.2f, 2f * half - 0.4f));

        // The lever stands before the gate at the lane's side, within the opener's reach.
        var lever = Parts.Point(gate, "Lever", new Vector3(LeverX + 0.55f - GateX, 0f, 0.9f));
        Parts.Visual(lever, "Stand", Mesh.Box, p.Metal, new Vector3(0f, 0.5f, 0f), new Vector3(0.25f, 1f, 0.25f));
        var handle = Parts.Point(lever, "Handle", new Vector3(0f, 1f, 0f));
        // The same -40 degrees as the closed clip and the opening clip's first key; a different
        // angle would make the handle jump.
        handle.Transform.LocalRotation = MathX.FromEuler(-40f, 0f, 0f);
        Parts.Visual(handle, "Grip", Mesh.Cylinder, p.EnemyTrim, new Vector3(0f, 0.3f, 0f), new Vector3(0.08f, 0.6f, 0.08f));
        var red = Parts.Visual(lever, "RedBulb", Mesh.Sphere, lit, new Vector3(-0.14f, 0.8f, -0.08f), new Vector3(0.13f, 0.13f, 0.13f));
        var green = Parts.Visual(lever, "GreenBulb", Mesh.Sphere, NoLight, new Vector3(-0.14f, 0.8f, 0.08f), new Vector3(0.13f, 0.13f, 0.13f));

        // Sits on the animator's own object, as the clip's events name its methods.
        var open = gate.Add(new OpenGate
        {
            Green_Light = GreenLight,
            No_Light = NoLight,
            Red_Bulb = red.Get<MeshRenderer>()!,
            Green_Bulb = green.Get<MeshRenderer>()!,
            Gate_Red_Bulb = gateRed.Get<MeshRenderer>()!,
            Gate_Green_Bulb = gateGreen.Get<MeshRenderer>()!,
            Wall = wall,
            OpenGateCollider = approach,
        });
        var leverVolume = Parts.Volume(root, "Lever", LeverX, LeverX + 0.8f, 0f, 2.5f);
        leverVolume.Add(new PrefabOpenGateManager { Gate = animator, openGate = open });
        Parts.Volume(root, V.Volumes.RemoveGateRestrain, GateX + 1.5f, GateX + 2.5f, 0f, 3f);
    }

    public static readonly Material GreenLight = new("BulbGreen", Color.FromHex("#34C759")) { Emission = 1f };
    private static readonly Material BeaconLamp = new("GateBeacon", Color.FromHex("#FFB020")) { Emission = 1f };
    public static readonly Material NoLight = new("BulbOff", Color.FromHex("#3A3D42"));

    /// <summary>
    /// Built when the first gate is laid, then reused, so nothing belonging to a single gate may be
    /// stored in it.
    /// </summary>
    private static readonly Lazy<AnimatorController> Controller = new(() =>
    {
        var closed = new AnimationClip("GateClosed", 0.1f, false)
            .EulerRotation("Door", (0f, Vector3.Zero))
            .EulerRotation("Lever/Handle", (0f, new Vector3(-40f, 0f, 0f)));
        // The handle turns 85 degrees in 0.4 s; the door turns 100 degrees between 0.6 and 1.7 s.
        // The last event, at 2 s, falls inside the 2.1 s clip, and must stay there if the times
        // change.
        var opening = new AnimationClip("GateOpen", OpenLength, false)
            .EulerRotation("Lever/Handle", (0f, new Vector3(-40f, 0f, 0f)), (0.4f, new Vector3(45f, 0f, 0f)))
            .EulerRotation("Door", (OpenSoundTime, Vector3.Zero), (OpenedTime, new Vector3(0f, 100f, 0f)))
            .Event(LeverTime, nameof(OpenGate.Lever_SFX))
            .Event(BulbsTime, nameof(OpenGate.Bulbs_Change_Mats))
            .Event(OpenSoundTime, nameof(OpenGate.PlayGateOpenSFX))
            .Event(StopSoundTime, nameof(OpenGate.StopGateOpenSFX))
            .Event(ResumeTime, nameof(OpenGate.Resume_Run));
        var c = new AnimatorController("Gate").AddTrigger(V.Params.opengate);
        var idle = c.AddState("Closed", closed);
        var swing = c.AddState("Open", opening);
        // The only transition: there is no way back to Closed, so an opened gate stays in Open.
        idle.TransitionTo(swing).When(V.Params.opengate);
        return c;
    });
}
