using System.Numerics;
using Raylib_cs;
using PMesh = Formrunner.Platform.Mesh;
using RMesh = Raylib_cs.Mesh;

namespace Formrunner.Host;

/// <summary>A mesh on the GPU: its parts (raylib indexes with 16 bits) and an id to group draws by.</summary>
public sealed class GpuMesh
{
    internal GpuMesh(int id, RMesh[] parts) { Id = id; Parts = parts; }
    public int Id { get; }
    public RMesh[] Parts { get; }
}

/// <summary>
/// Each mesh of the rendering model uploaded once per level of detail drawn (as one or more GPU
/// meshes: raylib indexes with 16 bits) and freed once: primitives on exit, authored meshes on exit or once they have
/// not been drawn for <see cref="IdleFrames"/> frames (meshes of an old scene).
/// </summary>
public sealed unsafe class MeshCache : IDisposable
{
    public const int IdleFrames = 600;
    private const int MaxVerticesPerPart = 65535 - 2;

    private sealed class Entry
    {
        public readonly GpuMesh?[] Levels = new GpuMesh?[DrawCulling.Levels];
        /// <summary>The level used for each one wanted, worked out once.</summary>
        public readonly int[] LevelFor = new int[DrawCulling.Levels];
        public long Used;

        public Entry(PMesh mesh)
        {
            for (int d = 0; d < LevelFor.Length; d++) LevelFor[d] = MeshLod.Level(mesh, d);
        }
    }

    private readonly Dictionary<PMesh, Entry> _byMesh = new(ReferenceEqualityComparer.Instance);
    private readonly List<PMesh> _idle = new();
    private long _frame;

    // PERF: by kind and level in an array; a dictionary keyed by a tuple is compiled at run time, slowly at first.
    private readonly GpuMesh?[] _primitives = new GpuMesh?[(int)Platform.MeshKind.Triangles * DrawCulling.Levels];
    // A box by its faces seen, a cylinder by level, its caps and its side quads seen (made at first need: ids as authored meshes).
    private readonly GpuMesh?[] _boxFaces = new GpuMesh?[FacingCull.AllBoxFaces + 1];
    private readonly GpuMesh?[][] _cylinderFaces = new GpuMesh?[DrawCulling.Levels][];
    private const int BoxFacesId = 32;
    private int _primitiveCount;
    private int _nextId = 1000;

    public int Uploaded { get; private set; }
    public int Freed { get; private set; }
    public int Count => _byMesh.Count + _primitiveCount;

    /// <summary>
    /// The GPU mesh at a level of detail, 0 (full) to <see cref="DrawCulling.Levels"/> - 1 (coarsest),
    /// made at first need; a box or a cylinder with only the <paramref name="faces"/> an eye sees (<see cref="FacingCull"/>).
    /// </summary>
    public GpuMesh Get(PMesh mesh, int detail = 0, int faces = FacingCull.All)
    {
        if (faces != FacingCull.All && mesh.Kind == Platform.MeshKind.Box && faces != FacingCull.AllBoxFaces)
            return Variant(_boxFaces, faces & FacingCull.AllBoxFaces, BoxFacesId, mesh.Kind, 0, faces);
        if (faces != FacingCull.All && mesh.Kind == Platform.MeshKind.Cylinder && faces != (FacingCull.TopCap | FacingCull.BottomCap))
        {
            detail = MeshLod.Level(mesh, detail);
            int n = Primitives.Detail[detail].Segments;
            var slots = _cylinderFaces[detail] ??= new GpuMesh?[4 * n * (n + 1)];
            int count = Math.Min(FacingCull.SideCount(faces), n), first = count == 0 ? 0 : FacingCull.FirstSide(faces) % n;
            int slot = (faces & 3) + 4 * (first + n * count);
            return slots[slot] ??= Made(new GpuMesh(_nextId++, Upload(Primitives.Build(mesh.Kind, detail, faces))));
        }
        if (mesh.Kind != Platform.MeshKind.Triangles)
        {
            detail = MeshLod.Level(mesh, detail);
            int key = (int)mesh.Kind * DrawCulling.Levels + detail;
            var p = _primitives[key];
            if (p == null)
            {
                p = _primitives[key] = new GpuMesh(key + 1, Upload(MeshLod.Build(mesh, detail)));
                _primitiveCount++;
            }
            return p;
        }
        if (!_byMesh.TryGetValue(mesh, out var e))
        {
            e = new Entry(mesh);
            _byMesh[mesh] = e;
        }
        e.Used = _frame;
        detail = e.LevelFor[Math.Clamp(detail, 0, DrawCulling.Levels - 1)];
        return e.Levels[detail] ??= new GpuMesh(_nextId++, Upload(MeshLod.Build(mesh, detail)));
    }

    private GpuMesh Variant(GpuMesh?[] slots, int slot, int firstId, Platform.MeshKind kind, int detail, int faces)
        => slots[slot] ??= Made(new GpuMesh(firstId + slot, Upload(Primitives.Build(kind, detail, faces))));

    private GpuMesh Made(GpuMesh p)
    {
        _primitiveCount++;
        return p;
    }

    /// <summary>Counts a frame and, now and then, frees the authored meshes no longer drawn.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0) return;
        _idle.Clear();
        foreach (var kv in _byMesh) if (_frame - kv.Value.Used > IdleFrames) _idle.Add(kv.Key);
        for (int i = 0; i < _idle.Count; i++)
        {
            Free(_byMesh[_idle[i]]);
            _byMesh.Remove(_idle[i]);
        }
        _idle.Clear();
    }

    private RMesh[] Upload(MeshData data)
    {
        // Split on whole triangles; a part re-bases its vertex range.
        var parts = new List<RMesh>();
        int tri = 0;
        int triCount = data.TriangleCount;
        if (triCount == 0) return Array.Empty<RMesh>();
        while (tri < triCount)
        {
            int first = tri;
            int lo = int.MaxValue, hi = -1;
            while (tri < triCount)
            {
                int a = data.Indices[tri * 3], b = data.Indices[tri * 3 + 1], c = data.Indices[tri * 3 + 2];
                int nlo = Math.Min(lo, Math.Min(a, Math.Min(b, c)));
                int nhi = Math.Max(hi, Math.Max(a, Math.Max(b, c)));
                if (nhi - nlo + 1 > MaxVerticesPerPart) break;
                lo = nlo; hi = nhi; tri++;
            }
            if (tri == first) throw new InvalidOperationException("mesh triangle spans too many vertices");
            parts.Add(UploadPart(data, first, tri, lo, hi));
        }
        return parts.ToArray();
    }

    private RMesh UploadPart(MeshData data, int triFrom, int triTo, int lo, int hi)
    {
        int vc = hi - lo + 1;
        int tc = triTo - triFrom;
        var m = new RMesh { VertexCount = vc, TriangleCount = tc };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(vc * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(tc * 3 * sizeof(ushort)));
        for (int i = 0; i < vc; i++)
        {
            Vector3 p = data.Positions[lo + i], n = data.Normals[lo + i];
            Vector2 uv = data.TexCoords[lo + i];
            var c = data.Colors[lo + i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            m.Colors[i * 4] = ToByte(c.R); m.Colors[i * 4 + 1] = ToByte(c.G);
            m.Colors[i * 4 + 2] = ToByte(c.B); m.Colors[i * 4 + 3] = ToByte(c.A);
        }
        for (int t = 0; t < tc * 3; t++) m.Indices[t] = (ushort)(data.Indices[triFrom * 3 + t] - lo);
        Raylib.UploadMesh(ref m, false);
        Uploaded++;
        return m;
    }

    internal static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        foreach (var e in _byMesh.Values) Free(e);
        foreach (var p in _primitives) if (p != null) Free(p.Parts);
        foreach (var p in _boxFaces) if (p != null) Free(p.Parts);
        foreach (var level in _cylinderFaces) if (level != null) foreach (var p in level) if (p != null) Free(p.Parts);
        _byMesh.Clear();
        Array.Clear(_primitives);
        Array.Clear(_boxFaces);
        Array.Clear(_cylinderFaces);
        _primitiveCount = 0;
    }

    private void Free(Entry e)
    {
        foreach (var level in e.Levels) if (level != null) Free(level.Parts);
    }

    private void Free(RMesh[] parts)
    {
        foreach (var p in parts)
        {
            Raylib.UnloadMesh(p);
            Freed++;
        }
    }
}
