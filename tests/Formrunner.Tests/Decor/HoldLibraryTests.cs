using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Decor;

public class HoldLibraryTests
{
    public static TheoryData<string> TemplateNames => new() { HoldLibrary.Jug, HoldLibrary.Crimp, HoldLibrary.Pinch, HoldLibrary.Sloper };

    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void Each_template_is_one_closed_mesh_standing_on_its_base_out_along_up(string name)
    {
        var lib = new HoldLibrary();
        var t = lib.Templates.Find(x => x.Name == name)!;
        var o = t.Build();
        Assert.Equal(name, o.Name);
        var r = o.Get<MeshRenderer>()!;
        Assert.Same(lib.Stone, r.SharedMaterial);
        var m = r.Mesh;
        Assert.Equal(MeshKind.Triangles, m.Kind);
        Assert.Equal(0f, m.BoundsCenter.Y - m.BoundsSize.Y / 2f, 4);
        Assert.InRange(m.BoundsSize.Y, 0.03f, 0.2f);
        AssertFacesOutward(m);
        Assert.NotSame(o, t.Build());
    }

    [Fact]
    public void The_colour_variants_are_distinct_from_each_other_and_from_the_stone()
    {
        var lib = new HoldLibrary();
        Assert.True(lib.Variants.Count >= 3);
        var colours = lib.Variants.ConvertAll(v => v.Color);
        colours.Add(lib.Stone.Color);
        Assert.Equal(colours.Count, colours.Distinct().Count());
        Assert.NotSame(lib.Stone, new HoldLibrary().Stone);
    }

    [Theory]
    [InlineData(MeshKind.Box, 1f, 1f)]
    [InlineData(MeshKind.Sphere, 1f, 1f)]
    [InlineData(MeshKind.Cylinder, 1f, 2f)]
    [InlineData(MeshKind.Capsule, 1f, 2f)]
    public void Primitive_walls_turn_into_closed_triangles_of_their_drawn_size(MeshKind kind, float width, float height)
    {
        var prim = kind switch { MeshKind.Box => Mesh.Box, MeshKind.Sphere => Mesh.Sphere, MeshKind.Cylinder => Mesh.Cylinder, _ => Mesh.Capsule };
        var m = HoldMeshes.TrianglesOf(prim);
        Assert.Equal(MeshKind.Triangles, m.Kind);
        Assert.Equal(width, m.BoundsSize.X, 3);
        Assert.Equal(height, m.BoundsSize.Y, 3);
        Assert.Equal(Vector3.Zero, m.BoundsCenter);
        AssertFacesOutward(m);
    }

    [Fact]
    public void A_plane_wall_faces_up_and_a_triangle_wall_is_kept_as_it_is()
    {
        var plane = HoldMeshes.TrianglesOf(Mesh.Plane);
        Assert.Equal(new Vector3(10f, 0f, 10f), plane.BoundsSize);
        for (int i = 0; i < plane.TriangleCount; i++) Assert.Equal(Vector3.UnitY, plane.TriangleNormal(i));
        var wedge = Mesh.Wedge();
        Assert.Same(wedge, HoldMeshes.TrianglesOf(wedge));
    }

    /// <summary>Rays hit front faces only: every face of these convex shapes must face away from the centre.</summary>
    private static void AssertFacesOutward(Mesh m)
    {
        var c = m.BoundsCenter;
        for (int i = 0; i < m.TriangleCount; i++)
        {
            var a = m.Vertices[m.Indices[i * 3]];
            var b = m.Vertices[m.Indices[i * 3 + 1]];
            var d = m.Vertices[m.Indices[i * 3 + 2]];
            var mid = (a + b + d) / 3f;
            Assert.True(m.TriangleNormal(i) != Vector3.Zero, $"{m.Name}: triangle {i} is degenerate");
            Assert.True(Vector3.Dot(m.TriangleNormal(i), mid - c) > 0f, $"{m.Name}: triangle {i} faces inward");
        }
    }
}
