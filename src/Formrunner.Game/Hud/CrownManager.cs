using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Shows and hides the lead crowns of the player and the opponent.</summary>
public sealed class CrownManager : Component
{
    public List<SceneObject> PlayerCrowns = new();
    public List<SceneObject> EnemyCrowns = new();

    public void Player_Crown()
    {
        if (!Countdown.started) return;
        AudioManager.Instance.SFX_CrownSwish.Play();
        for (int i = 0; i < PlayerCrowns.Count; i++) Show(PlayerCrowns[i]);
        for (int i = 0; i < EnemyCrowns.Count; i++) Hide(EnemyCrowns[i]);
    }

    public void Enemy_Crown()
    {
        if (!Countdown.started) return;
        AudioManager.Instance.SFX_CrownSwish.Play();
        for (int i = 0; i < PlayerCrowns.Count; i++) Hide(PlayerCrowns[i]);
        for (int i = 0; i < EnemyCrowns.Count; i++) Show(EnemyCrowns[i]);
    }

    public void EnemyWinCrown()
    {
        World.Log.Info(Vocabulary.LogTexts.EnemyWinCrown);
        Show(EnemyCrowns[0]);
    }

    public void PlayerWinCrown()
    {
        World.Log.Info(Vocabulary.LogTexts.PlayerWinCrown);
        Show(PlayerCrowns[0]);
    }

    /// <summary>Whether the crown of that holder is showing.</summary>
    public static bool IsShown(SceneObject crown) => crown.GetChild(0).Transform.LocalScale != Vector3.Zero;

    // The crown objects stay active; only the visible child is scaled away.
    private static void Show(SceneObject crown) => crown.GetChild(0).Transform.LocalScale = Vector3.One;

    private static void Hide(SceneObject crown) => crown.GetChild(0).Transform.LocalScale = Vector3.Zero;
}
