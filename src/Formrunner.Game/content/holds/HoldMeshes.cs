using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>
/// Convex triangle meshes built in code: the climbing holds (base on y = 0, standing out along
/// +y, the way a hold sits on its wall), and triangle copies of the unit primitives for the
/// mesh volume a populator gives a wall that has none.
/// </summary>
public static class HoldMeshes
{
    /// <summary>
    /// A dome over an elliptic base: radii <paramref name="rx"/> and <paramref name="rz"/>,
    /// height <paramref name="h"/>; the top leans by <paramref name="lean"/> along z.
    /// </summary>
    public static Mesh Dome(string name, float rx, float rz, float h, float lean = 0f, int segments = 14, int rings = 4)
    {
        var v = new List<Vector3>();
        var tris = new List<int>();
        for (int r = 0; r < rings; r++)
        {
            float a = r * (MathF.PI * 0.5f) / rings;
            float k = MathF.Cos(a), y = MathF.Sin(a) * h;
            for (int s = 0; s < segments; s++)
            {
                float t = s * 2f * MathF.PI / segments;
                v.Add(new Vector3(MathF.Cos(t) * rx * k, y, MathF.Sin(t) * rz * k + lean * (y / h)));
            }
        }
        int top = v.Count;
        v.Add(new Vector3(0f, h, lean));
        int bottom = v.Count;
        v.Add(Vector3.Zero);
        for (int r = 0; r < rings - 1; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * segments + s, b = r * segments + (s + 1) % segments;
                int c = a + segments, d = b + segments;
                tris.AddRange(new[] { a, b, d, a, d, c });
            }
        int last = (rings - 1) * segments;
        for (int s = 0; s < segments; s++)
        {
            tris.AddRange(new[] { last + s, last + (s + 1) % segments, top });
            tris.AddRange(new[] { s, bottom, (s + 1) % segments });
        }
        return Build(name, v, tris);
    }

    /// <summary>
    /// A bevelled block: a rounded-rectangle base of <paramref name="baseSize"/> (x, z) that
    /// narrows to <paramref name="topSize"/> at height <paramref name="h"/>, the top shifted by
    /// <paramref name="shift"/> along z.
    /// </summary>
    public static Mesh Block(string name, Vector2 baseSize, Vector2 topSize, float h, float shift = 0f, int cornerSteps = 3)
    {
        var outline = RoundedRectangle(cornerSteps);
        int n = outline.Count;
        var v = new List<Vector3>(2 * n + 2);
        foreach (var p in outline) v.Add(new Vector3(p.X * baseSize.X * 0.5f, 0f, p.Y * baseSize.Y * 0.5f));
        foreach (var p in outline) v.Add(new Vector3(p.X * topSize.X * 0.5f, h, p.Y * topSize.Y * 0.5f + shift));
        int bottom = v.Count; v.Add(Vector3.Zero);
        int top = v.Count; v.Add(new Vector3(0f, h, shift));
        var tris = new List<int>();
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            tris.AddRange(new[] { i, j, j + n, i, j + n, i + n });
            tris.AddRange(new[] { i, bottom, j });
            tris.AddRange(new[] { i + n, j + n, top });
        }
        return Build(name, v, tris);
    }

    /// <summary>The mesh as triangles a mesh volume can use: triangle meshes as they are, the
    /// unit primitives tessellated at their drawn size.</summary>
    public static Mesh TrianglesOf(Mesh mesh) => mesh.Kind switch
    {
        MeshKind.Triangles => mesh,
        MeshKind.Box => Mesh.BoxTriangles(mesh.Name, Vector3.One),
        MeshKind.Plane => Mesh.FromTriangles(mesh.Name,
            new[] { new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), new Vector3(5, 0, 5), new Vector3(5, 0, -5) },
            new[] { 0, 1, 2, 0, 2, 3 }),
        MeshKind.Sphere => Ellipsoid(mesh.Name, new Vector3(0.5f), 0f),
        MeshKind.Cylinder => Column(mesh.Name),
        MeshKind.Capsule => Ellipsoid(mesh.Name, new Vector3(0.5f), 0.5f),
        _ => throw new ArgumentException($"mesh '{mesh.Name}' of kind {mesh.Kind} has no triangles"),
    };

    /// <summary>An ellipsoid of the given radii, its two halves pulled apart by 2 × <paramref name="stretch"/>
    /// along y (a capsule when stretched).</summary>
    private static Mesh Ellipsoid(string name, Vector3 radii, float stretch, int segments = 16, int rings = 8)
    {
        var v = new List<Vector3> { new(0f, -radii.Y - stretch, 0f) };
        for (int r = 1; r < rings; r++)
        {
            float a = -MathF.PI * 0.5f + r * MathF.PI / rings;
            float k = MathF.Cos(a), y = MathF.Sin(a) * radii.Y + (a < 0f ? -stretch : a > 0f ? stretch : 0f);
            for (int s = 0; s < segments; s++)
            {
                float t = s * 2f * MathF.PI / segments;
                v.Add(new Vector3(MathF.Cos(t) * radii.X * k, y, MathF.Sin(t) * radii.Z * k));
            }
        }
        int top = v.Count;
        v.Add(new Vector3(0f, radii.Y + stretch, 0f));
        var tris = new List<int>();
        for (int s = 0; s < segments; s++) tris.AddRange(new[] { 0, 1 + s, 1 + (s + 1) % segments });
        for (int r = 0; r < rings - 2; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = 1 + r * segments + s, b = 1 + r * segments + (s + 1) % segments;
                tris.AddRange(new[] { a, b, b + segments, a, b + segments, a + segments });
            }
        int last = 1 + (rings - 2) * segments;
        for (int s = 0; s < segments; s++) tris.AddRange(new[] { last + s, last + (s + 1) % segments, top });
        return Build(name, v, tris);
    }

    /// <summary>The unit cylinder: 1 wide, 2 high, about the origin.</summary>
    private static Mesh Column(string name, int segments = 16)
    {
        var v = new List<Vector3>();
        for (int s = 0; s < segments; s++)
        {
            float t = s * 2f * MathF.PI / segments;
            v.Add(new Vector3(MathF.Cos(t) * 0.5f, -1f, MathF.Sin(t) * 0.5f));
        }
        for (int s = 0; s < segments; s++) v.Add(v[s] with { Y = 1f });
        int bottom = v.Count; v.Add(new Vector3(0f, -1f, 0f));
        int top = v.Count; v.Add(new Vector3(0f, 1f, 0f));
        var tris = new List<int>();
        for (int s = 0; s < segments; s++)
        {
            int j = (s + 1) % segments;
            tris.AddRange(new[] { s, j, j + segments, s, j + segments, s + segments });
            tris.AddRange(new[] { s, bottom, j, s + segments, j + segments, top });
        }
        return Build(name, v, tris);
    }

    private static List<Vector2> RoundedRectangle(int cornerSteps)
    {
        // Unit square outline (-1..1) with corners rounded by a quarter of its half size.
        const float r = 0.25f;
        var pts = new List<Vector2>();
        var centres = new[] { new Vector2(1 - r, 1 - r), new Vector2(-1 + r, 1 - r), new Vector2(-1 + r, -1 + r), new Vector2(1 - r, -1 + r) };
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= cornerSteps; i++)
            {
                float t = (c + (float)i / cornerSteps) * MathF.PI * 0.5f;
                pts.Add(centres[c] + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
            }
        return pts;
    }

    /// <summary>Every shape here is convex, so each triangle is wound to face away from the
    /// centre (clockwise seen from outside, which is the engine's front).</summary>
    private static Mesh Build(string name, List<Vector3> v, List<int> tris)
    {
        var centre = Vector3.Zero;
        foreach (var p in v) centre += p;
        centre /= v.Count;
        var idx = tris.ToArray();
        for (int i = 0; i < idx.Length; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(n, (a + b + c) / 3f - centre) < 0f) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        return Mesh.FromTriangles(name, v.ToArray(), idx);
    }
}
