using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The gate-opening ability: lets the form past a lever gate's wall to its lever.</summary>
public sealed class OpenGateManager : Component
{
    private MovementManager MM = null!;

    protected override void OnStart() => MM = Owner.Get<MovementManager>()!;

    protected override void OnActivate() => MM ??= Owner.Get<MovementManager>()!;

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.Owner.Name != Vocabulary.Volumes.OpenGate_Collider) return;
        other.Enabled = false;
        MM.opening_gate = true;
        // Releases the wall stop made before the exemption.
        MM.speed = MM.speed_x;
    }
}
