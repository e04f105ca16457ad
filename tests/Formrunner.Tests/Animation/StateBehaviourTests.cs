/*
 * Checks how callbacks attached to a controller's states run as the machine enters and leaves
 * them. Climber builds a two-state controller and passes both states to the test's own attach
 * action; the test then puts the machine in a World and steps frames. The first frame enters Idle,
 * the trigger leads to Climb, and the end of the clip leads back. Results are read from the
 * recorder's journal, from the callback objects' counters and from the machine's current and
 * previous state.
 */
using Formrunner.Platform;
using static Formrunner.Tests.Animation.Anim;

namespace Formrunner.Tests.Animation;

public class StateBehaviourTests
{
    /// <summary>Idle (default) to Climb on "Climbing"; Climb back to Idle at the end of its clip.</summary>
    private static AnimatorController Climber(Action<AnimatorState> attach)
    {
        var c = new AnimatorController("climber").AddTrigger("Climbing");
        var idle = c.AddState("Idle");
        // The event at time 0 marks the clip's start in the journal, so its place relative to the
        // enter callback can be checked. At 60 frames a second the clip lasts 30 frames.
        var climb = c.AddState("Climb", new AnimationClip("climb", 0.5f).Event(0f, "Mark", "climb starts"));
        attach(idle);
        attach(climb);
        idle.TransitionTo(climb).When("Climbing");
        climb.TransitionTo(idle).AfterExitTime(1f);
        return c;
    }

    [Fact]
    public void Behaviours_hear_entry_and_exit_in_order_around_the_states_clip()
    {
        var (w, o, a, r) = Machine(Climber(s => s.AddBehaviour<NoteStates>()));
        w.Add(o);
        w.Frame(Dt);
        a.SetTrigger("Climbing");
        w.Frame(Dt);
        // The frame above takes the trigger; these 30 cover the 0.5 s clip, so the return to Idle
        // falls within them.
        w.RunFrames(30);
        Assert.Equal(new[]
        {
            "enter Idle",
            "exit Idle", "enter Climb", "machine.climb starts",
            "exit Climb", "enter Idle",
        }, r.Journal);
    }

    [Fact]
    public void A_behaviour_type_gives_each_machine_its_own_instance_and_a_shared_instance_is_shared()
    {
        var shared = new NoteStates();
        var byType = Climber(s => s.AddBehaviour<NoteStates>());
        var byInstance = Climber(s => s.AddBehaviour(shared));
        var w = new World();
        var machines = new List<Animator>();
        // Each controller drives two machines, which shows what machines on the same controller
        // share.
        foreach (var c in new[] { byType, byType, byInstance, byInstance })
        {
            var o = new SceneObject("m");
            var a = o.Add<Animator>();
            a.Controller = c;
            w.Add(o);
            machines.Add(a);
        }
        w.Frame(Dt);

        var own0 = machines[0].GetBehaviour<NoteStates>("Idle")!;
        var own1 = machines[1].GetBehaviour<NoteStates>("Idle")!;
        Assert.NotSame(own0, own1);
        // Instances are separate per state too, not just per machine.
        Assert.NotSame(own0, machines[0].GetBehaviour<NoteStates>("Climb"));
        Assert.Equal(1, own0.Enters);
        Assert.Same(shared, machines[2].GetBehaviour<NoteStates>());
        // Two machines entered Idle once each, both counted on the one object: 1 + 1 = 2.
        Assert.Equal(2, shared.Enters);
    }

    /// <summary>Does nothing; a state may carry it for the authoring tools' sake.</summary>
    private sealed class Inert : StateBehaviour { }

    [Fact]
    public void A_behaviour_that_does_nothing_leaves_the_machine_alone()
    {
        var (w, o, a, r) = Machine(Climber(s => s.AddBehaviour<Inert>()));
        w.Add(o);
        w.Frame(Dt);
        a.SetTrigger("Climbing");
        w.RunFrames(40);
        Assert.Equal(new[] { "machine.climb starts" }, r.Journal);
        Assert.Equal("Idle", a.CurrentState);
    }

    private sealed class JumpsOnEnter : StateBehaviour
    {
        public override void OnStateEnter(Animator animator)
        {
            // The behaviour sits on both states, so without this check Idle's own entry would call
            // Play as well.
            if (animator.CurrentState == "Climb") animator.Play("Idle");
        }
    }

    [Fact]
    public void An_enter_callback_may_move_the_machine_on_at_once()
    {
        var (w, o, a, r) = Machine(Climber(s => s.AddBehaviour<JumpsOnEnter>()));
        w.Add(o);
        w.Frame(Dt);
        a.SetTrigger("Climbing");
        w.RunFrames(3);
        Assert.Equal("Idle", a.CurrentState);
        // Proves that Climb really was entered and then left, rather than never reached.
        Assert.Equal("Climb", a.PreviousState);
        Assert.Empty(r.Journal); // Climb's time-0 event never came
    }
}
