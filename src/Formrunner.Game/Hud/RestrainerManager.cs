using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A hook for locking a single button; it does nothing.</summary>
public sealed class RestrainerManager : Component
{
    public void Restrain(int button) { }
}
