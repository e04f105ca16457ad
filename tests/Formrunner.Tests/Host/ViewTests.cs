using System.Numerics;
using Formrunner.Host;
using Formrunner.Platform;

namespace Formrunner.Tests.Host;

/// <summary>Where world points land on screen through the mirrored view (no GPU needed).</summary>
public sealed class ViewTests
{
    private static Vector2? Screen(Vector3 camPos, Vector3 euler, Vector3 point, int w = 540, int h = 960)
    {
        SceneRenderer.ViewProjection(camPos, MathX.FromEuler(euler), 60f, (float)w / h, 0.1f, 500f, out var view, out var proj);
        return SceneRenderer.Project(point, view * proj, w, h, out var s) ? s : null;
    }

    [Theory]
    // Looking down +z: +x right, +y up (screen y grows downwards).
    [InlineData(0, 0, 0, 1, 0, 5, 1, 0)]
    [InlineData(0, 0, 0, -1, 0, 5, -1, 0)]
    [InlineData(0, 0, 0, 0, 1, 5, 0, -1)]
    // Turned 90 degrees about y the camera looks down +x, and its right is -z (left-handed).
    [InlineData(0, 90, 0, 5, 0, -1, 1, 0)]
    [InlineData(0, 90, 0, 5, 0, 1, -1, 0)]
    // Pitched down 30 degrees (positive x turns forward downwards): the point 30 degrees
    // below the horizon is at the centre, one 45 degrees below is under it.
    [InlineData(30, 0, 0, 0, -17.3205f, 30, 0, 0)]
    [InlineData(30, 0, 0, 0, -30, 30, 0, 1)]
    public void A_point_lands_on_its_side_of_the_centre(float ex, float ey, float ez, float px, float py, float pz, int sideX, int sideY)
    {
        var s = Screen(Vector3.Zero, new Vector3(ex, ey, ez), new Vector3(px, py, pz));
        Assert.NotNull(s);
        var d = s!.Value - new Vector2(270, 480);
        Assert.True(sideX == 0 ? MathF.Abs(d.X) < 1f : MathF.Sign(d.X) == sideX, $"x offset {d.X}");
        Assert.True(sideY == 0 ? MathF.Abs(d.Y) < 1f : MathF.Sign(d.Y) == sideY, $"y offset {d.Y}");
    }

    [Fact]
    public void Points_behind_the_camera_are_not_on_screen_and_the_centre_is_straight_ahead()
    {
        Assert.Null(Screen(Vector3.Zero, Vector3.Zero, new Vector3(0, 0, -5)));
        var centre = Screen(new Vector3(3, 2, 1), Vector3.Zero, new Vector3(3, 2, 40))!.Value;
        Assert.Equal(270f, centre.X, 2);
        Assert.Equal(480f, centre.Y, 2);
    }

    [Fact]
    public void The_vertical_field_of_view_spans_the_window_height()
    {
        // At 60 degrees a point 30 degrees above the axis sits on the top edge.
        var top = Screen(Vector3.Zero, Vector3.Zero, new Vector3(0, MathF.Tan(MathF.PI / 6f) * 10f, 10f))!.Value;
        Assert.Equal(0f, top.Y, 1);
    }

    [Theory]
    [InlineData(0, 0, 10, 1, true)]      // straight ahead
    [InlineData(0, 0, -3, 1, false)]     // behind the camera
    [InlineData(0, 0, -0.5f, 1, true)]   // behind, but reaching past the near plane
    [InlineData(40, 0, 10, 1, false)]    // far off to the right
    [InlineData(40, 0, 10, 35, true)]    // off to the right, but big enough to reach in
    [InlineData(0, 0, 600, 1, false)]    // beyond the far plane
    public void Spheres_outside_the_view_are_left_out(float x, float y, float z, float radius, bool drawn)
    {
        SceneRenderer.ViewProjection(Vector3.Zero, Quaternion.Identity, 60f, 540f / 960f, 0.1f, 500f, out var view, out var proj);
        var planes = new Vector4[6];
        Frustum.FromViewProjection(view * proj, planes);
        Assert.Equal(drawn, Frustum.Touches(planes, new Vector3(x, y, z), radius));
    }
}
