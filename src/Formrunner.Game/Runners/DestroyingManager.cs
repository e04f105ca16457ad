using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The breaking ability: charges through a breaking run and shatters the obstacles in it.</summary>
public sealed class DestroyingManager : Component
{
    public MovementManager CC = null!;
    public ParticleEffect Hit_VFX = null!;

    protected override void OnStart()
    {
        CC = Owner.Get<MovementManager>()!;
        CC.destroying = false;
    }

    // Deactivation keeps the flag: a form left mid-run is cleared only when taken again.
    protected override void OnActivate()
    {
        CC ??= Owner.Get<MovementManager>()!;
        CC.destroying = false;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var name = other.Owner.Name;
        if (name == Vocabulary.Volumes.Destroying_Collider)
        {
            CC.destroying = true;
            CC.animator.SetTrigger(Vocabulary.Params.Attack);
        }
        if (name == Vocabulary.Volumes.Destroy_Object)
        {
            // Off at once, so no later contact breaks it again.
            other.Enabled = false;
            World.Destruction.Shatter(other.Owner.Get<DestroyCollider>()!.Obstacle_to_Destroy);
            World.Haptics.HeavyImpact();
            Hit_VFX.Play();
            if (CC.Enemy) AudioManager.Instance.Play_SFX_RocksEnemy();
            else AudioManager.Instance.Play_SFX_Rocks();
        }
        if (name == Vocabulary.Volumes.unDestroying_Collider)
        {
            CC.destroying = false;
            CC.animator.SetTrigger(Vocabulary.Params.unAttack);
            CC.speed = CC.speed_x;
            World.Log.Info(Vocabulary.LogTexts.No);
        }
    }
}
