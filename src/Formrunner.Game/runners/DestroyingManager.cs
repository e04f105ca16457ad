using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The breaking ability: charges through a breaking run and shatters the obstacles in it.</summary>
public sealed class DestroyingManager : Component
{
    public MovementManager CC = null!;
    public ParticleEffect Hit_VFX = null!;
}
