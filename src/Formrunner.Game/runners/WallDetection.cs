using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Probes ahead of a form for walls: halts it at one it cannot pass and releases it when the way is clear.</summary>
public sealed class WallDetection : Component
{
    public float lenght;
    public float lenght_Climbable_Wall;
    public bool NearWall;
    public bool NearClimbableWall;
    public int layer;
    public MetamorphManager MtM = null!;
    public EnemyMetamorph eMtM = null!;
    public MovementManager MM = null!;
    public Vector3 offset;
    public bool ignore_wall;

    public void Raycast_ClimableWall() { }

    public void Raycast_Wall() { }
}
