/*
 * Fixes the conventions of Transform and MathX: +z is forward, Euler angles are in degrees and
 * applied z, x, y, and a child's placement is scaled, turned and moved by its parent. The tests
 * need no World: they set one form of a placement on loose scene objects, read another, and
 * compare through Near because the maths is in floats.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void A_quarter_turn_about_y_faces_plus_x()
    {
        var o = new SceneObject("form");
        o.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        Near(Vector3.UnitX, o.Transform.Forward);
        Near(-Vector3.UnitZ, o.Transform.Right);
        Near(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void World_placement_follows_the_parent_chain()
    {
        var root = new SceneObject("root");
        root.Transform.LocalPosition = new Vector3(10, 0, 0);
        root.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", root);
        child.Transform.LocalPosition = new Vector3(0, 1, 1);

        // (0, 1, 1) doubled is (0, 2, 2), the turn takes z to x for (2, 2, 0), and the root's
        // position makes (12, 2, 0). Setting the world position runs this backwards: (10, 4, 0)
        // less the root is (0, 4, 0), halved to (0, 2, 0).
        Near(new Vector3(12, 2, 0), child.Transform.Position);
        child.Transform.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.Transform.LocalPosition);
        Near(Vector3.UnitX, child.Transform.Forward);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 20)]
    [InlineData(10, 200, 300)]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z)
    {
        var o = new SceneObject("o");
        o.Transform.EulerAngles = new Vector3(x, y, z);
        var e = o.Transform.EulerAngles;
        // The x angles used here stay within 90 degrees of zero, where an orientation has one z,
        // x, y reading; beyond that another triple could come back for the same rotation.
        Near(new Vector3(x, y, z), e, 1e-2f);
        Assert.All(new[] { e.X, e.Y, e.Z }, v => Assert.InRange(v, 0f, 359.9999f));
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // z first: (0,1,0) rolls to (-1,0,0); x does nothing to it; y turns it to (0,0,1).
        var q = MathX.FromEuler(90, 90, 90);
        var r = Vector3.Transform(Vector3.UnitY, q);
        // The innermost call runs first, so the nesting reads z, x, y from the inside out.
        var byHand = Vector3.Transform(Vector3.Transform(Vector3.Transform(Vector3.UnitY,
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Near(byHand, r);
    }

    [Fact]
    public void Reparenting_can_keep_the_world_placement()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 0, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(1, 1, 1);
        a.AddChild(b, keepWorldPlacement: true);
        Near(new Vector3(1, 1, 1), b.Transform.Position);
        // (1, 1, 1) less the parent's (5, 0, 0).
        Near(new Vector3(-4, 1, 1), b.Transform.LocalPosition);
    }
}
