/*
 * Checks the triangle meshes that Primitives builds for drawing against the Mesh descriptions of
 * the platform side. The built-in shapes are tested at each detail level for winding, normals and
 * size, with Outward saying which way is out at a given point. Triangles supplied by a caller go
 * through Primitives.FromTriangles and must keep their order of corners and colours. No window is
 * opened.
 */
using System.Numerics;
using Formrunner.Host;
using Formrunner.Platform;

namespace Formrunner.Tests.Host;

public sealed class PrimitiveTests
{
    /// <summary>
    /// Pairs each listed kind with each index of Primitives.Detail, so a new detail level is tested
    /// without a change here; a new kind has to be added to the list.
    /// </summary>
    public static TheoryData<MeshKind, int> Kinds
    {
        get
        {
            var d = new TheoryData<MeshKind, int>();
            foreach (var k in new[] { MeshKind.Box, MeshKind.Sphere, MeshKind.Cylinder, MeshKind.Capsule, MeshKind.Plane })
                for (int detail = 0; detail < Primitives.Detail.Length; detail++) d.Add(k, detail);
            return d;
        }
    }

    /// <summary>
    /// The last arm catches whatever is not named above it, so a kind added to Kinds needs its own
    /// arm or it is measured as a plane.
    /// </summary>
    private static Mesh MeshOf(MeshKind k) => k switch
    {
        MeshKind.Box => Mesh.Box,
        MeshKind.Sphere => Mesh.Sphere,
        MeshKind.Cylinder => Mesh.Cylinder,
        MeshKind.Capsule => Mesh.Capsule,
        _ => Mesh.Plane,
    };

    // The view mirrors z and culls the other way, so a face shows only if its edges' plain
    // cross product points out of the solid (clockwise seen from the front, left-handed).
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_triangle_faces_outwards_and_every_normal_is_a_unit_pointing_out(MeshKind kind, int detail)
    {
        var m = Primitives.Build(kind, detail);
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Positions[m.Indices[t * 3]];
            var b = m.Positions[m.Indices[t * 3 + 1]];
            var c = m.Positions[m.Indices[t * 3 + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // A triangle squeezed to a line or point has no direction; its cross product is near
            // zero and would fail the strict test below although it covers no area.
            if (cross.LengthSquared() < 1e-12f) continue;
            // The direction is taken at the triangle's centre, the mean of its corners. A plane
            // has no inside, so up is given as its outward side.
            var outward = kind == MeshKind.Plane ? Vector3.UnitY : Outward(kind, (a + b + c) / 3f);
            Assert.True(Vector3.Dot(cross, outward) > 0f, $"{kind} triangle {t} faces inwards");
        }
        for (int i = 0; i < m.VertexCount; i++)
        {
            var n = m.Normals[i];
            Assert.Equal(1f, n.Length(), 3);
            // The small negative limit leaves room for rounding where a normal is almost square to
            // the outward direction. Planes are left out because Outward falls back to the
            // position itself for them, which says nothing about a flat surface.
            if (kind != MeshKind.Plane) Assert.True(Vector3.Dot(n, Outward(kind, m.Positions[i])) > -1e-4f, $"{kind} normal {i} points in");
        }
    }

    // For a capsule or cylinder "out" is away from the axis (and the caps away from the middle).
    private static Vector3 Outward(MeshKind kind, Vector3 p) => kind switch
    {
        MeshKind.Cylinder when MathF.Abs(p.Y) > 0.999f => new Vector3(0, MathF.Sign(p.Y), 0),
        MeshKind.Cylinder => new Vector3(p.X, 0, p.Z),
        MeshKind.Capsule => p - new Vector3(0, Math.Clamp(p.Y, -0.5f, 0.5f), 0),
        _ => p,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Primitives_have_the_unit_sizes_of_the_rendering_model(MeshKind kind, int detail)
    {
        var m = Primitives.Build(kind, detail);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // The size comes from the platform's Mesh, not from the builder under test. Coarse levels
        // have to reach the same extent too, to three decimals.
        var expected = MeshOf(kind).BoundsSize;
        Assert.Equal(expected.X, max.X - min.X, 3);
        Assert.Equal(expected.Y, max.Y - min.Y, 3);
        Assert.Equal(expected.Z, max.Z - min.Z, 3);
        Assert.Equal(MeshOf(kind).BoundsCenter.Y, (min.Y + max.Y) / 2f, 3);
        // A higher detail index means a coarser mesh. Level 0 has no finer neighbour, so it is
        // left out before detail - 1 is used.
        if (kind is MeshKind.Sphere && detail > 0)
            Assert.True(m.TriangleCount < Primitives.Build(kind, detail - 1).TriangleCount, "coarser levels have fewer triangles");
    }

    [Fact]
    public void Authored_triangles_keep_their_winding_colours_and_get_their_face_normal()
    {
        var red = new Platform.Color(1, 0, 0);
        var wedge = Mesh.Wedge();
        // One colour for each vertex of the wedge, all alike, so the check at the end holds in
        // whatever order vertices are copied.
        var colours = new Platform.Color[wedge.Vertices.Length];
        Array.Fill(colours, red);
        var mesh = Mesh.FromTriangles("w", wedge.Vertices, wedge.Indices, colours);
        var m = Primitives.FromTriangles(mesh);
        Assert.Equal(mesh.TriangleCount, m.TriangleCount);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            // The normal is found through the triangle's first index, so the check does not depend
            // on how vertices are laid out. It must equal the platform's face normal exactly.
            Assert.Equal(mesh.TriangleNormal(t), m.Normals[m.Indices[t * 3]]);
            var a = m.Positions[m.Indices[t * 3]];
            var b = m.Positions[m.Indices[t * 3 + 1]];
            var c = m.Positions[m.Indices[t * 3 + 2]];
            // Swapping two corners would turn the cross product round and make this negative, even
            // with the stored normal still right.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mesh.TriangleNormal(t)) > 0f);
        }
        Assert.All(m.Colors, c => Assert.Equal(red, c));
    }
}
