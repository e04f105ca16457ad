using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>Spins its scene object about its own axes.</summary>
public sealed class Rotate : Component
{
    public float speed;
    public Vector3 eulerAngles;

    protected override void OnFrame() => Transform.LocalRotation = Turned(Transform.LocalRotation, Step(eulerAngles, speed, World));

    /// <summary>This frame's turn.</summary>
    internal static Quaternion Step(Vector3 eulerAngles, float speed, World w)
    {
        // Scaled by the frame time, so the spin looks the same at any frame rate.
        var turn = eulerAngles * (speed * w.Time.FrameDelta);
        // A turn about the vertical alone (the coins') needs one sine and cosine, not three,
        // and the engine shares it between the objects that turn alike.
        return turn.X == 0f && turn.Z == 0f
            ? w.TurnsAboutY.Get(turn.Y * MathX.Deg2Rad)
            : MathX.FromEuler(turn);
    }

    /// <summary>A rotation turned about its own axes.</summary>
    internal static Quaternion Turned(Quaternion rotation, Quaternion step) => Quaternion.Normalize(rotation * step);
}
