using System.Numerics;

namespace Formrunner.Platform;

public enum MeshKind { Box, Sphere, Cylinder, Capsule, Plane, Triangles }

/// <summary>A mesh: a primitive of unit size, or triangles (shared, drawn and used by mesh volumes).</summary>
public sealed class Mesh
{
    private Mesh(MeshKind kind, Vector3[]? vertices, int[]? indices, string name)
    {
        Kind = kind; Vertices = vertices ?? Array.Empty<Vector3>(); Indices = indices ?? Array.Empty<int>(); Name = name;
    }

    public string Name { get; }
    public MeshKind Kind { get; }
    public Vector3[] Vertices { get; }
    /// <summary>Three indices per triangle, clockwise when seen from the front (left-handed).</summary>
    public int[] Indices { get; }
    /// <summary>Optional per-vertex colours, multiplied with the material colour.</summary>
    public Color[]? VertexColors { get; init; }

    // Unit primitives: box 1x1x1, sphere diameter 1, cylinder and capsule 1 wide and 2 high, plane 10x10.
    public static readonly Mesh Box = new(MeshKind.Box, null, null, "Box");
    public static readonly Mesh Sphere = new(MeshKind.Sphere, null, null, "Sphere");
    public static readonly Mesh Cylinder = new(MeshKind.Cylinder, null, null, "Cylinder");
    public static readonly Mesh Capsule = new(MeshKind.Capsule, null, null, "Capsule");
    public static readonly Mesh Plane = new(MeshKind.Plane, null, null, "Plane");

    public static Mesh FromTriangles(string name, Vector3[] vertices, int[] indices, Color[]? colors = null)
        => new(MeshKind.Triangles, vertices, indices, name) { VertexColors = colors };
}
