using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Marks the holder of a crown; it has no behaviour.</summary>
public sealed class CrownParent : Component
{
}
