using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>
/// Vertex data ready for upload, in the world's left-handed convention: each triangle is
/// clockwise seen from its front, i.e. the plain cross product of its edges points outwards.
/// </summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> TexCoords = new();
    public readonly List<Color> Colors = new();
    public readonly List<int> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 p, Vector3 n, Vector2 uv, Color c)
    {
        Positions.Add(p);
        Normals.Add(n);
        TexCoords.Add(uv);
        Colors.Add(c);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Adds the triangle so that it faces <paramref name="outward"/>, whatever order the corners came in.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(n, outward) >= 0f) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }
}

/// <summary>The unit primitives of the rendering model, made as vertex data.</summary>
public static class Primitives
{
    /// <summary>
    /// Segments around and rings from pole to pole at each level of detail (0 full), each drawn up
    /// to its <see cref="DrawCulling.DetailPixels"/> of radius (there, how far its chords miss the curve).
    /// </summary>
    public static readonly (int Segments, int Rings)[] Detail = [(24, 12), (16, 8), (12, 6), (8, 4), (8, 2), (4, 2)];

    /// <param name="faces">For a box or a cylinder, the faces (and a cylinder's side quads) to make (see <see cref="FacingCull"/>); the rest are whole.</param>
    public static MeshData Build(MeshKind kind, int detail = 0, int faces = FacingCull.All)
    {
        var (seg, rings) = Detail[Math.Clamp(detail, 0, Detail.Length - 1)];
        return kind switch
        {
            MeshKind.Box => Box(faces),
            MeshKind.Sphere => Sphere(0.5f, seg, rings),
            MeshKind.Cylinder => Cylinder(0.5f, 2f, seg, faces),
            MeshKind.Capsule => Capsule(0.5f, 2f, seg, rings),
            MeshKind.Plane => Plane(10f),
            _ => throw new ArgumentException($"{kind} is not a primitive", nameof(kind)),
        };
    }

    /// <summary>Box 1 x 1 x 1 centred on the origin, flat faces: those of <paramref name="faces"/>, bit i for <see cref="FacingCull.BoxFaces"/>[i].</summary>
    public static MeshData Box(int faces = FacingCull.All)
    {
        var m = new MeshData();
        for (int f = 0; f < FacingCull.BoxFaces.Length; f++)
        {
            if ((faces & 1 << f) == 0) continue;
            var n = FacingCull.BoxFaces[f];
            // Two axes spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = m.AddVertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 1), Color.White);
            int i1 = m.AddVertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 1), Color.White);
            int i2 = m.AddVertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 0), Color.White);
            int i3 = m.AddVertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 0), Color.White);
            m.AddTriangleFacing(i0, i1, i2, n);
            m.AddTriangleFacing(i0, i2, i3, n);
        }
        return m;
    }

    /// <summary>Flat square of the given side in the xz plane, facing +y.</summary>
    public static MeshData Plane(float side)
    {
        var m = new MeshData();
        float h = side * 0.5f;
        int a = m.AddVertex(new Vector3(-h, 0, -h), Vector3.UnitY, new Vector2(0, 0), Color.White);
        int b = m.AddVertex(new Vector3(h, 0, -h), Vector3.UnitY, new Vector2(1, 0), Color.White);
        int c = m.AddVertex(new Vector3(h, 0, h), Vector3.UnitY, new Vector2(1, 1), Color.White);
        int d = m.AddVertex(new Vector3(-h, 0, h), Vector3.UnitY, new Vector2(0, 1), Color.White);
        m.AddTriangleFacing(a, b, c, Vector3.UnitY);
        m.AddTriangleFacing(a, c, d, Vector3.UnitY);
        return m;
    }

    public static MeshData Sphere(float radius, int segments, int rings)
    {
        var m = new MeshData();
        AddLatLong(m, radius, segments, rings, 0f, MathF.PI, Vector3.Zero);
        return m;
    }

    /// <summary>Cylinder of the given diameter and height, centred on the origin, with the caps and side quads of <paramref name="caps"/>.</summary>
    public static MeshData Cylinder(float radius, float height, int segments, int caps = FacingCull.All)
    {
        var m = new MeshData();
        float h = height * 0.5f;
        int count = FacingCull.SideCount(caps);
        if (count == 0) AddTube(m, radius, h, segments, bottomV: 1f, topV: 0f);
        else
        {
            // A run past the seam is made in two: the texture's u starts again there.
            int first = FacingCull.FirstSide(caps) % segments;
            int end = Math.Min(segments, first + count);
            AddTube(m, radius, h, segments, bottomV: 1f, topV: 0f, first, end);
            if (first + count > segments) AddTube(m, radius, h, segments, bottomV: 1f, topV: 0f, 0, first + count - segments);
        }
        if ((caps & FacingCull.TopCap) != 0) AddCap(m, radius, h, segments, Vector3.UnitY);
        if ((caps & FacingCull.BottomCap) != 0) AddCap(m, radius, -h, segments, -Vector3.UnitY);
        return m;
    }

    /// <summary>Capsule of the given diameter and total height, centred on the origin.</summary>
    public static MeshData Capsule(float radius, float height, int segments, int rings)
    {
        var m = new MeshData();
        float half = MathF.Max(0f, height * 0.5f - radius);
        int halfRings = Math.Max(2, rings / 2);
        // Top cap: polar angle 0..pi/2 shifted up; bottom cap pi/2..pi shifted down; a band between.
        AddLatLong(m, radius, segments, halfRings, 0f, MathF.PI * 0.5f, new Vector3(0, half, 0));
        AddLatLong(m, radius, segments, halfRings, MathF.PI * 0.5f, MathF.PI, new Vector3(0, -half, 0));
        if (half > 0f) AddTube(m, radius, half, segments, bottomV: 0.5f, topV: 0.5f);
        return m;
    }

    /// <summary>The open side of a vertical tube from -half to +half, facing outwards: its quads <paramref name="from"/> up to <paramref name="to"/> (all of them when not given).</summary>
    private static void AddTube(MeshData m, float radius, float half, int segments, float bottomV, float topV, int from = 0, int to = -1)
    {
        if (to < 0) to = segments;
        int baseIndex = m.VertexCount - from * 2;
        for (int i = from; i <= to; i++)
        {
            float a = i * MathF.Tau / segments;
            var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            m.AddVertex(n * radius + new Vector3(0, -half, 0), n, new Vector2(i / (float)segments, bottomV), Color.White);
            m.AddVertex(n * radius + new Vector3(0, half, 0), n, new Vector2(i / (float)segments, topV), Color.White);
        }
        for (int i = from; i < to; i++)
        {
            int b0 = baseIndex + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float a = (i + 0.5f) * MathF.Tau / segments;
            var outward = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            m.AddTriangleFacing(b0, t0, t1, outward);
            m.AddTriangleFacing(b0, t1, b1, outward);
        }
    }

    /// <summary>Flat-shaded copy of triangles (each triangle its own three vertices), as authored meshes are drawn.</summary>
    public static MeshData FromTriangles(Platform.Mesh mesh) => FromTriangles(mesh.Vertices, mesh.Indices, mesh.VertexColors);

    /// <summary>Flat-shaded vertex data for triangles (each corner its own vertex, the face's normal).</summary>
    public static MeshData FromTriangles(Vector3[] v, int[] idx, Color[]? colors)
    {
        var m = new MeshData();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            float len = n.Length();
            n = len > 1e-12f ? n / len : Vector3.UnitY;
            m.AddVertex(v[a], n, Vector2.Zero, colors != null && a < colors.Length ? colors[a] : Color.White);
            m.AddVertex(v[b], n, Vector2.Zero, colors != null && b < colors.Length ? colors[b] : Color.White);
            m.AddVertex(v[c], n, Vector2.Zero, colors != null && c < colors.Length ? colors[c] : Color.White);
            int i = m.VertexCount - 3;
            m.AddTriangle(i, i + 1, i + 2);
        }
        return m;
    }

    // PERF: a flat polygon as a fan from one of its corners: two triangles fewer than from a centre.
    private static void AddCap(MeshData m, float radius, float y, int segments, Vector3 n)
    {
        int first = m.VertexCount;
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var p = new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius);
            m.AddVertex(p, n, new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f), Color.White);
        }
        for (int i = 1; i + 1 < segments; i++) m.AddTriangleFacing(first, first + i, first + i + 1, n);
    }

    // A band of a sphere between two polar angles, shifted by offset (the capsule's caps are such bands).
    private static void AddLatLong(MeshData m, float radius, int segments, int rows, float theta0, float theta1, Vector3 offset)
    {
        int baseIndex = m.VertexCount;
        for (int r = 0; r <= rows; r++)
        {
            float theta = theta0 + (theta1 - theta0) * r / rows;
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            for (int s = 0; s <= segments; s++)
            {
                float phi = s * MathF.Tau / segments;
                var n = new Vector3(st * MathF.Cos(phi), ct, st * MathF.Sin(phi));
                m.AddVertex(n * radius + offset, n, new Vector2(s / (float)segments, theta / MathF.PI), Color.White);
            }
        }
        int stride = segments + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = baseIndex + r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                float theta = theta0 + (theta1 - theta0) * (r + 0.5f) / rows;
                float phi = (s + 0.5f) * MathF.Tau / segments;
                var outward = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                // Rows at the poles collapse to a point: skip the degenerate triangle there.
                if (r > 0 || theta0 > 0f) m.AddTriangleFacing(a, b, d, outward);
                if (r < rows - 1 || theta1 < MathF.PI) m.AddTriangleFacing(a, d, c, outward);
            }
        }
    }
}
