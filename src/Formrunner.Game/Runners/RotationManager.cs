using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Tilts its scene object to follow the slope of the ground beneath it.</summary>
public sealed class RotationManager : Component
{
    public int mask;

    protected override void OnFrame() => GetAlignment();

    public void GetAlignment()
    {
        var down = -Transform.Up;
        if (!World.Physics.Raycast(Transform.Position, down, float.PositiveInfinity, mask, out var hit)) return;
        // The tilt alone: whatever heading the object had is dropped.
        Transform.Rotation = MathX.FromToRotation(Vector3.UnitY, hit.Normal);
    }
}
