/*
 * Moves a capsule runner against boxes, meshes, triggers and other runners and compares where it
 * ends with figures worked out by hand. Most tests give the runner a driver that applies a
 * constant velocity for a number of physics steps; some call Move directly, where the vector is a
 * distance and not a speed. A step lasts 0.02 s, so 50 steps at speed 4 cover 4 units when nothing
 * is in the way. The position given is that of the feet, the radius is 0.5, and the ranges leave
 * 0.03 for the skin kept between capsule and surface.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Physics;

public class CapsuleMoverTests
{
    [Theory]
    // start height of the feet, steps of falling at 10 u/s, grounded at the end?
    [InlineData(2f, 60, true)]     // long enough to land
    [InlineData(5f, 1, false)]     // still in the air
    [InlineData(0.3f, 3, true)]    // lands within a few steps
    public void Falling_capsule_lands_on_the_floor_and_reports_grounded_only_there(float startY, int steps, bool grounded)
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (m, _) = f.DrivenRunner(new Vector3(0f, startY, 0f), new Vector3(0f, -10f, 0f));
        // Each step falls 0.2: from 2 the floor is reached in about 10 of the 60 steps, from 0.3
        // within 2 of the 3, while one step from 5 only gets to 4.8.
        f.Steps(steps);
        Assert.Equal(grounded, m.IsGrounded);
        float y = m.Transform.Position.Y;
        if (grounded)
        {
            // The lower bound of 0 says the feet may hover within the skin but must not sink into
            // the floor.
            Assert.InRange(y, 0f, m.SkinWidth + 0.01f);
            Assert.True(m.CollisionFlags.HasFlag(CollisionFlags.Below));
        }
        else Assert.True(y > 1f);
    }

    [Fact]
    public void Grounded_runner_keeps_its_speed_on_level_ground()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // The motion rules press a grounded runner down hard every step.
        var (m, _) = f.DrivenRunner(new Vector3(-50f, 0.02f, 0f), new Vector3(4f, -20.8f, 0f));
        f.Steps(50);
        Assert.True(m.IsGrounded);
        // The floor takes up the whole downward part of the velocity, and none of the forward part
        // may be lost with it.
        Assert.Equal(-50f + 4f, m.Transform.Position.X, 3);
        Assert.InRange(m.Transform.Position.Y, 0f, 0.03f);
    }

    [Fact]
    public void Floor_of_many_abutting_boxes_has_no_seams_to_snag_on()
    {
        var f = new PhysicsFixture();
        // Centres at i + 0.5 make the tiles meet exactly and cover x from 0 to 40, so the run from
        // 1 to 33 crosses many joints and stays on the floor.
        for (int i = 0; i < 40; i++) f.Box($"Tile{i}", new Vector3(i + 0.5f, -0.5f, 0f), new Vector3(1f, 1f, 4f));
        var (m, _) = f.DrivenRunner(new Vector3(1f, 0.02f, 0f), new Vector3(8f, -20.8f, 0f));
        f.Steps(200); // 4 s: 32 units
        Assert.Equal(33f, m.Transform.Position.X, 2);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void Runner_slides_along_a_wall_instead_of_stopping()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Box("Wall", new Vector3(2f, 2f, 0f), new Vector3(1f, 4f, 40f));
        var (m, _) = f.DrivenRunner(new Vector3(0f, 0.02f, 0f), new Vector3(3f, -1f, 3f));
        f.Steps(50);
        var p = m.Transform.Position;
        // Stopped by the wall's face at x = 1.5, less radius and skin.
        Assert.InRange(p.X, 1.5f - 0.5f - 0.03f, 1.5f - 0.5f);
        // Along the wall it went (almost) the full 3 units.
        Assert.InRange(p.Z, 2.9f, 3.01f);
        Assert.True(m.CollisionFlags.HasFlag(CollisionFlags.Sides));
    }

    [Fact]
    public void Runner_slides_along_a_slanted_wall()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // A wall turned 45 degrees about y; running +x into it deflects the runner to +z.
        f.Box("Slant", new Vector3(3f, 2f, 0f), new Vector3(0.5f, 4f, 40f), turnY: 45f);
        var (m, _) = f.DrivenRunner(new Vector3(0f, 0.02f, -1f), new Vector3(4f, -1f, 0f));
        f.Steps(50);
        var p = m.Transform.Position;
        // Unhindered, the runner would end at x = 4 and z = -1; a smaller x together with a z
        // above 0.5 shows that it met the wall and was led along it.
        Assert.True(p.X > 1.5f && p.X < 4f, $"x {p.X}");
        Assert.True(p.Z > 0.5f, $"z {p.Z}");
    }

    [Theory]
    [InlineData(0.2f, true)]   // a ledge within the step offset is stepped onto
    [InlineData(1.0f, false)]  // a wall is not
    public void Runner_steps_onto_low_ledges_but_not_walls(float height, bool passes)
    {
        var f = new PhysicsFixture();
        f.Floor();
        // Centring at half the height rests the ledge on the floor with its top at the given
        // height. It spans x from 3 to 7, so a runner that gets up is standing on it at x = 4.
        f.Box("Ledge", new Vector3(5f, height / 2f, 0f), new Vector3(4f, height, 4f));
        var (m, _) = f.DrivenRunner(new Vector3(0f, 0.02f, 0f), new Vector3(4f, -20.8f, 0f));
        f.Steps(50);
        var p = m.Transform.Position;
        if (passes)
        {
            // The full 4 units are expected, so stepping up may cost no forward distance.
            Assert.Equal(4f, p.X, 2);
            Assert.InRange(p.Y, height, height + 0.03f);
            Assert.True(m.IsGrounded);
        }
        else
        {
            Assert.InRange(p.X, 3f - 0.5f - 0.03f, 3f - 0.5f);
            Assert.InRange(p.Y, 0f, 0.03f);
        }
    }

    [Fact]
    public void Runner_walks_up_a_ramp_and_stands_on_it_without_sliding_back()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // Rises towards +x out of the floor at x = 4.07.
        var ramp = f.Box("Ramp", new Vector3(6f, 0f, 0f), new Vector3(10f, 1f, 4f));
        ramp.Transform.LocalRotation = MathX.FromEuler(0f, 0f, 15f);
        var (m, d) = f.DrivenRunner(new Vector3(0f, 0.02f, 0f), new Vector3(4f, -20.8f, 0f));
        f.Steps(100);
        var p = m.Transform.Position;
        // On the slope the capsule's bottom sphere touches it ahead of the feet.
        Assert.True(p.X > 7f, $"x {p.X}");
        Assert.True(p.Y > 0.6f, $"y {p.Y}");
        Assert.True(m.IsGrounded);

        // Only the downward press is left, which on a slope would show up as a slide back if it
        // were turned into motion along the surface.
        d.Velocity = new Vector3(0f, -20.8f, 0f);
        // Five steps let the runner settle before its place is noted, so the next 25 measure
        // sliding alone.
        f.Steps(5);
        var held = m.Transform.Position;
        f.Steps(25);
        Assert.Equal(held.X, m.Transform.Position.X, 3);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void Trigger_volumes_do_not_push_the_runner()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // The volume fills x from 2 to 4, right across the path from 0 to 5.
        f.Box("Water", new Vector3(3f, 1f, 0f), new Vector3(2f, 2f, 4f), trigger: true);
        var (m, _) = f.DrivenRunner(new Vector3(0f, 0.02f, 0f), new Vector3(5f, -20.8f, 0f));
        f.Steps(50);
        Assert.Equal(5f, m.Transform.Position.X, 3);
    }

    [Fact]
    public void Each_move_starts_from_the_transform_so_a_placement_is_kept()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (m, _) = f.DrivenRunner(new Vector3(0f, 0.02f, 0f), new Vector3(4f, -20.8f, 0f));
        f.Steps(10);
        // Another component (a morph, the water) places the runner elsewhere.
        m.Transform.Position = new Vector3(50f, 0.02f, 1f);
        f.Steps(1);
        var p = m.Transform.Position;
        // One step adds 0.08 to the new place. A mover that kept its own copy of the position
        // would jump back to where the first ten steps had left it.
        Assert.Equal(50f + 4f * PhysicsFixture.Step, p.X, 4);
        Assert.Equal(1f, p.Z, 5);
    }

    [Fact]
    public void Position_written_earlier_in_the_same_step_is_where_the_move_starts()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var m = f.Runner(new Vector3(0f, 0.02f, 0f));
        // Added before the driver, as the test needs the position written first and the move made
        // after it within a step; the other way round the runner would end at exactly 10.
        var placer = m.Owner.Add<Placer>();
        var driver = m.Owner.Add<Driver>();
        driver.Velocity = new Vector3(4f, 0f, 0f);
        placer.Target = new Vector3(10f, 3f, 0f);
        f.Steps(3);
        // The placer resets x to 10 in every step, so only the last move remains: 10.08, not the
        // 10.24 of three moves added up.
        Assert.Equal(10f + 4f * PhysicsFixture.Step, m.Transform.Position.X, 4);
        Assert.Equal(3f, m.Transform.Position.Y, 4);
    }

    private sealed class Placer : Component
    {
        public Vector3 Target;
        protected internal override void OnPhysicsStep() => Transform.Position = Target;
    }

    [Fact]
    public void Runner_ignores_colliders_of_its_own_object_and_below_it()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var (m, _) = f.DrivenRunner(new Vector3(0f, 0.02f, 0f), new Vector3(4f, -20.8f, 0f));
        var own = m.Owner.Add<BoxCollider>();
        // This box encloses much of the capsule, and the child's box lies directly ahead, so
        // counting either as an obstacle would spoil the run to x = 4.
        own.Size = new Vector3(3f, 3f, 3f);
        var child = new SceneObject("Hitbox");
        child.Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        var cb = child.Add<BoxCollider>();
        cb.Size = new Vector3(1f, 2f, 1f);
        m.Owner.AddChild(child);
        f.Steps(50);
        Assert.Equal(4f, m.Transform.Position.X, 3);
        // Both colliders give the mover as their body, although one of them sits on a child
        // object.
        Assert.Same(m, cb.Body);
        Assert.Same(m, own.Body);
    }

    [Fact]
    public void Changed_capsule_height_counts_from_the_next_move()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Box("Bar", new Vector3(3f, 2.5f, 0f), new Vector3(1f, 1f, 4f)); // underside at 2
        var (m, _) = f.DrivenRunner(new Vector3(0f, 0.02f, 0f), new Vector3(4f, -20.8f, 0f));
        m.Height = 1.5f;
        // Half the height keeps the capsule's lower end at the feet (0.75 - 0.75 = 0). Changing
        // the height alone would shift both ends and lift or sink the runner.
        m.Center = new Vector3(0f, 0.75f, 0f);
        f.Steps(50);
        Assert.Equal(4f, m.Transform.Position.X, 3); // ducked under the bar
    }

    [Fact]
    public void Runner_is_blocked_by_another_runner()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Runner(new Vector3(3f, 0.02f, 0f), "Other");
        var (m, _) = f.DrivenRunner(new Vector3(0f, 0.02f, 0f), new Vector3(4f, -20.8f, 0f));
        f.Steps(50);
        // Two radii of 0.5 keep the centres 1 apart, so the runner stops just short of x = 2.
        Assert.InRange(m.Transform.Position.X, 3f - 1f - 0.03f, 3f - 1f);
    }

    [Fact]
    public void Capsule_placed_into_the_floor_is_pushed_out_on_its_next_move()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var m = f.Runner(new Vector3(0f, -0.4f, 0f));
        f.Steps(1);
        // The move itself points further down, so the rise from -0.4 to the floor can only come
        // from being pushed out; the 0.1 sideways must survive it.
        m.Move(new Vector3(0.1f, -0.01f, 0f));
        var p = m.Transform.Position;
        Assert.InRange(p.Y, 0f, 0.03f);
        Assert.Equal(0.1f, p.X, 3);
        Assert.True(m.IsGrounded);
    }

    [Fact]
    public void Disabled_mover_does_not_move_and_reports_nothing()
    {
        var f = new PhysicsFixture();
        f.Floor();
        var m = f.Runner(new Vector3(0f, 0.02f, 0f));
        m.Move(new Vector3(0f, -1f, 0f));
        // Grounded first, so that the false below shows the state being dropped on disabling and
        // not merely never set.
        Assert.True(m.IsGrounded);
        m.Enabled = false;
        m.Move(new Vector3(1f, 0f, 0f));
        Assert.Equal(0f, m.Transform.Position.X);
        Assert.False(m.IsGrounded);
    }

    [Fact]
    public void Ceiling_stops_an_upward_move_and_reports_above()
    {
        var f = new PhysicsFixture();
        f.Floor();
        f.Box("Ceiling", new Vector3(0f, 3.5f, 0f), new Vector3(10f, 1f, 10f));
        var m = f.Runner(new Vector3(0f, 0.02f, 0f));
        f.Steps(1);
        m.Move(new Vector3(0f, 2f, 0f));
        // The ceiling's underside is at 3 and the capsule is 2 high, so the feet can rise to 1 at
        // most, less the skin, although the move asks for 2.
        Assert.InRange(m.Transform.Position.Y, 1f - 0.03f, 1f);
        Assert.True(m.CollisionFlags.HasFlag(CollisionFlags.Above));
        Assert.False(m.IsGrounded);
    }

    [Fact]
    public void Wall_turned_a_quarter_about_y_blocks_across_its_new_length()
    {
        var f = new PhysicsFixture();
        f.Floor();
        // 10 long along x, 0.5 thick; turned 90 degrees it runs along z and blocks +x.
        f.Box("Wall", new Vector3(3f, 2f, 0f), new Vector3(10f, 4f, 0.5f), turnY: 90f);
        var (m, _) = f.DrivenRunner(new Vector3(0f, 0.02f, 0f), new Vector3(4f, -20.8f, 0f));
        f.Steps(50);
        Assert.InRange(m.Transform.Position.X, 3f - 0.25f - 0.5f - 0.03f, 3f - 0.25f - 0.5f);
    }

    [Fact]
    public void Runner_lands_on_a_mesh_floor_and_is_stopped_by_a_mesh_wall()
    {
        var f = new PhysicsFixture();
        f.Mesh("Ground", Formrunner.Platform.Mesh.Plane, new Vector3(0f, 0f, 0f), scale: new Vector3(3f, 1f, 1f));
        // A quad wall at x = 4 facing -x.
        var wall = Formrunner.Platform.Mesh.FromTriangles("Wall",
            new[] { new Vector3(0f, 0f, -3f), new Vector3(0f, 3f, -3f), new Vector3(0f, 3f, 3f), new Vector3(0f, 0f, 3f) },
            new[] { 0, 1, 2, 0, 2, 3 });
        f.Mesh("WallMesh", wall, new Vector3(4f, 0f, 0f));
        var (m, _) = f.DrivenRunner(new Vector3(0f, 1f, 0f), new Vector3(4f, -10f, 0f));
        // At 0.2 a step the drop of 1 takes about 5 steps, and 75 steps would carry the runner 6
        // units forward, past the wall at 4 if it did not hold.
        f.Steps(75);
        var p = m.Transform.Position;
        Assert.True(m.IsGrounded);
        Assert.InRange(p.Y, 0f, 0.03f);
        Assert.InRange(p.X, 4f - 0.5f - 0.03f, 4f - 0.5f);
    }
}
