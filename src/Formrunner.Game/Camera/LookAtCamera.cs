using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Keeps its scene object turned towards the camera rig.</summary>
public sealed class LookAtCamera : Component
{
    private SceneObject _Camera = null!;

    protected override void OnStart() => _Camera = World.FindWithTag(Vocabulary.Tags.MainCamera)!;

    protected override void OnFrame()
    {
        var to = _Camera.Transform.Position - Transform.Position;
        // Standing on the rig itself there is no direction to face; keep the last one.
        if (to.LengthSquared() < 1e-12f) return;
        Transform.Rotation = MathX.LookRotation(to, Vector3.UnitY);
    }
}
