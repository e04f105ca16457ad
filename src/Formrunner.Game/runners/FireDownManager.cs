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

    private IEnumerator<Wait> FireDown(SceneObject runner) { yield break; }
}
