/*
 * Checks how an Animator starts, stops and restarts as its object, parent, component or controller
 * changes, and that steady play allocates nothing. Most tests build the small countdown machine,
 * step the world by frames of 1/60 s, and read the state, the parameters and the receiver's
 * journal. The journal shows how far a clip got: a tick appears each time the first state plays
 * past 0.1 s.
 */
using System.Numerics;
using Formrunner.Platform;
using static Formrunner.Tests.Animation.Anim;

namespace Formrunner.Tests.Animation;

[Collection(OneAtATime.Name)]
public class AnimatorLifecycleTests
{
    /// <summary>
    /// The defaults differ from false and zero, so a reset to defaults can be told from a plain
    /// clearing. Go is reached by the trigger alone.
    /// </summary>
    private static AnimatorController Countdown()
    {
        var c = new AnimatorController("countdown").AddTrigger("go").AddBool("Sliding", true).AddFloat("Speed", 3f).AddInt("RandomWinDance", 1);
        var ticks = c.AddState("Ticks", new AnimationClip("ticks", 1f).Event(0.1f, "Mark", "tick"));
        ticks.TransitionTo(c.AddState("Go")).When("go");
        return c;
    }

    [Fact]
    public void Parameters_start_at_their_defaults()
    {
        var (_, _, a, _) = Machine(Countdown());
        Assert.True(a.GetBool("Sliding"));
        Assert.Equal(3f, a.GetFloat("Speed"));
        Assert.Equal(1, a.GetInteger("RandomWinDance"));
        Assert.False(a.GetTrigger("go"));
    }

    [Fact]
    public void Reactivation_restarts_the_default_state_with_default_parameters()
    {
        var (w, o, a, r) = Machine(Countdown());
        w.Add(o);
        // Ten frames are about 0.167 s: past the tick at 0.1 s, well short of the clip's end at 1
        // s.
        w.RunFrames(10);
        a.SetTrigger("go");
        w.Frame(Dt);
        Assert.Equal("Go", a.CurrentState);
        a.SetBool("Sliding", false);
        a.SetFloat("Speed", 9f);

        o.SetActive(false);
        // State and parameters are reset by the deactivation itself, with no frame in between.
        Assert.Equal("", a.CurrentState);
        Assert.True(a.GetBool("Sliding"));
        Assert.Equal(3f, a.GetFloat("Speed"));

        // A value set while hidden, or by an earlier component's activation, is kept.
        a.SetInteger("RandomWinDance", 0);
        o.SetActive(true);
        Assert.Equal(0, a.GetInteger("RandomWinDance"));
        w.RunFrames(10);
        Assert.Equal("Ticks", a.CurrentState);
        // One tick from before the hiding and one from the restarted state.
        Assert.Equal(new[] { "machine.tick", "machine.tick" }, r.Journal);
    }

    [Fact]
    public void Disabling_the_component_stops_it_and_enabling_restarts_it()
    {
        var (w, o, a, r) = Machine(Countdown());
        w.Add(o);
        // Three frames are 0.05 s, so the tick has not fired yet.
        w.RunFrames(3);
        a.Enabled = false;
        w.RunFrames(10);
        Assert.Empty(r.Journal);
        a.Enabled = true;
        w.RunFrames(10);
        Assert.Equal(new[] { "machine.tick" }, r.Journal);
        // Time runs from the enabling: resuming would give 13 frames instead of 10.
        Assert.Equal(10 * Dt, a.StateTime, 4);
    }

    [Fact]
    public void A_machine_under_an_inactive_parent_does_not_run()
    {
        var root = new SceneObject("panel");
        var (w, o, a, r) = Machine(Countdown());
        root.AddChild(o);
        root.SetActive(false);
        w.Add(root);
        w.RunFrames(10);
        Assert.Empty(r.Journal);
        // Under an inactive parent the machine is not even counted among the running animations.
        Assert.Equal(0, w.Animation.Count);
        root.SetActive(true);
        w.RunFrames(10);
        Assert.Equal(new[] { "machine.tick" }, r.Journal);
    }

    [Fact]
    public void Unknown_or_mistyped_parameters_are_ignored_with_one_warning_each()
    {
        var (w, o, a, _) = Machine(Countdown());
        w.Add(o);
        for (int i = 0; i < 50; i++)
        {
            a.SetFloat("Spede", 1f);
            a.SetBool("Speed", true);
            // Names are case-sensitive: "Go" is a state here, while the trigger is "go".
            a.SetTrigger("Go");
        }
        Assert.Equal(0f, a.GetFloat("Spede"));
        // The mistyped SetBool left the float untouched.
        Assert.Equal(3f, a.GetFloat("Speed"));
        Assert.Equal(1, Warnings(w, "animator on 'machine' (countdown) has no parameter 'Spede'"));
        Assert.Equal(1, Warnings(w, "animator parameter 'Speed' on 'machine' (countdown) is a float, not a bool"));
        Assert.Equal(1, Warnings(w, "animator on 'machine' (countdown) has no parameter 'Go'"));
        w.Frame(Dt);
        Assert.Equal("Ticks", a.CurrentState);
    }

    [Fact]
    public void A_machine_without_a_controller_does_nothing()
    {
        var w = new World();
        var o = new SceneObject("bare");
        var a = o.Add<Animator>();
        w.Add(o);
        a.SetTrigger("go");
        w.RunFrames(3);
        Assert.Equal("", a.CurrentState);
        // Setting a trigger and running three frames still gives a single warning.
        Assert.Equal(1, Warnings(w, "animator on 'bare' has no controller"));
    }

    [Fact]
    public void Changing_the_controller_starts_the_new_one_from_its_default()
    {
        var (w, o, a, _) = Machine(Countdown());
        w.Add(o);
        w.Frame(Dt);
        var other = new AnimatorController("other").AddFloat("Speed", 7f);
        other.AddState("Idle");
        a.Controller = other;
        // The new controller's defaults can be read at once; its state is checked after a frame.
        Assert.Equal(7f, a.GetFloat("Speed"));
        w.Frame(Dt);
        Assert.Equal("Idle", a.CurrentState);
    }

    /// <summary>Counts its events without allocating.</summary>
    private sealed class Counter : Component
    {
        public int Hits;
        public float Sum;
        public int Last;
        public void Hit() => Hits++;
        public void Add(float v) => Sum += v;
        public void Pick(int v) => Last = v;
        public void Named(string s) => Last = s.Length;
    }

    [Fact]
    public void Steady_play_allocates_nothing()
    {
        var c = new AnimatorController("busy").AddTrigger("flip").AddFloat("Speed").AddBool("Sliding");
        var run = new AnimationClip("run", 0.2f, looping: true)
            .Position("Body", (0f, Vector3.Zero), (0.1f, Vector3.UnitY), (0.2f, Vector3.Zero))
            .EulerRotation("Body", (0f, Vector3.Zero), (0.2f, new Vector3(0, 90, 0)))
            .UiColor("Body", (0f, Color.White), (0.2f, Color.Black))
            .Event(0.05f, "Hit").Event(0.1f, "Add", 0.5f).Event(0.15f, "Pick", 2).Event(0.15f, "Named", "abc")
            .Event(0.19f, "NobodyHasThis");
        var hop = new AnimationClip("hop", 0.1f).Scale("Body", (0f, Vector3.One), (0.1f, new Vector3(2))).Event(0.05f, "Hit");
        var a = c.AddState("Run", run);
        var b = c.AddState("Hop", hop);
        // Needs both the trigger and a speed above 1, which Play sets each frame.
        a.TransitionTo(b).When("flip").WhenGreater("Speed", 1f);
        b.TransitionTo(a).AfterExitTime(1f);
        c.FromAnyState(a).When("Sliding");
        a.AddBehaviour<NoteStates>();

        var w = new World();
        var o = new SceneObject("machine");
        // EventReceiver would allocate strings for its journal. With none on the object,
        // NoteStates skips building its text too.
        var counter = o.Add<Counter>();
        var anim = o.Add<Animator>();
        anim.Controller = c;
        // The name matches the "Body" path the clips animate, and the image gives the colour track
        // a target.
        new SceneObject("Body", o).Add<UiImage>();
        w.Add(o);

        void Play(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                anim.SetFloat("Speed", 2f);
                anim.SetFloat("Misspelt", 2f); // warned once, then quietly ignored
                // 600 frames raise the trigger 30 times, and a hop lasts about 6 frames, so the
                // machine is back in Run before the next one.
                if (i % 20 == 0) anim.SetTrigger("flip");
                w.Frame(Dt);
            }
        }
        // Warm-up: one-off costs, such as the first warning for the misspelt name, fall outside
        // the measured window.
        Play(240);
        // Of may run the window again after a collector pause, so the counts below are checked as
        // minimums.
        long allocated = Allocations.Of(() => Play(600));
        Assert.Equal(0, allocated);
        Assert.True(counter.Hits > 60, $"hits {counter.Hits}");
        Assert.True(anim.GetBehaviour<NoteStates>()!.Enters > 20, $"enters {anim.GetBehaviour<NoteStates>()!.Enters}");
    }
}
