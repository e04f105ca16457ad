/*
 * Contact with water switches the form's MovementManager to swimming, and leaving it switches
 * back. On entry the water's reference height is stored in the runner's own morph controller,
 * which is then asked to position the form; that request repeats while contact lasts. Enemy
 * selects the controller, so it must match the side this form belongs to.
 */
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

    protected override void OnStart()
    {
        MM = Owner.GetInParent<MovementManager>()!;
        var rig = World.FindWithTag(Vocabulary.Tags.MainCamera)!;
        MtM = rig.Get<MetamorphManager>()!;
        // The opponent's controller is looked up on the rig's second child, so reordering the
        // rig's children breaks this.
        EMtM = rig.GetChild(1).Get<EnemyMetamorph>()!;
    }

    // Activation can come before the set-up, so it fills what it needs itself.
    protected override void OnActivate()
    {
        MM ??= Owner.GetInParent<MovementManager>()!;
        if (!Enemy && MtM == null) MtM = World.FindWithTag(Vocabulary.Tags.MainCamera)!.Get<MetamorphManager>()!;
        if (Enemy && EMtM == null) EMtM = World.FindWithTag(Vocabulary.Tags.MainCamera)!.GetChild(1).Get<EnemyMetamorph>()!;
        // Clears a swim left over from an earlier use of the form; water contact sets it again.
        MM.swimming = false;
        MM.speed = MM.speed_x;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        var water = other.Owner;
        if (water.Tag != Vocabulary.Tags.Water) return;
        float y = water.Get<WaterManager>()!.Y_pos_Reference.Transform.Position.Y;
        // Each runner keeps its own reference height.
        if (Enemy) EMtM.swim_Y_pos_Reference = y;
        else MtM.swim_Y_pos_Reference = y;
        // The height is stored before this point, so the hold below does not work from the
        // previous water's height.
        MM.swimming = true;
        MM.animator.SetBool(Vocabulary.Params.Swimming, true);
        MM.water_speed = Water_Speed;
        HoldAtWaterHeight();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (other.Owner.Tag == Vocabulary.Tags.Water) HoldAtWaterHeight();
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (other.Owner.Tag != Vocabulary.Tags.Water) return;
        MM.swimming = false;
        MM.animator.SetBool(Vocabulary.Params.Swimming, false);
        // Only speed needs restoring: water_speed is ignored once swimming is false.
        MM.speed = MM.speed_x;
    }

    private void HoldAtWaterHeight()
    {
        if (Enemy) EMtM.Position_Swimming(MM.Animal_Pos);
        else MtM.Position_Swimming(MM.Animal_Pos);
    }
}
