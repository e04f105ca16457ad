using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Marks a camera height for water stretches; nothing reads it.</summary>
public sealed class CameraSwimingPos : Component
{
    public SceneObject camera_y_reference = null!;
}
