using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Tilts its scene object to follow the slope of the ground beneath it.</summary>
public sealed class RotationManager : Component
{
    public int mask;

    public void GetAlignment() { }
}
