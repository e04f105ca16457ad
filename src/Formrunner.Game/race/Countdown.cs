using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Handlers of the countdown animation: ticks, drum roll, shout, and the "go" that starts both runners.</summary>
public sealed class Countdown : Component
{
    public MovementManager Player = null!;
    public MovementManager Enemy = null!;
    public CameraFollow CF = null!;
    public SceneObject ButtonsPanel = null!;
    public Animator CameraChild = null!;
    public ProgressManager progressManager = null!;
    public static bool started;
    public SceneObject Retry_Button = null!;
    public SceneObject Retry_Button_Shadow = null!;

    public void Play_Sound_Countdown() { }

    public void Play_Sound_DrumsRoll() { }

    public void Play_Sound_Countdown_Go() { }

    public void Play_Sound_Countdown_Iiihya() { }
}
