/*
 * Decides the race by which runner reaches a finish volume first and opens the results when the
 * player arrives. OnStart collects the panels and managers from the main camera's rig, so that rig
 * must be complete before a runner crosses. The outcome lives in the static flags
 * MainManager._EnemyWin and _PlayerWin: the first crossing raises one of them, and the other
 * runner's later crossing keeps that result. PodiumManager reads the same flags to choose its
 * setting.
 */
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A finish line: the first runner across it wins, and the player's crossing shows the results.</summary>
public sealed class FinishCollider : Component
{
    public SceneObject Confetti_Left = null!;
    public SceneObject Confetti_Right = null!;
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

    protected override void OnStart()
    {
        var rig = World.FindWithTag(Vocabulary.Tags.MainCamera)!;
        metamorphManager = rig.Get<MetamorphManager>()!;
        // The opponent's morph component has to sit on the rig's second child; reordering the
        // children breaks this lookup.
        enemyMetamorph = rig.GetChild(1).Get<EnemyMetamorph>()!;
        cameraFollow = rig.Get<CameraFollow>()!;
        cameraFollow.other_camera = FinishCamera;
        var main = rig.Get<MainManager>()!;
        UpperPanel = main.UpperPanel;
        ButtonsPanel = main.ButtonsPanel;
        GameOverPanel = main.GameOverPanel;
        Comment = main.GameOver_Comment;
        ShineFX = main.ShineFX;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var crossing = other.Owner;
        if (crossing.Tag == Vocabulary.Tags.Player)
        {
            // With the volume off, touching it again cannot run the results and the analytics
            // event a second time.
            OwnVolume().Enabled = false;
            World.Haptics.HeavyImpact();
            GameOver_UI();
            World.FindFirst<RecordDisplay>()?.PlayerFinished();
            metamorphManager._Morph(0);
            StartSequence(ChangeCamera());
            var board = AudioManager.Instance;
            board.Bg_Music.Stop();
            ProgressionStatus status;
            // The flag is up if the enemy crossed earlier in this attempt; no times are compared.
            if (MainManager._EnemyWin)
            {
                Comment.Sprite = DefeatSprite;
                board.SFX_Defeat.Play();
                board.Music_Defeat.Play();
                MainManager._PlayerWin = false;
                status = ProgressionStatus.Fail;
            }
            else
            {
                MainManager._PlayerWin = true;
                Comment.Sprite = WinSprite;
                Confetti_Left.SetActive(true);
                Confetti_Right.SetActive(true);
                ShineFX.SetActive(!World.ReducedMotion); // it turns over the whole screen
                board.Play_SFX_Win();
                board.Music_Win.Play();
                status = ProgressionStatus.Complete;
            }
            // The stored level is still the one just played, because MainManager._go moves it on
            // later.
            int n = World.Settings.GetInt(Vocabulary.Keys.Level);
            World.Analytics.ProgressionEvent(status, Vocabulary.Analytics.LevelPrefix + n, Vocabulary.Analytics.LevelProgress);
        }
        if (crossing.Tag == Vocabulary.Tags.Enemy)
        {
            OwnVolume().Enabled = false;
            enemyMetamorph._Morph(0);
            // An enemy arriving after the player's win raises no flag and fires no confetti, so
            // the two flags are never up together.
            if (!MainManager._PlayerWin)
            {
                MainManager._EnemyWin = true;
                Confetti_Left.SetActive(true);
                Confetti_Right.SetActive(true);
            }
        }
    }

    private Collider OwnVolume() => Owner.Get<Collider>()!;

    public void GameOver_UI()
    {
        UpperPanel.SetActive(false);
        ButtonsPanel.SetActive(false);
        GameOverPanel.SetActive(true);
    }

    /// <summary>
    /// Delays the gameover flag by 0.3 seconds; RaceState puts it down again for the next scene.
    /// </summary>
    private IEnumerator<Wait> ChangeCamera()
    {
        yield return Wait.For(0.3f);
        CameraFollow.gameover = true;
    }
}
