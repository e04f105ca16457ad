/*
 * Checks when an Animator moves from one state to another: parameter conditions, triggers,
 * transitions from any state, exit times and direct jumps. The tests build a small controller, add
 * its machine to a World, write parameters and step frames, since conditions are tested as a frame
 * runs and not at the moment of writing. AToB supplies the shared two-state machine for the two
 * tables of conditions. Where timing matters, FramesUntil counts frames at 60 a second until the
 * expected state is reached.
 */
using Formrunner.Platform;
using static Formrunner.Tests.Animation.Anim;

namespace Formrunner.Tests.Animation;

public class TransitionTests
{
    /// <summary>States A (default) and B; one transition A to B whose conditions the row adds.
    /// The defaults (f = 0.5, i = 1) meet no row's condition.</summary>
    private static (World w, Animator a) AToB(Action<AnimatorTransition> conditions)
    {
        var c = new AnimatorController("ab")
            .AddBool("b").AddBool("on", true).AddFloat("f", 0.5f).AddInt("i", 1).AddTrigger("t");
        // The state added first becomes the default, so the machine starts in A; B has no way out,
        // so a move that happened stays visible.
        var a = c.AddState("A");
        var b = c.AddState("B");
        conditions(a.TransitionTo(b));
        var (w, o, anim, _) = Machine(c);
        w.Add(o);
        return (w, anim);
    }

    /// <summary>
    /// Each row holds a label, the conditions, the writes made while in A, and whether B must
    /// follow. Greater and less are strict: 0.5 is not greater than 0.5, but 0.51 is. Several
    /// conditions on a transition must all hold, so "b" being true does not help while "f" is 0.5
    /// and more than 1 is asked for.
    /// </summary>
    public static TheoryData<string, Action<AnimatorTransition>, Action<Animator>, bool> Conditions => new()
    {
        { "bool true, set", t => t.When("b"), a => a.SetBool("b", true), true },
        { "bool true, unset", t => t.When("b"), a => { }, false },
        { "bool false, default true", t => t.WhenNot("on"), a => { }, false },
        { "bool false, cleared", t => t.WhenNot("on"), a => a.SetBool("on", false), true },
        { "float greater, equal", t => t.WhenGreater("f", 0.5f), a => a.SetFloat("f", 0.5f), false },
        { "float greater, above", t => t.WhenGreater("f", 0.5f), a => a.SetFloat("f", 0.51f), true },
        { "float less, equal", t => t.WhenLess("f", 0.5f), a => a.SetFloat("f", 0.5f), false },
        { "float less, below", t => t.WhenLess("f", 0.5f), a => a.SetFloat("f", -3f), true },
        { "int equals, same", t => t.WhenEquals("i", 2), a => a.SetInteger("i", 2), true },
        { "int equals, other", t => t.WhenEquals("i", 2), a => a.SetInteger("i", 3), false },
        { "int not equals, same", t => t.WhenNotEquals("i", 1), a => a.SetInteger("i", 1), false },
        { "int not equals, other", t => t.WhenNotEquals("i", 1), a => a.SetInteger("i", 0), true },
        { "int greater, equal", t => t.WhenGreater("i", 1), a => a.SetInteger("i", 1), false },
        { "int greater, above", t => t.WhenGreater("i", 1), a => a.SetInteger("i", 2), true },
        { "int less, below", t => t.WhenLess("i", 1), a => a.SetInteger("i", 0), true },
        { "int less, equal", t => t.WhenLess("i", 1), a => a.SetInteger("i", 1), false },
        { "trigger, set", t => t.When("t"), a => a.SetTrigger("t"), true },
        { "trigger, not set", t => t.When("t"), a => { }, false },
        { "trigger, set then reset", t => t.When("t"), a => { a.SetTrigger("t"); a.ResetTrigger("t"); }, false },
        { "all conditions, one missing", t => t.When("b").WhenGreater("f", 1f), a => a.SetBool("b", true), false },
        { "all conditions, all hold", t => t.When("b").WhenGreater("f", 1f), a => { a.SetBool("b", true); a.SetFloat("f", 2f); }, true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_transition_is_taken_exactly_when_its_conditions_hold(string label, Action<AnimatorTransition> conditions, Action<Animator> set, bool moves)
    {
        var (w, a) = AToB(conditions);
        // Enters A with the defaults in place. The check below then shows that the move, if it
        // comes, is caused by the row's own writes.
        w.Frame(Dt);
        Assert.True(a.IsInState("A"), label);
        set(a);
        w.Frame(Dt);
        w.Frame(Dt);
        Assert.Equal(moves ? "B" : "A", a.CurrentState);
    }

    /// <summary>
    /// Each row holds a label, the conditions, a write made before the first frame, a later write
    /// and the state expected after it. Writing the same value leaves the condition unmet, so A
    /// stays. In the last row "on" is first cleared to keep the machine in A; switching the owner
    /// off and on restores the default of true, and that alone must open the way to B.
    /// </summary>
    public static TheoryData<string, Action<AnimatorTransition>, Action<Animator>, Action<Animator>, string> AfterAQuietSpell => new()
    {
        { "a bool written", t => t.When("b"), a => { }, a => a.SetBool("b", true), "B" },
        { "a trigger set", t => t.When("t"), a => { }, a => a.SetTrigger("t"), "B" },
        { "a float written", t => t.WhenLess("f", 0f), a => { }, a => a.SetFloat("f", -1f), "B" },
        { "an int written", t => t.WhenEquals("i", 7), a => { }, a => a.SetInteger("i", 7), "B" },
        { "the same value written again", t => t.When("b"), a => { }, a => a.SetBool("b", false), "A" },
        { "the parameters put back by a restart", t => t.When("on"), a => a.SetBool("on", false), a => { a.Owner.SetActive(false); a.Owner.SetActive(true); }, "B" },
    };

    /// <summary>A state whose transitions wait for parameters alone is not tested again until one
    /// is written; each way of writing one must be seen.</summary>
    [Theory]
    [MemberData(nameof(AfterAQuietSpell))]
    public void A_state_that_could_not_leave_is_left_once_a_parameter_lets_it(string label, Action<AnimatorTransition> conditions, Action<Animator> first, Action<Animator> then, string state)
    {
        var (w, a) = AToB(conditions);
        first(a);
        // Gives the machine 30 frames in which nothing changes, long enough for it to have stopped
        // testing its transitions.
        w.RunFrames(30);
        Assert.True(a.IsInState("A"), label);
        then(a);
        w.RunFrames(2);
        Assert.True(a.IsInState(state), $"{label}: in {a.CurrentState}");
    }

    [Fact]
    public void A_trigger_is_consumed_by_the_transition_it_takes_and_only_then()
    {
        var c = new AnimatorController("pingpong").AddTrigger("t").AddBool("ready");
        var a = c.AddState("A");
        var b = c.AddState("B");
        a.TransitionTo(b).When("t").When("ready");
        // Both directions listen to the same trigger, so one that was not used up would send the
        // machine straight back.
        b.TransitionTo(a).When("t");
        var (w, o, anim, _) = Machine(c);
        w.Add(o);

        anim.SetTrigger("t");
        w.RunFrames(5);
        Assert.True(anim.GetTrigger("t"));   // held while the other condition fails
        Assert.Equal("A", anim.CurrentState);

        anim.SetBool("ready", true);
        w.RunFrames(5);
        Assert.Equal("B", anim.CurrentState); // once: it did not bounce back on the same trigger
        Assert.False(anim.GetTrigger("t"));

        // B needs the trigger alone. "ready" is still true, so only the trigger being used up
        // keeps the machine from leaving A again.
        anim.SetTrigger("t");
        w.Frame(Dt);
        Assert.Equal("A", anim.CurrentState);
    }

    [Fact]
    public void Any_state_transitions_leave_every_state_and_come_before_the_states_own()
    {
        var c = new AnimatorController("win").AddTrigger("next").AddTrigger("Win").AddInt("RandomWinDance");
        var run = c.AddState("Run");
        var jump = c.AddState("Jump");
        var dance0 = c.AddState("Dance0");
        var dance1 = c.AddState("Dance1");
        run.TransitionTo(jump).When("next");
        // Competes with the any-state transitions below for the same trigger. If a state's own
        // transitions came first, Jump would go to Run.
        jump.TransitionTo(run).When("Win");
        c.FromAnyState(dance0).When("Win").WhenEquals("RandomWinDance", 0);
        c.FromAnyState(dance1).When("Win").WhenEquals("RandomWinDance", 1);
        var (w, o, a, _) = Machine(c);
        w.Add(o);

        a.SetTrigger("next");
        // One frame is enough both to enter the default state Run and to leave it for Jump, since
        // the trigger was set before the machine had started.
        w.Frame(Dt);
        Assert.Equal("Jump", a.CurrentState);
        a.SetTrigger("Win");
        // Written after the trigger but before the frame, so both values are in place when the
        // conditions are tested. With the default of 0 the machine would go to Dance0.
        a.SetInteger("RandomWinDance", 1);
        w.Frame(Dt);
        Assert.Equal("Dance1", a.CurrentState);
        Assert.Equal("Jump", a.PreviousState);
        Assert.False(a.GetTrigger("Win"));
    }

    /// <summary>
    /// "Swimming" stays true for ten frames. If the target may be re-entered, each of them enters
    /// Swim again, the first included because it passes through Run at once; otherwise the first
    /// entry is the only one.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 10)]
    public void An_any_state_transition_restarts_its_own_target_only_when_allowed(bool allowSelf, int enters)
    {
        var c = new AnimatorController("swim").AddBool("Swimming");
        c.AddState("Run");
        // Only Swim carries the counter, so the entry into Run is not counted.
        var swim = c.AddState("Swim").AddBehaviour<NoteStates>();
        c.FromAnyState(swim).When("Swimming").AllowTransitionToSelf(allowSelf);
        var (w, o, a, _) = Machine(c);
        w.Add(o);
        a.SetBool("Swimming", true);
        w.RunFrames(10);
        Assert.Equal("Swim", a.CurrentState);
        Assert.Equal(enters, a.GetBehaviour<NoteStates>()!.Enters);
    }

    /// <summary>
    /// The frame is exit * clip length * 60: 1 * 0.5 * 60 = 30, and an exit time of 2 on the
    /// looping clip gives 60. A null in the second column means a state without a clip, whose
    /// normalised time runs as if it had one of a second.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 30)]   // a 0.5 s clip played to its end
    [InlineData(0.5f, false, 15)]
    [InlineData(2f, true, 60)]    // two passes of a looping clip
    [InlineData(1f, null, 60)]    // no clip: one second
    public void Exit_time_leaves_at_the_normalised_time_of_the_clip(float exit, bool? looping, int frames)
    {
        var c = new AnimatorController("exit");
        var clip = looping is bool loop ? new AnimationClip("half", 0.5f, loop) : null;
        var a = c.AddState("A", clip);
        a.TransitionTo(c.AddState("B")).AfterExitTime(exit);
        var (w, o, anim, _) = Machine(c);
        w.Add(o);
        Assert.Equal(frames, FramesUntil(w, () => anim.IsInState("B")));
    }

    [Fact]
    public void A_once_clip_may_leave_any_time_after_its_exit_time_but_a_loop_only_at_that_point_of_a_pass()
    {
        static (World, Animator) Build(bool looping)
        {
            var c = new AnimatorController("wait").AddBool("go");
            var a = c.AddState("A", new AnimationClip("quarter", 0.5f, looping));
            // An exit time of 0.5 on a 0.5 s clip is 0.25 s, or frame 15. Both the time and "go"
            // are needed to leave.
            a.TransitionTo(c.AddState("B")).AfterExitTime(0.5f).When("go");
            var (w, o, anim, _) = Machine(c);
            w.Add(o);
            return (w, anim);
        }

        // The exit point (0.25 s) passes with "go" false; "go" comes at 0.3 s.
        var (w1, once) = Build(false);
        w1.RunFrames(18);
        once.SetBool("go", true);
        // At 0.3 s the exit time is already behind, and for a clip played once that is enough: the
        // next frame leaves.
        Assert.Equal(1, FramesUntil(w1, () => once.IsInState("B")));

        var (w2, loop) = Build(true);
        w2.RunFrames(18);
        loop.SetBool("go", true);
        // The next exit point is 0.25 + 0.5 = 0.75 s, frame 45, and 18 frames have already run,
        // which leaves 27.
        Assert.Equal(27, FramesUntil(w2, () => loop.IsInState("B"))); // at 0.75 s, the next pass's point
    }

    [Fact]
    public void Play_jumps_to_a_state_and_unknown_states_are_ignored()
    {
        var c = new AnimatorController("play");
        c.AddState("A").AddBehaviour<NoteStates>();
        c.AddState("B");
        var (w, o, a, r) = Machine(c);
        w.Add(o);
        w.Frame(Dt);
        a.Play("B");
        // No frame runs between the call and this check, so Play must change the state and call
        // the exit callback before it returns.
        Assert.Equal("B", a.CurrentState);
        a.Play("Nowhere");
        Assert.Equal("B", a.CurrentState);
        // B carries no behaviour, so its entry is not noted. The unknown name adds nothing either:
        // the current state is not left before the target has been found.
        Assert.Equal(new[] { "enter A", "exit A" }, r.Journal);
        Assert.Equal(1, Warnings(w, "animator on 'machine' (play) has no state 'Nowhere'"));
    }

    [Fact]
    public void The_default_state_can_be_chosen()
    {
        var c = new AnimatorController("default");
        c.AddState("A");
        // Overrides the rule that the first state added is the default.
        c.DefaultState = c.AddState("B");
        var (w, o, a, _) = Machine(c);
        w.Add(o);
        Assert.Equal("", a.CurrentState); // nothing before the first frame
        w.Frame(Dt);
        Assert.Equal("B", a.CurrentState);
    }
}
