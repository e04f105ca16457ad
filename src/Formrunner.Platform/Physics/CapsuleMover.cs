using System.Numerics;

namespace Formrunner.Platform;

/// <summary>What the last <see cref="CapsuleMover.Move"/> ran into.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// Vertical capsule moved by displacements with collide-and-slide against solid volumes.
/// It keeps no position of its own: each move starts from the transform.
/// </summary>
public sealed class CapsuleMover : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private Vector3 _center = new(0f, 1f, 0f);

    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }
    public float SkinWidth = 0.02f;
    /// <summary>Ledges up to this height are stepped onto while walking on the ground.</summary>
    public float StepOffset = 0.3f;
    /// <summary>Steepest ground, in degrees, that stops a fall and counts as standing.</summary>
    public float SlopeLimit = 45f;

    /// <summary>Blocked from below in the last move.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Sides, above and below contacts of the last move.</summary>
    public CollisionFlags CollisionFlags { get; internal set; }

    /// <summary>The displacement the last move actually made.</summary>
    public Vector3 LastDisplacement { get; internal set; }

    /// <summary>Moves by <paramref name="displacement"/> (world units), sliding along solid volumes.
    /// Starts from the transform's current position; a mover that is disabled or on an inactive
    /// object does not move.</summary>
    public void Move(Vector3 displacement)
    {
        var w = Owner.World;
        if (!Registered || w == null)
        {
            IsGrounded = false;
            CollisionFlags = CollisionFlags.None;
            LastDisplacement = Vector3.Zero;
            return;
        }
        w.Physics.MoveCapsule(this, displacement);
    }

    /// <summary>The capsule's centre in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>World offset from the object's position to the capsule centre.</summary>
    internal Vector3 CenterOffset;

    internal override void BuildShape(in Placement n)
    {
        Kind = ShapeKind.Capsule;
        var s = n.Scale;
        var q = n.Rotation;
        CenterOffset = Vector3.Transform(Center * s, q);
        var c = n.Position + CenterOffset;
        float r = MathF.Max(0f, Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)));
        float h = MathF.Abs(Height * s.Y);
        float hh = MathF.Max(0f, h * 0.5f - r);
        CapA = c - new Vector3(0f, hh, 0f);
        CapB = c + new Vector3(0f, hh, 0f);
        CapRadius = r;
        Min = CapA - new Vector3(r);
        Max = CapB + new Vector3(r);
    }
}
