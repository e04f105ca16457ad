using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Attached to the climbing animation state; it does nothing of its own.</summary>
public sealed class ClimbingBehaviour : StateBehaviour
{
}
