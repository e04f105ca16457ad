/*
 * Steps small worlds frame by frame to check how the camera follows the runner, how the field of
 * view suits the screen shape, and how a sign turns to face the camera. Each world is built after
 * RaceState.ResetForNewWorld, and its objects are added before the first frame. The follow tests
 * share a Rig that advances one physics step at a time, so expected positions can be worked out by
 * hand. CameraFollow.gameover is static and outlives a world, which is why these classes share one
 * test collection.
 */
using System.Numerics;
using Formrunner.Game;
using Formrunner.Platform;

// Not "Camera": a namespace of that name would hide the engine's Camera type from the other tests.
namespace Formrunner.Tests.Cameras;

[Collection(OneAtATime.Name)]
public class CameraFollowTests
{
    private sealed class Rig
    {
        public readonly World World;
        public readonly SceneObject Object;
        public readonly CameraFollow Follow;
        public readonly SceneObject Target;
        public readonly SceneObject Finish;

        public Rig(Vector3 rigAt, Vector3 rigAngles, Vector3 targetAt)
        {
            // The reset comes before the world exists, so race state left by an earlier test
            // cannot reach the first frame.
            RaceState.ResetForNewWorld();
            World = new World();
            Target = new SceneObject("Runner");
            Target.Transform.Position = targetAt;
            Finish = new SceneObject("FinishCamera");
            Object = new SceneObject("CameraRig") { Tag = Vocabulary.Tags.MainCamera };
            Object.Transform.Position = rigAt;
            Object.Transform.EulerAngles = rigAngles;
            // The component gets both the runner and the finish view here. The tests change
            // offsets and speeds on Follow afterwards, before the first Step.
            Follow = Object.Add(new CameraFollow { target = Target, other_camera = Finish });
            World.Add(Target);
            World.Add(Finish);
            World.Add(Object);
        }

        /// <summary>One frame of exactly one physics step.</summary>
        public void Step() => World.Frame(World.PhysicsStep);

        public Vector3 Position => Object.Transform.Position;
        public Vector3 Angles => Object.Transform.EulerAngles;
    }

    private static void AnglesNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        // Each axis is compared by its shortest angular difference, so 355 and -5 count as equal.
        Assert.True(MathF.Abs(MathX.DeltaAngle(expected.X, actual.X)) <= tolerance
            && MathF.Abs(MathX.DeltaAngle(expected.Y, actual.Y)) <= tolerance
            && MathF.Abs(MathX.DeltaAngle(expected.Z, actual.Z)) <= tolerance,
            $"expected angles {expected}, got {actual}");
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rows fix the wrap rules. From 0 to 350 the gap is -10, so half of it gives -5, which is
    /// not wrapped back to 355. A gap of exactly 180 in either direction turns forwards: 270 to 90
    /// at a quarter gives 270 + 45 = 315. Just past a half turn, 10 to 190.5 becomes -179.5 and
    /// ends at -169.5. The fraction is held to 0..1, so 2 acts as 1 and -1 as 0, and a goal of 725
    /// counts as 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 350f, 0.5f, -5f)]
    [InlineData(350f, 0f, 0.5f, 355f)]
    [InlineData(0f, 180f, 0.5f, 90f)]
    [InlineData(90f, 270f, 1f, 270f)]
    [InlineData(270f, 90f, 0.25f, 315f)]
    [InlineData(10f, 190.5f, 1f, -169.5f)]
    [InlineData(30f, 30f, 0.7f, 30f)]
    [InlineData(20f, 60f, 2f, 60f)]
    [InlineData(20f, 60f, -1f, 20f)]
    [InlineData(0f, 725f, 1f, 5f)]
    public void Angle_easing_takes_the_shorter_way_and_a_half_turn_forwards(float current, float goal, float t, float expected)
        => Assert.Equal(expected, CameraFollow.EaseAngle(current, goal, t), 4);

    [Fact]
    public void Following_eases_x_and_y_takes_z_exactly_and_turns_towards_the_rotation_offset()
    {
        // The goal is target plus offset minus animal_offset: 10 + 1 - 3 = 8, 20 + 2 + 2 = 24 and
        // 30 - 3 - 7 = 20. The angles then move 0.52 of the shorter gaps, -10 and 180, giving -5.2
        // and 93.6.
        var r = new Rig(Vector3.Zero, Vector3.Zero, new Vector3(10f, 20f, 30f));
        r.Follow.offset = new Vector3(1f, 2f, -3f);
        r.Follow.animal_offset = new Vector3(3f, -2f, 7f);
        r.Follow.Rotation_Offset = new Vector3(350f, 180f, 0f);
        r.Step();

        // goal (8, 24, 20); x and y close 12.5 %; turning rate 0.02 * (16 + 10) = 0.52.
        Near(new Vector3(1f, 3f, 20f), r.Position);
        AnglesNear(new Vector3(-5.2f, 93.6f, 0f), r.Angles, 1e-3f);

        // Moving the runner 10 along z moves the camera's z by the full 10 at once, while x goes
        // on easing: 1 + (8 - 1) * 0.125 = 1.875.
        r.Target.Transform.Position = new Vector3(10f, 20f, 40f);
        r.Step();
        Near(new Vector3(1.875f, 5.625f, 30f), r.Position);
    }

    [Theory]
    [InlineData(-13f, false)]
    [InlineData(-40f, false)]
    [InlineData(-12.99f, true)]
    [InlineData(5f, true)]
    public void A_runner_at_or_below_minus_13_freezes_the_camera(float height, bool moves)
    {
        var rigAt = new Vector3(2f, 3f, 4f);
        var rigAngles = new Vector3(10f, 20f, 0f);
        var r = new Rig(rigAt, rigAngles, new Vector3(50f, height, -6f));
        r.Follow.Rotation_Offset = new Vector3(30f, 90f, 0f);
        // The angles are read back from the transform, not taken from rigAngles, because the
        // frozen case compares them for exact equality.
        var startAngles = r.Angles;
        // Several steps are run so that even a slow drift of a frozen camera would show.
        for (int i = 0; i < 5; i++) r.Step();

        if (moves)
        {
            Assert.NotEqual(rigAt, r.Position);
            // Z is taken from the runner without easing, so it matches exactly, whereas x and y
            // are still on their way.
            Assert.Equal(-6f, r.Position.Z);
        }
        else
        {
            Assert.Equal(rigAt, r.Position);
            Assert.Equal(startAngles, r.Angles);
        }
    }

    [Fact]
    public void The_camera_takes_up_again_when_the_runner_climbs_back_above_minus_13()
    {
        var r = new Rig(Vector3.Zero, Vector3.Zero, new Vector3(8f, -20f, 0f));
        // The frozen step must leave no debt: the step after it closes just one step's share, 8 *
        // 0.125 = 1.
        r.Step();
        Assert.Equal(Vector3.Zero, r.Position);
        r.Target.Transform.Position = new Vector3(8f, 0f, 0f);
        r.Step();
        Near(new Vector3(1f, 0f, 0f), r.Position);
    }

    [Fact]
    public void After_the_race_the_rig_glides_to_the_finish_view_whatever_the_runner()
    {
        var r = new Rig(Vector3.Zero, Vector3.Zero, new Vector3(0f, -50f, 0f));
        r.Finish.Transform.Position = new Vector3(100f, 50f, -25f);
        r.Finish.Transform.EulerAngles = new Vector3(0f, 100f, 0f);
        // One step has to run before the flag is set, since starting the component clears
        // gameover. The runner at -50 would freeze ordinary following, so any movement after this
        // comes from the finish glide.
        r.Step();
        CameraFollow.gameover = true;
        r.Step();

        // 0.02 * 16 = 32 % of the remaining gap, position and angles alike.
        Near(new Vector3(32f, 16f, -8f), r.Position);
        AnglesNear(new Vector3(0f, 32f, 0f), r.Angles, 1e-3f);
    }

    // A step longer than 1 / rate lands on the goal in one step.
    [Theory]
    [InlineData(false, 40f)]
    [InlineData(false, 100f)]
    [InlineData(true, 50f)]
    [InlineData(true, 80f)]
    public void A_long_step_lands_on_the_goal(bool gameover, float transitionSpeed)
    {
        // The turning fraction is 0.02 * (speed + 10) during the race and 0.02 * speed after it,
        // so 40 and 50 give exactly 1. The larger speeds give 2.2 and 1.6, which must be held to 1
        // or the camera would overshoot. The start angles lie across the 0/360 seam from the goal
        // on x and z.
        var goal = new Vector3(25f, 200f, 15f);
        var r = new Rig(new Vector3(5f, 5f, 5f), new Vector3(340f, 10f, 350f), new Vector3(0f, 1f, 0f));
        r.Follow.transitionSpeed = transitionSpeed;
        // After the race the goal is the finish view's, not the race orientation.
        r.Follow.Rotation_Offset = gameover ? Vector3.Zero : goal;
        r.Finish.Transform.Position = new Vector3(70f, 20f, -10f);
        r.Finish.Transform.EulerAngles = goal;
        r.Step();
        if (gameover)
        {
            CameraFollow.gameover = true;
            r.Step();
            Near(new Vector3(70f, 20f, -10f), r.Position);
        }
        AnglesNear(goal, r.Angles, 1e-4f);
    }

    [Fact]
    public void Starting_clears_gameover()
    {
        var r = new Rig(Vector3.Zero, Vector3.Zero, new Vector3(8f, 0f, 0f));
        // Setting the flag before the first step imitates one left over from a finished race. The
        // first frame must both clear it and follow the runner, moving 8 * 0.125 = 1.
        CameraFollow.gameover = true;
        r.Step();
        Assert.False(CameraFollow.gameover);
        Near(new Vector3(1f, 0f, 0f), r.Position);
    }
}

[Collection(OneAtATime.Name)]
public class AspectRatioTests
{
    /// <summary>
    /// The limits are inclusive on their upper side: 0.74 and above gives 65, from 0.55 up to just
    /// under 0.74 leaves the view alone, and anything below 0.55 gives 80.
    /// </summary>
    [Theory]
    [InlineData(0.75f, 65f, "ipad")]
    [InlineData(0.74f, 65f, "ipad")]
    [InlineData(1.2f, 65f, "ipad")]
    [InlineData(0.7399f, 70f, null)]
    [InlineData(0.5625f, 70f, null)]
    [InlineData(0.55f, 70f, null)]
    [InlineData(0.5499f, 80f, "iphone x")]
    [InlineData(0.46f, 80f, "iphone x")]
    public void The_field_of_view_widens_on_nearly_square_and_very_tall_screens(float aspect, float fov, string? log)
    {
        RaceState.ResetForNewWorld();
        var world = new World();
        var o = new SceneObject("Camera");
        // The view starts at 70, the value expected in the middle band, so those rows show that it
        // was left unchanged.
        var cam = o.Add(new Formrunner.Platform.Camera { FieldOfView = 70f, Aspect = aspect });
        o.Add<AspectRatio>();
        world.Add(o);
        world.Frame(1f / 60f);

        Assert.Equal(fov, cam.FieldOfView);
        // The log column does double duty: the named text must appear exactly once, and the other
        // text not at all.
        Assert.Equal(log == "ipad" ? 1 : 0, world.Log.Count(Vocabulary.LogTexts.Ipad));
        Assert.Equal(log == "iphone x" ? 1 : 0, world.Log.Count(Vocabulary.LogTexts.IphoneX));
    }
}

[Collection(OneAtATime.Name)]
public class LookAtCameraTests
{
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(10f, 0f, 0f)]
    [InlineData(-3f, 4f, -5f)]
    [InlineData(0f, -2f, 7f)]
    public void Faces_the_rig_with_the_world_up(float x, float y, float z)
    {
        RaceState.ResetForNewWorld();
        var world = new World();
        var rig = new SceneObject("CameraRig") { Tag = Vocabulary.Tags.MainCamera };
        var sign = new SceneObject("Sign");
        // The sign stands away from the origin so that its facing has to be worked out from the
        // difference of the two positions, not from the rig's position alone.
        sign.Transform.Position = new Vector3(1f, 1f, 1f);
        sign.Add<LookAtCamera>();
        world.Add(rig);
        world.Add(sign);
        rig.Transform.Position = new Vector3(1f + x, 1f + y, 1f + z);
        world.Frame(1f / 60f);

        var dir = Vector3.Normalize(new Vector3(x, y, z));
        Assert.True(Vector3.Distance(dir, sign.Transform.Forward) < 1e-4f, $"forward {sign.Transform.Forward}, towards {dir}");
        // A level Right axis rules out roll but would also hold for a sign turned over, so the
        // sign of Up.Y is checked as well.
        Assert.True(MathF.Abs(sign.Transform.Right.Y) < 1e-4f, "the sign rolled");
        Assert.True(sign.Transform.Up.Y > 0f, "the sign is upside down");

        // It keeps facing the rig as the rig moves.
        rig.Transform.Position = new Vector3(1f, 1f, -9f);
        // The rig now stands 10 units straight back from the sign along z, so forward must be -z.
        world.Frame(1f / 60f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, sign.Transform.Forward) < 1e-4f);
    }
}
