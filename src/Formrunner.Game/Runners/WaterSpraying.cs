using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The fire-stopping ability: the water jet and its sound, driven by the form's spraying animation.</summary>
public sealed class WaterSpraying : Component
{
    public bool Enemy;
    public ParticleEffect Water = null!;

    public void Water_Spray()
    {
        Water.Play();
        Sound().Play();
    }

    public void WaterEnd() => Water.Stop();

    public void Water_Stop() => Sound().Stop();

    private AudioSource Sound()
    {
        var board = AudioManager.Instance;
        return Enemy ? board.SFX_WaterSprayEnemy : board.SFX_WaterSpray;
    }
}
