/*
 * Checks how the events of an animation clip turn into method calls on the components beside the
 * animator: who receives them, with which argument, in what order and how often. A test builds a
 * clip, wraps it with ForClip, puts the machine in a world and steps frames, then compares the
 * journals or counters that the receivers keep. The later tests let a receiver fail, or hide,
 * destroy or switch objects from inside an event, to check that the pass over the machines
 * survives changes made under it. Warnings and Errors read back what the world logged.
 */
using Formrunner.Platform;
using static Formrunner.Tests.Animation.Anim;

namespace Formrunner.Tests.Animation;

public class EventTests
{
    /// <summary>
    /// Adds the machine to its world but runs no frame, so a caller still sees events at time 0
    /// fire in its own first frame. Tests that must change the object before it goes live call
    /// Machine themselves.
    /// </summary>
    private static (World w, SceneObject o, Animator a, EventReceiver r) Playing(AnimationClip clip)
    {
        var (w, o, a, r) = Machine(AnimatorController.ForClip(clip));
        w.Add(o);
        return (w, o, a, r);
    }

    [Fact]
    public void An_event_reaches_every_component_of_the_machines_own_object_and_no_other()
    {
        // parent > machine > child, each with the same receivers; the machine also has one
        // component without the method.
        var parent = new SceneObject("parent");
        var parentRec = parent.Add<EventReceiver>();
        parent.Add<OtherReceiver>();
        var machine = new SceneObject("machine", parent);
        var own = machine.Add<EventReceiver>();
        var ownOther = machine.Add<OtherReceiver>();
        // Has no Ping, so delivery must pass over it without an error and still reach the others.
        machine.Add<UiRect>();
        var a = machine.Add<Animator>();
        a.Controller = AnimatorController.ForClip(new AnimationClip("c", 1f).Event(0.1f, "Ping"));
        var child = new SceneObject("child", machine);
        var childRec = child.Add<EventReceiver>();
        var childOther = child.Add<OtherReceiver>();
        var w = new World();
        w.Add(parent);

        // Twelve frames are 0.2 s, enough to cross the event at 0.1 s once.
        w.RunFrames(12);

        Assert.Equal(new[] { "machine.Ping" }, own.Journal);
        Assert.Equal(1, ownOther.Pings);
        Assert.Empty(parentRec.Journal);
        Assert.Equal(0, parent.Get<OtherReceiver>()!.Pings);
        Assert.Empty(childRec.Journal);
        Assert.Equal(0, childOther.Pings);
    }

    /// <summary>At its first ping, adds receivers to its object and destroys the last one there.</summary>
    public class Grower : Component
    {
        /// <summary>
        /// Doubles as the loop counter and as the mark that the first ping has been handled.
        /// </summary>
        public int Adds;
        public void Ping()
        {
            // Without this the second event would destroy and add receivers again, and the counts
            // the test expects after it would be wrong.
            if (Adds > 0) return;
            var others = Owner.Components.OfType<OtherReceiver>().ToList();
            // Destroyed at once, while the event is still being delivered, so the receiver goes
            // before its own turn comes.
            World.DestroyNow(others[^1]);
            for (; Adds < 20; Adds++) Owner.Add<OtherReceiver>();
        }
    }

    // More components than the receivers' first copy holds, so the copy grows between events.
    [Fact]
    public void An_event_reaches_the_components_its_object_had_as_it_fired_but_none_destroyed_since()
    {
        var (w, o, _, _) = Machine(AnimatorController.ForClip(new AnimationClip("c", 1f).Event(0.1f, "Ping").Event(0.2f, "Ping")));
        // Added ahead of the three receivers, so its Ping changes the object before they have had
        // theirs.
        o.Add<Grower>();
        var first = Enumerable.Range(0, 3).Select(_ => o.Add<OtherReceiver>()).ToList();
        w.Add(o);

        // Nine frames are 0.15 s: past the event at 0.1 s, short of the one at 0.2 s.
        w.RunFrames(9);
        // The third receiver was there when the event fired but was destroyed before its turn,
        // hence 0.
        Assert.Equal(new[] { 1, 1, 0 }, first.Select(r => r.Pings));
        // Two of the three receivers survive, so skipping two leaves the twenty added during the
        // event. They joined too late for it.
        Assert.All(o.Components.OfType<OtherReceiver>().Skip(2), r => Assert.Equal(0, r.Pings));

        // Now at 0.25 s, so the second event has fired and the twenty newcomers have had their
        // first ping.
        w.RunFrames(6);
        Assert.Equal(new[] { 2, 2 }, first.Take(2).Select(r => r.Pings));
        Assert.Equal(Enumerable.Repeat(1, 20), o.Components.OfType<OtherReceiver>().Skip(2).Select(r => r.Pings));
        Assert.Empty(Errors(w));
    }

    [Fact]
    public void A_disabled_component_still_receives_its_objects_events()
    {
        var (w, o, _, r) = Machine(AnimatorController.ForClip(new AnimationClip("c", 1f).Event(0f, "Ping")));
        r.Enabled = false;
        w.Add(o);
        w.Frame(Dt);
        Assert.Equal(new[] { "machine.Ping" }, r.Journal);
    }

    /// <summary>
    /// A null call means that no method may accept the argument. The int row shows that 4 is not
    /// widened to a float for OnlyFloat, and the row without an argument shows that no default
    /// value is filled in. Surplus arguments are dropped: a float still reaches Ping, which takes
    /// none.
    /// </summary>
    public static TheoryData<string, AnimationClip, string?> Arguments => new()
    {
        { "none", new AnimationClip("c", 1f).Event(0.1f, "Take"), "machine.Take()" },
        { "float", new AnimationClip("c", 1f).Event(0.1f, "Take", 2.5f), "machine.Take(float 2.5)" },
        { "int", new AnimationClip("c", 1f).Event(0.1f, "Take", 3), "machine.Take(int 3)" },
        { "string", new AnimationClip("c", 1f).Event(0.1f, "Take", "hi"), "machine.Take(string hi)" },
        { "float to a method without parameters", new AnimationClip("c", 1f).Event(0.1f, "Ping", 1f), "machine.Ping" },
        { "float to a float method", new AnimationClip("c", 1f).Event(0.1f, "OnlyFloat", 4f), "machine.OnlyFloat(4)" },
        { "int to a float method", new AnimationClip("c", 1f).Event(0.1f, "OnlyFloat", 4), null },
        { "none to a float method", new AnimationClip("c", 1f).Event(0.1f, "OnlyFloat"), null },
    };

    [Theory]
    [MemberData(nameof(Arguments))]
    public void An_event_passes_its_argument_to_the_method_that_takes_it(string label, AnimationClip clip, string? call)
    {
        var (w, _, _, r) = Playing(clip);
        w.RunFrames(12);
        Assert.True(call == null ? r.Journal.Count == 0 : r.Journal.SequenceEqual(new[] { call }), $"{label}: {string.Join(", ", r.Journal)}");
        // A refused argument is reported just like a missing method, with a single warning.
        if (call == null)
            Assert.Equal(1, Warnings(w, $"animation event '{clip.Events[0].Operation}' of clip 'c' found no receiver on 'machine'"));
    }

    [Fact]
    public void Events_crossed_in_one_long_frame_fire_once_each_in_time_order()
    {
        // Authored out of time order on purpose. The events sharing 0.05 s must keep the order
        // they were added in, b1 before b2.
        var clip = new AnimationClip("c", 1f)
            .Event(0.09f, "Mark", "c")
            .Event(0.01f, "Mark", "a")
            .Event(0.05f, "Mark", "b1")
            .Event(0.05f, "Mark", "b2")
            .Event(1f, "Mark", "end");
        var (w, _, _, r) = Playing(clip);
        // One frame covers 0 to 0.1 s and so crosses four events; the one at 1 s is left for
        // later.
        w.Frame(0.1f);
        Assert.Equal(new[] { "machine.a", "machine.b1", "machine.b2", "machine.c" }, r.Journal);
        // Two more seconds reach the event placed exactly at the clip's end and go well beyond it,
        // so a second firing would show in the journal.
        w.RunFrames(120); // past the end of a clip played once
        Assert.Equal(new[] { "machine.a", "machine.b1", "machine.b2", "machine.c", "machine.end" }, r.Journal);
    }

    [Theory]
    [InlineData(1f, 58)]  // frame by frame through 0.97 s
    [InlineData(9f, 1)]   // one long frame of 0.1 s at nine times: 0.9 s in one go
    public void A_looping_clip_fires_its_events_on_every_pass(float speed, int frames)
    {
        // A pass lasts 0.25 s, so passes begin at 0, 0.25, 0.5 and 0.75 s and the middle events
        // fall at 0.1, 0.35, 0.6 and 0.85 s. Both 0.97 s and 0.9 s lie after 0.85 and before 1,
        // which gives four full pairs either way.
        var clip = new AnimationClip("loop", 0.25f, looping: true).Event(0f, "Mark", "start").Event(0.1f, "Mark", "mid");
        var (w, o, a, r) = Machine(AnimatorController.ForClip(clip));
        a.Speed = speed;
        w.Add(o);
        for (int i = 0; i < frames; i++) w.Frame(frames == 1 ? 0.1f : Dt);
        var pass = new[] { "machine.start", "machine.mid" };
        Assert.Equal(pass.Concat(pass).Concat(pass).Concat(pass), r.Journal);
    }

    [Fact]
    public void A_missing_receiver_is_reported_once_and_the_clip_goes_on()
    {
        var clip = new AnimationClip("loop", 0.1f, looping: true).Event(0.05f, "Nope").Event(0.06f, "Ping");
        var (w, _, _, r) = Playing(clip);
        // One second is ten passes of 0.1 s. Nope goes unanswered in each pass yet is warned about
        // once, while Ping still arrives ten times.
        w.RunFrames(60);
        Assert.Equal(1, Warnings(w, "animation event 'Nope' of clip 'loop' found no receiver on 'machine'"));
        Assert.Equal(10, r.Journal.Count);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_next_events_still_fire()
    {
        var (w, _, _, r) = Playing(new AnimationClip("c", 1f).Event(0.01f, "Throw").Event(0.02f, "Ping"));
        // Both events fall in this one frame, so the exception from the first must not end the
        // delivery.
        w.Frame(0.1f);
        Assert.Equal(new[] { "machine.Ping" }, r.Journal);
        Assert.Single(Errors(w));
        Assert.StartsWith("EventReceiver.Throw failed in an event of clip 'c' on 'machine': System.InvalidOperationException: boom", Errors(w)[0]);
    }

    [Fact]
    public void An_event_returning_a_timed_sequence_starts_it_on_the_receiver()
    {
        var (w, _, _, r) = Playing(new AnimationClip("c", 1f).Event(0f, "Later"));
        w.Frame(Dt);
        Assert.Equal(new[] { "machine.Later.0" }, r.Journal);
        // The first step ran within the event's own frame; the next one waits for the following
        // frame.
        w.Frame(Dt);
        Assert.Equal(new[] { "machine.Later.0", "machine.Later.1" }, r.Journal);
    }

    [Fact]
    public void An_event_that_hides_its_object_stops_the_rest_of_the_frame()
    {
        var clip = new AnimationClip("c", 1f)
            .Event(0.01f, "Hide")
            .Event(0.02f, "Ping")
            .Position("", (0f, new System.Numerics.Vector3(5, 0, 0)));
        var (w, o, a, r) = Playing(clip);
        w.Frame(0.1f);
        Assert.Equal(new[] { "machine.Hide" }, r.Journal);
        // The clip would put X at 5. It stays 0 because hiding the object also cancels the pose of
        // the frame in progress.
        Assert.Equal(0f, o.Transform.LocalPosition.X);
        Assert.Equal("", a.CurrentState);
        // A hidden object's machine leaves the world's list of machines.
        Assert.Equal(0, w.Animation.Count);

        // Shown again, it replays from the start (a panel's animation each time it appears).
        o.SetActive(true);
        w.Frame(0.1f);
        Assert.Equal(new[] { "machine.Hide", "machine.Hide" }, r.Journal);
        Assert.Empty(Errors(w));
    }

    [Fact]
    public void An_event_that_destroys_its_object_or_reloads_the_scene_leaves_the_loop_sound()
    {
        var w = new World();
        int built = 0;
        // Runs on each load of scene 0. The first build's machine asks for a reload and the second
        // build's destroys its own object, so one builder covers both cases without reloading
        // forever.
        w.Scenes.Register(0, (world, roots) =>
        {
            built++;
            var o = new SceneObject("machine");
            var r = o.Add<EventReceiver>();
            var a = o.Add<Animator>();
            a.Controller = AnimatorController.ForClip(new AnimationClip("c", 1f, looping: true)
                .Event(0.01f, built == 1 ? "Reload" : "Vanish").Event(0.02f, "Ping"));
            roots.Add(o);
            // A second machine after it, advanced in the same pass.
            var o2 = new SceneObject("second");
            o2.Add<EventReceiver>();
            o2.Add<Animator>().Controller = AnimatorController.ForClip(new AnimationClip("c2", 1f).Event(0.01f, "Ping"));
            roots.Add(o2);
        });
        w.LoadSceneNow(0);
        w.Frame(0.1f); // the first scene's machine reloads the scene
        Assert.Equal(2, built);
        w.Frame(0.1f); // the second scene's machine destroys its object
        w.Frame(0.1f);
        Assert.Empty(Errors(w));
        // The surviving object comes from the second build, so its journal began empty. Its clip
        // plays once, hence one ping although two frames ran.
        Assert.Equal(new[] { "second.Ping" }, w.Roots.Single().Get<EventReceiver>()!.Journal);
        Assert.Equal(1, w.Animation.Count);
    }
    /// <summary>Switches other objects in an event: one off, one on.</summary>
    public class Switcher : Component
    {
        /// <summary>
        /// Either may stay null, in which case Switch leaves that side alone.
        /// </summary>
        public SceneObject? Off, On;
        public void Switch() { Off?.SetActive(false); On?.SetActive(true); }
    }

    // An event that switches machines later in the list: the one switched off is not advanced
    // in this pass, the one switched on waits for the next, and the rest go on in order.
    [Fact]
    public void An_event_switching_other_machines_leaves_the_pass_over_the_list_as_it_began()
    {
        var w = new World();
        var journal = new List<string>();
        // The objects share one journal, so the order of pings across machines can be compared. An
        // inactive one is switched off before it joins the world.
        SceneObject Pinger(string name, bool active)
        {
            var o = new SceneObject(name);
            o.Add<EventReceiver>().Journal = journal;
            o.Add<Animator>().Controller = AnimatorController.ForClip(new AnimationClip(name, 1f).Event(0f, "Ping"));
            if (!active) o.SetActive(false);
            return o;
        }
        var first = new SceneObject("first");
        var sw = first.Add<Switcher>();
        first.Add<Animator>().Controller = AnimatorController.ForClip(new AnimationClip("sw", 1f).Event(0f, "Switch"));
        var second = Pinger("second", true);
        var third = Pinger("third", true);
        var late = Pinger("late", false);
        sw.Off = second;
        sw.On = late;
        foreach (var o in new[] { first, second, third, late }) w.Add(o);
        // The first machine's event runs before the others have their turn: second is off by then
        // and stays silent, and late is on but not yet part of this pass.
        w.Frame(0.1f);
        Assert.Equal(new[] { "third.Ping" }, journal);
        // Third does not ping again, since its event at time 0 belongs to a clip played once.
        w.Frame(0.1f);
        Assert.Equal(new[] { "third.Ping", "late.Ping" }, journal);
        // First, third and late remain; second left when it was switched off.
        Assert.Equal(3, w.Animation.Count);
        Assert.Empty(Errors(w));
    }
}
