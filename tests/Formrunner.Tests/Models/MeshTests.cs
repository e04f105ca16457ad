/*
 * Pins down mesh geometry and colour conversion. The mesh tests build shapes through Mesh's
 * factories and check winding, bounds and the refusal of malformed index lists, and one follows a
 * renderer's transform into its world bounds. The colour tests cover parsing hex text and
 * converting to and from bytes. None of them needs a World, since meshes, colours and a lone
 * SceneObject answer directly.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Models;

public class MeshTests
{
    /// <summary>
    /// Both shapes are convex, which the outward test relies on: the mean of a convex solid's
    /// vertices lies inside it. A closed but hollowed shape added here could fail with correct
    /// winding.
    /// </summary>
    public static TheoryData<string> ClosedMeshes => new() { "wedge", "box" };

    private static Mesh Make(string which) => which == "wedge" ? Mesh.Wedge() : Mesh.BoxTriangles("b", new Vector3(2, 1, 3));

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void Every_face_of_a_closed_mesh_points_outwards(string which)
    {
        var m = Make(which);
        var inside = Vector3.Zero;
        foreach (var v in m.Vertices) inside += v;
        inside /= m.Vertices.Length;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            // The triangle's centroid minus the inside point gives a direction out through that
            // face, so a normal with a positive dot product points outwards. Swapping two indices
            // of a triangle flips the sign.
            var c = (m.Vertices[m.Indices[t * 3]] + m.Vertices[m.Indices[t * 3 + 1]] + m.Vertices[m.Indices[t * 3 + 2]]) / 3f;
            Assert.True(Vector3.Dot(m.TriangleNormal(t), c - inside) > 0f, $"{which} triangle {t} faces inwards");
        }
    }

    [Fact]
    public void The_wedge_slope_rises_towards_plus_x()
    {
        var m = Mesh.Wedge();
        // Relies on Wedge putting a slope triangle last. A surface climbing towards +x leans its
        // normal up and back: at 45 degrees it would be about (-0.71, 0.71, 0).
        var slope = m.TriangleNormal(m.TriangleCount - 1);
        Assert.True(slope.Y > 0.5f && slope.X < -0.5f, $"slope normal {slope}");
    }

    [Fact]
    public void The_quad_faces_minus_z()
        => Assert.Equal(-Vector3.UnitZ, Mesh.Quad().TriangleNormal(0));

    /// <summary>
    /// For the triangle, x runs from 0 to 2 and y from 0 to 1 with z flat, which gives centre (1,
    /// 0.5, 0) and size (2, 1, 0). A flat mesh keeps a zero size on its flat axis.
    /// </summary>
    [Theory]
    [InlineData("box", 0f, 0f, 0f, 1f, 1f, 1f)]
    [InlineData("cylinder", 0f, 0f, 0f, 1f, 2f, 1f)]
    [InlineData("plane", 0f, 0f, 0f, 10f, 0f, 10f)]
    [InlineData("tri", 1f, 0.5f, 0f, 2f, 1f, 0f)]
    public void Bounds_cover_the_mesh(string which, float cx, float cy, float cz, float sx, float sy, float sz)
    {
        var m = which switch
        {
            "box" => Mesh.Box,
            "cylinder" => Mesh.Cylinder,
            "plane" => Mesh.Plane,
            _ => Mesh.FromTriangles("t", new[] { new Vector3(0, 0, 0), new Vector3(1, 1, 0), new Vector3(2, 0, 0) }, new[] { 0, 1, 2 }),
        };
        Assert.Equal(new Vector3(cx, cy, cz), m.BoundsCenter);
        Assert.Equal(new Vector3(sx, sy, sz), m.BoundsSize);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "mesh 'bad': 2 indices is not a whole number of triangles")]
    [InlineData(new[] { 0, 1, 3 }, "mesh 'bad': index 3 out of 3 vertices")]
    public void Malformed_triangles_are_refused_with_the_reason(int[] indices, string message)
    {
        // Three vertices make 2 the highest valid index, so 3 is the first one out of range. The
        // whole message is compared, and .NET appends the parameter name to an ArgumentException
        // that is given one.
        var v = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        Assert.Equal(message, Assert.Throws<ArgumentException>(() => Mesh.FromTriangles("bad", v, indices)).Message);
    }

    [Fact]
    public void World_bounds_follow_position_rotation_and_scale()
    {
        var o = new SceneObject("Wall");
        o.Transform.LocalPosition = new Vector3(10, 1, 0);
        o.Transform.LocalScale = new Vector3(4, 2, 0.5f);
        // The quarter turn swaps the x and z extents, so the 4 by 2 by 0.5 wall reaches 0.25
        // either side of x = 10 and 2 either side of z = 0. The tolerance below absorbs float
        // error in the rotation.
        o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var r = o.Add<MeshRenderer>();
        r.GetWorldBounds(out var min, out var max);
        Assert.True(Vector3.Distance(new Vector3(9.75f, 0, -2), min) < 1e-4f, $"min {min}");
        Assert.True(Vector3.Distance(new Vector3(10.25f, 2, 2), max) < 1e-4f, $"max {max}");
    }
}

public class ColorTests
{
    /// <summary>
    /// The leading # is optional, letter case does not matter, and six digits leave alpha at 255.
    /// Hex 80 is 128.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("00ff0080", 0, 255, 0, 128)]
    public void Hex_colours_read_as_bytes_over_255(string hex, byte r, byte g, byte b, byte a)
        => Assert.Equal(Color.FromBytes(r, g, b, a), Color.FromHex(hex));

    [Theory]
    [InlineData("#FF80")]
    [InlineData("#GG8000")]
    public void A_bad_hex_colour_is_refused(string hex)
        => Assert.Equal($"'{hex}' is not a colour (#RRGGBB or #RRGGBBAA)", Assert.Throws<FormatException>(() => Color.FromHex(hex)).Message);

    [Fact]
    public void Bytes_round_trip_and_out_of_range_channels_clamp()
    {
        Color.FromBytes(12, 200, 255, 7).ToBytes(out var r, out var g, out var b, out var a);
        Assert.Equal((12, 200, 255, 7), (r, g, b, a));
        // Negative one clamps to 0 and two to 255. Half is 127.5 as a byte and must give 128, so
        // the conversion rounds where truncating would give 127.
        new Color(-1f, 2f, 0.5f, 1f).ToBytes(out r, out g, out b, out a);
        Assert.Equal((0, 255, 128, 255), (r, g, b, a));
    }
}
