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
    /// <summary>Down into a tunnel.</summary>
    public static readonly Vector3 Low = new(0f, -2.6f, 1.2f);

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
        var entry = c.AddState("Entry", new AnimationClip("Entry", 1.6f)
            .Position("", (0f, new Vector3(6f, 2.5f, 9f)), (0.8f, new Vector3(2.5f, 1.4f, 3f)), (1.6f, Normal))
            .EulerRotation("", (0f, new Vector3(20f, -150f, 0f)), (0.8f, new Vector3(8f, -60f, 0f)), (1.6f, Vector3.Zero)));
        var zoomOut = c.AddState("ZoomOut", Move("ZoomOut", Normal, Far));
        var far = c.AddState("Far", Hold("Far", Far));
        var zoomIn = c.AddState("ZoomIn", Move("ZoomIn", Far, Normal));
        var goDown = c.AddState("GoDown", Move("GoDown", Normal, Low));
        var low = c.AddState("Low", Hold("Low", Low));
        var goUp = c.AddState("GoUp", Move("GoUp", Low, Normal));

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

    private static AnimationClip Hold(string name, Vector3 at)
        => new AnimationClip(name, 1f, looping: true).Position("", (0f, at), (1f, at));

    // Eased moves: the middle key sits past half way so the move settles softly.
    private static AnimationClip Move(string name, Vector3 from, Vector3 to)
        => new AnimationClip(name, 0.5f)
            .Position("", (0f, from), (0.25f, Vector3.Lerp(from, to, 0.8f)), (0.5f, to));
}
