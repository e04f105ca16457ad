using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The flying ability: lift in flying zones, and passing the walls of a lava stretch.</summary>
public sealed class Flying : Component
{
    public MovementManager CC = null!;
}
