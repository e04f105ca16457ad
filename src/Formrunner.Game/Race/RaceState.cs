namespace Formrunner.Game;

/// <summary>
/// The race-wide static fields live for the whole process. The game resets each one where its
/// attempt starts; tests and tools that run several worlds in one process reset them all here.
/// </summary>
public static class RaceState
{
    /// <summary>
    /// The flags of one attempt, put down as a scene is built, so that nothing created with it,
    /// nor a frame drawn before its set-ups run, sees the attempt it replaced (a retry from the
    /// middle of a race leaves them up).
    /// </summary>
    public static void ResetForNewScene()
    {
        Countdown.started = false;
        CameraFollow.gameover = false;
        MainManager._EnemyWin = false;
        MainManager._PlayerWin = false;
    }

    public static void ResetForNewWorld()
    {
        ResetForNewScene();
        CoinManager.CoinsCollected = 0;
        AudioManager.Instance = null!;
    }
}
