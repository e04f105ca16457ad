using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A gate's lever volume: holds the arriving form and starts the gate's opening.</summary>
public sealed class PrefabOpenGateManager : Component
{
    public Animator Gate = null!;
    public OpenGate openGate = null!;

    // No ability test: only a form let past the gate's wall reaches the lever.
    protected override void OnTriggerBegin(Collider other)
    {
        var runner = other.Owner;
        if (runner.Tag != Vocabulary.Tags.Player && runner.Tag != Vocabulary.Tags.Enemy) return;
        var own = Owner.Get<Collider>()!;
        // Two runners in one step: the first one holds the lever.
        if (!own.Enabled) return;
        own.Enabled = false;
        var mm = runner.GetInParent<MovementManager>()!;
        openGate.MM = mm;
        mm.opening_gate2 = true;
        mm.speed = 0f;
        mm.animator.SetTrigger(Vocabulary.Params.opengate);
        Gate.SetTrigger(Vocabulary.Params.opengate);
    }
}
