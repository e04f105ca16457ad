using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The climbing ability: takes the form up a climbable wall and over its top.</summary>
public sealed class Climbing : Component
{
    public MovementManager CC = null!;
    public float Climbing_Speed;

    /// <summary>Upward speed near the top of a climb, from the grab volume on.</summary>
    public const float GrabSpeed = 2f;

    protected override void OnStart()
    {
        CC = Owner.Get<MovementManager>()!;
        CC.climbing = false;
        CC.climbing_speed = Climbing_Speed;
    }

    protected override void OnActivate()
    {
        CC ??= Owner.Get<MovementManager>()!;
        CC.climbing = false;
        CC.climbing_speed = Climbing_Speed;
    }

    // A climb broken off by a form change ends at once.
    protected override void OnDeactivate()
    {
        CC.climbing = false;
        CC.climbing_speed = Climbing_Speed;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var name = other.Owner.Name;
        if (name == Vocabulary.Volumes.Climbing_Collider)
        {
            // A climb that ended at a grab volume left the speed at 0; a new wall starts a new climb.
            if (CC.climbing_speed <= 0f) CC.climbing_speed = Climbing_Speed;
            CC.climbing = true;
            CC.animator.SetTrigger(Vocabulary.Params.Climbing);
        }
        if (name == Vocabulary.Volumes.Grab_Collider)
        {
            CC.animator.SetTrigger(Vocabulary.Params.Grab);
            CC.animator.ResetTrigger(Vocabulary.Params.Climbing);
            CC.climbing_speed = GrabSpeed;
        }
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (other.Owner.Name != Vocabulary.Volumes.Grab_Collider) return;
        CC.climbing_speed = 0f;
        CC.end_climbing = true;
        CC.climbing = false;
        CC.animator.ResetTrigger(Vocabulary.Params.Climbing);
    }
}
