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
