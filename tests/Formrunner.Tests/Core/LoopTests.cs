/*
 * Checks how a frame is divided up and what it costs. The first tests count fixed physics steps
 * for different frame lengths and fix the order of physics, frame callbacks and sequences. Another
 * compares the random numbers of worlds with equal and different seeds. The last two warm a world
 * up first and then measure that further frames, or showing and hiding an object, allocate
 * nothing.
 */
using Formrunner.Platform;

namespace Formrunner.Tests.Core;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with one another.
/// </summary>
[Collection(OneAtATime.Name)]
public class LoopTests
{
    [Theory]
    [InlineData(1f / 60f, 60, 50)]
    [InlineData(0.02f, 10, 10)]
    [InlineData(0.5f, 1, 5)]   // capped at 0.1 s: at most 5 steps
    [InlineData(0.1f, 3, 15)]
    public void Physics_steps_come_from_an_accumulator_of_0_02_seconds(float dt, int frames, int expectedSteps)
    {
        var (w, o, r) = Fixture.One();
        w.Add(o);
        int steps = 0;
        float seenDelta = 0;
        r.OnPhysicsDo = self => { steps++; seenDelta = self.World.Time.Delta; };
        w.RunFrames(frames, dt);
        Assert.Equal(expectedSteps, steps);
        // Inside a physics step Delta is the fixed step, whatever the length of the frame. For
        // example, 60 frames of 1/60 second make one second and so 50 steps of 0.02.
        Assert.Equal(0.02f, seenDelta);
    }

    [Fact]
    public void Frame_order_is_physics_then_frame_then_sequences()
    {
        var (w, o, r) = Fixture.One();
        w.Add(o);
        // This short frame gets set-up out of the way, so the list below holds only the regular
        // callbacks.
        w.Frame(0.001f);
        r.StartSequence(r.Steps("s", 0));
        r.Journal.Clear();
        w.Frame(0.02f);
        Assert.Equal(new[] { "r.physics", "r.frame", "s.1" }, r.Journal);
    }

    [Fact]
    public void The_same_seed_gives_the_same_random_sequence()
    {
        var a = new World(new WorldOptions { Seed = 7 });
        var b = new World(new WorldOptions { Seed = 7 });
        var c = new World(new WorldOptions { Seed = 8 });
        var sa = Enumerable.Range(0, 20).Select(_ => a.Random.Range(0, 6)).ToArray();
        var sb = Enumerable.Range(0, 20).Select(_ => b.Random.Range(0, 6)).ToArray();
        var sc = Enumerable.Range(0, 20).Select(_ => c.Random.Range(0, 6)).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
        // The upper bound of Range is left out: Range(0, 6) gives 0 to 5.
        Assert.All(sa, v => Assert.InRange(v, 0, 5));
    }

    [Fact]
    public void A_steady_frame_of_an_empty_scene_allocates_nothing()
    {
        var w = new World();
        var o = new SceneObject("busy");
        o.Add<Busy>();
        w.Add(o);
        w.RunFrames(10);
        // The measuring helper may run the action more than once, so the runs are counted: two
        // runs, for example, mean 10 + 200 frames. The check below also proves that the measured
        // frames did reach the component.
        int windows = 0;
        Assert.Equal(0, Allocations.Of(() => { windows++; w.RunFrames(100); }));
        Assert.Equal(10 + 100 * windows, o.Get<Busy>()!.Frames);
    }

    [Fact]
    public void Showing_and_hiding_an_object_allocates_nothing_once_warm()
    {
        var w = new World();
        var root = new SceneObject("root");
        var child = new SceneObject("child", root);
        child.Add<Busy>();
        w.Add(root);
        w.RunFrames(2);
        // Four rounds of hiding and showing come first, so what is allocated only on first use
        // falls outside the measurement.
        for (int i = 0; i < 4; i++) { child.SetActive(false); child.SetActive(true); }
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 100; i++) { child.SetActive(false); child.SetActive(true); w.Frame(1 / 60f); }
        }));
    }

    /// <summary>
    /// Its callbacks only add to counters, so they allocate nothing themselves and a measured byte
    /// would come from the loop.
    /// </summary>
    private sealed class Busy : Component
    {
        public int Frames, Steps;
        protected internal override void OnFrame() => Frames++;
        protected internal override void OnPhysicsStep() => Steps++;
    }
}
