using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The escaping ability: runs past the walls of an escape run, lowering and raising the player's camera.</summary>
public sealed class EscapingManager : Component
{
    public MovementManager CC = null!;
    public Animator ChildCamera = null!;
}
