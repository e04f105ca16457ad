using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Spins its scene object about its own axes.</summary>
public sealed class Rotate : Component
{
    public float speed;
    public Vector3 eulerAngles;

    protected override void OnFrame()
    {
        // Scaled by the frame time, so the spin looks the same at any frame rate.
        var w = World;
        var turn = eulerAngles * (speed * w.Time.FrameDelta);
        // A turn about the vertical alone (the coins') needs one sine and cosine, not three,
        // and the engine shares it between the objects that turn alike.
        var step = turn.X == 0f && turn.Z == 0f
            ? w.TurnsAboutY.Get(turn.Y * MathX.Deg2Rad)
            : MathX.FromEuler(turn);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * step);
    }
}
