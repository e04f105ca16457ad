using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>
/// The camera child's moves, relative to the rig: the entry sweep of the countdown, the zoom
/// out for the two biggest forms and back, and the low view of an escape run and back.
/// </summary>
public static class CameraMoves
{
    public static readonly Vector3 Normal = Vector3.Zero;
    /// <summary>Pulled back and up for the big forms.</summary>
    public static readonly Vector3 Far = new(0f, 1.2f, -2.6f);
    /// <summary>Down into a tunnel: in the player's lane behind it, below the burrow's roof,
    /// looking along the burrow, so the escaper stays in sight inside.</summary>
    internal static readonly Vector3 LowFromPlayer = new(-2.1f, 0.55f, 0f);
    internal static readonly Vector3 LowTarget = new(4f, 0.3f, 0f);
    public static readonly Vector3 Low = InRig(LowFromPlayer);
    public static readonly Quaternion LowTurn = TurnInRig(LowFromPlayer, LowTarget);

    private static AnimatorController? s_controller;

    public static AnimatorController Controller => s_controller ??= Build();

    private static AnimatorController Build()
    {
        var c = new AnimatorController("CameraChild")
            .AddTrigger(Vocabulary.Params.entry)
            .AddTrigger(Vocabulary.Params.zoomin)
            .AddTrigger(Vocabulary.Params.zoomout)
            .AddTrigger(Vocabulary.Params.godown)
            .AddTrigger(Vocabulary.Params.goup);

        // Local position in the rig's space: z is along the camera's view. Holding states
        // consume the triggers that do not apply to them, so none is left armed for later.
        var normal = c.AddState("Normal", Hold("Normal", Normal));
        var entry = c.AddState("Entry", Entry());
        var zoomOut = c.AddState("ZoomOut", Move("ZoomOut", Normal, Far));
        var far = c.AddState("Far", Hold("Far", Far));
        var zoomIn = c.AddState("ZoomIn", Move("ZoomIn", Far, Normal));
        var goDown = c.AddState("GoDown", Move("GoDown", Normal, Low, Quaternion.Identity, LowTurn));
        var low = c.AddState("Low", Hold("Low", Low).Rotation("", (0f, LowTurn), (1f, LowTurn)));
        var goUp = c.AddState("GoUp", Move("GoUp", Low, Normal, LowTurn, Quaternion.Identity));

        c.FromAnyState(entry).When(Vocabulary.Params.entry);
        entry.TransitionTo(normal).AfterExitTime(1f);
        normal.TransitionTo(zoomOut).When(Vocabulary.Params.zoomout);
        normal.TransitionTo(goDown).When(Vocabulary.Params.godown);
        normal.TransitionTo(normal).When(Vocabulary.Params.zoomin);
        normal.TransitionTo(normal).When(Vocabulary.Params.goup);
        zoomOut.TransitionTo(far).AfterExitTime(1f);
        far.TransitionTo(zoomIn).When(Vocabulary.Params.zoomin);
        far.TransitionTo(goDown).When(Vocabulary.Params.godown);
        far.TransitionTo(far).When(Vocabulary.Params.zoomout);
        zoomIn.TransitionTo(normal).AfterExitTime(1f);
        goDown.TransitionTo(low).AfterExitTime(1f);
        low.TransitionTo(goUp).When(Vocabulary.Params.goup);
        low.TransitionTo(low).When(Vocabulary.Params.godown);
        goUp.TransitionTo(normal).AfterExitTime(1f);
        return c;
    }

    /// <summary>Where the entry sweep passes, about the player standing at the start: ahead of
    /// both runners looking back at them, round the player's side, then up behind into the race
    /// view. Each key looks at the middle of the pair with the horizon level.</summary>
    internal static readonly (float Time, Vector3 FromPlayer)[] SweepKeys =
    {
        (0f, new Vector3(7.5f, 1.9f, 1.2f)),
        (0.55f, new Vector3(2.8f, 2.6f, 6.8f)),
        (0.82f, new Vector3(-1.6f, 4f, 6.2f)),
        (1.1f, new Vector3(-5.5f, 5.2f, 3f)),
        (1.35f, new Vector3(-7.6f, 6.4f, 0.4f)),
    };

    /// <summary>Between the two lanes, at the runners' chests.</summary>
    internal static readonly Vector3 SweepTarget = new(0f, 1f, (Lanes.EnemyZ - Lanes.PlayerZ) * 0.5f);

    public const float EntryLength = 1.6f;

    private static AnimationClip Entry()
    {
        // The keys are planned in the world and turned into the rig's frame, which is fixed.
        var pos = new (float, Vector3)[SweepKeys.Length + 1];
        var rot = new (float, Quaternion)[SweepKeys.Length + 1];
        for (int i = 0; i < SweepKeys.Length; i++)
        {
            var (t, at) = SweepKeys[i];
            pos[i] = (t, InRig(at));
            rot[i] = (t, TurnInRig(at, SweepTarget));
        }
        pos[^1] = (EntryLength, Normal);
        rot[^1] = (EntryLength, Quaternion.Identity);
        return new AnimationClip("Entry", EntryLength).Position("", pos).Rotation("", rot);
    }

    // The rig's frame is fixed (it only follows the player's position), so views planned about
    // the player turn into the camera child's local placement once.
    private static Quaternion ToRig => Quaternion.Inverse(MathX.FromEuler(MainScene.RigRotation));

    private static Vector3 InRig(Vector3 fromPlayer) => Vector3.Transform(fromPlayer - MainScene.RigOffset, ToRig);

    private static Quaternion TurnInRig(Vector3 fromPlayer, Vector3 target)
        => Quaternion.Normalize(ToRig * MathX.LookRotation(target - fromPlayer, Vector3.UnitY));

    private static AnimationClip Hold(string name, Vector3 at)
        => new AnimationClip(name, 1f, looping: true).Position("", (0f, at), (1f, at));

    // Eased moves: the middle key sits past half way so the move settles softly.
    private static AnimationClip Move(string name, Vector3 from, Vector3 to)
        => new AnimationClip(name, 0.5f)
            .Position("", (0f, from), (0.25f, Vector3.Lerp(from, to, 0.8f)), (0.5f, to));

    private static AnimationClip Move(string name, Vector3 from, Vector3 to, Quaternion turnFrom, Quaternion turnTo)
        => Move(name, from, to)
            .Rotation("", (0f, turnFrom), (0.25f, Quaternion.Slerp(turnFrom, turnTo, 0.8f)), (0.5f, turnTo));
}
