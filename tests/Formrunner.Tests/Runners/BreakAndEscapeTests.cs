/*
 * Runs a simulated runner through a breakable obstacle or an escape run and checks the flags,
 * volumes, sounds and camera triggers along the way. Each test builds a Track, places the
 * obstacle, adds a runner with the one ability it needs, calls Begin and then advances time with
 * RunUntil until a flag on r.MM changes. Player and opponent share the code but differ in lane, in
 * sound and in whether the escape run ever ends. Played is also used by the lever gate tests.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Tests.Runners;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other, so this class takes
/// turns with the others that carry this name.
/// </summary>
[Collection(OneAtATime.Name)]
public class BreakAndEscapeTests
{
    /// <summary>
    /// A voice with a serial above zero counts as having played. Unlike IsPlaying, this still holds
    /// once the sound is over, so a test can ask long after the event.
    /// </summary>
    internal static bool Played(AudioSource s)
    {
        for (int i = 0; i < s.VoiceCount; i++)
            if (s.Voice(i).Serial > 0) return true;
        return false;
    }

    private static Runner Destroyer(Track t, bool enemy) =>
        t.AddRunner(enemy: enemy, speedX: 4f, abilities: (f, _) =>
            f.Add(new DestroyingManager { Hit_VFX = new SceneObject("HitVFX", f).Add<ParticleEffect>() }));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_breaking_run_shatters_the_obstacle_once_with_the_runners_sound(bool enemy)
    {
        var t = new Track();
        float z = enemy ? Track.EnemyLane : 0f;
        var run = Obstacles.Breakable(t, 0f, z);
        var r = Destroyer(t, enemy);
        t.Begin();
        var hitVfx = r.Ability<DestroyingManager>().Hit_VFX;

        Assert.True(t.RunUntil(() => r.MM.destroying, 2f));
        Assert.True(r.Animator.GetTrigger(Vocabulary.Params.Attack));
        // The flag alone does not move the form: one more physics step is run before the charge of
        // 8 shows in MoveDirection.
        t.World.Frame(World.PhysicsStep);
        Assert.Equal(new Vector3(8f, 0f, 0f), r.MM.MoveDirection);

        Assert.True(t.RunUntil(() => !r.MM.destroying, 3f), $"stuck at {r.X}");
        Assert.True(r.X > run.Face + 1f);
        Assert.Equal(1, t.World.Destruction.ShatterCount);
        Assert.Equal(1, t.World.Haptics.CountOf(HapticKind.Heavy));
        Assert.Equal(1, hitVfx.PlayCount);
        Assert.Equal(enemy, Played(t.Board.SFX_RocksEnemy));
        Assert.Equal(!enemy, Played(t.Board.SFX_Rocks));
        // The hit volume goes off with the first hit. The second pass below depends on this to
        // leave the counts at one.
        Assert.False(run[Vocabulary.Volumes.Destroy_Object].Get<Collider>()!.Enabled);
        Assert.True(r.Animator.GetTrigger(Vocabulary.Params.unAttack));
        Assert.Equal(1, t.World.Log.Count(Vocabulary.LogTexts.No));
        // The running speed of 4 is checked one frame after the run ends, not at the moment the
        // flag drops.
        t.Frame();
        Assert.Equal(4f, r.MM.speed);

        // A second pass through the stretch finds the hit volume switched off.
        r.Form.Transform.Position = new Vector3(0f, 0f, z);
        Assert.True(t.RunUntil(() => r.X > run.Face + 4f, 4f));
        Assert.Equal(1, t.World.Destruction.ShatterCount);
        Assert.Equal(1, t.World.Haptics.CountOf(HapticKind.Heavy));
        Assert.Equal(1, hitVfx.PlayCount);
    }

    [Fact]
    public void A_form_left_mid_run_keeps_its_breaking_flag_until_it_is_taken_again()
    {
        var t = new Track();
        Obstacles.Breakable(t, 0f, 0f);
        var r = Destroyer(t, false);
        t.Begin();
        Assert.True(t.RunUntil(() => r.MM.destroying, 2f));

        // Switching the form off leaves the flag set; it is switching it on again that clears it.
        r.Form.SetActive(false);
        Assert.True(r.MM.destroying);
        r.Form.SetActive(true);
        Assert.False(r.MM.destroying);
    }

    private static Runner Escaper(Track t, bool enemy) =>
        t.AddRunner(enemy: enemy, speedX: 4f, abilities: (f, _) => f.Add(new EscapingManager { ChildCamera = t.CameraChild }));

    [Fact]
    public void The_players_escape_run_ends_at_camera_up_and_the_next_wall_halts_it()
    {
        var t = new Track();
        var run = Obstacles.EscapeRun(t, 0f, 0f);
        var r = Escaper(t, false);
        t.Begin();

        Assert.True(t.RunUntil(() => r.MM.escaping, 2f));
        Assert.True(t.RunUntil(() => t.CameraChild.GetTrigger(Vocabulary.Params.godown), 2f));
        Assert.True(t.RunUntil(() => !r.MM.escaping, 4f), $"stuck at {r.X}");
        Assert.True(r.X > run.Face);
        Assert.True(t.CameraChild.GetTrigger(Vocabulary.Params.goup));
        Assert.Equal(1, t.World.Log.Count(Vocabulary.LogTexts.StopEscaping));
        Assert.False(run[Vocabulary.Volumes.Camera_Down].Get<Collider>()!.Enabled);
        Assert.False(run[Vocabulary.Volumes.Camera_Up].Get<Collider>()!.Enabled);

        t.Run(10f);
        // The limit lies 0.2 before the wall's position, and the runner must stop a further
        // capsule radius short of it.
        var after = run["WallAfterRun"].Transform.Position.X - 0.2f;
        Assert.True(r.X < after - r.Capsule.Radius);
        Assert.Equal(0f, r.MM.speed);
    }

    [Fact]
    public void The_opponents_escape_run_never_ends_and_leaves_the_camera_volumes_on()
    {
        var t = new Track();
        var run = Obstacles.EscapeRun(t, 0f, Track.EnemyLane);
        var r = Escaper(t, true);
        t.Begin();

        var after = run["WallAfterRun"].Transform.Position.X;
        // Getting two units past the wall that halts the player shows that the opponent's escape
        // is still in force there.
        Assert.True(t.RunUntil(() => r.X > after + 2f, 8f), $"halted at {r.X}");
        Assert.True(r.MM.escaping);
        Assert.False(t.World.Log.Contains(Vocabulary.LogTexts.StopEscaping));
        Assert.True(run[Vocabulary.Volumes.Camera_Down].Get<Collider>()!.Enabled);
        Assert.True(run[Vocabulary.Volumes.Camera_Up].Get<Collider>()!.Enabled);
        Assert.False(t.CameraChild.GetTrigger(Vocabulary.Params.godown));
        Assert.False(t.CameraChild.GetTrigger(Vocabulary.Params.goup));

        // Only taking the form again ends it.
        r.Form.SetActive(false);
        r.Form.SetActive(true);
        Assert.False(r.MM.escaping);
    }
}
