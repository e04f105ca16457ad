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
            if (p == null) return LocalPosition;
            if (p.IsPlainTop) return p.LocalPosition + LocalPosition;
            p.GetWorld(out var pp, out var pr, out var ps);
            return pp + Vector3.Transform(LocalPosition * ps, pr);
        }
        set
        {
            var p = Parent;
            LocalPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    /// <summary>
    /// World position, rotation and scale in one walk up the chain. The arithmetic is that of
    /// <see cref="Position"/>, <see cref="Rotation"/> and <see cref="LossyScale"/> read one by
    /// one, so the values are bit for bit the same; reading them one by one walks the chain once
    /// per level for each, which adds up in deep trees.
    /// </summary>
    public void GetWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var p = Parent;
        if (p == null)
        {
            position = LocalPosition;
            rotation = LocalRotation;
            scale = LocalScale;
            return;
        }
        p.GetWorld(out var pp, out var pr, out var ps);
        position = pp + Vector3.Transform(LocalPosition * ps, pr);
        rotation = Quaternion.Normalize(pr * LocalRotation);
        scale = ps * LocalScale;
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
    {
        if (IsPlainTop) return LocalPosition + local;
        GetWorld(out var p, out var r, out var s);
        return p + Vector3.Transform(local * s, r);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (IsPlainTop) return world - LocalPosition;
        GetWorld(out var p, out var r, out var s);
        var v = Vector3.Transform(world - p, Quaternion.Inverse(r));
        return new Vector3(Div(v.X, s.X), Div(v.Y, s.Y), Div(v.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>World matrix (scale, rotate, translate) for drawing.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            GetWorld(out var p, out var r, out var s);
            return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(r) * Matrix4x4.CreateTranslation(p);
        }
    }

    /// <summary>
    /// A top-level object that is neither turned nor scaled, as a level's lane roots are: its
    /// points are its children's moved by its position alone (the general sums give the same
    /// values), and objects beside each other under it are placed without a walk or a turn.
    /// </summary>
    private bool IsPlainTop => _owner.Parent == null && LocalRotation == Quaternion.Identity && LocalScale == Vector3.One;

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
