using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A lever gate: the handlers its opening animation calls, and the release of the form that pulled it.</summary>
public sealed class OpenGate : Component
{
    public Material Green_Light = null!;
    public Material No_Light = null!;
    public MeshRenderer Red_Bulb = null!;
    public MeshRenderer Green_Bulb = null!;
    public MeshRenderer Gate_Red_Bulb = null!;
    public MeshRenderer Gate_Green_Bulb = null!;
    public MovementManager MM = null!;
    public SceneObject Wall = null!;
    public SceneObject OpenGateCollider = null!;

    public void Lever_SFX() { }

    public void Bulbs_Change_Mats() { }

    public void PlayGateOpenSFX() { }

    public void StopGateOpenSFX() { }

    public void Resume_Run() { }
}
