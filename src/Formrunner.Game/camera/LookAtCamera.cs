#pragma warning disable CS0169, CS0414, CS0649 // the set-up fills this in
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Keeps its scene object turned towards the camera rig.</summary>
public sealed class LookAtCamera : Component
{
    private SceneObject _Camera = null!;
}
