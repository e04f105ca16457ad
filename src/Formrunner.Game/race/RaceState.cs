namespace Formrunner.Game;

/// <summary>
/// The race-wide static fields live for the whole process. The game resets each one where its
/// attempt starts; tests and tools that run several worlds in one process reset them all here.
/// </summary>
public static class RaceState
{
    public static void ResetForNewWorld()
    {
        Countdown.started = false;
        CameraFollow.gameover = false;
        MainManager._EnemyWin = false;
        MainManager._PlayerWin = false;
        CoinManager.CoinsCollected = 0;
        AudioManager.Instance = null!;
    }
}
