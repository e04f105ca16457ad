/*
 * Checks how a runner's restraint flags lock the morph buttons, and how a reset marker deals
 * animals to them. In the first class Race builds a track with one motionless runner, Raise sets a
 * flag on its MovementManager, a frame lets the game react, and LockedButtons reads the lock
 * overlays. Race state lives in statics such as Countdown.started, so tests set it after Race,
 * whose Track constructor calls RaceState.ResetForNewWorld. Both classes share one collection,
 * which keeps xUnit from running their tests in parallel.
 */
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Runners;

[Collection(OneAtATime.Name)]
public class RestraintTests
{
    public enum Flag { None, Climbing, Destroying, Escaping, Flying, OverLava, OpeningGate, StoppingFire }

    /// <summary>
    /// None matches no case, so it leaves every flag as it was.
    /// </summary>
    private static void Raise(MovementManager mm, Flag flag)
    {
        switch (flag)
        {
            case Flag.Climbing: mm.climbing = true; break;
            case Flag.Destroying: mm.destroying = true; break;
            case Flag.Escaping: mm.escaping = true; break;
            case Flag.Flying: mm.flying = true; break;
            case Flag.OverLava: mm.overlava = true; break;
            case Flag.OpeningGate: mm.opening_gate = true; break;
            case Flag.StoppingFire: mm.stopping_fire = true; break;
        }
    }

    /// <summary>Button 0 opens gates, 1 climbs, 2 flies and escapes, 3 breaks and sprays water.</summary>
    private static (Track, Runner) Race(bool enemy = false)
    {
        var t = new Track().WithButtons();
        var r = t.AddRunner(enemy: enemy, speedX: 0f);
        t.ButtonFeatures[0].canOpenGate = true;
        t.ButtonFeatures[1].canClimb = true;
        t.ButtonFeatures[2].canFly = true;
        t.ButtonFeatures[2].canEscape = true;
        t.ButtonFeatures[3].canDestroy = true;
        t.ButtonFeatures[3].canStopFire = true;
        t.Begin();
        t.Frame();
        return (t, r);
    }

    /// <summary>
    /// Joins the locked buttons' digits in ascending order: "023" means that only button 1 is free,
    /// "" that no button is locked.
    /// </summary>
    private static string LockedButtons(Track t)
    {
        var s = "";
        for (int n = 0; n < 4; n++) if (t.Locked(n)) s += n;
        return s;
    }

    /// <summary>
    /// Each string names the buttons left over once those with the fitting ability are taken out:
    /// Climbing spares only button 1, hence "023".
    /// </summary>
    [Theory]
    [InlineData(Flag.Climbing, "023")]
    [InlineData(Flag.Destroying, "012")]
    [InlineData(Flag.Escaping, "013")]
    [InlineData(Flag.Flying, "013")]
    [InlineData(Flag.OverLava, "013")]
    [InlineData(Flag.OpeningGate, "123")]
    [InlineData(Flag.StoppingFire, "012")]
    [InlineData(Flag.None, "")]
    public void During_the_race_each_flag_locks_the_buttons_without_its_ability(Flag flag, string locked)
    {
        var (t, r) = Race();
        if (flag == Flag.None)
        {
            // Locked from before: with no flag up, every button is unlocked.
            t.Buttons.Disable_Button_0();
            t.Buttons.Disable_Button_1();
            t.Buttons.Disable_Button_2();
            t.Buttons.Disable_Button_3();
        }
        Countdown.started = true;
        Raise(r.MM, flag);

        t.Frame();

        Assert.Equal(locked, LockedButtons(t));
    }

    [Fact]
    public void The_locks_of_several_flags_add_up_and_lift_when_the_flags_clear()
    {
        var (t, r) = Race();
        Countdown.started = true;
        r.MM.climbing = true;
        r.MM.opening_gate = true;
        t.Frame();
        // Climbing locks 0, 2 and 3, opening a gate locks 1, 2 and 3; a button stays free only if
        // it suits both flags, and none does.
        Assert.Equal("0123", LockedButtons(t));

        r.MM.climbing = false;
        r.MM.opening_gate = false;
        t.Frame();
        Assert.Equal("", LockedButtons(t));
    }

    [Theory]
    [InlineData(false, false)] // before the go
    [InlineData(true, true)]   // after the game over
    public void Outside_the_race_the_flags_lock_and_unlock_nothing(bool started, bool gameover)
    {
        var (t, r) = Race();
        // Button 1 is the climber, so during a race the flag would turn "1" into "023" and
        // clearing it would give "". Staying at "1" rules out both locking and unlocking.
        t.Buttons.Disable_Button_1();
        Countdown.started = started;
        CameraFollow.gameover = gameover;
        r.MM.climbing = true;
        t.Frame();
        Assert.Equal("1", LockedButtons(t));

        r.MM.climbing = false;
        t.Frame();
        Assert.Equal("1", LockedButtons(t));
    }

    [Fact]
    public void The_opponents_flags_lock_nothing()
    {
        var (t, r) = Race(enemy: true);
        t.Buttons.Disable_Button_1();
        Countdown.started = true;
        r.MM.climbing = true;
        t.Frame();
        r.MM.climbing = false;
        t.Frame();
        Assert.Equal("1", LockedButtons(t));
    }
}

[Collection(OneAtATime.Name)]
public class ResetMarkerTests
{
    // The six orders of the deal, by the random draw.
    private static readonly int[][] Orders =
    {
        new[] { 1, 2, 3 }, new[] { 1, 3, 2 }, new[] { 2, 1, 3 },
        new[] { 2, 3, 1 }, new[] { 3, 1, 2 }, new[] { 3, 2, 1 },
    };

    /// <summary>
    /// Tries seeds from 1 up until a fresh generator's first Range(0, 6) gives r; the search has no
    /// other end, so r must be a value the range can yield.
    /// </summary>
    private static int SeedDrawing(int r)
    {
        for (int seed = 1; ; seed++)
            if (new GameRandom(seed).Range(0, 6) == r) return seed;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_player_at_a_reset_marker_goes_back_to_button_zero_and_gets_the_markers_animals_in_the_drawn_order(int draw)
    {
        // The runner's form is animal 0 and the spares are 1 to 6, so animals 4, 5 and 6 exist to
        // be dealt.
        var t = new Track().WithButtons(spareForms: 6);
        var marker = t.Volume(Vocabulary.Volumes.Reset_Collider, 3f, 0.6f);
        // The marker names animals 4, 5, 6 as its first, second and third.
        marker.Add(new MetamorphReset { Animal1 = 4, Animal2 = 5, Animal3 = 6 });
        var r = t.AddRunner(speedX: 4f);
        t.Begin();
        // Reseeded after Begin so that the marker's deal is the first draw; any earlier draw from
        // World.Random would shift the order.
        t.World.Random.Reseed(SeedDrawing(draw));

        Assert.True(t.RunUntil(() => r.X > 5f, 2f));

        Assert.False(marker.Get<Collider>()!.Enabled);
        Assert.True(BreakAndEscapeTests.Played(t.Board.SFX_Reset));
        Assert.False(BreakAndEscapeTests.Played(t.Board.SFX_ResetEnemy));
        Assert.Equal(Track.ActiveBg.ToColor(), t.Buttons.Button0_Elements[0].Color);
        var order = Orders[draw];
        // For draw 3 the order is 2, 3, 1, so buttons 1, 2 and 3 hold animals 5, 6 and 4.
        for (int b = 1; b <= 3; b++) Assert.Equal(3 + order[b - 1], t.Buttons.AnimalOf(b));
    }
}
