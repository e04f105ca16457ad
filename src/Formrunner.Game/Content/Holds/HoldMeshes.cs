using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game;

/// <summary>
/// Convex triangle meshes of the climbing holds, built in code: base on y = 0, standing out
/// along +y, the way a hold sits on its wall.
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
