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

    protected override void OnStart()
    {
        var rig = World.FindWithTag(Vocabulary.Tags.MainCamera)!;
        MtM = rig.Get<MetamorphManager>()!;
        eMtM = rig.GetInChildren<EnemyMetamorph>()!;
        MM = Owner.Get<MovementManager>()!;
        // Read once: a later change of the capsule's height does not move the probes.
        offset = new Vector3(0f, Owner.Get<CapsuleMover>()!.Height * 0.5f, 0f);
    }

    protected override void OnFrame()
    {
        // The wall probe runs last, so its outcome decides the frame's speed when both probes act.
        Raycast_ClimableWall();
        Raycast_Wall();
    }

    public void Raycast_ClimableWall()
    {
        var origin = Transform.Position + offset;
        var direction = Transform.Forward;
        bool hitSomething = World.Physics.Raycast(origin, direction, lenght_Climbable_Wall, ~layer, out var hit);
        World.Log.DrawRay(origin, direction * lenght_Climbable_Wall, Color.White);
        if (!hitSomething)
        {
            NearClimbableWall = false;
            MM.speed = MM.speed_x;
            return;
        }
        var wall = hit.Object;
        if (wall.Tag == Vocabulary.Tags.Climable_Wall)
        {
            NearClimbableWall = true;
            MarkWall(wall);
            MM.speed = 0f;
        }
    }

    public void Raycast_Wall()
    {
        var origin = Transform.Position + offset;
        var direction = Transform.Forward;
        bool hitSomething = World.Physics.Raycast(origin, direction, lenght, ~layer, out var hit);
        World.Log.DrawRay(origin, direction * lenght, Color.Red);
        if (!hitSomething)
        {
            NearWall = false;
            MM.speed = MM.speed_x;
            return;
        }
        var wall = hit.Object;
        if (wall.Tag != Vocabulary.Tags.Wall) return;
        if (MM.destroying || ignore_wall || MM.escaping || MM.opening_gate) return;
        NearWall = true;
        MarkWall(wall);
        MM.speed = 0f;
    }

    // Only this runner's morph takes the mark: the other runner's wall is somewhere else on the
    // track, and a morph placed against it would jump the runner there.
    private void MarkWall(SceneObject wall)
    {
        float x = wall.Get<WallManager>()!.X_pos_Reference.Transform.Position.X;
        if (MM.Enemy) eMtM.wall_X_pos_Reference = x;
        else MtM.wall_X_pos_Reference = x;
    }
}
