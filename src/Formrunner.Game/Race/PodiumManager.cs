/*
 * Stages the outcome when a runner reaches the podium: stops the runner, swaps the podium's
 * material, shows the matching objects and slides the podium's parent to its win or defeat
 * position. The outcome comes from MainManager's static win flags, which FinishCollider sets, so a
 * runner has to cross the finish line before arriving here.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A podium at the end of a lane: stops its runner and shows the win or defeat setting.</summary>
public sealed class PodiumManager : Component
{
    public Vector3 WinPos;
    public Vector3 DefeatPos;
    private Transform initialpos = null!;
    public List<SceneObject> WinningObjects = new();
    public List<SceneObject> DefeatObjects = new();
    public MeshRenderer Podium = null!;
    public Material WinMat = null!;
    public Material DefeatMat = null!;

    /// <summary>
    /// This is the parent's live Transform, not a saved position, so Lerp moves the parent and what
    /// hangs below it.
    /// </summary>
    protected override void OnStart() => initialpos = Owner.Parent!.Transform;

    protected override void OnTriggerBegin(Collider other)
    {
        var arriving = other.Owner;
        if (arriving.Tag == Vocabulary.Tags.Player)
        {
            Halt(arriving);
            // The two flags are never up together, so one branch runs at most; with neither up,
            // the runner just stops.
            if (MainManager._PlayerWin)
            {
                Enable_WinObjects();
                StartSequence(Lerp(WinPos));
                var anim = arriving.GetInChildren<Animator>();
                anim?.SetTrigger(Vocabulary.Params.Win);
                int r = World.Random.Range(0, 2);
                anim?.SetInteger(Vocabulary.Params.RandomWinDance, r);
            }
            if (MainManager._EnemyWin)
            {
                Enable_DefeatObjects();
                StartSequence(Lerp(DefeatPos));
                arriving.GetInChildren<Animator>()?.SetTrigger(Vocabulary.Params.Defeat);
            }
        }
        if (arriving.Tag == Vocabulary.Tags.Enemy)
        {
            Halt(arriving);
            // For the enemy the flags read the other way round: the player's win brings the defeat
            // setting.
            if (MainManager._PlayerWin)
            {
                StartSequence(Lerp(DefeatPos));
                arriving.GetInChildren<Animator>()?.SetTrigger(Vocabulary.Params.Defeat);
                Enable_DefeatObjects();
            }
            if (MainManager._EnemyWin)
            {
                Enable_WinObjects();
                StartSequence(Lerp(WinPos));
                var anim = arriving.GetInChildren<Animator>();
                anim?.SetTrigger(Vocabulary.Params.Win);
                int r = World.Random.Range(0, 2);
                anim?.SetInteger(Vocabulary.Params.RandomWinDance, r);
            }
        }
    }

    /// <summary>
    /// Both speeds go to zero, including the speed_x that Countdown set at the go; an object
    /// without a MovementManager is left as it is.
    /// </summary>
    private static void Halt(SceneObject arriving)
    {
        var mm = arriving.Get<MovementManager>();
        if (mm == null) return;
        mm.speed = 0f;
        mm.speed_x = 0f;
    }

    public void Enable_WinObjects()
    {
        Podium.SharedMaterial = WinMat;
        foreach (var o in WinningObjects) o.SetActive(true);
    }

    public void Enable_DefeatObjects()
    {
        Podium.SharedMaterial = DefeatMat;
        foreach (var o in DefeatObjects) o.SetActive(true);
    }

    /// <summary>
    /// Each frame covers a share, elapsed * 0.5, of the distance still left: a tenth of it at 0.2
    /// seconds. The first pass has elapsed at 0 and moves nothing.
    /// </summary>
    private IEnumerator<Wait> Lerp(Vector3 pos)
    {
        float elapsed = 0f;
        do
        {
            var p = initialpos.LocalPosition;
            float f = MathX.Clamp01(elapsed * 0.5f);
            initialpos.LocalPosition = p + (pos - p) * f;
            elapsed += World.Time.Delta;
            yield return Wait.NextFrame;
        } while (elapsed <= 0.5f);
        // The share has grown to 0.25 at most when the loop ends, so this step closes the gap that
        // remains.
        initialpos.LocalPosition = pos;
    }
}
