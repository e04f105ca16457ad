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

    public void Lever_SFX() => AudioManager.Instance.SFX_LeverPull.Play();

    public void Bulbs_Change_Mats()
    {
        Red_Bulb.Material = No_Light;
        Green_Bulb.Material = Green_Light;
        Gate_Red_Bulb.Material = No_Light;
        Gate_Green_Bulb.Material = Green_Light;
    }

    public void PlayGateOpenSFX() => AudioManager.Instance.SFX_GateOpening.Play();

    public void StopGateOpenSFX() => AudioManager.Instance.SFX_GateOpening.Stop();

    /// <summary>The last event of the gate's animation: without it the form stays at the lever.</summary>
    public void Resume_Run()
    {
        Wall.SetActive(false);
        OpenGateCollider.SetActive(false);
        MM.opening_gate2 = false;
        MM.speed = MM.speed_x;
    }
}
