using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A reset marker: the three animal forms dealt again to the buttons when the player passes it.</summary>
public sealed class MetamorphReset : Component
{
    public int Animal1;
    public int Animal2;
    public int Animal3;
}
