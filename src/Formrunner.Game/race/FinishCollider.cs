/*
 * Keeps the references a finish line's ending needs: confetti, win and defeat sprites, panels and
 * a finish camera. Other code can assign the public ones, but the private ones can be set only
 * from inside this class.
 */
#pragma warning disable CS0169, CS0414, CS0649 // set-up and crossing fill these in
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A finish line: the first runner across it wins, and the player's crossing shows the results.</summary>
public sealed class FinishCollider : Component
{
    public SceneObject Confetti_Left = null!;
    public SceneObject Confetti_Right = null!;
    /// <summary>
    /// The null! only quiets the compiler: this stays null until assigned, and using it earlier
    /// throws.
    /// </summary>
    private EnemyMetamorph enemyMetamorph = null!;
    private MetamorphManager metamorphManager = null!;
    private CameraFollow cameraFollow = null!;
    private SceneObject UpperPanel = null!;
    private SceneObject ButtonsPanel = null!;
    private SceneObject GameOverPanel = null!;
    private SceneObject ShineFX = null!;
    private UiImage Comment = null!;
    public Sprite WinSprite = null!;
    public Sprite DefeatSprite = null!;
    public SceneObject FinishCamera = null!;

    public void GameOver_UI() { }

    private IEnumerator<Wait> ChangeCamera() { yield break; }
}
