using System.Numerics;

namespace Formrunner.Platform;

public enum MeshKind { Box, Sphere, Cylinder, Capsule, Plane, Triangles }

/// <summary>A mesh: a primitive of unit size, or triangles (shared, drawn and used by mesh volumes).</summary>
public sealed class Mesh
{
    private Mesh(MeshKind kind, Vector3[]? vertices, int[]? indices, string name)
    {
        Kind = kind; Vertices = vertices ?? Array.Empty<Vector3>(); Indices = indices ?? Array.Empty<int>(); Name = name;
        (BoundsCenter, BoundsSize) = kind switch
        {
            MeshKind.Box or MeshKind.Sphere => (Vector3.Zero, Vector3.One),
            MeshKind.Cylinder or MeshKind.Capsule => (Vector3.Zero, new Vector3(1f, 2f, 1f)),
            MeshKind.Plane => (Vector3.Zero, new Vector3(10f, 0f, 10f)),
            _ => BoundsOf(Vertices),
        };
    }

    public string Name { get; }
    public MeshKind Kind { get; }
    public Vector3[] Vertices { get; }
    /// <summary>Three indices per triangle, clockwise when seen from the front (left-handed).</summary>
    public int[] Indices { get; }
    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? VertexColors { get; init; }

    /// <summary>Centre and size of the local box around the mesh.</summary>
    public Vector3 BoundsCenter { get; }
    public Vector3 BoundsSize { get; }
    public int TriangleCount => Indices.Length / 3;

    // Unit primitives: box 1x1x1, sphere diameter 1, cylinder and capsule 1 wide and 2 high, plane 10x10.
    public static readonly Mesh Box = new(MeshKind.Box, null, null, "Box");
    public static readonly Mesh Sphere = new(MeshKind.Sphere, null, null, "Sphere");
    public static readonly Mesh Cylinder = new(MeshKind.Cylinder, null, null, "Cylinder");
    public static readonly Mesh Capsule = new(MeshKind.Capsule, null, null, "Capsule");
    public static readonly Mesh Plane = new(MeshKind.Plane, null, null, "Plane");

    public static Mesh FromTriangles(string name, Vector3[] vertices, int[] indices, Color[]? colors = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': {indices.Length} indices is not a whole number of triangles");
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"mesh '{name}': index {i} out of {vertices.Length} vertices");
        if (colors != null && colors.Length != vertices.Length)
            throw new ArgumentException($"mesh '{name}': {colors.Length} colours for {vertices.Length} vertices");
        return new(MeshKind.Triangles, vertices, indices, name) { VertexColors = colors };
    }

    /// <summary>The front-facing unit normal of triangle <paramref name="triangle"/>.</summary>
    public Vector3 TriangleNormal(int triangle)
    {
        var a = Vertices[Indices[triangle * 3]];
        var b = Vertices[Indices[triangle * 3 + 1]];
        var c = Vertices[Indices[triangle * 3 + 2]];
        // With clockwise-from-the-front winding in a left-handed world this cross points out of the front.
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        return len > 0f ? n / len : Vector3.Zero;
    }

    /// <summary>A 1 x 1 square in the x-y plane, seen from -z (facing a camera that looks along +z).</summary>
    public static Mesh Quad(string name = "Quad")
        => FromTriangles(name,
            new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) },
            new[] { 0, 1, 2, 0, 2, 3 });

    /// <summary>
    /// A ramp filling the unit box: flat bottom, a vertical back face at +x, and a slope rising
    /// from the bottom edge at -x to the top edge at +x (the track runs along +x).
    /// </summary>
    public static Mesh Wedge(string name = "Wedge")
    {
        const float h = 0.5f;
        var v = new[]
        {
            new Vector3(-h, -h, -h), new Vector3(h, -h, -h), new Vector3(h, h, -h), // near side (z -)
            new Vector3(-h, -h, h), new Vector3(h, -h, h), new Vector3(h, h, h),    // far side (z +)
        };
        var i = new[]
        {
            0, 2, 1,        // near side
            3, 4, 5,        // far side
            0, 1, 4, 0, 4, 3, // bottom
            1, 2, 5, 1, 5, 4, // back
            0, 3, 5, 0, 5, 2, // slope
        };
        return FromTriangles(name, v, i);
    }

    /// <summary>A closed box of the given size about the origin, as triangles (for mesh volumes).</summary>
    public static Mesh BoxTriangles(string name, Vector3 size)
    {
        var h = size * 0.5f;
        var v = new Vector3[8];
        for (int k = 0; k < 8; k++)
            v[k] = new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z);
        var i = new[]
        {
            0, 2, 3, 0, 3, 1, // z -
            4, 5, 7, 4, 7, 6, // z +
            0, 4, 6, 0, 6, 2, // x -
            1, 3, 7, 1, 7, 5, // x +
            0, 1, 5, 0, 5, 4, // y -
            2, 6, 7, 2, 7, 3, // y +
        };
        return FromTriangles(name, v, i);
    }

    private static (Vector3, Vector3) BoundsOf(Vector3[] vs)
    {
        if (vs.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 min = vs[0], max = vs[0];
        for (int i = 1; i < vs.Length; i++) { min = Vector3.Min(min, vs[i]); max = Vector3.Max(max, vs[i]); }
        return ((min + max) * 0.5f, max - min);
    }

    public override string ToString() => Name;
}
