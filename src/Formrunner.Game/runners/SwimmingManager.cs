using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Makes a form swim while it is in water: its water speed, and held at the water's height.</summary>
public sealed class SwimmingManager : Component
{
    public bool Enemy;
    public MovementManager MM = null!;
    public MetamorphManager MtM = null!;
    public EnemyMetamorph EMtM = null!;
    public float Water_Speed;
}
