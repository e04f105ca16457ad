#pragma warning disable CS0169, CS0414, CS0649 // the set-up fills these in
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
}
