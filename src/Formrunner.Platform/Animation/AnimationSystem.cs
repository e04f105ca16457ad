namespace Formrunner.Platform;

/// <summary>Advances every live animation state machine once a frame, after the sequences.</summary>
public sealed class AnimationSystem
{
    private readonly World _world;
    internal AnimationSystem(World world) => _world = world;
    internal void Advance(float dt) { }
}
