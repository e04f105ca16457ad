/*
 * Gathers the panels, animators and level labels of one attempt, along with two static win flags
 * shared by the whole process.
 */
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Runs one attempt of a level: loads it, starts the race on the tap, and reloads for retry or next level.</summary>
public sealed class MainManager : Component
{
    public Animator MainMenuPanel = null!;
    public SceneObject UpperPanel = null!;
    public SceneObject CountdownPanel = null!;
    public SceneObject GameOverPanel = null!;
    public SceneObject ShineFX = null!;
    public SceneObject ButtonsPanel = null!;
    public UiImage GameOver_Comment = null!;
    public Animator TaptoStart = null!;
    /// <summary>
    /// Static, so it outlives any single MainManager. RaceState.ResetForNewWorld clears it together
    /// with _PlayerWin, so one world's result does not leak into the next.
    /// </summary>
    public static bool _EnemyWin;
    public static bool _PlayerWin;
    public UiText This_Level = null!;
    public UiText Next_Level = null!;
    /// <summary>
    /// Starts empty rather than null: looping over it before it is filled does nothing, but
    /// indexing it throws.
    /// </summary>
    public List<UiImage> Cursus_Levels = new();
    public Animator Retry = null!;
    public Animator GO_Retry = null!;
    public Animator Go_Next = null!;
    public Animator FadePanel = null!;

    public void Tap_to_Start() { }

    public void Replay() { }

    public void GameOver_Replay() { }

    public void NextLevel() { }

    private IEnumerator<Wait> Tapto() { yield break; }

    private IEnumerator<Wait> _retry() { yield break; }

    private IEnumerator<Wait> _go() { yield break; }
}
