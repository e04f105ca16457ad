using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The escaping ability: runs past the walls of an escape run, lowering and raising the player's camera.</summary>
public sealed class EscapingManager : Component
{
    public MovementManager CC = null!;
    public Animator ChildCamera = null!;

    protected override void OnStart()
    {
        CC = Owner.Get<MovementManager>()!;
        CC.escaping = false;
    }

    // The opponent never meets the camera volumes, so only taking the form again ends its run.
    protected override void OnActivate()
    {
        CC ??= Owner.Get<MovementManager>()!;
        CC.escaping = false;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var name = other.Owner.Name;
        if (name == Vocabulary.Volumes.Escaping_Collider)
        {
            CC.escaping = true;
            CC.speed = CC.speed_x;
        }
        if (name == Vocabulary.Volumes.Camera_Down && !CC.Enemy)
        {
            other.Enabled = false;
            ChildCamera.SetTrigger(Vocabulary.Params.godown);
        }
        if (name == Vocabulary.Volumes.Camera_Up && !CC.Enemy)
        {
            other.Enabled = false;
            ChildCamera.SetTrigger(Vocabulary.Params.goup);
            World.Log.Info(Vocabulary.LogTexts.StopEscaping);
            CC.escaping = false;
        }
    }
}
