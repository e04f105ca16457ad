using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A gate's lever volume: holds the arriving form and starts the gate's opening.</summary>
public sealed class PrefabOpenGateManager : Component
{
    public Animator Gate = null!;
    public OpenGate openGate = null!;
}
