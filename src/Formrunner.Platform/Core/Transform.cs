using System.Numerics;

namespace Formrunner.Platform;

/// <summary>
/// Placement of a scene object. Local values are stored; world values are derived from the
/// parent chain on each read. Left-handed world: x right, y up, z forward.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject _owner;

    internal Transform(SceneObject owner) => _owner = owner;

    public Vector3 LocalPosition = Vector3.Zero;
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;

    public SceneObject Owner => _owner;
    public Transform? Parent => _owner.Parent?.Transform;

    public Vector3 Position
    {
        get
        {
            var p = Parent;
            return p == null ? LocalPosition : p.TransformPoint(LocalPosition);
        }
        set
        {
            var p = Parent;
            LocalPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var p = Parent;
            return p == null ? LocalRotation : Quaternion.Normalize(p.Rotation * LocalRotation);
        }
        set
        {
            var p = Parent;
            LocalRotation = p == null ? value : Quaternion.Normalize(Quaternion.Inverse(p.Rotation) * value);
        }
    }

    /// <summary>Product of the scales down the chain, ignoring any skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var p = Parent;
            return p == null ? LocalScale : p.LossyScale * LocalScale;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>Euler angles in degrees, applied z, then x, then y; each read back in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(LocalRotation);
        set => LocalRotation = MathX.FromEuler(value);
    }

    public Vector3 TransformPoint(Vector3 local)
        => Position + Vector3.Transform(local * LossyScale, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = LossyScale;
        var v = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        return new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>World matrix (scale, rotate, translate) for drawing.</summary>
    public Matrix4x4 WorldMatrix
        => Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
