using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Spins its scene object about its own axes.</summary>
public sealed class Rotate : Component
{
    public float speed;
    public Vector3 eulerAngles;
}
