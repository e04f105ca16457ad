using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>On every wall: the point along the track where a form placed against the wall stands.</summary>
public sealed class WallManager : Component
{
    public SceneObject X_pos_Reference = null!;
}
