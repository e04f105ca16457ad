using System.Numerics;
using Formrunner.Host;
using Formrunner.Platform;

namespace Formrunner.Tests.Host;

/// <summary>What the renderer leaves out and how coarse it draws the rest: by view, size on screen and fog, for any mesh.</summary>
public sealed class DrawCullingTests
{
    // A camera at the origin looking along +z over a 540 x 960 screen: a unit box's bounding sphere
    // (radius 0.87) is about 720 / distance pixels in radius.
    private static ViewCull View(float fog = 0f)
    {
        SceneRenderer.ViewProjection(Vector3.Zero, Quaternion.Identity, 60f, 540f / 960f, 0.1f, 500f, out var view, out var proj);
        var v = new ViewCull();
        v.Set(Vector3.Zero, view * proj, 60f, 960, fog);
        return v;
    }

    private static Matrix4x4 At(float x, float y, float z, float scale = 1f) => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z);

    [Theory]
    [InlineData(0, 0, 5, 1, 0)]        // 144 px: full detail
    [InlineData(0, 0, 14, 1, 1)]       // 51 px
    [InlineData(0, 0, 30, 1, 2)]       // 24 px
    [InlineData(0, 0, 80, 1, 3)]       // 9 px
    [InlineData(0, 0, 150, 1, 4)]      // 4.8 px
    [InlineData(0, 0, 300, 1, 5)]      // 2.4 px: the coarsest, still drawn
    [InlineData(0, 0, 300, 0.1, DrawCulling.Tiny)]
    [InlineData(0, 0, -5, 1, DrawCulling.Outside)]   // behind
    [InlineData(40, 0, 10, 1, DrawCulling.Outside)]  // far to the side
    [InlineData(0, 0, 0.2, 1, 0)]      // the camera inside it
    public void Detail_follows_the_size_on_screen_and_what_the_camera_cannot_see_is_left_out(float x, float y, float z, float scale, int expected)
        => Assert.Equal(expected, DrawCulling.Choose(View(), Mesh.Box, At(x, y, z, scale), out _));

    // Focal 831 px: a unit ball's curve (radius 0.5) is 416 / distance pixels in radius (its bounds' sphere 1.7
    // times that); it is judged 1.5 times its curve, at most its bounds' sphere.
    [Theory]
    [InlineData(MeshKind.Sphere, 1f, 1f, 8f, 0)]      // 52 px, judged 78
    [InlineData(MeshKind.Sphere, 1f, 1f, 12f, 1)]     // 35 px, 52
    [InlineData(MeshKind.Sphere, 1f, 1f, 20f, 2)]     // 21 px, 31
    [InlineData(MeshKind.Sphere, 1f, 1f, 60f, 3)]     // 6.9 px, 10
    [InlineData(MeshKind.Sphere, 1f, 1f, 150f, 4)]    // 2.8 px, 4.2
    [InlineData(MeshKind.Sphere, 1f, 1f, 300f, 5)]    // 1.4 px, 2.1
    [InlineData(MeshKind.Sphere, 3f, 1f, 40f, 2)]     // stretched: by its longest axis, no more than its bounds' 35 px
    [InlineData(MeshKind.Cylinder, 1f, 0.05f, 20f, 2)] // a coin face on: by its rim (its bounds' 29 px)
    [InlineData(MeshKind.Cylinder, 1f, 8f, 20f, 2)]   // a tall post: by its rim, not its height
    [InlineData(MeshKind.Capsule, 1f, 3f, 40f, 1)]    // its ends are stretched with it: 47 px
    public void A_round_primitive_gets_its_detail_by_the_radius_of_its_curve(MeshKind kind, float across, float along, float z, int expected)
    {
        var mesh = kind switch { MeshKind.Sphere => Mesh.Sphere, MeshKind.Cylinder => Mesh.Cylinder, _ => Mesh.Capsule };
        var world = Matrix4x4.CreateScale(across, along, 1f) * Matrix4x4.CreateTranslation(0, 0, z);
        Assert.Equal(expected, DrawCulling.Choose(View(), mesh, world, out _));
    }

    [Fact]
    public void A_ball_drawn_coarser_stays_within_about_a_pixel_of_its_curve_at_every_distance()
    {
        var view = View();
        for (float z = 2f; z < 400f; z *= 1.02f)
        {
            int level = DrawCulling.Choose(view, Mesh.Sphere, At(0, 0, z), out _);
            if (level <= 0) continue;
            var (segments, rings) = Primitives.Detail[MeshLod.Level(Mesh.Sphere, level)];
            float pixels = 0.5f * view.FocalPixels / z;
            // A chord across an angle a misses the curve by r (1 - cos a/2): round the axis and pole to pole.
            float around = pixels * (1f - MathF.Cos(MathF.PI / segments)), down = pixels * (1f - MathF.Cos(MathF.PI / (2 * rings)));
            Assert.True(around <= 1.4f && down <= 1.4f, $"at {z:0.0} ({pixels:0.0} px) level {level} misses by {around:0.00} / {down:0.00} px");
        }
    }

    [Fact]
    public void Detail_never_rises_with_distance()
    {
        var view = View();
        int last = 0;
        for (float z = 1; z < 499; z *= 1.1f)
        {
            int d = DrawCulling.Choose(view, Mesh.Sphere, At(0, 0, z), out _);
            Assert.True(d >= last || d < 0, $"detail {d} at {z} after {last}");
            if (d >= 0) last = d;
        }
        Assert.Equal(DrawCulling.Levels - 1, last);
    }

    [Fact]
    public void Something_lost_in_the_fog_is_left_out_only_when_it_is_all_but_the_horizon_colour()
    {
        // A big thing 200 units off: thick fog hides it, the game's thin fog does not.
        var far = At(0, 0, 200, 20);
        Assert.Equal(DrawCulling.Fogged, DrawCulling.Choose(View(0.05f), Mesh.Box, far, out _));
        Assert.True(DrawCulling.Choose(View(0.012f), Mesh.Box, far, out _) >= 0);
        Assert.True(DrawCulling.Choose(View(0f), Mesh.Box, far, out _) >= 0);
    }

    private static Mesh AuthoredSphere()
    {
        var d = Primitives.Build(MeshKind.Sphere, 0);
        return Mesh.FromTriangles("ball", [.. d.Positions], [.. d.Indices], [.. d.Positions.Select(p => p.Y > 0 ? Color.White : new Color(1, 0, 0, 1))]);
    }

    [Fact]
    public void An_authored_mesh_gets_fewer_triangles_level_by_level_and_keeps_its_shape_and_colours()
    {
        var ball = AuthoredSphere();
        int last = ball.TriangleCount;
        Assert.Equal(0, MeshLod.Level(ball, 0));
        for (int level = 1; level < DrawCulling.Levels; level++)
        {
            int n = MeshLod.TriangleCount(ball, level);
            Assert.True(n <= last, $"level {level}: {n} triangles after {last}");
            last = n;
            var data = MeshLod.Build(ball, level);
            Assert.Equal(n, data.TriangleCount);
            int outward = 0;
            for (int t = 0; t < data.TriangleCount; t++)
            {
                Vector3 a = data.Positions[t * 3], b = data.Positions[t * 3 + 1], c = data.Positions[t * 3 + 2];
                var cross = Vector3.Cross(b - a, c - a);
                Assert.True(cross.Length() > 0, "no triangle collapses to a line");
                if (Vector3.Dot(cross, a + b + c) > 0) outward++;
                // Every corner stays near the surface: within a cell of the grid it was welded on.
                float cell = 1f / MeshLod.CellsAcross[MeshLod.Level(ball, level)];
                foreach (var p in new[] { a, b, c }) Assert.InRange(p.Length(), 0.5f - cell, 0.5f + 1e-4f);
            }
            // None turned over; a rare sliver at a pole may lean past the line through the centre.
            Assert.True(outward >= data.TriangleCount * 0.99, $"level {level}: {outward} of {data.TriangleCount} face outwards");
            // The upper half white, the lower red, as authored.
            for (int i = 0; i < data.VertexCount; i++)
                if (MathF.Abs(data.Positions[i].Y) > 0.25f)
                    Assert.Equal(data.Positions[i].Y > 0 ? Color.White : new Color(1, 0, 0, 1), data.Colors[i]);
        }
        Assert.True(last * 5 < ball.TriangleCount, $"the coarsest level keeps {last} of {ball.TriangleCount}");
    }

    [Fact]
    public void Small_and_flat_meshes_are_drawn_as_they_are_at_every_level()
    {
        var small = Mesh.BoxTriangles("crate", Vector3.One);
        for (int level = 0; level < DrawCulling.Levels; level++)
        {
            Assert.Equal(0, MeshLod.Level(small, level));
            Assert.Equal(small.TriangleCount, MeshLod.TriangleCount(small, level));
            Assert.Equal(0, MeshLod.Level(Mesh.Box, level));
            Assert.Equal(12, MeshLod.TriangleCount(Mesh.Box, level));
        }
        Assert.Equal(Primitives.Detail.Length - 1, MeshLod.Level(Mesh.Sphere, DrawCulling.Levels - 1));
    }

    // A turned solid like the scenery's: rings of (height, radius), closed at both ends; a radius of 0 is a tip
    // (as many corners there as round the ring, the triangles between them without area).
    private static Mesh Turned(string name, int segments, params (float Y, float R)[] profile)
    {
        var v = new List<Vector3>();
        var idx = new List<int>();
        for (int r = 0; r < profile.Length; r++)
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                v.Add(new Vector3(MathF.Cos(a) * profile[r].R, profile[r].Y - 0.5f, MathF.Sin(a) * profile[r].R));
            }
        void Add(int a, int b, int c, Vector3 outward)
        {
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(n, outward) >= 0f) idx.AddRange([a, b, c]); else idx.AddRange([a, c, b]);
        }
        for (int r = 0; r + 1 < profile.Length; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * segments + s, b = r * segments + (s + 1) % segments, c = a + segments, d = b + segments;
                float ang = (s + 0.5f) * MathF.Tau / segments;
                var outward = new Vector3(MathF.Cos(ang), 0f, MathF.Sin(ang));
                Add(a, b, d, outward);
                Add(a, d, c, outward);
            }
        foreach (var (ring, dir) in new[] { (0, -1f), (profile.Length - 1, 1f) })
            if (profile[ring].R > 0f)
                for (int s = 1; s + 1 < segments; s++) Add(ring * segments, ring * segments + s, ring * segments + s + 1, new Vector3(0f, dir, 0f));
        return Mesh.FromTriangles(name, [.. v], [.. idx]);
    }

    public static TheoryData<string, int, (float, float)[], int, int> SmallMeshes() => new()
    {
        { "rock", 5, [(0f, 0.42f), (0.4f, 0.5f), (1f, 0.16f)], 26, 8 },
        { "spike", 6, [(0f, 0.5f), (1f, 0f)], 10, 10 },
        { "post", 8, [(0f, 0.3f), (0.5f, 0.32f), (1f, 0.3f)], 44, 12 },
    };

    [Theory]
    [MemberData(nameof(SmallMeshes))]
    public void A_small_mesh_loses_edges_level_by_level_but_stays_closed_and_within_a_pixel_of_its_surface(string name, int segments, (float, float)[] profile, int full, int coarsest)
    {
        var mesh = Turned(name, segments, profile);
        // The corners of these convex solids stay where they were, so every point drawn is inside the
        // solid: its distance to the surface is how far it lies under the nearest face plane.
        var planes = Enumerable.Range(0, mesh.TriangleCount).Where(t => mesh.TriangleNormal(t) != Vector3.Zero)
            .Select(t => (N: mesh.TriangleNormal(t), P: mesh.Vertices[mesh.Indices[t * 3]])).ToArray();
        float radius = (mesh.BoundsSize * 0.5f).Length();
        int last = int.MaxValue;
        for (int level = 0; level < DrawCulling.Levels; level++)
        {
            int n = MeshLod.TriangleCount(mesh, level);
            var data = MeshLod.Build(mesh, level);
            Assert.Equal(n, data.TriangleCount);
            if (level == 0) Assert.Equal(full, n);
            Assert.True(n <= last, $"{name} level {level}: {n} triangles after {last}");
            last = n;
            // Each level is drawn up to DetailPixels[level - 1] of radius: so much of a pixel is the radius over that.
            float allowed = level == 0 ? 1e-4f : radius * MeshLod.SmallMeshPixels / DrawCulling.DetailPixels[level - 1] * 1.05f;
            var edges = new Dictionary<(Vector3, Vector3), int>();
            for (int t = 0; t < n; t++)
            {
                Vector3 a = data.Positions[t * 3], b = data.Positions[t * 3 + 1], c = data.Positions[t * 3 + 2];
                var cross = Vector3.Cross(b - a, c - a);
                Assert.True(cross.Length() > 1e-6f, $"{name} level {level}: a triangle without area");
                foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) }) edges[(p, q)] = edges.GetValueOrDefault((p, q)) + 1;
                for (float s = 0f; s <= 1f; s += 0.25f)
                    for (float u = 0f; s + u <= 1f; u += 0.25f)
                    {
                        var point = a + (b - a) * s + (c - a) * u;
                        float under = -planes.Max(pl => Vector3.Dot(point - pl.P, pl.N));
                        Assert.True(under <= allowed, $"{name} level {level}: a point {under:0.000} under the surface, {allowed:0.000} allowed");
                    }
                // Facing out: the centre of the solid is behind every face.
                Assert.True(Vector3.Dot(cross, (a + b + c) / 3f - mesh.BoundsCenter) > 0f, $"{name} level {level}: a face turned in");
            }
            // Closed: every edge is met once the other way round.
            foreach (var ((p, q), count) in edges)
                Assert.True(edges.GetValueOrDefault((q, p)) == count, $"{name} level {level}: an open edge");
        }
        // A tip costs nothing but its slivers; the cone's corners are all needed even at 3 px.
        Assert.Equal(coarsest, last);
    }

    [Fact]
    public void A_flat_small_mesh_loses_its_inner_corners_but_keeps_its_rim_and_where_its_colours_meet()
    {
        // A 6 x 6 grid, the left half red and the right white: the column where they meet is made twice.
        var v = new List<Vector3>();
        var colors = new List<Color>();
        var idx = new List<int>();
        var red = new Color(1, 0, 0, 1);
        int[,] left = new int[7, 7], right = new int[7, 7];
        for (int i = 0; i <= 6; i++)
            for (int j = 0; j <= 6; j++)
            {
                if (i <= 3) { left[i, j] = v.Count; v.Add(new Vector3(i / 6f, 0, j / 6f)); colors.Add(red); }
                if (i >= 3) { right[i, j] = v.Count; v.Add(new Vector3(i / 6f, 0, j / 6f)); colors.Add(Color.White); }
            }
        for (int i = 0; i < 6; i++)
            for (int j = 0; j < 6; j++)
            {
                var c = i < 3 ? left : right;
                // Facing +y: clockwise seen from above in this left-handed world.
                idx.AddRange([c[i, j], c[i, j + 1], c[i + 1, j + 1], c[i, j], c[i + 1, j + 1], c[i + 1, j]]);
            }
        var mesh = Mesh.FromTriangles("plate", [.. v], [.. idx], [.. colors]);
        Assert.True(Vector3.Dot(mesh.TriangleNormal(0), Vector3.UnitY) > 0.99f);
        // However far the surface may move: flat, it loses nothing by the move.
        var data = Primitives.FromTriangles(mesh.Vertices, MeshLod.Collapse(mesh.Vertices, mesh.Indices, mesh.VertexColors, [10f])[1], mesh.VertexColors);
        Assert.True(data.TriangleCount < mesh.TriangleCount / 2, $"{data.TriangleCount} of {mesh.TriangleCount} triangles kept");
        float redArea = 0f, whiteArea = 0f;
        for (int t = 0; t < data.TriangleCount; t++)
        {
            Vector3 a = data.Positions[t * 3], b = data.Positions[t * 3 + 1], c = data.Positions[t * 3 + 2];
            var cross = Vector3.Cross(b - a, c - a);
            Assert.True(cross.Y > 0f, "a triangle turned over");
            var colour = data.Colors[t * 3];
            Assert.True(data.Colors[t * 3 + 1] == colour && data.Colors[t * 3 + 2] == colour, "a triangle across the colours");
            if (colour == red) { redArea += cross.Y / 2; Assert.True(a.X <= 0.5f && b.X <= 0.5f && c.X <= 0.5f, "red past the middle"); }
            else whiteArea += cross.Y / 2;
        }
        // Each half covered exactly once: nothing opened, nothing doubled.
        Assert.Equal(0.5f, redArea, 4);
        Assert.Equal(0.5f, whiteArea, 4);
    }

    [Fact]
    public void Welding_drops_the_triangles_that_lose_a_corner_and_the_repeats()
    {
        // Two triangles, one of them tiny (two corners in one cell), and a repeat of the big one turned.
        Vector3[] v = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0.01f, 0.01f, 0), new(0.02f, 0.01f, 0)];
        int[] idx = [0, 1, 2, 0, 3, 4, 1, 2, 0];
        var (wv, wi, _) = MeshLod.Weld(v, idx, null, new Vector3(0.5f, 0.5f, 0), new Vector3(1, 1, 0), 4);
        Assert.Equal(3, wi.Length);
        Assert.Equal(3, wv.Length);   // corners 0, 3 and 4 share a cell
    }
}
