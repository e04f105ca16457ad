using System.Numerics;

namespace Formrunner.Platform;

internal enum ShapeKind : byte
{
    None,
    /// <summary>Oriented box.</summary>
    Box,
    /// <summary>Vertical capsule (a mover).</summary>
    Capsule,
    /// <summary>World triangles, front faces only for rays; its oriented bounds for overlaps.</summary>
    Mesh,
    /// <summary>Unit primitives traced in their own space; oriented bounds for movers and overlaps.</summary>
    Sphere,
    Cylinder,
    CapsulePrimitive,
}

/// <summary>World position, rotation and scale of a collider's transform, as it is built from.</summary>
internal readonly struct Placement
{
    public Placement(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Position = position; Rotation = rotation; Scale = scale;
    }
    public readonly Vector3 Position;
    public readonly Quaternion Rotation;
    public readonly Vector3 Scale;
}

/// <summary>World bounds, axis aligned.</summary>
public readonly struct Aabb
{
    public Aabb(Vector3 min, Vector3 max) { Min = min; Max = max; }
    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public bool Contains(Vector3 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;
    public bool Intersects(Aabb o) => Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;
    public override string ToString() => $"[{Min} .. {Max}]";
}

/// <summary>A collision volume. Triggers report contacts; solids block capsule movers.
/// Disabling it, or its object, drops its contacts without end callbacks.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    protected internal override void OnActivate() => World.Physics.Register(this);
    protected internal override void OnDeactivate() => Owner.World?.Physics.Unregister(this);

    /// <summary>Registered with the physics world: enabled on an active object.</summary>
    public bool IsRegistered => Registered;

    /// <summary>The capsule mover this collider moves with (itself for a mover), or null for a
    /// collider of the level.</summary>
    public CapsuleMover? Body
    {
        get
        {
            Owner.World?.Physics.RefreshBodies();
            return Registered ? BodyMover : null;
        }
    }

    /// <summary>World bounds as the physics world sees them now.</summary>
    public Aabb WorldBounds
    {
        get
        {
            if (Registered) Owner.World?.Physics.SyncTransforms();
            return new Aabb(Min, Max);
        }
    }

    // ---- state kept by the physics world ------------------------------------------------

    internal bool Registered;
    internal int Seq;
    internal int RegisteredIndex = -1;
    /// <summary>Waiting in the physics world's list of changed colliders.</summary>
    internal bool Queued;
    internal CapsuleMover? BodyMover;
    internal int BroadIndex = -1;
    internal sbyte BroadClass = -1;
    internal Collider? NextOnTransform;
    internal int RecheckMark;
    internal bool InBroad => BroadClass >= 0;

    internal ShapeKind Kind;
    internal Vector3 Min, Max;
    // Oriented box (also the bounds of meshes and primitives).
    internal Vector3 BoxCenter, Ax0, Ax1, Ax2, Half;
    // Capsule core segment and radius.
    internal Vector3 CapA, CapB;
    internal float CapRadius;
    // Mesh: three world corners per triangle, front winding kept.
    internal Vector3[] Tris = Array.Empty<Vector3>();
    internal int TriCount;
    // Primitive placement (world position, rotation, scale).
    internal Vector3 PrimPos;
    internal Quaternion PrimRot;
    internal Vector3 PrimScale;

    /// <summary>The transform moved or a shape field changed: queued for the next query.</summary>
    internal void PlacementChanged()
    {
        if (Queued || !Registered) return;
        var w = Owner.World;
        if (w == null) return;
        Queued = true;
        w.Physics.Changed(this);
    }

    /// <summary>For the shape fields' setters.</summary>
    protected void ShapeChanged() => PlacementChanged();

    /// <summary>Recomputes the world shape. Returns true when the bounds changed.</summary>
    internal bool UpdateShape()
    {
        var oldMin = Min;
        var oldMax = Max;
        Transform.GetWorld(out var p, out var r, out var s);
        BuildShape(new Placement(p, r, s));
        return oldMin != Min || oldMax != Max;
    }

    internal abstract void BuildShape(in Placement n);

    /// <summary>Oriented box from a local centre and size under the node's placement. Quarter
    /// turns come out exact.</summary>
    internal void SetBox(in Placement n, Vector3 localCenter, Vector3 localSize)
    {
        var q = n.Rotation;
        if (q != Quaternion.Identity) q = Quaternion.Normalize(q);
        Ax0 = Geometry.SnapAxis(Vector3.Transform(Vector3.UnitX, q));
        Ax1 = Geometry.SnapAxis(Vector3.Transform(Vector3.UnitY, q));
        Ax2 = Geometry.SnapAxis(Vector3.Transform(Vector3.UnitZ, q));
        var s = n.Scale;
        var lc = localCenter * s;
        BoxCenter = n.Position + Ax0 * lc.X + Ax1 * lc.Y + Ax2 * lc.Z;
        Half = Vector3.Abs(localSize * s) * 0.5f;
        var e = Vector3.Abs(Ax0) * Half.X + Vector3.Abs(Ax1) * Half.Y + Vector3.Abs(Ax2) * Half.Z;
        Min = BoxCenter - e;
        Max = BoxCenter + e;
    }

    /// <summary>A world point of the local space, on the snapped axes of the last <see cref="SetBox"/>.</summary>
    internal Vector3 BoxPoint(in Placement n, Vector3 local)
    {
        var l = local * n.Scale;
        return n.Position + Ax0 * l.X + Ax1 * l.Y + Ax2 * l.Z;
    }

    /// <summary>Point in the frame of the oriented box.</summary>
    internal Vector3 ToBox(Vector3 p)
    {
        var d = p - BoxCenter;
        return new Vector3(Vector3.Dot(d, Ax0), Vector3.Dot(d, Ax1), Vector3.Dot(d, Ax2));
    }

    internal Vector3 DirToBox(Vector3 d) => new(Vector3.Dot(d, Ax0), Vector3.Dot(d, Ax1), Vector3.Dot(d, Ax2));

    internal Vector3 DirFromBox(Vector3 d) => Ax0 * d.X + Ax1 * d.Y + Ax2 * d.Z;
}

/// <summary>A box volume: centre and size in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center = Vector3.Zero;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override void BuildShape(in Placement n)
    {
        Kind = ShapeKind.Box;
        SetBox(n, _center, _size);
    }
}

/// <summary>A mesh-shaped volume; rays hit its front faces only. Solid meshes block movers
/// with their triangles; as a trigger its oriented bounding box is what overlaps.
/// Unit primitives (box, sphere, cylinder, capsule, plane) take their own shape.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; ShapeChanged(); }
    }

    internal override void BuildShape(in Placement n)
    {
        var mesh = _mesh;
        TriCount = 0;
        if (mesh == null)
        {
            Kind = ShapeKind.None;
            Min = Max = n.Position;
            return;
        }
        switch (mesh.Kind)
        {
            case MeshKind.Box:
                Kind = ShapeKind.Box;
                SetBox(n, Vector3.Zero, Vector3.One);
                return;
            case MeshKind.Sphere:
                Kind = ShapeKind.Sphere;
                SetBox(n, Vector3.Zero, Vector3.One);
                break;
            case MeshKind.Cylinder:
                Kind = ShapeKind.Cylinder;
                SetBox(n, Vector3.Zero, new Vector3(1f, 2f, 1f));
                break;
            case MeshKind.Capsule:
                Kind = ShapeKind.CapsulePrimitive;
                SetBox(n, Vector3.Zero, new Vector3(1f, 2f, 1f));
                break;
            case MeshKind.Plane:
                Kind = ShapeKind.Mesh;
                SetBox(n, Vector3.Zero, new Vector3(10f, 0f, 10f));
                BuildTriangles(n, PlaneVertices, PlaneIndices);
                return;
            default:
                BuildMesh(n, mesh);
                return;
        }
        PrimPos = n.Position;
        PrimRot = n.Rotation == Quaternion.Identity ? n.Rotation : Quaternion.Normalize(n.Rotation);
        PrimScale = n.Scale;
    }

    private static readonly Vector3[] PlaneVertices = { new(-5f, 0f, -5f), new(-5f, 0f, 5f), new(5f, 0f, 5f), new(5f, 0f, -5f) };
    private static readonly int[] PlaneIndices = { 0, 1, 2, 0, 2, 3 };

    private void BuildMesh(in Placement n, Mesh mesh)
    {
        var vs = mesh.Vertices;
        if (vs.Length == 0 || mesh.Indices.Length < 3)
        {
            Kind = ShapeKind.None;
            Min = Max = n.Position;
            return;
        }
        Kind = ShapeKind.Mesh;
        var lo = vs[0];
        var hi = vs[0];
        for (int i = 1; i < vs.Length; i++)
        {
            lo = Vector3.Min(lo, vs[i]);
            hi = Vector3.Max(hi, vs[i]);
        }
        SetBox(n, (lo + hi) * 0.5f, hi - lo);
        BuildTriangles(n, vs, mesh.Indices);
    }

    private void BuildTriangles(in Placement n, Vector3[] vs, int[] idx)
    {
        int count = idx.Length / 3;
        if (Tris.Length != count * 3) Tris = new Vector3[count * 3];
        var s = n.Scale;
        // A mirroring scale turns clockwise into counter-clockwise: swap to keep the front.
        bool mirrored = s.X * s.Y * s.Z < 0f;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        int k = 0;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            var a = BoxPoint(n, vs[idx[i]]);
            var b = BoxPoint(n, vs[idx[i + 1]]);
            var c = BoxPoint(n, vs[idx[i + 2]]);
            if (mirrored) (b, c) = (c, b);
            Tris[k++] = a; Tris[k++] = b; Tris[k++] = c;
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
        }
        TriCount = count;
        Min = min;
        Max = max;
    }
}
