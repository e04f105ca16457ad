using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The fire-stopping ability: the water jet and its sound, driven by the form's spraying animation.</summary>
public sealed class WaterSpraying : Component
{
    public bool Enemy;
    public ParticleEffect Water = null!;

    public void Water_Spray() { }

    public void WaterEnd() { }

    public void Water_Stop() { }
}
