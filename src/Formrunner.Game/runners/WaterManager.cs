using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>A water volume: its reference height, and the surface effects that follow the runners in it.</summary>
public sealed class WaterManager : Component
{
    public SceneObject Y_pos_Reference = null!;
    public SceneObject Player_WaterFX = null!;
    public SceneObject Enemy_WaterFX = null!;
}
