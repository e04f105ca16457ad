using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>World matrices for drawing, made straight from a placement.</summary>
public static class WorldMatrices
{
    /// <summary>
    /// Scale, then turn, then move: the same numbers as <see cref="Transform.WorldMatrix"/>.
    /// PERF: the turn's rows scaled and the position set in place of two matrix products, for
    /// every renderer every frame; the products only add zeros and multiply by ones, so nothing
    /// rounds otherwise.
    /// </summary>
    public static Matrix4x4 Of(Transform t)
    {
        t.GetWorld(out var p, out var r, out var s);
        return Of(p, r, s);
    }

    public static Matrix4x4 Of(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // The + 0f keeps a zero positive, as the products' sums leave it.
        m.M11 = m.M11 * scale.X + 0f; m.M12 = m.M12 * scale.X + 0f; m.M13 = m.M13 * scale.X + 0f;
        m.M21 = m.M21 * scale.Y + 0f; m.M22 = m.M22 * scale.Y + 0f; m.M23 = m.M23 * scale.Y + 0f;
        m.M31 = m.M31 * scale.Z + 0f; m.M32 = m.M32 * scale.Z + 0f; m.M33 = m.M33 * scale.Z + 0f;
        m.M41 = position.X + 0f; m.M42 = position.Y + 0f; m.M43 = position.Z + 0f;
        return m;
    }
}
