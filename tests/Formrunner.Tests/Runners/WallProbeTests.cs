using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Runners;

[Collection(OneAtATime.Name)]
public class WallProbeTests
{
    private const float SpeedX = 4f;
    private const float Sentinel = 2.5f;

    public enum Ahead { Nothing, Wall, Climbable, Other }
    public enum Speed { SpeedX, Zero, Unchanged }

    /// <summary>
    /// Both probes, from a standing start at x = 0, with one object whose near face lies 1 unit
    /// ahead of the probe origin (or 3 units for the far climbable wall). The flags and the speed are
    /// preset before the frame, so "unchanged" shows.
    /// </summary>
    [Theory]
    // wall probe finds nothing; the longer climbable probe finds a far climbable wall
    [InlineData(Ahead.Climbable, 3f, 1.2f, 4f, false, true, true, false, true, Speed.SpeedX)]
    // wall probe stops at an ordinary wall; the climbable probe sees another tag and changes nothing
    [InlineData(Ahead.Wall, 1f, 1.2f, 1.2f, false, false, true, true, true, Speed.Zero)]
    // a wall the form may pass, with the climbable probe too short to reach it
    [InlineData(Ahead.Wall, 1f, 1.2f, 0.5f, true, true, true, true, false, Speed.SpeedX)]
    // a climbable wall in both lengths: the wall probe sees another tag, the climbable probe stops
    [InlineData(Ahead.Climbable, 1f, 1.2f, 1.2f, false, true, false, true, true, Speed.Zero)]
    // another tag for both probes: the frame changes nothing
    [InlineData(Ahead.Other, 1f, 1.2f, 1.2f, false, true, false, true, false, Speed.Unchanged)]
    public void The_probes_decide_the_frames_speed(Ahead ahead, float distance, float wallLength, float climbLength, bool destroying,
        bool nearWallBefore, bool nearClimbBefore, bool nearWallAfter, bool nearClimbAfter, Speed expected)
    {
        var t = new Track();
        var r = t.AddRunner(speedX: SpeedX);
        r.Probe.lenght = wallLength;
        r.Probe.lenght_Climbable_Wall = climbLength;
        float face = distance;
        switch (ahead)
        {
            case Ahead.Wall: t.Wall(face); break;
            case Ahead.Climbable: t.Wall(face, tag: Vocabulary.Tags.Climable_Wall); break;
            case Ahead.Other: t.Volume("Sign", face + 0.2f, 0.4f, layer: 0); break;
        }
        t.Begin();
        t.Frame();

        r.MM.speed_x = SpeedX;
        r.MM.destroying = destroying;
        r.MM.speed = Sentinel;
        r.Probe.NearWall = nearWallBefore;
        r.Probe.NearClimbableWall = nearClimbBefore;
        r.Probe.Raycast_ClimableWall();
        r.Probe.Raycast_Wall();

        Assert.Equal(nearWallAfter, r.Probe.NearWall);
        Assert.Equal(nearClimbAfter, r.Probe.NearClimbableWall);
        float want = expected switch { Speed.SpeedX => SpeedX, Speed.Zero => 0f, _ => Sentinel };
        Assert.Equal(want, r.MM.speed);
    }

    [Fact]
    public void Each_frame_runs_both_probes_climbable_first_and_draws_them_at_their_lengths()
    {
        var t = new Track();
        var r = t.AddRunner(speedX: SpeedX);
        r.Probe.lenght = 1.5f;
        r.Probe.lenght_Climbable_Wall = 2.5f;
        // Only the climbable probe reaches it; the wall probe, running second, releases the form.
        t.Wall(2f, tag: Vocabulary.Tags.Climable_Wall);
        t.Begin();
        t.Frame();
        r.MM.speed = 0f;
        t.World.Frame(0f);

        Assert.True(r.Probe.NearClimbableWall);
        Assert.Equal(SpeedX, r.MM.speed);
        var rays = t.World.Log.Rays;
        Assert.Equal(2, rays.Length);
        var origin = r.Position + new Vector3(0f, r.Capsule.Height / 2f, 0f);
        Assert.Equal(Color.White, rays[0].Color);
        Assert.Equal(Color.Red, rays[1].Color);
        Assert.True(Vector3.Distance(origin, rays[0].Origin) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(2.5f, 0f, 0f), rays[0].Direction) < 1e-4f);
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0f, 0f), rays[1].Direction) < 1e-4f);
    }

    public enum Exemption { Destroying, Escaping, OpeningGate, IgnoreWall }

    [Theory]
    [InlineData(Exemption.Destroying)]
    [InlineData(Exemption.Escaping)]
    [InlineData(Exemption.OpeningGate)]
    [InlineData(Exemption.IgnoreWall)]
    public void An_exempt_form_is_not_stopped_and_the_flag_and_speed_keep_their_values(Exemption exemption)
    {
        var t = new Track();
        var r = t.AddRunner(speedX: SpeedX);
        r.Probe.lenght_Climbable_Wall = 0.1f; // so only the wall probe acts
        t.Wall(1f);
        t.Begin();
        t.Frame();
        Assert.True(r.Probe.NearWall);
        Assert.Equal(0f, r.MM.speed);

        switch (exemption)
        {
            case Exemption.Destroying: r.MM.destroying = true; break;
            case Exemption.Escaping: r.MM.escaping = true; break;
            case Exemption.OpeningGate: r.MM.opening_gate = true; break;
            case Exemption.IgnoreWall: r.Probe.ignore_wall = true; break;
        }
        r.MM.speed = Sentinel;
        r.Probe.Raycast_ClimableWall(); // hits nothing: releases to speed_x
        Assert.Equal(SpeedX, r.MM.speed);
        r.MM.speed = Sentinel;
        r.Probe.Raycast_Wall();

        Assert.True(r.Probe.NearWall);
        Assert.Equal(Sentinel, r.MM.speed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_runners_stop_marks_the_wall_for_its_own_morph_only(bool enemyStops)
    {
        // Both runners halt at once, at walls far apart: neither may take the other's wall, or a
        // morph at its own wall would put the new form at the other's.
        var t = new Track();
        var stopping = t.AddRunner(enemy: enemyStops, speedX: SpeedX);
        var other = t.AddRunner(enemy: !enemyStops, speedX: SpeedX, x: 40f);
        // Added in this order, the other runner's probe runs second and would have the last word.
        t.Wall(1f, z: stopping.Position.Z);
        t.Wall(41f, z: other.Position.Z);
        t.Begin();
        t.Morph.wall_X_pos_Reference = -7f;
        t.EnemyMorph.wall_X_pos_Reference = -7f;
        t.Frame();

        // A wall's reference point lies one unit before its face.
        Assert.True(stopping.Probe.NearWall && other.Probe.NearWall);
        var (own, others) = enemyStops ? (t.EnemyMorph.wall_X_pos_Reference, t.Morph.wall_X_pos_Reference) : (t.Morph.wall_X_pos_Reference, t.EnemyMorph.wall_X_pos_Reference);
        Assert.Equal(0f, own, 4);
        Assert.Equal(40f, others, 4);
    }

    [Fact]
    public void The_probe_origin_is_half_the_capsule_height_above_the_form_read_once()
    {
        var t = new Track();
        var r = t.AddRunner();
        r.Capsule.Height = 3f;
        t.Begin();
        t.Frame();
        Assert.Equal(new Vector3(0f, 1.5f, 0f), r.Probe.offset);
        r.Capsule.Height = 1f;
        t.Frame();
        Assert.Equal(new Vector3(0f, 1.5f, 0f), r.Probe.offset);
        Assert.Same(t.Morph, r.Probe.MtM);
        Assert.Same(t.EnemyMorph, r.Probe.eMtM);
        Assert.Same(r.MM, r.Probe.MM);
    }

    [Fact]
    public void A_form_without_an_ability_stands_at_a_wall_for_as_long_as_it_lasts()
    {
        var t = new Track();
        var r = t.AddRunner(speedX: SpeedX);
        var wall = t.Wall(6f);
        t.Begin();
        t.Run(20f);

        Assert.True(r.X < 6f - r.Capsule.Radius);
        Assert.Equal(0f, r.MM.speed);
        Assert.True(r.Probe.NearWall);

        wall.SetActive(false);
        t.Run(1f);
        Assert.Equal(SpeedX, r.MM.speed);
        Assert.False(r.Probe.NearWall);
        Assert.True(r.X > 6f);
    }
}

[Collection(OneAtATime.Name)]
public class GroundAlignmentTests
{
    private static (Track, RotationManager) Fixture(Vector3 at)
    {
        var t = new Track();
        t.Begin();
        var o = new SceneObject("Tilted");
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathX.FromEuler(0f, 90f, 0f);
        var rm = o.Add(new RotationManager { mask = 1 });
        t.World.Add(o);
        return (t, rm);
    }

    [Fact]
    public void Over_level_ground_the_tilt_is_none_and_any_heading_is_lost()
    {
        var (t, rm) = Fixture(new Vector3(3f, 1f, 0f));
        t.Frame();
        var q = rm.Transform.Rotation;
        Assert.True(Math.Abs(Quaternion.Dot(q, Quaternion.Identity)) > 0.9999f, q.ToString());
    }

    [Fact]
    public void When_the_ground_ray_hits_nothing_the_orientation_stays()
    {
        var (t, rm) = Fixture(new Vector3(3f, 1f, 0f));
        rm.mask = 1 << 5; // the floor is on layer 0
        var before = rm.Transform.Rotation;
        t.Frame();
        Assert.Equal(before, rm.Transform.Rotation);
    }

    [Fact]
    public void On_a_slope_the_up_axis_follows_the_surface_normal()
    {
        var (t, rm) = Fixture(new Vector3(200f, 50f, 0f)); // beyond the floor's end
        // A ramp rising along +x by 1 in 2, one triangle each way so one of them faces up.
        var v = new[] { new Vector3(190f, 0f, -10f), new Vector3(210f, 10f, -10f), new Vector3(200f, 5f, 10f) };
        var mesh = Mesh.FromTriangles("Ramp", v, new[] { 0, 1, 2, 0, 2, 1 });
        var ramp = new SceneObject("Ramp");
        ramp.Add(new MeshCollider { Mesh = mesh });
        t.World.Add(ramp);
        t.Frame();

        var expected = Vector3.Normalize(new Vector3(-1f, 2f, 0f));
        var up = rm.Transform.Up;
        Assert.True(Vector3.Distance(expected, up) < 1e-3f, up.ToString());
    }
}
