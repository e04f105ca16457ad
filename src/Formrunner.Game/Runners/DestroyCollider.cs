using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>The hit volume of a breakable obstacle: names the obstacle that shatters.</summary>
public sealed class DestroyCollider : Component
{
    public SceneObject Obstacle_to_Destroy = null!;
}
