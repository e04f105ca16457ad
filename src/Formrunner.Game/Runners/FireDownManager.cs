using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A fire wall: a water-spraying form puts its flames out and the wall clears.</summary>
public sealed class FireDownManager : Component
{
    public ParticleEffect Fire1 = null!;
    public ParticleEffect Fire2 = null!;
    public ParticleEffect Fire3 = null!;
    public SceneObject Wall = null!;
    public AudioSource? FireBurning;

    /// <summary>Spraying before the flames die down.</summary>
    public const float SprayTime = 2.5f;
    /// <summary>From the flames dying down to the wall clearing.</summary>
    public const float ClearTime = 1f;

    protected override void OnTriggerBegin(Collider other)
    {
        var runner = other.Owner;
        if (runner.Tag != Vocabulary.Tags.Player && runner.Tag != Vocabulary.Tags.Enemy) return;
        if (runner.Get<WaterSpraying>() == null) return;
        var own = Owner.Get<Collider>()!;
        if (!own.Enabled) return;
        own.Enabled = false;
        var mm = runner.Get<MovementManager>()!;
        mm.stopping_fire = true;
        mm.animator.SetTrigger(Vocabulary.Params.FireDown);
        StartSequence(FireDown(runner));
    }

    // The form stands at the wall meanwhile: stopping_fire is no wall exemption.
    private IEnumerator<Wait> FireDown(SceneObject runner)
    {
        yield return Wait.For(SprayTime);
        Fire1.Stop();
        Fire2.Stop();
        Fire3.Stop();
        if (FireBurning != null) FireBurning.Stop();
        yield return Wait.For(ClearTime);
        Wall.SetActive(false);
        // The form that started it, even if the runner has changed form since.
        runner.Get<MovementManager>()!.stopping_fire = false;
    }
}
