using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The gate-opening ability: lets the form past a lever gate's wall to its lever.</summary>
public sealed class OpenGateManager : Component
{
}
