using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The abilities of a form, or of the form a morph button carries, for the button locks.</summary>
public sealed class ButtonAnimalFeatures : Component
{
    public bool canFly;
    public bool canClimb;
    public bool canEscape;
    public bool canDestroy;
    public bool canOpenGate;
    public bool canStopFire;
}
