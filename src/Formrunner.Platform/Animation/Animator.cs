namespace Formrunner.Platform;

public enum AnimParamKind { Bool, Float, Int, Trigger }

/// <summary>
/// An animation state machine on a scene object: named parameters, states with clips,
/// transitions, and clip events that call named operations on the components of this object.
/// The definition (<see cref="AnimatorController"/>) is shared; parameter values are per machine.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? Controller;
    /// <summary>Playback speed multiplier.</summary>
    public float Speed = 1f;

    public void SetBool(string name, bool value) { }
    public bool GetBool(string name) => false;
    public void SetFloat(string name, float value) { }
    public float GetFloat(string name) => 0f;
    public void SetInteger(string name, int value) { }
    public int GetInteger(string name) => 0;
    public void SetTrigger(string name) { }
    public void ResetTrigger(string name) { }
    public bool GetTrigger(string name) => false;

    /// <summary>Name of the current state, or "" before the first frame.</summary>
    public string CurrentState => "";
    /// <summary>Seconds into the current state's clip (scaled by speed).</summary>
    public float StateTime => 0f;
}

/// <summary>Shared definition of a state machine: parameters, states, transitions.</summary>
public sealed class AnimatorController
{
    public AnimatorController(string name) => Name = name;
    public string Name { get; }
}

/// <summary>A behaviour type attached to a state (it may react to state entry and exit).</summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator) { }
    public virtual void OnStateExit(Animator animator) { }
}
