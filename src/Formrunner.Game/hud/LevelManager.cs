#pragma warning disable CS0169, CS0414, CS0649 // the set-up fills this in
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>On a level's root: the level's three animal forms, dealt to the buttons at the start.</summary>
public sealed class LevelManager : Component
{
    public int Animal1;
    public int Animal2;
    public int Animal3;
    private ButtonsClick buttonsClick = null!;
    public EnemyMetamorph enemyMetamorph = null!;
}
