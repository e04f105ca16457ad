using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The flying ability: lift in flying zones, and passing the walls of a lava stretch.</summary>
public sealed class Flying : Component
{
    public MovementManager CC = null!;
    private WallDetection? wallDetection;

    protected override void OnStart()
    {
        CC = Owner.Get<MovementManager>()!;
        CC.flying = false;
    }

    protected override void OnActivate()
    {
        CC ??= Owner.Get<MovementManager>()!;
        wallDetection ??= Owner.Get<WallDetection>()!;
        CC.flying = false;
        CC.overlava = false;
        // Leaving lava does not clear this; only taking the form again does.
        wallDetection.ignore_wall = false;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var name = other.Owner.Name;
        if (name == Vocabulary.Volumes.Flying_Collider) CC.flying = true;
        if (name == Vocabulary.Volumes.Lava_Collider) PassLavaWalls();
    }

    protected override void OnTriggerStay(Collider other)
    {
        var name = other.Owner.Name;
        if (name == Vocabulary.Volumes.Lava_Collider) PassLavaWalls();
        if (name == Vocabulary.Volumes.RestrainCollider) CC.overlava = true;
    }

    protected override void OnTriggerEnd(Collider other)
    {
        var name = other.Owner.Name;
        if (name == Vocabulary.Volumes.Flying_Collider) CC.flying = false;
        if (name == Vocabulary.Volumes.RestrainCollider) CC.overlava = false;
    }

    // Restoring the speed releases a wall stop made before the exemption took effect.
    private void PassLavaWalls()
    {
        wallDetection!.ignore_wall = true;
        CC.speed = CC.speed_x;
    }
}
