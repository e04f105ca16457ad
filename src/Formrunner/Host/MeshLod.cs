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
    /// <summary>
    /// Meshes of no more triangles than this are not welded (a grid coarse enough to save anything
    /// moves their corners by many pixels) but lose edges one by one while the surface stays within
    /// <see cref="SmallMeshPixels"/> of where it was.
    /// </summary>
    public const int MinTrianglesToSimplify = 48;
    /// <summary>Meshes up to this many triangles lose edges that way too, and a level takes whichever of that and welding keeps fewer.</summary>
    public const int MaxTrianglesToCollapse = 200;
    /// <summary>How far on screen, in pixels, a small mesh's surface may move at the largest size each level is drawn at.</summary>
    public const float SmallMeshPixels = 1f;

    private sealed class Lod
    {
        public readonly int[] Counts = new int[DrawCulling.Levels];
        /// <summary>The triangles at each level over the mesh's own corners, where edge collapses made it; null where it is welded.</summary>
        public readonly int[]?[] Collapsed = new int[]?[DrawCulling.Levels];
    }

    private static readonly ConditionalWeakTable<Mesh, Lod> Lods = new();
    private static readonly int[][] PrimitiveCounts = new int[(int)MeshKind.Triangles][];

    /// <summary>The vertex data of a mesh at a level of detail.</summary>
    public static MeshData Build(Mesh mesh, int detail)
    {
        if (mesh.Kind != MeshKind.Triangles) return Primitives.Build(mesh.Kind, Level(mesh, detail));
        detail = Level(mesh, detail);
        var collapsed = Lods.GetValue(mesh, Make).Collapsed[detail];
        if (collapsed != null) return Primitives.FromTriangles(mesh.Vertices, collapsed, mesh.VertexColors);
        var (v, idx, colors) = Weld(mesh.Vertices, mesh.Indices, mesh.VertexColors, mesh.BoundsCenter, mesh.BoundsSize, CellsAcross[detail]);
        return Primitives.FromTriangles(v, idx, colors);
    }

    /// <summary>
    /// The level actually used for a wanted one: boxes and planes are flat and have one; a level
    /// that would not save a quarter of the triangles of the one used above it falls back to that
    /// (so a level never holds a mesh twice).
    /// </summary>
    public static int Level(Mesh mesh, int detail)
    {
        detail = Math.Clamp(detail, 0, DrawCulling.Levels - 1);
        if (mesh.Kind is MeshKind.Box or MeshKind.Plane) return 0;
        if (mesh.Kind != MeshKind.Triangles) return Math.Min(detail, Primitives.Detail.Length - 1);
        var counts = Lods.GetValue(mesh, Make).Counts;
        int used = 0;
        for (int d = 1; d <= detail; d++) if (counts[d] <= counts[used] * 3 / 4) used = d;
        return used;
    }

    /// <summary>Triangles the mesh is drawn with at a level of detail, with only the <paramref name="faces"/> of a box or a cylinder an eye sees.</summary>
    public static int TriangleCount(Mesh mesh, int detail, int faces = FacingCull.All)
    {
        detail = Level(mesh, detail);
        if (faces != FacingCull.All && mesh.Kind == MeshKind.Box) return 2 * System.Numerics.BitOperations.PopCount((uint)(faces & FacingCull.AllBoxFaces));
        if (faces != FacingCull.All && mesh.Kind == MeshKind.Cylinder)
        {
            int seg = Primitives.Detail[Math.Min(detail, Primitives.Detail.Length - 1)].Segments;
            int sides = FacingCull.SideCount(faces);
            return 2 * (sides > 0 ? sides : seg) + System.Numerics.BitOperations.PopCount((uint)(faces & 3)) * (seg - 2);
        }
        if (mesh.Kind == MeshKind.Triangles) return Lods.GetValue(mesh, Make).Counts[detail];
        var counts = PrimitiveCounts[(int)mesh.Kind];
        if (counts == null)
        {
            counts = new int[DrawCulling.Levels];
            for (int d = 0; d < counts.Length; d++) counts[d] = Primitives.Build(mesh.Kind, Math.Min(d, Primitives.Detail.Length - 1)).TriangleCount;
            PrimitiveCounts[(int)mesh.Kind] = counts;
        }
        return counts[detail];
    }

    private static Lod Make(Mesh mesh)
    {
        var lod = new Lod();
        var whole = WithoutSlivers(mesh.Vertices, mesh.Indices);
        lod.Collapsed[0] = whole;
        lod.Counts[0] = whole.Length / 3;
        int[][]? collapsed = null;
        if (mesh.TriangleCount <= MaxTrianglesToCollapse)
        {
            // Level d is drawn up to DetailPixels[d - 1] in radius, the bounds' sphere's.
            float radius = (mesh.BoundsSize * 0.5f).Length();
            var errors = new float[DrawCulling.Levels - 1];
            for (int d = 0; d < errors.Length; d++) errors[d] = radius * SmallMeshPixels / DrawCulling.DetailPixels[d];
            collapsed = Collapse(mesh.Vertices, whole, mesh.VertexColors, errors);
        }
        for (int d = 1; d < lod.Counts.Length; d++)
        {
            int welded = mesh.TriangleCount > MinTrianglesToSimplify
                ? Weld(mesh.Vertices, mesh.Indices, mesh.VertexColors, mesh.BoundsCenter, mesh.BoundsSize, CellsAcross[d]).Indices.Length / 3
                : int.MaxValue;
            if (collapsed != null && collapsed[d].Length / 3 <= welded)
            {
                lod.Collapsed[d] = collapsed[d];
                lod.Counts[d] = collapsed[d].Length / 3;
            }
            else lod.Counts[d] = welded;
        }
        return lod;
    }

    /// <summary>
    /// The triangles that have an area: a corner drawn twice (the tip of a turned cone) leaves
    /// triangles that cover no pixel at any size but cost the GL their vertices and setup.
    /// </summary>
    public static int[] WithoutSlivers(Vector3[] v, int[] idx)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        var size = v.Length > 0 ? max - min : Vector3.Zero;
        // Far under a pixel's area even for a mesh filling the screen.
        float least = 1e-10f * size.LengthSquared();
        var kept = new List<int>(idx.Length);
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            if (Vector3.Cross(v[b] - v[a], v[c] - v[a]).Length() * 0.5f <= least) continue;
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        return kept.Count == idx.Length ? idx : kept.ToArray();
    }

    /// <summary>
    /// A small mesh at each coarser level, by edge collapses: a corner moves onto a neighbour
    /// (so positions and colours stay as authored) when the neighbour lies within the level's
    /// error of every face plane either corner was on, the cheapest first. A collapse that would
    /// turn a face over, pinch the surface (the two corners share neighbours other than across the
    /// edge) or open an edge of the mesh's rim is not made. Returns the triangles at level 0 (as
    /// given) and after each error in turn, every list over the given corners.
    /// </summary>
    public static int[][] Collapse(Vector3[] vertices, int[] indices, Color[]? colors, float[] errors)
    {
        int n = vertices.Length;
        // Corners at one place (of one colour) are one: the collapse must not open a seam between them.
        var rep = new int[n];
        for (int i = 0; i < n; i++)
        {
            rep[i] = i;
            for (int j = 0; j < i; j++)
                if (rep[j] == j && vertices[j] == vertices[i] && (colors == null || colors[j] == colors[i])) { rep[i] = j; break; }
        }
        int tc = indices.Length / 3;
        var tri = new int[tc * 3];
        for (int k = 0; k < tri.Length; k++) tri[k] = rep[indices[k]];
        var alive = new bool[tc];
        var planes = new List<Vector4>[n];
        for (int i = 0; i < n; i++) planes[i] = new List<Vector4>();
        for (int t = 0; t < tc; t++)
        {
            int a = tri[t * 3], b = tri[t * 3 + 1], c = tri[t * 3 + 2];
            var normal = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            if (a == b || b == c || a == c || normal.LengthSquared() <= 0f) continue;
            alive[t] = true;
            normal = Vector3.Normalize(normal);
            var plane = new Vector4(normal, -Vector3.Dot(normal, vertices[a]));
            planes[a].Add(plane); planes[b].Add(plane); planes[c].Add(plane);
        }
        // A corner on an edge with one face (a rim) or more than two stays where it is.
        var locked = new bool[n];
        var edgeFaces = new Dictionary<(int, int), int>();
        for (int t = 0; t < tc; t++)
        {
            if (!alive[t]) continue;
            for (int e = 0; e < 3; e++)
            {
                int p = tri[t * 3 + e], q = tri[t * 3 + (e + 1) % 3];
                var key = p < q ? (p, q) : (q, p);
                edgeFaces[key] = edgeFaces.GetValueOrDefault(key) + 1;
            }
        }
        foreach (var (key, count) in edgeFaces)
            if (count != 2) locked[key.Item1] = locked[key.Item2] = true;

        // The live faces at each corner.
        var around = new List<int>[n];
        for (int i = 0; i < n; i++) around[i] = new List<int>();
        for (int t = 0; t < tc; t++)
            if (alive[t]) for (int e = 0; e < 3; e++) around[tri[t * 3 + e]].Add(t);

        var levels = new int[errors.Length + 1][];
        levels[0] = indices;
        // Every collapse along an edge with its error; one moves only the errors at the corner kept.
        var candidates = new List<(float Error, int From, int To)>();
        var seen = new int[n];
        var near = new List<int>();
        var aroundFrom = new HashSet<int>();
        var shared = new HashSet<int>();
        var tried = new HashSet<int>();
        int stamp = 0;
        for (int u = 0; u < n; u++) AddFrom(u);
        for (int level = 0; level < errors.Length; level++)
        {
            while (true)
            {
                // The cheapest that can be made (ties by corner, so the result never hangs on the list's order).
                int chosen = -1;
                tried.Clear();
                while (chosen < 0)
                {
                    int best = -1;
                    for (int k = 0; k < candidates.Count; k++)
                    {
                        var c = candidates[k];
                        if (c.Error > errors[level] || tried.Contains(k)) continue;
                        if (best < 0 || c.Error < candidates[best].Error
                            || c.Error == candidates[best].Error && (c.From < candidates[best].From || c.From == candidates[best].From && c.To < candidates[best].To)) best = k;
                    }
                    if (best < 0) break;
                    if (CanCollapse(candidates[best].From, candidates[best].To)) chosen = best;
                    else tried.Add(best);
                }
                if (chosen < 0) break;
                var (_, from, to) = candidates[chosen];
                foreach (int t in around[from])
                {
                    if (Corner(t, to) >= 0)
                    {
                        alive[t] = false;
                        for (int e = 0; e < 3; e++) if (tri[t * 3 + e] != from) around[tri[t * 3 + e]].Remove(t);
                    }
                    else
                    {
                        tri[t * 3 + Corner(t, from)] = to;
                        around[to].Add(t);
                    }
                }
                around[from].Clear();
                foreach (var plane in planes[from]) if (!planes[to].Contains(plane)) planes[to].Add(plane);
                planes[from].Clear();
                candidates.RemoveAll(c => c.From == from || c.To == from || c.From == to || c.To == to);
                AddFrom(to);
                foreach (int x in Neighbours(to))
                    if (!locked[x]) candidates.Add((Error(x, to), x, to));
            }
            var list = new List<int>();
            for (int t = 0; t < tc; t++)
                if (alive[t]) { list.Add(tri[t * 3]); list.Add(tri[t * 3 + 1]); list.Add(tri[t * 3 + 2]); }
            levels[level + 1] = list.ToArray();
        }
        return levels;

        // The corner moved onto its neighbour lies within this of every face plane either was on.
        float Error(int from, int to) => MathF.Max(Distance(planes[from], vertices[to]), Distance(planes[to], vertices[to]));

        void AddFrom(int u)
        {
            if (locked[u] || around[u].Count == 0) return;
            foreach (int w in Neighbours(u)) candidates.Add((Error(u, w), u, w));
        }

        // The corners that share a live face with u, each once, in the order its faces give them.
        List<int> Neighbours(int u)
        {
            near.Clear();
            stamp++;
            foreach (int t in around[u])
                for (int e = 0; e < 3; e++)
                {
                    int w = tri[t * 3 + e];
                    if (w == u || seen[w] == stamp) continue;
                    seen[w] = stamp;
                    near.Add(w);
                }
            return near;
        }

        int Corner(int t, int v) => tri[t * 3] == v ? 0 : tri[t * 3 + 1] == v ? 1 : tri[t * 3 + 2] == v ? 2 : -1;

        bool CanCollapse(int from, int to)
        {
            // The two faces across the edge go; the corners both ends share must be just theirs.
            int across = 0;
            aroundFrom.Clear();
            foreach (int t in around[from])
            {
                for (int e = 0; e < 3; e++) aroundFrom.Add(tri[t * 3 + e]);
                if (Corner(t, to) >= 0) { across++; continue; }
                // The face with the corner moved must keep an area and its side.
                int at = Corner(t, from);
                Vector3 a = vertices[tri[t * 3]], b = vertices[tri[t * 3 + 1]], c = vertices[tri[t * 3 + 2]];
                var before = Vector3.Cross(b - a, c - a);
                if (at == 0) a = vertices[to]; else if (at == 1) b = vertices[to]; else c = vertices[to];
                var after = Vector3.Cross(b - a, c - a);
                if (Vector3.Dot(before, after) <= 0f || after.LengthSquared() <= before.LengthSquared() * 1e-6f) return false;
            }
            if (across != 2) return false;
            aroundFrom.Remove(from);
            aroundFrom.Remove(to);
            shared.Clear();
            foreach (int t in around[to])
                for (int e = 0; e < 3; e++) if (aroundFrom.Contains(tri[t * 3 + e])) shared.Add(tri[t * 3 + e]);
            return shared.Count == 2;
        }
    }

    private static float Distance(List<Vector4> planes, Vector3 p)
    {
        float worst = 0f;
        foreach (var pl in planes) worst = MathF.Max(worst, MathF.Abs(pl.X * p.X + pl.Y * p.Y + pl.Z * p.Z + pl.W));
        return worst;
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
            total += (long)MeshLod.TriangleCount(r.Mesh, detail, FacingCull.Faces(r.Mesh.Kind, world, view.Position, detail)) * materials;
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
            by[key] = (e.Count + 1, e.Triangles + MeshLod.TriangleCount(r.Mesh, detail, FacingCull.Faces(r.Mesh.Kind, world, view.Position, detail)));
        }
        var lines = by.OrderByDescending(kv => kv.Value.Triangles).Take(25).Select(kv => $"  {kv.Value.Triangles,7} tris {kv.Value.Count,4} x {kv.Key}");
        return $"left out: {left[1]} outside, {left[2]} tiny, {left[3]} fogged\n" + string.Join("\n", lines);
    }
}
