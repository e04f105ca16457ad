/*
 * Checks how a form's velocity is worked out at each physics step, on the ground, in the air, in
 * water, during a charge and in the gate hold. The tests set flags on r.MM directly instead of
 * building obstacles, advance time and compare MoveDirection with the distance covered. Flags must
 * be set after the first frame, because set-up on that frame clears some of them. When several
 * rules apply at once, the later one wins: ice overrides the charge, and the gate hold overrides
 * the rest.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Runners;

[Collection(OneAtATime.Name)]
public class MotionTests
{
    private const float Step = World.PhysicsStep;

    [Theory]
    [InlineData(4f, 20f)]
    [InlineData(7.5f, 20f)]
    [InlineData(1.5f, 35f)]
    public void On_flat_ground_the_form_runs_at_its_speed_and_the_animation_is_told_that_speed(float speedX, float gravity)
    {
        var t = new Track();
        var r = t.AddRunner(speedX: speedX, abilities: (_, mm) => mm.gravity = gravity);
        t.Begin();
        t.Run(0.5f); // land and settle

        // Measured from after the landing, so one second of running must cover exactly speedX
        // units with no change in height.
        float x0 = r.X;
        float y0 = r.Position.Y;
        t.Run(1f);

        Assert.True(r.Capsule.IsGrounded);
        Assert.Equal(speedX, r.X - x0, 3);
        Assert.Equal(y0, r.Position.Y, 3);
        Assert.Equal(speedX, r.MM.speed);
        Assert.Equal(speedX, r.Animator.GetFloat(Vocabulary.Params.Speed));
        // Pressed to the ground: a whole gravity per step, plus the extra fall term.
        Assert.Equal(-gravity - 40f * Step, r.MM.MoveDirection.Y, 4);
    }

    /// <summary>Airborne, far above any ground: what each step adds to the vertical velocity.</summary>
    [Theory]
    [InlineData(false, false, false, -(20f + 40f) * Step)]       // falls at 60 u/s²
    [InlineData(false, false, true, -(20f + 40f + 20f) * Step)]  // just topped a climb: falls harder
    [InlineData(true, false, false, 0f)]                         // a flyer restarts each step: a slow constant sink
    [InlineData(true, true, false, 0f)]                          // and a flying zone lifts it
    public void In_the_air_the_vertical_velocity_follows_the_forms_kind(bool flyingAnimal, bool inFlyingZone, bool endClimbing, float perStep)
    {
        var t = new Track();
        var r = t.AddRunner(speedX: 3f, abilities: (_, mm) => mm.Flying_Animal = flyingAnimal);
        // High enough that the form cannot reach the ground in the two frames this test runs.
        r.Form.Transform.LocalPosition = new Vector3(0f, 60f, 0f);
        t.Begin();
        t.Frame(); // set-up
        r.MM.flying = inFlyingZone;

        var before = r.MM.MoveDirection;
        // Set only after the earlier velocity was taken and right before the step, so the extra 20
        // shows up in this one step's difference.
        r.MM.end_climbing = endClimbing;
        t.World.Frame(Step);
        var after = r.MM.MoveDirection;

        if (flyingAnimal)
        {
            // A flyer's velocity does not build up, so the whole vector is compared and perStep is
            // not used. In a flying zone the vertical part is 5 - 20 * Step, outside it just -20 *
            // Step.
            Assert.Equal(new Vector3(3f, (inFlyingZone ? 5f : 0f) - 20f * Step, 0f), after);
        }
        else
        {
            Assert.Equal(before.X, after.X);
            // For a falling form only the change counts: 60 * Step downwards normally, 80 * Step
            // just after a climb.
            Assert.Equal(perStep, after.Y - before.Y, 5);
        }
        Assert.False(r.MM.grounded);
    }

    /// <summary>
    /// Situations that would each set another pace or direction by themselves, used to show which
    /// rule wins over the charge.
    /// </summary>
    public enum Charge { OnGround, Halted, Swimming, Flyer, Climbing, OnIce, AtGate }

    [Theory]
    [InlineData(Charge.OnGround, 8f)]
    [InlineData(Charge.Halted, 8f)]
    [InlineData(Charge.Swimming, 8f)]
    [InlineData(Charge.Flyer, 8f)]
    [InlineData(Charge.Climbing, 8f)]
    [InlineData(Charge.OnIce, 0.5f)]   // the ice rules come after the charge
    [InlineData(Charge.AtGate, 0f)]    // and the gate hold after everything
    public void A_breaking_run_charges_at_exactly_eight_with_no_vertical_motion(Charge situation, float expectedPace)
    {
        var t = new Track();
        var r = t.AddRunner(speedX: 3f);
        t.Begin();
        t.Run(0.5f);

        var mm = r.MM;
        // Set after the settling time, since set-up would clear it.
        mm.destroying = true;
        switch (situation)
        {
            // With both speeds at zero, the 8 units covered can only come from the charge.
            case Charge.Halted: mm.speed_x = 0f; mm.speed = 0f; break;
            case Charge.Swimming: mm.swimming = true; mm.Swimming_Speed(1.5f); break;
            case Charge.Flyer: mm.Flying_Animal = true; mm.flying = true; break;
            case Charge.Climbing: mm.climbing = true; mm.climbing_speed = 3f; break;
            case Charge.OnIce: mm.ice_zone = true; break;
            case Charge.AtGate: mm.opening_gate2 = true; break;
        }
        var start = r.Position;
        t.Run(1f);

        Assert.Equal(new Vector3(expectedPace, 0f, 0f), mm.MoveDirection);
        Assert.Equal(expectedPace, r.X - start.X, 3);
        // Height and lane must not change either, even for the flyer and the climber, which would
        // otherwise move vertically.
        Assert.Equal(start.Y, r.Position.Y, 3);
        Assert.Equal(start.Z, r.Position.Z, 3);
    }

    [Fact]
    public void Swimming_moves_at_the_water_speed_while_the_animation_still_gets_the_running_speed()
    {
        var t = new Track();
        var r = t.AddRunner(speedX: 4f);
        t.Begin();
        t.Run(0.5f);

        r.MM.swimming = true;
        r.MM.Swimming_Speed(1.25f);
        float x0 = r.X;
        t.Run(1f);

        Assert.Equal(new Vector3(1.25f, 0f, 0f), r.MM.MoveDirection);
        Assert.Equal(1.25f, r.X - x0, 3);
        // Two speeds are in play: the body moves at 1.25 while the animator is still told 4.
        Assert.Equal(4f, r.Animator.GetFloat(Vocabulary.Params.Speed));
        Assert.True(r.MM.grounded);
    }

    [Fact]
    public void The_gate_hold_keeps_the_runner_still_even_when_its_speed_is_restored_within_the_frame()
    {
        var t = new Track();
        var r = t.AddRunner(speedX: 4f);
        t.Begin();
        t.Run(0.5f);
        r.MM.opening_gate2 = true;
        // One step lets the hold take effect before the reference position is taken.
        t.World.Frame(Step);
        var start = r.Position;

        for (int i = 0; i < 120; i++)
        {
            // Another component restores the speed between steps (the probes do it every frame).
            r.MM.Resume_Normal_Speed();
            t.Frame();
            Assert.Equal(0f, r.Animator.GetFloat(Vocabulary.Params.Speed));
        }

        // A velocity of zero beside a speed of 4 shows that the hold works on the motion and does
        // not rely on the stored speed.
        Assert.Equal(start.X, r.X, 4);
        Assert.Equal(Vector3.Zero, r.MM.MoveDirection);
        // The probes put speed_x back after the steps; the hold takes it away again at the next step.
        Assert.Equal(4f, r.MM.speed);
    }

    [Fact]
    public void The_animation_operations_set_the_speeds()
    {
        var t = new Track();
        var r = t.AddRunner(speedX: 4f);
        t.Begin();
        t.Frame();

        r.MM.Stop_Moving();
        Assert.Equal(0f, r.MM.speed);
        r.MM.Resume_Normal_Speed();
        Assert.Equal(4f, r.MM.speed);
    }

    [Fact]
    public void Set_up_takes_the_gravity_and_clears_the_run_flags()
    {
        var t = new Track();
        // This callback runs while the runner is being built, before Begin, so the flags are
        // already up when set-up comes to clear them.
        var r = t.AddRunner(speedX: 2f, abilities: (_, mm) =>
        {
            mm.gravity = 31f;
            mm.destroying = true;
            mm.escaping = true;
        });
        t.Begin();
        t.Frame();

        Assert.Equal(31f, r.MM.the_gravity);
        Assert.False(r.MM.destroying);
        Assert.False(r.MM.escaping);
        Assert.Same(r.Animator, r.MM.animator);
    }
}
