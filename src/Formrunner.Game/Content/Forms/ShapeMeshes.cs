using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content;

/// <summary>
/// Shapes the primitives lack, built once in code and shared by every model and every copy, so
/// that the renderer draws each as one batch. Each fills the unit box about its origin, so that a
/// part's size is its full extent, as for a box.
/// </summary>
internal static class ShapeMeshes
{
    /// <summary>A point up the y axis from a round base: horns, beaks, claws, ears.</summary>
    public static readonly Mesh Cone = Lathe("Cone", 10, (0f, 0.5f), (1f, 0f));

    /// <summary>A limb: wide at the top, narrower at the foot, rounded off at both ends.</summary>
    public static readonly Mesh Limb = Lathe("Limb", 10, (0f, 0.32f), (0.04f, 0.4f), (0.5f, 0.43f), (0.94f, 0.5f), (1f, 0.36f));

    /// <summary>A trunk or a tail: thick at the bottom, thin at the top.</summary>
    public static readonly Mesh Taper = Lathe("Taper", 10, (0f, 0.5f), (0.5f, 0.3f), (1f, 0.16f));

    /// <summary>A bird's wing seen from above: root at -x, a straight front edge, fingered tip at +x.</summary>
    public static readonly Mesh FeatherWing = Plate("FeatherWing", new[]
    {
        new Vector2(-0.5f, 0.3f), new Vector2(0.05f, 0.5f), new Vector2(0.4f, 0.38f), new Vector2(0.5f, 0.2f),
        new Vector2(0.42f, 0.05f), new Vector2(0.48f, -0.08f), new Vector2(0.34f, -0.16f), new Vector2(0.38f, -0.3f),
        new Vector2(0.2f, -0.34f), new Vector2(0.16f, -0.5f), new Vector2(-0.1f, -0.36f), new Vector2(-0.5f, -0.3f),
    });

    /// <summary>A bat's wing: a membrane scalloped between the finger bones.</summary>
    public static readonly Mesh MembraneWing = Plate("MembraneWing", new[]
    {
        new Vector2(-0.5f, 0.2f), new Vector2(0.1f, 0.5f), new Vector2(0.5f, 0.3f), new Vector2(0.3f, 0.05f),
        new Vector2(0.36f, -0.25f), new Vector2(0.12f, -0.1f), new Vector2(0.06f, -0.5f), new Vector2(-0.14f, -0.2f),
        new Vector2(-0.5f, -0.32f),
    });

    /// <summary>A fin: a swept triangle, its base along -y, leaning back to -z.</summary>
    public static readonly Mesh Fin = Plate("Fin", new[]
    {
        new Vector2(0.5f, -0.5f), new Vector2(-0.5f, 0.5f), new Vector2(-0.3f, -0.1f), new Vector2(-0.5f, -0.5f),
    }, upright: true);

    /// <summary>A tail fluke seen from above: two lobes swept back from the stalk.</summary>
    public static readonly Mesh Fluke = Plate("Fluke", new[]
    {
        new Vector2(0f, 0.5f), new Vector2(0.5f, -0.3f), new Vector2(0.3f, -0.5f), new Vector2(0f, -0.1f),
        new Vector2(-0.3f, -0.5f), new Vector2(-0.5f, -0.3f),
    });

    /// <summary>
    /// A solid of revolution about y: <paramref name="profile"/> gives (height 0..1 from the
    /// bottom, radius); both ends are closed.
    /// </summary>
    public static Mesh Lathe(string name, int segments, params (float Y, float R)[] profile)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        int rings = profile.Length;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                v.Add(new Vector3(MathF.Cos(a) * profile[r].R, profile[r].Y - 0.5f, MathF.Sin(a) * profile[r].R));
            }
        for (int r = 0; r + 1 < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * segments + s, b = r * segments + (s + 1) % segments, c = a + segments, d = b + segments;
                float ang = (s + 0.5f) * MathF.Tau / segments;
                var outward = new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang));
                Facing(v, idx, a, b, d, outward);
                Facing(v, idx, a, d, c, outward);
            }
        // The flat ends as fans from one corner: two triangles fewer than from a centre.
        foreach (var (ring, dir) in new[] { (0, -1f), (rings - 1, 1f) })
        {
            if (profile[ring].R <= 0f) continue;
            for (int s = 1; s + 1 < segments; s++)
                Facing(v, idx, ring * segments, ring * segments + s, ring * segments + s + 1, new Vector3(0f, dir, 0f));
        }
        return Mesh.FromTriangles(name, v.ToArray(), idx.ToArray());
    }

    /// <summary>
    /// A thin slab cut to <paramref name="outline"/>, a star-shaped polygon about its origin in
    /// the unit square: flat in x-z (thickness along y), or, when <paramref name="upright"/>, standing
    /// in z-y (the outline's x along z) with its thickness along x.
    /// </summary>
    public static Mesh Plate(string name, Vector2[] outline, bool upright = false)
    {
        Vector3 P(Vector2 o, float t) => upright ? new Vector3(t, o.Y, o.X) : new Vector3(o.X, t, o.Y);
        var up = upright ? Vector3.UnitX : Vector3.UnitY;
        var v = new List<Vector3>();
        var idx = new List<int>();
        int n = outline.Length;
        for (int i = 0; i < n; i++) v.Add(P(outline[i], 0.5f));
        for (int i = 0; i < n; i++) v.Add(P(outline[i], -0.5f));
        var mid = Vector2.Zero;
        foreach (var o in outline) mid += o / n;
        int top = v.Count; v.Add(P(mid, 0.5f));
        int bottom = v.Count; v.Add(P(mid, -0.5f));
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Facing(v, idx, top, i, j, up);
            Facing(v, idx, bottom, n + i, n + j, -up);
            var e = outline[j] - outline[i];
            var side = P(new Vector2(e.Y, -e.X), 0f);
            // The outward side of an edge is the one away from the middle.
            if (Vector2.Dot(new Vector2(e.Y, -e.X), outline[i] - mid) < 0f) side = -side;
            Facing(v, idx, i, j, n + j, side);
            Facing(v, idx, i, n + j, n + i, side);
        }
        return Mesh.FromTriangles(name, v.ToArray(), idx.ToArray());
    }

    // Clockwise from the front in the left-handed world: the plain cross product points out.
    private static void Facing(List<Vector3> v, List<int> idx, int a, int b, int c, Vector3 outward)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        idx.Add(a);
        if (Vector3.Dot(n, outward) >= 0f) { idx.Add(b); idx.Add(c); }
        else { idx.Add(c); idx.Add(b); }
    }
}
