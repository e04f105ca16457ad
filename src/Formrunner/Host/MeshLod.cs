using System.Numerics;
using System.Runtime.CompilerServices;
using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>
/// A mesh at each level of detail: the round primitives with fewer segments, authored meshes
/// welded onto a coarser grid of their own bounds the smaller they are on screen.
/// </summary>
public static class MeshLod
{
    /// <summary>Grid cells across an authored mesh's largest side at each level (0: the mesh as authored): a cell stays within a few pixels on screen.</summary>
    public static readonly int[] CellsAcross = [0, 24, 12, 6, 3, 3];
    /// <summary>Meshes of no more triangles than this are drawn as authored at every level.</summary>
    public const int MinTrianglesToSimplify = 48;

    private static readonly ConditionalWeakTable<Mesh, int[]> Counts = new();
    private static readonly int[][] PrimitiveCounts = new int[(int)MeshKind.Triangles][];

    /// <summary>The vertex data of a mesh at a level of detail.</summary>
    public static MeshData Build(Mesh mesh, int detail)
    {
        if (mesh.Kind != MeshKind.Triangles) return Primitives.Build(mesh.Kind, Level(mesh, detail));
        detail = Level(mesh, detail);
        if (detail == 0) return Primitives.FromTriangles(mesh);
        var (v, idx, colors) = Weld(mesh.Vertices, mesh.Indices, mesh.VertexColors, mesh.BoundsCenter, mesh.BoundsSize, CellsAcross[detail]);
        return Primitives.FromTriangles(v, idx, colors);
    }

    /// <summary>
    /// The level actually used for a wanted one: boxes and planes are flat and have one; a small
    /// authored mesh keeps its own; a level that would not save a quarter of the triangles of the
    /// one above falls back to it (so a level never holds a mesh twice).
    /// </summary>
    public static int Level(Mesh mesh, int detail)
    {
        detail = Math.Clamp(detail, 0, DrawCulling.Levels - 1);
        if (mesh.Kind is MeshKind.Box or MeshKind.Plane) return 0;
        if (mesh.Kind != MeshKind.Triangles) return Math.Min(detail, Primitives.Detail.Length - 1);
        if (mesh.TriangleCount <= MinTrianglesToSimplify) return 0;
        var counts = Counts.GetValue(mesh, CountLevels);
        while (detail > 0 && counts[detail] > counts[detail - 1] * 3 / 4) detail--;
        return detail;
    }

    /// <summary>Triangles the mesh is drawn with at a level of detail, with only the <paramref name="faces"/> of a box or a cylinder an eye sees.</summary>
    public static int TriangleCount(Mesh mesh, int detail, int faces = FacingCull.All)
    {
        detail = Level(mesh, detail);
        if (faces != FacingCull.All && mesh.Kind == MeshKind.Box) return 2 * System.Numerics.BitOperations.PopCount((uint)(faces & FacingCull.AllBoxFaces));
        if (faces != FacingCull.All && mesh.Kind == MeshKind.Cylinder)
        {
            int seg = Primitives.Detail[Math.Min(detail, Primitives.Detail.Length - 1)].Segments;
            return 2 * seg + System.Numerics.BitOperations.PopCount((uint)(faces & 3)) * (seg - 2);
        }
        if (mesh.Kind == MeshKind.Triangles) return detail == 0 ? mesh.TriangleCount : Counts.GetValue(mesh, CountLevels)[detail];
        var counts = PrimitiveCounts[(int)mesh.Kind];
        if (counts == null)
        {
            counts = new int[DrawCulling.Levels];
            for (int d = 0; d < counts.Length; d++) counts[d] = Primitives.Build(mesh.Kind, Math.Min(d, Primitives.Detail.Length - 1)).TriangleCount;
            PrimitiveCounts[(int)mesh.Kind] = counts;
        }
        return counts[detail];
    }

    private static int[] CountLevels(Mesh mesh)
    {
        var counts = new int[DrawCulling.Levels];
        counts[0] = mesh.TriangleCount;
        for (int d = 1; d < counts.Length; d++)
            counts[d] = Weld(mesh.Vertices, mesh.Indices, mesh.VertexColors, mesh.BoundsCenter, mesh.BoundsSize, CellsAcross[d]).Indices.Length / 3;
        return counts;
    }

    /// <summary>
    /// Vertex clustering: every corner moves to the mean of the corners in its cell of a grid laid
    /// over the bounds; triangles that lose a corner that way (two in one cell) or are turned over
    /// go, and so do repeats of one triangle. A corner keeps the colour of the first corner of its cell.
    /// </summary>
    public static (Vector3[] Vertices, int[] Indices, Color[]? Colors) Weld(Vector3[] vertices, int[] indices, Color[]? colors,
        Vector3 boundsCenter, Vector3 boundsSize, int cellsAcross)
    {
        float side = MathF.Max(boundsSize.X, MathF.Max(boundsSize.Y, boundsSize.Z));
        float cell = side > 0f ? side / Math.Max(1, cellsAcross) : 1f;
        var min = boundsCenter - boundsSize * 0.5f;
        var cellOf = new Dictionary<(int, int, int), int>();
        var remap = new int[vertices.Length];
        var sums = new List<Vector3>();
        var counts = new List<int>();
        var cellColors = colors != null ? new List<Color>() : null;
        for (int i = 0; i < vertices.Length; i++)
        {
            var q = (vertices[i] - min) / cell;
            var key = ((int)MathF.Floor(q.X), (int)MathF.Floor(q.Y), (int)MathF.Floor(q.Z));
            if (!cellOf.TryGetValue(key, out int c))
            {
                c = sums.Count;
                cellOf[key] = c;
                sums.Add(Vector3.Zero);
                counts.Add(0);
                cellColors?.Add(i < colors!.Length ? colors[i] : Color.White);
            }
            sums[c] += vertices[i];
            counts[c]++;
            remap[i] = c;
        }
        var outVertices = new Vector3[sums.Count];
        for (int c = 0; c < outVertices.Length; c++) outVertices[c] = sums[c] / counts[c];
        var seen = new HashSet<(int, int, int)>();
        var outIndices = new List<int>(indices.Length);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = remap[indices[t]], b = remap[indices[t + 1]], c = remap[indices[t + 2]];
            if (a == b || b == c || a == c) continue;
            // A triangle turned over by the move folds the surface: it would show its back.
            int oa = indices[t], ob = indices[t + 1], oc = indices[t + 2];
            var before = Vector3.Cross(vertices[ob] - vertices[oa], vertices[oc] - vertices[oa]);
            var after = Vector3.Cross(outVertices[b] - outVertices[a], outVertices[c] - outVertices[a]);
            if (Vector3.Dot(before, after) <= 0f) continue;
            // The same three corners in the same turn, whichever comes first.
            var key = a < b && a < c ? (a, b, c) : b < c ? (b, c, a) : (c, a, b);
            if (!seen.Add(key)) continue;
            outIndices.Add(a); outIndices.Add(b); outIndices.Add(c);
        }
        return (outVertices, outIndices.ToArray(), cellColors?.ToArray());
    }
}

/// <summary>Triangles the renderer would hand the GL for a scene and a view: the drawing's cost, counted without a GPU.</summary>
public static class TriangleCensus
{
    public static long Count(SceneGather scene, ViewCull view)
    {
        long total = 0;
        var meshes = scene.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var world = r.Transform.WorldMatrix;
            int detail = DrawCulling.Choose(view, r.Mesh, world, out _);
            if (detail < 0) continue;
            int materials = 1;
            var extra = r.ExtraMaterials;
            for (int k = 0; k < extra.Length; k++) if (extra[k] != null) materials++;
            total += (long)MeshLod.TriangleCount(r.Mesh, detail, FacingCull.Faces(r.Mesh.Kind, world, view.Position)) * materials;
        }
        return total;
    }

    /// <summary>The same count by mesh name and level, largest first, for finding where the triangles go.</summary>
    public static string Breakdown(SceneGather scene, ViewCull view)
    {
        var by = new Dictionary<string, (int Count, long Triangles)>();
        int[] left = new int[4];
        var meshes = scene.Meshes;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            var world = r.Transform.WorldMatrix;
            int detail = DrawCulling.Choose(view, r.Mesh, world, out _);
            if (detail < 0) { left[-detail]++; continue; }
            string key = $"{r.Owner.Name}/{r.Mesh.Name}@{MeshLod.Level(r.Mesh, detail)}";
            by.TryGetValue(key, out var e);
            by[key] = (e.Count + 1, e.Triangles + MeshLod.TriangleCount(r.Mesh, detail, FacingCull.Faces(r.Mesh.Kind, world, view.Position)));
        }
        var lines = by.OrderByDescending(kv => kv.Value.Triangles).Take(25).Select(kv => $"  {kv.Value.Triangles,7} tris {kv.Value.Count,4} x {kv.Key}");
        return $"left out: {left[1]} outside, {left[2]} tiny, {left[3]} fogged\n" + string.Join("\n", lines);
    }
}
