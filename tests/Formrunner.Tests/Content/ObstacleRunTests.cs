/*
 * Runs real forms into one obstacle at a time and checks where they end up, how fast they move and
 * what state they are left in. Each test builds a fresh ObstacleRun, advances simulated time in
 * frames of a sixtieth of a second, and reads the form's position and MovementManager flags.
 * Tables of kind and form cover passing and standing still, while separate tests measure water,
 * ice, flight, lava, morphing, gates and fire. The class belongs to the OneAtATime collection,
 * since race state and the coin count are static and shared between runs.
 */
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Platform;

namespace Formrunner.Tests.Content;

/// <summary>Each obstacle with the real forms running into it: the ones with the ability get past
/// in good time, the others stand at it for as long as we wait.</summary>
[Collection(OneAtATime.Name)]
public class ObstacleRunTests
{
    /// <summary>
    /// The same step as RunUntilPast takes, so adding one Frame per matching frame turns a count of
    /// frames into seconds.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Kind, form, lane, and the seconds within which the form is past the obstacle.</summary>
    public static readonly TheoryData<string, int, Lane, float> Passes = new()
    {
        { "climb", 1, Lane.Player, 4.5f }, { "climb", 2, Lane.Enemy, 5f }, { "climb", 10, Lane.Player, 6.5f }, { "climb", 12, Lane.Player, 5.5f },
        { "fly", 3, Lane.Player, 6f }, { "fly", 4, Lane.Enemy, 7f },
        { "lava", 3, Lane.Enemy, 5f }, { "lava", 4, Lane.Player, 6f },
        { "break", 5, Lane.Player, 3.5f }, { "break", 12, Lane.Enemy, 4.5f },
        { "escape", 4, Lane.Player, 5f }, { "escape", 9, Lane.Enemy, 5f },
        { "gate", 0, Lane.Player, 7f }, { "gate", 0, Lane.Enemy, 7f },
        { "fire", 11, Lane.Player, 8f }, { "fire", 11, Lane.Enemy, 8f },
    };

    /// <summary>
    /// The form runs in the lane named by the row, and the other runner shows no form, so nothing
    /// but this form can trigger the obstacle.
    /// </summary>
    [Theory]
    [MemberData(nameof(Passes))]
    public void A_form_with_the_ability_gets_past(string kind, int form, Lane lane, float seconds)
    {
        var run = new ObstacleRun(kind, lane == Lane.Player ? form : -1, lane == Lane.Enemy ? form : -1);
        // This checks the row rather than the run: a form listed here without the needed ability
        // would make the row meaningless.
        Assert.True(ObstacleLibrary.Get(kind).Needs == Ability.None || Roster.Get(form).Has(ObstacleLibrary.Get(kind).Needs));
        Assert.True(run.RunUntilPast(lane, form, run.End, seconds),
            $"{Roster.Get(form).Name} is at x {run.X(lane, form):0.00} after {seconds} s, short of {run.End}");
        // ... and runs on, on the ground, at its own pace.
        run.World.Run(1f);
        var mm = run.Motion(lane, form);
        Assert.Equal(Lanes.GroundY, run.Form(lane, form).Transform.Position.Y, 1);
        // speed is the current pace and speed_x the form's own, so equality a second later shows
        // that no halt or slowdown outlasted the obstacle.
        Assert.Equal(mm.speed_x, mm.speed);
        Assert.False(mm.climbing || mm.destroying || mm.opening_gate2 || mm.stopping_fire || mm.swimming || mm.flying);
    }

    /// <summary>Kind and a form without what it needs.</summary>
    public static readonly TheoryData<string, int> Stands = new()
    {
        { "climb", 0 }, { "climb", 3 }, { "climb", 11 },
        { "fly", 0 }, { "fly", 1 }, { "fly", 11 },
        { "lava", 0 }, { "lava", 6 }, { "lava", 12 },
        { "break", 0 }, { "break", 11 }, { "break", 9 },
        { "escape", 0 }, { "escape", 8 }, { "escape", 12 },
        { "gate", 1 }, { "gate", 3 }, { "gate", 11 },
        { "fire", 0 }, { "fire", 3 }, { "fire", 12 },
    };

    /// <summary>
    /// The same form runs in both lanes. Its place after 6 seconds is the reference, and 14 seconds
    /// later it must be unchanged to three decimals, so creeping forward fails as surely as
    /// breaking through.
    /// </summary>
    [Theory]
    [MemberData(nameof(Stands))]
    public void A_form_without_the_ability_stands_at_the_obstacle(string kind, int form)
    {
        var run = new ObstacleRun(kind, form, form);
        run.World.Run(6f);
        float x = run.X(Lane.Player, form), xe = run.X(Lane.Enemy, form);
        run.World.Run(14f);
        Assert.Equal(x, run.X(Lane.Player, form), 3);
        Assert.Equal(xe, run.X(Lane.Enemy, form), 3);
        Assert.Equal(0f, run.Motion(Lane.Player, form).speed);
        Assert.True(run.Motion(Lane.Player, form).IsHaltedByAWall());
        // On its feet at the obstacle, not fallen into it.
        Assert.Equal(Lanes.GroundY, run.Form(Lane.Player, form).Transform.Position.Y, 1);
        Assert.InRange(x, ObstacleRun.Start, run.End);
    }

    /// <summary>
    /// Pairs each of these kinds with every roster form that has its ability. "fly" and "lava" both
    /// need Ability.Fly, so they yield the same forms.
    /// </summary>
    public static IEnumerable<object[]> FittingForms()
    {
        foreach (var kind in new[] { "climb", "fly", "lava", "break", "escape", "fire" })
        {
            var needs = ObstacleLibrary.Get(kind).Needs;
            foreach (var f in Roster.Forms.Where(f => f.Has(needs))) yield return new object[] { kind, f.Index };
        }
    }

    /// <summary>
    /// Uses the opponent's lane, where EnemyMorph takes the wanted form index directly. The human
    /// must be halted by its probe first; otherwise the morph would happen on open ground and prove
    /// nothing about placement at a wall.
    /// </summary>
    [Theory]
    [MemberData(nameof(FittingForms))]
    public void A_human_halted_at_the_obstacle_and_morphed_into_a_fitting_form_gets_past(string kind, int form)
    {
        var run = new ObstacleRun(kind, -1, Roster.Human);
        run.World.Run(5f);
        Assert.Equal(0f, run.Motion(Lane.Enemy, Roster.Human).speed);
        Assert.True(run.Motion(Lane.Enemy, Roster.Human).IsHaltedByAWall());

        run.EnemyMorph._Morph(form);
        // Gives the morph time to swap the forms before their active state is read.
        run.World.Run(0.3f);
        // Placed against the wall: clear of it, and not stuck in anything.
        Assert.True(run.Form(Lane.Enemy, form).ActiveSelf);
        Assert.False(run.Form(Lane.Enemy, Roster.Human).ActiveSelf);
        Assert.True(run.RunUntilPast(Lane.Enemy, form, run.End, 12f),
            $"{Roster.Get(form).Name} is at x {run.X(Lane.Enemy, form):0.00}, short of {run.End}");
    }

    /// <summary>
    /// Times the stretch from Start to End, leaving out the run-up, and compares it with length
    /// over speed to a tenth of a second. Both crossings are noticed up to one frame late, so those
    /// delays largely cancel.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(11)]
    public void Open_ground_is_crossed_at_the_forms_own_speed_collecting_every_coin(int form)
    {
        var run = new ObstacleRun("run", form, desc: new SegmentSpec { Kind = "run", Length = 20f, Coins = 8 });
        float speed = run.Motion(Lane.Player, form).speed_x;
        Assert.True(run.RunUntilPast(Lane.Player, form, ObstacleRun.Start, 5f));
        float t0 = (float)run.World.Time.Now;
        Assert.True(run.RunUntilPast(Lane.Player, form, run.End, 30f));
        float crossed = (float)run.World.Time.Now - t0;
        Assert.Equal(run.Length / speed, crossed, 1);
        // Eight coins at five each give 40; one missed coin would give 35. The count is static, so
        // it must also stand at zero when the run begins.
        Assert.Equal(8 * 5, CoinManager.CoinsCollected);
    }

    /// <summary>
    /// Follows the form frame by frame and keeps the time spent swimming and the first and last x
    /// at which it swam. Distance over water speed must then agree with the time.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(11)]
    [InlineData(12)]
    public void Water_is_crossed_at_the_forms_water_speed_held_at_its_swimming_height(int form)
    {
        var run = new ObstacleRun("water", form);
        var desc = Roster.Get(form);
        var mm = run.Motion(Lane.Player, form);
        var (start, end) = WaterKind.WaterSpan(run.Length);
        float swimming = 0f;
        float? entered = null, left = null;
        // Stops after 2400 frames, which is 40 simulated seconds, so a form stuck in the pool
        // fails the assertion below instead of looping on.
        for (int i = 0; i < 60 * 40 && run.X(Lane.Player, form) < run.End; i++)
        {
            run.World.Frame(Frame);
            if (!mm.swimming) continue;
            swimming += Frame;
            float x = run.X(Lane.Player, form);
            // Set on the first swimming frame and kept, while left is overwritten on each one and
            // ends as the last.
            entered ??= x;
            left = x;
            Assert.Equal(WaterKind.Surface + desc.SwimOffset, run.Form(Lane.Player, form).Transform.Position.Y, 2);
        }
        Assert.True(run.X(Lane.Player, form) >= run.End, $"{desc.Name} did not get out of the pool");
        // The first swimming frame adds time but no distance, so the sum runs one sixtieth of a
        // second long; comparing to one decimal allows for that.
        Assert.Equal((left!.Value - entered!.Value) / desc.WaterSpeed, swimming, 1);
        // The whole stretch is swum: from the body touching the water to its leaving it.
        Assert.InRange(left.Value - entered.Value, end - start, end - start + 2f * desc.Radius + 0.2f);
    }

    /// <summary>
    /// The pace is an average over half a second, started just before the middle of the ice so that
    /// the change of speed at its edge is left out. A pace of 7 means 3.5 units covered, a pace of
    /// 0.5 only 0.25.
    /// </summary>
    [Theory]
    [InlineData(6, 7f)]
    [InlineData(0, 0.5f)]
    [InlineData(8, 0.5f)]
    [InlineData(3, 5f)]
    [InlineData(4, 4f)]
    public void Ice_is_slid_crawled_or_ignored(int form, float pace)
    {
        var run = new ObstacleRun("ice", form);
        float mid = ObstacleRun.Start + run.Length * 0.5f;
        Assert.True(run.RunUntilPast(Lane.Player, form, mid - 0.5f, 30f));
        float x0 = run.X(Lane.Player, form);
        run.World.Run(0.5f);
        Assert.Equal(pace, (run.X(Lane.Player, form) - x0) / 0.5f, 1);
        // The limit is long because of the slowest forms: at 0.5 units a second, 40 seconds covers
        // just 20 units.
        Assert.True(run.RunUntilPast(Lane.Player, form, run.End, 40f));
    }

    /// <summary>
    /// Steps until the first landing beyond the barrier. The height is judged once, as the form
    /// nears the barrier's back face, and the landing spot afterwards.
    /// </summary>
    [Theory]
    [InlineData(3, 0f)]
    [InlineData(4, 0f)]
    [InlineData(3, 6f)]
    [InlineData(4, 6f)]
    [InlineData(4, 1.5f)]
    public void A_flyer_clears_the_barrier_and_lands_before_the_segment_ends(int form, float height)
    {
        var run = new ObstacleRun("fly", form, desc: new SegmentSpec { Kind = "fly", Height = height });
        // The expected top comes from FlyKind itself, so a height of 0 is resolved by the same
        // rule as in the built segment.
        float barrierTop = FlyKind.HeightOf(new SegmentSpec { Height = height });
        float back = ObstacleRun.Start + FlyKind.Barrier + FlyKind.BarrierDepth;
        var f = run.Form(Lane.Player, form);
        bool over = false;
        float landedAt = float.NaN;
        for (int i = 0; i < 60 * 15 && float.IsNaN(landedAt); i++)
        {
            run.World.Frame(Frame);
            var p = f.Transform.Position;
            if (p.X > back - 0.2f && !over)
            {
                over = true;
                Assert.True(p.Y >= barrierTop - 0.05f, $"went through the barrier at height {p.Y:0.00}");
            }
            // A low position counts as a landing only once the barrier is behind; before take-off
            // the form is just as low.
            if (over && p.Y < Lanes.GroundY + 0.1f) landedAt = p.X;
        }
        Assert.True(over, "never got over the barrier");
        // A form that never lands leaves NaN, which compares below every number and so fails the
        // range. The upper bound keeps one unit of ground before the next segment.
        Assert.InRange(landedAt, back, run.End - 1f);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    public void A_flyer_over_lava_reaches_the_far_bank_above_its_edge(int form)
    {
        var run = new ObstacleRun("lava", form);
        // The world x of the far bank: the segment's start, its near edge, then the pit.
        float far = ObstacleRun.Start + LavaKind.Edge + LavaKind.PitLength;
        var f = run.Form(Lane.Player, form);
        while (f.Transform.Position.X < far + 0.5f && run.World.Time.Now < 10) run.World.Frame(Frame);
        Assert.True(f.Transform.Position.Y > Lanes.GroundY, "came to the far bank below its top");
        Assert.True(run.RunUntilPast(Lane.Player, form, run.End, 5f));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(6)]
    [InlineData(11)]
    [InlineData(9)]
    public void A_form_morphed_in_the_water_swims_on_at_its_own_height_and_speed(int form)
    {
        var run = new ObstacleRun("water", -1, Roster.Human);
        var human = run.Motion(Lane.Enemy, Roster.Human);
        while (!human.swimming && run.World.Time.Now < 10) run.World.Frame(Frame);
        run.World.Run(0.5f);
        // Half a second after entering, the human must still be swimming, or the morph would not
        // take place in water.
        Assert.True(human.swimming);

        run.EnemyMorph._Morph(form);
        run.World.Run(0.3f);
        var desc = Roster.Get(form);
        var mm = run.Motion(Lane.Enemy, form);
        Assert.True(mm.swimming);
        Assert.Equal(WaterKind.Surface + desc.SwimOffset, run.Form(Lane.Enemy, form).Transform.Position.Y, 2);
        float x0 = run.X(Lane.Enemy, form);
        run.World.Run(0.5f);
        // A fast swimmer may leave the pool within this half second, and its average would then
        // mix two speeds, so the pace is compared only if it is still swimming.
        if (mm.swimming) Assert.Equal(desc.WaterSpeed, (run.X(Lane.Enemy, form) - x0) / 0.5f, 1);
        Assert.True(run.RunUntilPast(Lane.Enemy, form, run.End, 20f));
    }

    /// <summary>
    /// Spending a marker means that its collider is switched off. Child 1 of Level is the
    /// opponent's lane, and Single also demands that the lane holds exactly one marker.
    /// </summary>
    [Fact]
    public void The_opponent_passing_a_reset_marker_spends_it()
    {
        var run = new ObstacleRun("reset", -1, 8, new SegmentSpec { Kind = "reset", Animals = new[] { 1, 2, 3 } });
        var marker = ObstacleTests.Everything(run.Level.GetChild(1)).Single(o => o.Name == Vocabulary.Volumes.Reset_Collider);
        Assert.True(run.RunUntilPast(Lane.Enemy, 8, run.End, 3f));
        Assert.False(marker.Get<BoxCollider>()!.Enabled);
    }

    /// <summary>
    /// The shatter count belongs to the whole world, so 1 means that the player's rock broke once
    /// and the opponent's did not break. The opponent, a form without the ability, still stands at
    /// its own rock 5 seconds later.
    /// </summary>
    [Fact]
    public void A_breaker_shatters_the_rock_once_and_the_other_lane_keeps_its_own()
    {
        var run = new ObstacleRun("break", 5, 0);
        Assert.True(run.RunUntilPast(Lane.Player, 5, run.End, 4f));
        Assert.Equal(1, run.World.Destruction.ShatterCount);
        run.World.Run(5f);
        Assert.Equal(0f, run.Motion(Lane.Enemy, 0).speed);
    }

    /// <summary>
    /// Adds up the frames in which opening_gate2 is set and expects GateKind.ResumeTime in total,
    /// to a tenth of a second.
    /// </summary>
    [Fact]
    public void The_gate_holds_its_opener_while_it_swings_then_lets_everyone_through()
    {
        var run = new ObstacleRun("gate", 0);
        var mm = run.Motion(Lane.Player, 0);
        float held = 0f;
        while (run.X(Lane.Player, 0) < run.End && run.World.Time.Now < 10)
        {
            run.World.Frame(Frame);
            if (mm.opening_gate2) held += Frame;
        }
        Assert.Equal(GateKind.ResumeTime, held, 1);
        // Both lanes have an object called GateWall, so the search is narrowed to the player's
        // lane before Single is applied.
        var wall = ObstacleTests.Everything(run.Level).Single(o => o.Name == "GateWall" && o.IsDescendantOf(run.Level.GetChild(0)));
        Assert.False(wall.ActiveSelf);
    }

    /// <summary>
    /// The time spent with stopping_fire set must come to 3.5 seconds, about 210 frames. The loop
    /// gives up after 15 seconds.
    /// </summary>
    [Fact]
    public void A_sprayer_stands_at_the_fire_for_its_sequence()
    {
        var run = new ObstacleRun("fire", 11);
        var mm = run.Motion(Lane.Player, 11);
        float fighting = 0f;
        while (run.X(Lane.Player, 11) < run.End && run.World.Time.Now < 15)
        {
            run.World.Frame(Frame);
            if (mm.stopping_fire) fighting += Frame;
        }
        Assert.Equal(3.5f, fighting, 1);
    }
}

internal static class MotionProbe
{
    /// <summary>The form's wall probe halts it at a wall or a climbable wall.</summary>
    public static bool IsHaltedByAWall(this MovementManager mm)
    {
        // The probe sits on the same object as the MovementManager. Both flags are read because
        // climbable walls carry a tag of their own and are reported apart from plain ones.
        var probe = mm.Owner.Get<WallDetection>()!;
        return probe.NearWall || probe.NearClimbableWall;
    }
}
