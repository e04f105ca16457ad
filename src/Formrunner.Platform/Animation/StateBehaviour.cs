namespace Formrunner.Platform;

/// <summary>
/// A behaviour type attached to a state (it may react to state entry and exit). Attached as a
/// type, each machine gets its own instance; attached as an instance, all machines share it.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>Right after the machine entered the state, before its clip is applied.</summary>
    public virtual void OnStateEnter(Animator animator) { }
    /// <summary>When a transition or <see cref="Animator.Play"/> leaves the state (not when the
    /// machine is deactivated).</summary>
    public virtual void OnStateExit(Animator animator) { }
}
