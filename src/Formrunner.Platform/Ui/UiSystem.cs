namespace Formrunner.Platform;

/// <summary>Routes taps to the topmost element under the pointer.</summary>
public sealed class UiSystem
{
    private readonly World _world;
    internal UiSystem(World world) => _world = world;
    internal void ProcessInput() { }
}
