using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>
/// Spins many objects alike, each exactly as a <see cref="Rotate"/> of the same speed and angles
/// on it would, for one callback a frame rather than one per object: a level's coins. Objects
/// that started together hold the same rotation to the bit, so one product serves them all. One
/// that is not shown keeps its rotation, as its own <see cref="Rotate"/> would stop with it.
/// </summary>
public sealed class SpinGroup : Component
{
    public float speed;
    public Vector3 eulerAngles;
    public readonly List<SceneObject> Spins = new();

    protected override void OnFrame()
    {
        var step = Rotate.Step(eulerAngles, speed, World);
        Quaternion from = default, to = default;
        bool known = false;
        var spins = Spins;
        for (int i = 0; i < spins.Count; i++)
        {
            var o = spins[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var t = o.Transform;
            var q = t.LocalRotation;
            if (!known || !SameBits(q, from))
            {
                from = q;
                to = Rotate.Turned(q, step);
                known = true;
            }
            t.LocalRotation = to;
        }
    }

    // To the bit: a zero of the other sign may turn out otherwise.
    private static bool SameBits(Quaternion a, Quaternion b)
        => BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z)
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}
