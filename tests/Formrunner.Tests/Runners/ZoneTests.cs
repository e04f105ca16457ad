/*
 * Checks how zones and obstacles act on a runner that has the matching ability: climbable walls,
 * lava and flying zones, and ice. A test builds a Track, adds a runner whose abilities are
 * attached in a callback, calls Begin, and steps the world until a flag or a position is reached.
 * The wall probe and the abilities work on the same MM state, so the tests watch its speeds and
 * flags. Most waits are themselves asserted, so a state that is not reached within the time limit
 * fails the test. Where a reset has to be immediate, the check follows without a frame in between.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Runners;

[Collection(OneAtATime.Name)]
public class ClimbingTests
{
    [Fact]
    public void A_climber_halts_at_the_wall_climbs_grabs_the_top_and_lands_beyond_it()
    {
        var t = new Track();
        var wall = Obstacles.ClimbableWall(t, 0f, 0f);
        var r = t.AddRunner(speedX: 4f, abilities: (f, _) => f.Add(new Climbing { Climbing_Speed = 3f }));
        t.Begin();
        var mm = r.MM;
        var seen = new List<string>();
        // Adds a phase only when it differs from the last one noted. Many checks within one phase
        // thus give one entry, while falling back to an earlier phase adds another and fails the
        // comparison below.
        void Note(string phase) { if (seen.Count == 0 || seen[^1] != phase) seen.Add(phase); }

        Assert.True(t.RunUntil(() => r.Probe.NearClimbableWall && mm.speed == 0f, 3f));
        Assert.True(t.RunUntil(() => mm.climbing, 1f), "never started climbing");
        Assert.Equal(3f, mm.climbing_speed);
        Assert.True(r.X < wall.Face - r.Capsule.Radius);
        // Taken while the form is held at the wall, as the base for the later check that it came
        // down more than 2 units further on.
        float haltedAt = r.X;

        float topY = 0f;
        bool landed = t.RunUntil(() =>
        {
            // Climbing and grabbing share the climbing flag and are told apart by climbing_speed
            // alone: 3 is this form's own speed, GrabSpeed the one used at the top.
            if (mm.climbing && mm.climbing_speed == 3f) Note("climb");
            if (mm.climbing && mm.climbing_speed == Climbing.GrabSpeed) Note("grab");
            if (!mm.climbing && mm.end_climbing) { Note("topped"); topY = MathF.Max(topY, r.Position.Y); }
            // end_climbing is also false before the climb begins, so its absence counts as a
            // landing only after the topped phase has been seen.
            if (seen.Contains("topped") && !mm.end_climbing) { Note("landed"); return true; }
            return false;
        }, 6f);

        Assert.True(landed, string.Join(" > ", seen));
        Assert.Equal(new[] { "climb", "grab", "topped", "landed" }, seen);
        Assert.Equal(0f, mm.climbing_speed);
        Assert.True(topY > 3f, $"topped at {topY}, under the top of the wall");
        Assert.True(r.X > haltedAt + 2f);
        Assert.True(r.Capsule.IsGrounded);
        Assert.False(r.Animator.GetTrigger(Vocabulary.Params.Climbing));
        t.Run(0.5f);
        Assert.Equal(4f, mm.speed);
    }

    [Fact]
    public void Leaving_the_grab_volume_without_having_climbed_still_ends_a_climb()
    {
        var t = new Track();
        // A grab volume on open ground, nothing else.
        t.Volume(Vocabulary.Volumes.Grab_Collider, 3f, 1f);
        var r = t.AddRunner(speedX: 4f, abilities: (f, _) => f.Add(new Climbing { Climbing_Speed = 3f }));
        t.Begin();

        Assert.True(t.RunUntil(() => r.MM.end_climbing, 3f));
        Assert.False(r.MM.climbing);
        // The ability's own speed is 3, so a 0 here shows that leaving the volume resets the speed
        // even though no climb took place.
        Assert.Equal(0f, r.MM.climbing_speed);
    }

    [Fact]
    public void A_climber_whose_last_climb_ended_climbs_the_next_wall()
    {
        // Leaving a grab volume leaves the climbing speed at 0; only the climbing volume of the
        // next wall can give it back without a form change, or the form would climb at 0 for ever.
        var t = new Track();
        // This volume spans x 2.5 to 3.5, well before the wall at 6, so the form reaches the wall
        // with its climbing speed already at 0.
        t.Volume(Vocabulary.Volumes.Grab_Collider, 3f, 1f);
        var wall = Obstacles.ClimbableWall(t, 6f, 0f);
        var r = t.AddRunner(speedX: 4f, abilities: (f, _) => f.Add(new Climbing { Climbing_Speed = 3f }));
        t.Begin();
        Assert.True(t.RunUntil(() => r.MM.end_climbing, 3f));
        Assert.Equal(0f, r.MM.climbing_speed);

        Assert.True(t.RunUntil(() => r.MM.climbing, 4f), "never started the second climb");
        Assert.Equal(3f, r.MM.climbing_speed);
        Assert.True(t.RunUntil(() => r.X > wall.Face + 2f, 6f), $"stuck at ({r.X}, {r.Position.Y})");
    }

    [Fact]
    public void Changing_form_mid_climb_ends_the_old_forms_climb_at_once()
    {
        var t = new Track();
        Obstacles.ClimbableWall(t, 0f, 0f);
        var r = t.AddRunner(speedX: 4f, abilities: (f, _) => f.Add(new Climbing { Climbing_Speed = 3f }));
        t.Begin();
        // The height makes sure the form is really up on the wall, not merely flagged as climbing
        // at its foot.
        Assert.True(t.RunUntil(() => r.MM.climbing && r.Position.Y > 0.5f, 4f));

        r.Ability<Climbing>().Enabled = false; // what the morph does to the form it leaves

        // No frame runs after the switch, so disabling the ability has to clear the flag itself.
        // The speed stays at 3, unlike after a grab volume, which leaves it at 0.
        Assert.False(r.MM.climbing);
        Assert.Equal(3f, r.MM.climbing_speed);
    }

    [Fact]
    public void A_form_without_climbing_ignores_the_climb_and_grab_volumes()
    {
        var t = new Track();
        var wall = Obstacles.ClimbableWall(t, 0f, 0f);
        var r = t.AddRunner(speedX: 4f);
        t.Begin();
        // Ten seconds at 4 units per second would carry the form 40 units if nothing held it, so
        // standing before the wall's face means it was halted.
        t.Run(10f);

        Assert.False(r.MM.climbing);
        Assert.True(r.X < wall.Face - r.Capsule.Radius);
        Assert.True(r.Position.Y < 0.1f, $"rose to {r.Position.Y}");
    }
}

[Collection(OneAtATime.Name)]
public class FlyingTests
{
    /// <summary>
    /// Sets the Flying_Animal flag as well as adding the ability. The two are separate: the ice
    /// tests set the flag alone to mark the kind of form.
    /// </summary>
    private static Runner Flyer(Track t, float speedX = 4f) =>
        t.AddRunner(speedX: speedX, abilities: (f, mm) =>
        {
            mm.Flying_Animal = true;
            f.Add<Flying>();
        });

    [Fact]
    public void A_flyer_passes_the_lava_walls_and_keeps_passing_walls_until_it_is_taken_again()
    {
        var t = new Track();
        var lava = Obstacles.Lava(t, 0f, 0f);
        var beyond = t.Wall(20f);
        var r = Flyer(t);
        t.Begin();

        bool sawOverLava = false;
        // Gathered at each check, because overlava is false again once the form is out of the
        // lava, as asserted further down.
        Assert.True(t.RunUntil(() => { sawOverLava |= r.MM.overlava; return r.X > lava["SecondWall"].Transform.Position.X; }, 6f));
        Assert.True(sawOverLava);
        Assert.True(r.Probe.ignore_wall);

        // Out of the lava the flag stays: the wall at 20 does not halt it either.
        Assert.True(t.RunUntil(() => r.X > 21f, 4f), $"halted at {r.X}");
        Assert.False(r.MM.overlava);
        Assert.True(r.Probe.ignore_wall);

        // Taking the form again clears it: the next wall halts it.
        var flying = r.Ability<Flying>();
        // Switching the component off and on acts as leaving the form and taking it again. The
        // flag is checked before the next frame, in which the probe could already act on it.
        flying.Enabled = false;
        flying.Enabled = true;
        Assert.False(r.Probe.ignore_wall);
        // Placed relative to the form, which is already past x = 21. Three units at 4 per second
        // take less than a second, so 3 s are ample to reach the wall and be halted.
        t.Wall(r.X + 3f);
        t.Run(3f);
        Assert.Equal(0f, r.MM.speed);
        Assert.True(r.Probe.NearWall);
    }

    [Fact]
    public void Entering_lava_releases_a_wall_stop_made_before_it()
    {
        var t = new Track();
        var r = Flyer(t);
        t.Wall(2f);                                         // halts it before the lava reaches it
        var lava = t.Volume(Vocabulary.Volumes.Lava_Collider, 6f, 2f);
        t.Begin();
        // In 1 s the form could run 4 units, so it has met the wall at 2 and stands there, short
        // of the lava's near edge at 5.
        t.Run(1f);
        Assert.Equal(0f, r.MM.speed);

        lava.Transform.Position = new Vector3(r.X, 1f, 0f); // the lava now reaches the form
        // Passing x = 3 means the form went through the wall face at 2, so the stop made earlier
        // was undone and not just prevented from happening again.
        Assert.True(t.RunUntil(() => r.X > 3f, 2f));
        Assert.True(r.Probe.ignore_wall);
    }

    [Fact]
    public void A_flying_zone_lifts_the_flyer_and_the_restraint_stretch_ends_on_its_own()
    {
        var t = new Track();
        // The flying zone spans x 3 to 21 and the restraint x 5 to 7. Both reach from 0 to 100 in
        // height, so the flyer leaves them by moving forward and not by rising out of them.
        t.Volume(Vocabulary.Volumes.Flying_Collider, 12f, 18f, height: 100f, y: 50f);
        t.Volume(Vocabulary.Volumes.RestrainCollider, 6f, 2f, height: 100f, y: 50f);
        var r = Flyer(t);
        // Flyers are placed in the air; on the ground the whole-gravity press outweighs the lift.
        r.Form.Transform.LocalPosition += new Vector3(0f, 1.5f, 0f);
        t.Begin();

        Assert.True(t.RunUntil(() => r.MM.flying && r.MM.overlava, 3f));
        float y0 = r.Position.Y;
        Assert.True(t.RunUntil(() => !r.MM.overlava, 3f));
        Assert.True(r.MM.flying);
        Assert.True(r.Position.Y > y0);
        // Lift of 5 per step against the flyer's sink of gravity × dt.
        Assert.Equal(5f - 20f * World.PhysicsStep, r.MM.MoveDirection.Y, 4);

        Assert.True(t.RunUntil(() => !r.MM.flying, 5f), $"at {r.Position}");
    }

    [Fact]
    public void Activation_clears_the_flying_flags()
    {
        var t = new Track();
        var r = Flyer(t);
        t.Begin();
        t.Frame();
        // The flags are set by hand and no frame follows, so only switching the form off and on
        // can clear them.
        r.MM.flying = true;
        r.MM.overlava = true;
        r.Probe.ignore_wall = true;

        r.Form.SetActive(false);
        r.Form.SetActive(true);

        Assert.False(r.MM.flying);
        Assert.False(r.MM.overlava);
        Assert.False(r.Probe.ignore_wall);
    }
}

[Collection(OneAtATime.Name)]
public class IceTests
{
    /// <summary>
    /// Crawler has the Sliding component but neither animal flag. NoIceSensor lacks the component,
    /// so the ice must leave it untouched.
    /// </summary>
    public enum Kind { Crawler, Slider, Flyer, NoIceSensor }

    /// <summary>
    /// With a running speed of 4, ice slows a crawler to 0.5 and speeds a slider up to 7. A flyer
    /// keeps 4 but still counts as being on ice, with its flag and cubes on, which separates it
    /// from the form without the sensor.
    /// </summary>
    [Theory]
    [InlineData(Kind.Crawler, 0.5f)]
    [InlineData(Kind.Slider, 7f)]
    [InlineData(Kind.Flyer, 4f)]
    [InlineData(Kind.NoIceSensor, 4f)]
    public void On_ice_each_kind_of_form_moves_at_its_pace_and_is_restored_on_leaving(Kind kind, float pace)
    {
        var t = new Track();
        t.Volume(Vocabulary.Volumes.Ice_Zone, 6f, 4f); // x 4 .. 8
        var cubes = new List<SceneObject>();
        var r = t.AddRunner(speedX: 4f, abilities: (f, mm) =>
        {
            mm.Slider_Animal = kind == Kind.Slider;
            mm.Flying_Animal = kind == Kind.Flyer;
            for (int i = 0; i < 2; i++)
            {
                var cube = new SceneObject("IceCube" + i, f);
                cube.SetActive(false);
                cubes.Add(cube);
            }
            mm.Legs_Ice_Cubes = cubes;
            if (kind != Kind.NoIceSensor) f.Add<Sliding>();
        });
        t.Begin();
        var mm = r.MM;
        var skating = t.Board.SFX_IceSkating;

        // The zone begins at 4. Stopping a little inside it and taking one more step keeps the
        // entry out of the five measured steps.
        Assert.True(t.RunUntil(() => r.X > 4.2f, 3f));
        t.World.Frame(World.PhysicsStep);
        float x0 = r.X;
        for (int i = 0; i < 5; i++) t.World.Frame(World.PhysicsStep);

        Assert.Equal(pace * 5 * World.PhysicsStep, r.X - x0, 4);
        bool iced = kind != Kind.NoIceSensor;
        Assert.Equal(iced, mm.ice_zone);
        Assert.All(cubes, c => Assert.Equal(iced, c.ActiveSelf));
        Assert.Equal(kind == Kind.Crawler ? 2f : 1f, r.Animator.Speed);
        Assert.Equal(kind == Kind.Slider, r.Animator.GetBool(Vocabulary.Params.Sliding));
        Assert.Equal(kind == Kind.Slider, skating.IsPlaying);

        // The crawler sets the limit: from 4.2 to the zone's end at 8 it needs about 7.6 s at 0.5
        // per second. Waiting for 8.6 leaves room for the body to clear the edge.
        Assert.True(t.RunUntil(() => r.X > 8.6f, 12f), $"stuck at {r.X}");
        t.Run(0.1f);

        // A count of exactly 1 shows that leaving the ice was handled once and not repeated on
        // later frames; without the sensor nothing is logged.
        Assert.Equal(iced ? 1 : 0, t.World.Log.Count(Vocabulary.LogTexts.ResumeSpeed));
        Assert.False(mm.ice_zone);
        Assert.Equal(4f, mm.speed);
        Assert.Equal(1f, r.Animator.Speed);
        Assert.All(cubes, c => Assert.False(c.ActiveSelf));
        Assert.False(r.Animator.GetBool(Vocabulary.Params.Sliding));
        Assert.False(skating.IsPlaying);
        // Started once, never restarted while it played.
        Assert.Equal(kind == Kind.Slider ? 1 : 0, skating.Voice(0).Serial);
        float x1 = r.X;
        for (int i = 0; i < 5; i++) t.World.Frame(World.PhysicsStep);
        Assert.Equal(4f * 5 * World.PhysicsStep, r.X - x1, 4);
    }

    [Fact]
    public void Taking_a_form_again_ends_an_ice_zone_it_was_left_in()
    {
        var t = new Track();
        t.Volume(Vocabulary.Volumes.Ice_Zone, 8f, 12f);
        var cube = new SceneObject("IceCube");
        var r = t.AddRunner(speedX: 4f, abilities: (f, mm) =>
        {
            mm.Slider_Animal = true;
            f.AddChild(cube);
            cube.SetActive(false);
            mm.Legs_Ice_Cubes.Add(cube);
            f.Add<Sliding>();
        });
        t.Begin();
        Assert.True(t.RunUntil(() => r.Animator.GetBool(Vocabulary.Params.Sliding), 3f));

        // The form still stands in the ice when MM is switched off and on, so the ice state, the
        // cubes, the animation and the skating sound must all be reset by the switch and not by
        // leaving the zone.
        r.MM.Enabled = false;
        r.MM.Enabled = true;

        Assert.False(r.MM.ice_zone);
        Assert.False(r.Animator.GetBool(Vocabulary.Params.Sliding));
        Assert.False(cube.ActiveSelf);
        Assert.False(t.Board.SFX_IceSkating.IsPlaying);
        Assert.Equal(1f, r.Animator.Speed);
    }
}
