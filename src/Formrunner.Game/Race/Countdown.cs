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

    /// <summary>The runners' normal speed from the go on.</summary>
    public const float StartSpeed = 4f;

    public void Play_Sound_Countdown() => AudioManager.Instance.SFX_Countdown.Play();

    public void Play_Sound_DrumsRoll()
    {
        AudioManager.Instance.SFX_DrumsRoll.Play();
        // Reduced motion: the camera waits in the race view instead of sweeping round the runners.
        if (!World.ReducedMotion) CameraChild.SetTrigger(Vocabulary.Params.entry);
    }

    public void Play_Sound_Countdown_Go()
    {
        AudioManager.Instance.Play_SFX_Countdown_Go();
        Player.speed_x = StartSpeed;
        Enemy.speed_x = StartSpeed;
        started = true;
        progressManager.flag = false;
        ButtonsPanel.SetActive(true);
        Retry_Button.SetActive(true);
        Retry_Button_Shadow.SetActive(true);
    }

    public void Play_Sound_Countdown_Iiihya() => AudioManager.Instance.SFX_Countdown_Iiiiihya.Play();
}
