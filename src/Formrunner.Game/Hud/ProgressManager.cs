using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The race progress bar: both runners' progress to their finish, and who holds the lead crown.</summary>
public sealed class ProgressManager : Component
{
    private SceneObject Player_EndReference = null!;
    private SceneObject Enemy_EndReference = null!;
    public SceneObject Player = null!;
    public SceneObject Enemy = null!;
    public UiRect Progress_Bar = null!;
    private float MAX_Distance;
    private float Enemy_MAX_Distance;
    public UiRect YouTag = null!;
    public UiRect EnemyTag = null!;
    public bool Player_Ahead;
    public bool flag;

    /// <summary>Tag position along the bar per unit of progress, in UI units.</summary>
    public const float BarLength = 462.5f;
    public const float TagHeight = -0.3408203125f;

    private CrownManager _crowns = null!;

    /// <summary>The progress measured in the last frame, player and opponent.</summary>
    public float PlayerProgress { get; private set; }
    public float EnemyProgress { get; private set; }

    protected override void OnStart()
    {
        _crowns = Get<CrownManager>()!;
        Player_EndReference = World.FindWithTag(Vocabulary.Tags.PlayerFinishTransform)!;
        Enemy_EndReference = World.FindWithTag(Vocabulary.Tags.EnemyFinishTransform)!;
        MAX_Distance = Vector3.Distance(Player.Transform.Position, Player_EndReference.Transform.Position);
        Enemy_MAX_Distance = Vector3.Distance(Enemy.Transform.Position, Enemy_EndReference.Transform.Position);
    }

    protected override void OnFrame()
    {
        float a = Progress(Player, Player_EndReference, MAX_Distance);
        Progress_Bar.Scale = new Vector3(a, 1f, 1f);
        YouTag.AnchoredPosition = new Vector2(a * BarLength, TagHeight);
        float b = Progress(Enemy, Enemy_EndReference, Enemy_MAX_Distance);
        EnemyTag.AnchoredPosition = new Vector2(b * BarLength, TagHeight);
        PlayerProgress = a;
        EnemyProgress = b;

        if (MainManager._EnemyWin)
        {
            if (flag)
            {
                _crowns.EnemyWinCrown();
                flag = false;
            }
        }
        else if (MainManager._PlayerWin)
        {
            if (flag)
            {
                _crowns.PlayerWinCrown();
                flag = false;
            }
        }
        else if (a >= b)
        {
            // A tie counts for the player.
            if (!flag)
            {
                World.Log.Info(Vocabulary.LogTexts.LeadToPlayer);
                Player_Ahead = true;
                _crowns.Player_Crown();
                flag = true;
            }
        }
        else if (flag)
        {
            World.Log.Info(Vocabulary.LogTexts.LeadToEnemy);
            Player_Ahead = false;
            _crowns.Enemy_Crown();
            flag = false;
        }
    }

    /// <summary>0 at the start distance, 1 on the end point; below 0 when farther than at the start.</summary>
    public static float Progress(SceneObject runner, SceneObject end, float startDistance)
        => 1f - Vector3.Distance(runner.Transform.Position, end.Transform.Position) / startDistance;
}
