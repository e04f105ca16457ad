using System.Numerics;

namespace Formrunner.Platform;

/// <summary>
/// Placement of a scene object. Local values are stored; world values are derived from the
/// parent chain and kept until something above or here changes: a local setter or a re-parent
/// marks the transform and its subtree stale, and tells the physics world about the colliders
/// on the way, so nothing polls placements. Left-handed world: x right, y up, z forward.
/// </summary>
public sealed class Transform
{
    private readonly SceneObject _owner;

    internal Transform(SceneObject owner) => _owner = owner;

    private Vector3 _localPosition = Vector3.Zero;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World placement as of the last read; stale means this and everything below must be derived
    // again (a stale transform never has a current child).
    private Vector3 _position;
    private Quaternion _rotation;
    private Vector3 _scale;
    private bool _stale = true;

    /// <summary>A state machine whose looping pose reaches this transform and is applied when it
    /// is read (see <see cref="AnimationSystem.PoseOnRead"/>).</summary>
    internal Animator? Driver;

    /// <summary>Brings a pose that is due onto this transform before it is read or written.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Pull()
    {
        var d = Driver;
        if (d != null && d.PosePending) d.ApplyPose();
    }

    /// <summary>Colliders registered on this transform, linked through <see cref="Collider.NextOnTransform"/>.</summary>
    internal Collider? Colliders;

    public Vector3 LocalPosition
    {
        get
        {
            Pull();
            return _localPosition;
        }
        set
        {
            Pull();
            _localPosition = value;
            if (!_stale) Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            Pull();
            return _localRotation;
        }
        set
        {
            Pull();
            _localRotation = value;
            if (!_stale) Changed();
        }
    }

    public Vector3 LocalScale
    {
        get
        {
            Pull();
            return _localScale;
        }
        set
        {
            Pull();
            _localScale = value;
            if (!_stale) Changed();
        }
    }

    public SceneObject Owner => _owner;
    public Transform? Parent => _owner.Parent?.Transform;

    /// <summary>This and every transform below it need their world placement derived again.</summary>
    internal void Changed()
    {
        if (_stale) return;
        _stale = true;
        for (var c = Colliders; c != null; c = c.NextOnTransform) c.PlacementChanged();
        var ch = _owner.Children;
        for (int i = 0; i < ch.Count; i++) ch[i].Transform.Changed();
    }

    private void Derive()
    {
        Pull();
        var p = Parent;
        if (p == null)
        {
            _position = _localPosition;
            _rotation = _localRotation;
            _scale = _localScale;
        }
        else
        {
            if (p._stale) p.Derive();
            // PERF: a level's lane roots are neither turned nor scaled; the general sums give the
            // same values there.
            _position = p.IsPlainTop ? p._localPosition + _localPosition : p._position + Vector3.Transform(_localPosition * p._scale, p._rotation);
            _rotation = Quaternion.Normalize(p._rotation * _localRotation);
            _scale = p._scale * _localScale;
        }
        _stale = false;
    }

    public Vector3 Position
    {
        get
        {
            if (_stale) Derive();
            return _position;
        }
        set
        {
            var p = Parent;
            LocalPosition = p == null ? value : p.InverseTransformPoint(value);
        }
    }

    /// <summary>World position, rotation and scale in one call.</summary>
    public void GetWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (_stale) Derive();
        position = _position;
        rotation = _rotation;
        scale = _scale;
    }

    public Quaternion Rotation
    {
        get
        {
            if (_stale) Derive();
            return _rotation;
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
            if (_stale) Derive();
            return _scale;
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
            return Compose(p, r, s);
        }
    }

    /// <summary>
    /// Scale, then turn, then move, as one matrix: the same numbers as the three matrices' product.
    /// PERF: the turn's rows scaled and the position set (every renderer, every frame); the products
    /// only add zeros and multiply by ones, so nothing rounds otherwise.
    /// </summary>
    public static Matrix4x4 Compose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // The + 0f keeps a zero positive, as the products' sums leave it.
        m.M11 = m.M11 * scale.X + 0f; m.M12 = m.M12 * scale.X + 0f; m.M13 = m.M13 * scale.X + 0f;
        m.M21 = m.M21 * scale.Y + 0f; m.M22 = m.M22 * scale.Y + 0f; m.M23 = m.M23 * scale.Y + 0f;
        m.M31 = m.M31 * scale.Z + 0f; m.M32 = m.M32 * scale.Z + 0f; m.M33 = m.M33 * scale.Z + 0f;
        m.M41 = position.X + 0f; m.M42 = position.Y + 0f; m.M43 = position.Z + 0f;
        return m;
    }

    /// <summary>
    /// A top-level object that is neither turned nor scaled, as a level's lane roots are: its
    /// points are its children's moved by its position alone (the general sums give the same
    /// values), and objects beside each other under it are placed without a walk or a turn.
    /// </summary>
    private bool IsPlainTop => _owner.Parent == null && LocalRotation == Quaternion.Identity && LocalScale == Vector3.One;

    private static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
