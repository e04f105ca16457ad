/*
 * Draws a scene tree in software into an RGB buffer in memory and writes it out as a PNG. Draw
 * breaks each mesh into triangles, moves them to world space, shades them, projects them through a
 * View and hands them to Fill, which tests depth pixel by pixel. Several views can share one
 * canvas, each clipped to its own rectangle; the depth buffer is set once in the constructor and
 * kept across Draw calls. Outline, Line and Dot ignore depth, so call them after Draw if they are
 * to stay on top. Save only reads the pixels and can be called at any stage.
 */
using System.IO.Compression;
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Content;

/// <summary>
/// A debug picture of a scene tree with no window: every shown mesh renderer's primitive,
/// flat shaded and depth tested, in orthographic views, written as a PNG.
/// </summary>
internal sealed class SoftShot
{
    private readonly int _w, _h;
    /// <summary>
    /// Distance along the view of the nearest opaque surface so far, one value per pixel, row by
    /// row from the top. Smaller is nearer.
    /// </summary>
    private readonly float[] _depth;
    /// <summary>
    /// Three bytes per pixel in the same order, so pixel (x, y) starts at (y * _w + x) * 3.
    /// </summary>
    private readonly byte[] _rgb;

    public SoftShot(int width, int height, Color background)
    {
        _w = width; _h = height;
        _depth = new float[width * height];
        _rgb = new byte[width * height * 3];
        // Infinity means nothing drawn yet, so the first surface at any finite depth passes Fill's
        // test.
        Array.Fill(_depth, float.PositiveInfinity);
        background.ToBytes(out var r, out var g, out var b, out _);
        for (int i = 0; i < width * height; i++) { _rgb[i * 3] = r; _rgb[i * 3 + 1] = g; _rgb[i * 3 + 2] = b; }
    }

    /// <summary>A view: world to (pixel x, pixel y, depth), looking along <paramref name="forward"/>.</summary>
    public sealed record View(Vector3 Centre, Vector3 Right, Vector3 Up, float PixelsPerUnit, int X0, int Y0, int Width, int Height)
    {
        /// <summary>
        /// The order of the factors sets the sign: with Right at +X and Up at +Y this is -Z, so a
        /// point at Z = 2 gets a smaller depth than one at Z = 1 and hides it. Swapping them would
        /// show far surfaces over near ones.
        /// </summary>
        public Vector3 Forward => Vector3.Cross(Up, Right);

        public static View Make(Vector3 centre, float yawDeg, float pitchDeg, float ppu, int x0, int y0, int w, int h)
        {
            // FromEuler takes pitch before yaw, the reverse of this method's own parameters. Roll
            // stays zero.
            var q = MathX.FromEuler(pitchDeg, yawDeg, 0f);
            return new View(centre, Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), ppu, x0, y0, w, h);
        }

        public Vector3 Project(Vector3 p)
        {
            var d = p - Centre;
            // Centre lands in the middle of the view's rectangle. With X0 = 0, Width = 200 and 50
            // pixels per unit, a point one unit to the right lands at x = 150. Y is subtracted
            // because pixel rows count downwards. Depth stays in world units and is negative for
            // points in front of Centre.
            return new Vector3(X0 + Width * 0.5f + Vector3.Dot(d, Right) * PixelsPerUnit,
                Y0 + Height * 0.5f - Vector3.Dot(d, Up) * PixelsPerUnit,
                Vector3.Dot(d, Forward));
        }
    }

    /// <param name="flat">When given, every part in this one colour: the silhouette alone.</param>
    public void Draw(SceneObject root, View view, bool includeHidden = false, Color? flat = null)
    {
        var list = new List<MeshRenderer>();
        root.GetAllInChildren(list);
        var light = Vector3.Normalize(new Vector3(-0.4f, 0.8f, -0.45f));
        // Opaque parts go first and transparent ones second, because blending needs the colour
        // behind it already in the buffer. Transparent parts keep the tree's order and are not
        // sorted by depth.
        foreach (var pass in new[] { false, true })
            foreach (var r in list)
            {
                // includeHidden waives the active check alone; a renderer that is disabled or not
                // visible is still left out.
                if (!r.Visible || !r.Enabled || (!includeHidden && !r.Owner.ActiveInHierarchy)) continue;
                var m = r.SharedMaterial;
                if (m.Transparent != pass) continue;
                var world = r.Transform.WorldMatrix;
                foreach (var (a, b, c) in Triangles(r.Mesh))
                {
                    var wa = Vector3.Transform(a, world);
                    var wb = Vector3.Transform(b, world);
                    var wc = Vector3.Transform(c, world);
                    var n = Vector3.Cross(wb - wa, wc - wa);
                    // A triangle with no area has no normal, and normalizing a zero vector would
                    // give NaN.
                    if (n.LengthSquared() < 1e-14f) continue;
                    n = Vector3.Normalize(n);
                    // The absolute value lights both sides alike, so the winding of the triangles
                    // does not matter. Without emission the factor runs from 0.45 edge-on to the
                    // light up to 1.0 facing it; an emission of 0.5 adds 0.2.
                    float lit = 0.45f + 0.55f * MathF.Abs(Vector3.Dot(n, light)) + m.Emission * 0.4f;
                    var col = (flat ?? m.Color) * Math.Min(lit, 1.25f);
                    Fill(view, view.Project(wa), view.Project(wb), view.Project(wc), col, pass ? m.Color.A : 1f);
                }
            }
    }

    /// <summary>A thin frame of a box (volumes), drawn over everything.</summary>
    public void Outline(View view, Vector3 min, Vector3 max, Color c)
    {
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
            corners[i] = view.Project(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
        // Pairs of corner numbers: four edges of the min Z face, four of the max Z face, then the
        // four that join them.
        int[] edges = { 0, 1, 1, 3, 3, 2, 2, 0, 4, 5, 5, 7, 7, 6, 6, 4, 0, 4, 1, 5, 2, 6, 3, 7 };
        for (int e = 0; e < edges.Length; e += 2) Line(view, corners[edges[e]], corners[edges[e + 1]], c);
    }

    /// <summary>
    /// The ends are already projected pixel positions, unlike Dot, which takes a world point and
    /// projects it itself.
    /// </summary>
    public void Line(View view, Vector3 a, Vector3 b, Color c)
    {
        // One step more than the longer side in pixels, so no gaps appear, and coinciding ends
        // give one step, not a division by zero.
        int steps = (int)MathF.Max(MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y)) + 1;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            Plot(view, (int)(a.X + (b.X - a.X) * t), (int)(a.Y + (b.Y - a.Y) * t), c);
        }
    }

    public void Dot(View view, Vector3 world, Color c, int radius = 2)
    {
        var p = view.Project(world);
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++) Plot(view, (int)p.X + dx, (int)p.Y + dy, c);
    }

    private void Plot(View v, int x, int y, Color c)
    {
        // Clips to the view and to the canvas, so marks may run over either edge.
        if (x < v.X0 || y < v.Y0 || x >= v.X0 + v.Width || y >= v.Y0 + v.Height || x >= _w || y >= _h || x < 0 || y < 0) return;
        c.ToBytes(out var r, out var g, out var b, out _);
        int i = (y * _w + x) * 3;
        _rgb[i] = r; _rgb[i + 1] = g; _rgb[i + 2] = b;
    }

    private void Fill(View v, Vector3 a, Vector3 b, Vector3 c, Color col, float alpha)
    {
        // The bounding box is clipped to the view's rectangle alone, so a view given to Draw must
        // lie within the canvas.
        int minX = Math.Max(v.X0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int maxX = Math.Min(v.X0 + v.Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int minY = Math.Max(v.Y0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(v.Y0 + v.Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        // Twice the signed area. Near zero the triangle is seen edge-on, and the weights below
        // would divide by it.
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        col.ToBytes(out var cr, out var cg, out var cb, out _);
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                // Weights of corners a and b at the pixel's centre. Dividing by the signed area
                // makes all three positive inside the triangle for either winding; a negative one
                // means the pixel is outside.
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * _w + x;
                // At equal depth the earlier surface stays.
                if (z >= _depth[i]) continue;
                // Only opaque pixels write depth, so transparent layers blend over one another but
                // stay hidden behind solid parts. At alpha 0.25, a 100 over a 200 gives 175.
                if (alpha >= 0.999f)
                {
                    _depth[i] = z;
                    _rgb[i * 3] = cr; _rgb[i * 3 + 1] = cg; _rgb[i * 3 + 2] = cb;
                }
                else
                {
                    _rgb[i * 3] = (byte)(_rgb[i * 3] * (1 - alpha) + cr * alpha);
                    _rgb[i * 3 + 1] = (byte)(_rgb[i * 3 + 1] * (1 - alpha) + cg * alpha);
                    _rgb[i * 3 + 2] = (byte)(_rgb[i * 3 + 2] * (1 - alpha) + cb * alpha);
                }
            }
    }

    // ---- primitives as triangles ------------------------------------------------------------

    private static readonly Dictionary<MeshKind, (Vector3, Vector3, Vector3)[]> s_prims = new()
    {
        [MeshKind.Box] = BoxTris(),
        [MeshKind.Sphere] = SphereTris(0.5f, 0f),
        [MeshKind.Cylinder] = CylinderTris(),
        [MeshKind.Capsule] = SphereTris(0.5f, 0.5f),
        [MeshKind.Plane] = PlaneTris(),
    };

    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Mesh mesh)
    {
        // Primitives come from the shared table in their own unit size, and the world matrix
        // scales them. Free meshes are read here, three indices to a triangle.
        if (mesh.Kind != MeshKind.Triangles) return s_prims[mesh.Kind];
        var l = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < mesh.Indices.Length; i += 3)
            l.Add((mesh.Vertices[mesh.Indices[i]], mesh.Vertices[mesh.Indices[i + 1]], mesh.Vertices[mesh.Indices[i + 2]]));
        return l;
    }

    private static (Vector3, Vector3, Vector3)[] BoxTris()
    {
        var m = Mesh.BoxTriangles("b", Vector3.One);
        var l = new List<(Vector3, Vector3, Vector3)>();
        for (int i = 0; i < m.Indices.Length; i += 3) l.Add((m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 1]], m.Vertices[m.Indices[i + 2]]));
        return l.ToArray();
    }

    private static (Vector3, Vector3, Vector3)[] PlaneTris()
    {
        // A 10 by 10 square in the XZ plane.
        var a = new Vector3(-5, 0, -5); var b = new Vector3(5, 0, -5); var c = new Vector3(5, 0, 5); var d = new Vector3(-5, 0, 5);
        return new[] { (a, b, c), (a, c, d) };
    }

    private static (Vector3, Vector3, Vector3)[] SphereTris(float r, float stretch)
    {
        const int seg = 16, rings = 10;
        var l = new List<(Vector3, Vector3, Vector3)>();
        Vector3 P(int i, int j)
        {
            float th = MathF.PI * j / rings, ph = MathF.PI * 2 * i / seg;
            var p = new Vector3(MathF.Sin(th) * MathF.Cos(ph) * r, MathF.Cos(th) * r, MathF.Sin(th) * MathF.Sin(ph) * r);
            // Pushes the two halves of the sphere apart, and the band of triangles between them
            // becomes the side. Radius 0.5 with stretch 0.5 gives a capsule 2 units high; stretch
            // 0 leaves a sphere.
            p.Y += p.Y > 0 ? stretch : -stretch;
            return p;
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < seg; i++)
            {
                l.Add((P(i, j), P(i + 1, j), P(i + 1, j + 1)));
                l.Add((P(i, j), P(i + 1, j + 1), P(i, j + 1)));
            }
        return l.ToArray();
    }

    private static (Vector3, Vector3, Vector3)[] CylinderTris()
    {
        const int seg = 16;
        var l = new List<(Vector3, Vector3, Vector3)>();
        Vector3 P(int i, float y) => new(MathF.Cos(MathF.PI * 2 * i / seg) * 0.5f, y, MathF.Sin(MathF.PI * 2 * i / seg) * 0.5f);
        // Each segment gives two wall triangles and one for each cap, on a radius of 0.5 and a
        // height of 2.
        for (int i = 0; i < seg; i++)
        {
            l.Add((P(i, -1), P(i + 1, -1), P(i + 1, 1)));
            l.Add((P(i, -1), P(i + 1, 1), P(i, 1)));
            l.Add((new Vector3(0, 1, 0), P(i, 1), P(i + 1, 1)));
            l.Add((new Vector3(0, -1, 0), P(i + 1, -1), P(i, -1)));
        }
        return l.ToArray();
    }

    // ---- PNG --------------------------------------------------------------------------------

    public void Save(string path)
    {
        using var f = File.Create(path);
        f.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Width, height, 8 bits per channel and colour type 2, plain RGB. The last three bytes
        // stay zero: standard compression, standard filtering, no interlacing.
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, _w); BigEndian(ihdr, 4, _h);
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(f, "IHDR", ihdr);
        // PNG puts a filter byte before each row, 0 for unfiltered: an image 2 wide and 3 high
        // takes 3 * (2 * 3 + 1) = 21 bytes.
        var raw = new byte[_h * (_w * 3 + 1)];
        for (int y = 0; y < _h; y++)
        {
            raw[y * (_w * 3 + 1)] = 0;
            Buffer.BlockCopy(_rgb, y * _w * 3, raw, y * (_w * 3 + 1) + 1, _w * 3);
        }
        using var ms = new MemoryStream();
        // The compressor must be disposed before ms is read, since that writes its last block and
        // checksum; leaveOpen keeps ms usable afterwards.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
        Chunk(f, "IDAT", ms.ToArray());
        Chunk(f, "IEND", Array.Empty<byte>());
    }

    private static void BigEndian(byte[] b, int at, int v)
    {
        // PNG stores integers with the highest byte first: 300 becomes 0, 0, 1, 44.
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        // The length counts the data alone, while the checksum further down covers the type and
        // the data.
        BigEndian(len, 0, data.Length);
        s.Write(len);
        var td = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(td, 0);
        data.CopyTo(td, 4);
        s.Write(td);
        var crc = new byte[4];
        BigEndian(crc, 0, (int)Crc(td));
        s.Write(crc);
    }

    private static uint Crc(byte[] data)
    {
        // CRC-32 as PNG requires it, worked bit by bit: it starts with all bits set and is
        // inverted at the end.
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return c ^ 0xFFFFFFFF;
    }
}
