/*
 * Checks the two obstacles that hold a runner while a timed sequence plays: a gate opened by a
 * lever and a wall of fire put out by spraying. At the gate, opening_gate marks the approach and
 * opening_gate2 the hold at the lever, which lasts until Resume_Run. At the fire, stopping_fire
 * covers the whole sequence, first the flames and then the wall. The tests wait for these flags
 * with RunUntil, then step a known time and compare the position with heldAt to prove that the
 * runner did not move.
 */
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Runners;

[Collection(OneAtATime.Name)]
public class LeverGateTests
{
    private static Runner Opener(Track t, bool enemy) =>
        t.AddRunner(enemy: enemy, speedX: 4f, abilities: (f, _) => f.Add<OpenGateManager>());

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_opener_is_held_at_the_lever_until_the_gates_animation_ends(bool enemy)
    {
        var t = new Track();
        float z = enemy ? Track.EnemyLane : 0f;
        var gate = Obstacles.LeverGate(t, 0f, z);
        var r = Opener(t, enemy);
        t.Begin();
        var openGate = gate["Gate"].Get<OpenGate>()!;

        // The two flags come in order: the first when the runner enters the approach volume, which
        // then switches off, the second at the lever itself.
        Assert.True(t.RunUntil(() => r.MM.opening_gate, 2f));
        Assert.False(gate[Vocabulary.Volumes.OpenGate_Collider].Get<Collider>()!.Enabled);
        Assert.True(t.RunUntil(() => r.MM.opening_gate2, 3f), $"stuck at {r.X}");
        Assert.True(r.X > gate.Face);
        Assert.Same(r.MM, openGate.MM);
        Assert.False(gate["Lever"].Get<Collider>()!.Enabled);
        Assert.True(r.Animator.GetTrigger(Vocabulary.Params.opengate));

        float heldAt = r.X;
        // This stops shortly before the hold ends, so the wall must still stand although the bulbs
        // have changed and the gate sound has finished.
        t.Run(2.7f);
        Assert.Equal(heldAt, r.X, 4);
        Assert.Equal(0f, r.Animator.GetFloat(Vocabulary.Params.Speed));
        Assert.True(gate.Wall.ActiveSelf);
        // The sounds may be over by now, so the test asks whether they were ever played, not
        // whether they are playing.
        Assert.True(BreakAndEscapeTests.Played(t.Board.SFX_LeverPull));
        Assert.True(BreakAndEscapeTests.Played(t.Board.SFX_GateOpening));
        Assert.False(t.Board.SFX_GateOpening.IsPlaying);
        Assert.Same(openGate.No_Light, openGate.Red_Bulb.SharedMaterial);
        Assert.Same(openGate.Green_Light, openGate.Green_Bulb.SharedMaterial);
        Assert.Same(openGate.No_Light, openGate.Gate_Red_Bulb.SharedMaterial);
        Assert.Same(openGate.Green_Light, openGate.Gate_Green_Bulb.SharedMaterial);

        // Together with the 2.7 s above, this puts the end of the hold at no more than about 3.7 s
        // after the lever was reached.
        Assert.True(t.RunUntil(() => !r.MM.opening_gate2, 1f));
        Assert.False(gate.Wall.ActiveSelf);
        Assert.False(gate[Vocabulary.Volumes.OpenGate_Collider].ActiveSelf);
        t.Run(1f);
        Assert.True(r.X > heldAt + 2f);

        // The player's restraint ends at its marker and the next wall halts it; the opponent's never does.
        t.Run(8f);
        float nextWall = gate["WallAfterGate"].Transform.Position.X;
        // One assertion covers both cases: the player must be short of the next wall and the
        // opponent must not be.
        Assert.Equal(!enemy, r.X < nextWall);
        Assert.Equal(enemy, r.MM.opening_gate);
    }

    [Fact]
    public void Without_resume_run_the_form_stays_frozen_at_the_lever()
    {
        var t = new Track();
        var gate = Obstacles.LeverGate(t, 0f, 0f, animationEndsTheHold: false);
        var r = Opener(t, false);
        t.Begin();
        Assert.True(t.RunUntil(() => r.MM.opening_gate2, 4f));
        float heldAt = r.X;

        // Twenty seconds is far longer than the normal hold, so a release by some other timer
        // would show up here.
        t.Run(20f);
        Assert.Equal(heldAt, r.X, 4);
        Assert.True(r.MM.opening_gate2);

        // Called by hand in place of the animation, to show that this call alone frees the runner.
        gate["Gate"].Get<OpenGate>()!.Resume_Run();
        t.Run(1f);
        Assert.True(r.X > heldAt + 2f);
    }

    [Fact]
    public void Only_the_first_runner_at_the_lever_holds_it()
    {
        var t = new Track();
        // Both lanes share one lever volume wide enough to take both runners.
        var gate = Obstacles.LeverGate(t, 0f, 0f);
        var lever = gate["Lever"];
        lever.Get<BoxCollider>()!.Size = new System.Numerics.Vector3(0.6f, 2f, 20f);
        // Centred halfway between the lanes and 20 deep, the volume reaches both runners.
        lever.Transform.Position = lever.Transform.Position with { Z = Track.EnemyLane / 2f };
        // The player starts one unit ahead at the same speed, so it reaches the lever a quarter of
        // a second before the opponent. The one-second run below gives the opponent time to arrive
        // as well.
        var player = t.AddRunner(speedX: 4f, x: 3f);
        var enemy = t.AddRunner(enemy: true, speedX: 4f, x: 2f);
        t.Begin();
        // Neither runner has the OpenGateManager ability here, so the approach flag is set by
        // hand, after Begin.
        player.MM.opening_gate = true;
        enemy.MM.opening_gate = true;

        Assert.True(t.RunUntil(() => player.MM.opening_gate2, 3f));
        t.Run(1f);
        Assert.False(enemy.MM.opening_gate2);
        Assert.Same(player.MM, gate["Gate"].Get<OpenGate>()!.MM);
    }
}

[Collection(OneAtATime.Name)]
public class FireWallTests
{
    /// <summary>
    /// The Enemy flag is passed on to the ability, which picks the runner's own spray sound by it.
    /// </summary>
    private static Runner Sprayer(Track t, bool enemy = false) =>
        t.AddRunner(enemy: enemy, speedX: 4f, abilities: (f, _) =>
            f.Add(new WaterSpraying { Enemy = enemy, Water = new SceneObject("Water", f).Add<ParticleEffect>() }));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_flames_die_after_two_and_a_half_seconds_and_the_wall_clears_a_second_later(bool withBurningSound)
    {
        var t = new Track();
        var fire = Obstacles.FireWall(t, 0f, 0f, withBurningSound);
        var r = Sprayer(t);
        t.Begin();
        var manager = fire["FireWall"].Get<FireDownManager>()!;
        var flames = new[] { manager.Fire1, manager.Fire2, manager.Fire3 };

        Assert.True(t.RunUntil(() => r.MM.stopping_fire, 3f));
        Assert.False(fire["FireWall"].Get<Collider>()!.Enabled);
        Assert.True(r.Animator.GetTrigger(Vocabulary.Params.FireDown));
        if (withBurningSound) Assert.True(manager.FireBurning!.IsPlaying);

        // 150 frames of 1/60 s are the 2.5 s of spraying.
        for (int i = 0; i < 149; i++) t.Frame();
        float heldAt = r.X; // halted by the probe just after the contact
        Assert.Equal(0f, r.MM.speed);
        Assert.All(flames, f => Assert.True(f.IsPlaying));
        t.Frame();
        Assert.All(flames, f => Assert.False(f.IsPlaying));
        if (withBurningSound) Assert.False(manager.FireBurning!.IsPlaying);
        Assert.True(fire.Wall.ActiveSelf);

        // The same method for the wall: it stands after 59 more frames and goes on the 60th, 210
        // frames or 3.5 s after the contact.
        for (int i = 0; i < 59; i++) t.Frame();
        Assert.True(fire.Wall.ActiveSelf);
        Assert.True(r.MM.stopping_fire);
        Assert.Equal(heldAt, r.X, 3);
        t.Frame();
        Assert.False(fire.Wall.ActiveSelf);
        Assert.False(r.MM.stopping_fire);

        t.Run(1f);
        Assert.True(r.X > fire.Face + 1f);
    }

    [Fact]
    public void The_sequence_clears_the_form_that_started_it_even_after_a_form_change()
    {
        var t = new Track();
        var fire = Obstacles.FireWall(t, 0f, 0f);
        var r = Sprayer(t);
        t.Begin();
        Assert.True(t.RunUntil(() => r.MM.stopping_fire, 3f));

        // The form is switched off in the middle of the sequence. The 3.6 s that follow just cover
        // the full 3.5 s, and the flag must be cleared on this form although it is inactive.
        r.Form.SetActive(false);
        t.Run(3.6f);

        Assert.False(r.MM.stopping_fire);
        Assert.False(fire.Wall.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_spray_operations_drive_the_jet_and_the_runners_sound(bool enemy)
    {
        var t = new Track();
        var r = Sprayer(t, enemy);
        t.Begin();
        t.Frame();
        var spray = r.Ability<WaterSpraying>();
        var own = enemy ? t.Board.SFX_WaterSprayEnemy : t.Board.SFX_WaterSpray;
        var other = enemy ? t.Board.SFX_WaterSpray : t.Board.SFX_WaterSprayEnemy;

        spray.Water_Spray();
        Assert.True(spray.Water.IsPlaying);
        Assert.True(own.IsPlaying);
        Assert.False(other.IsPlaying);

        // WaterEnd stops only the jet and leaves the sound running; Water_Stop is what silences
        // it.
        spray.WaterEnd();
        Assert.False(spray.Water.IsPlaying);
        Assert.True(own.IsPlaying);

        spray.Water_Stop();
        Assert.False(own.IsPlaying);
    }
}
