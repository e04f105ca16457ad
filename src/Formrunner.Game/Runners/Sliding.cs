using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Tells the form's motion when it enters, stays in and leaves an ice zone.</summary>
public sealed class Sliding : Component
{
    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Owner.Name == Vocabulary.Volumes.Ice_Zone) Form().LegsIced();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Owner.Name == Vocabulary.Volumes.Ice_Zone) Form().ice_zone = true;
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (other.Owner.Name == Vocabulary.Volumes.Ice_Zone) Form().IceZoneExit();
    }

    private MovementManager Form() => Owner.GetInParent<MovementManager>()!;
}
