/*
 * Checks the hold templates and colour variants that HoldLibrary provides. Each template is built
 * and its mesh measured: the base must lie at y = 0 with the hold reaching up from there, since a
 * populator turns local y onto the surface normal, and the faces must point outward so that rays
 * can hit them. The colours are compared as a set that includes the stone's.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Decor;

[Collection(OneAtATime.Name)]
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
        // Centre less half the height is the lowest point: the base sits on the hold's origin to
        // four decimals.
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
        // Adding the stone's colour before counting makes a variant that matches the stone fail
        // too.
        colours.Add(lib.Stone.Color);
        Assert.Equal(colours.Count, colours.Distinct().Count());
        Assert.NotSame(lib.Stone, new HoldLibrary().Stone);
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
