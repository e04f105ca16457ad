namespace Formrunner.Platform;

/// <summary>What the host draws: renderers, lights, particle effects and the camera.</summary>
public sealed class RenderingSystem
{
    private readonly World _world;
    internal RenderingSystem(World world) => _world = world;
    internal void Advance(float dt) { }
}
