using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Shows and hides the lead crowns of the player and the opponent.</summary>
public sealed class CrownManager : Component
{
    public List<SceneObject> PlayerCrowns = new();
    public List<SceneObject> EnemyCrowns = new();

    public void Player_Crown() { }

    public void Enemy_Crown() { }

    public void EnemyWinCrown() { }

    public void PlayerWinCrown() { }
}
