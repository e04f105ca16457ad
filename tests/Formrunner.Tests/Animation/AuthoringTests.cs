/*
 * Checks that controllers and clips refuse bad input while they are being built, and refuse
 * further changes once a running machine uses them. Mistakes pairs a builder delegate with the
 * exact message it should cause, and the theory runs each pair under Assert.Throws. Many of the
 * builders start from the small controller made by Two. The remaining tests put a controller into
 * a world and step frames, because freezing and playback only show there.
 */
using System.Numerics;
using Formrunner.Platform;
using static Formrunner.Tests.Animation.Anim;

namespace Formrunner.Tests.Animation;

/// <summary>Mistakes in building controllers and clips are caught where they are made.</summary>
public class AuthoringTests
{
    /// <summary>
    /// Hands out both states as well as the controller, since a row needs either a state to hang a
    /// transition on or the controller to add to. The trigger and the float serve conditions that
    /// cannot test them: When refuses Speed, and WhenNot refuses opengate.
    /// </summary>
    private static AnimatorController Two(out AnimatorState a, out AnimatorState b)
    {
        var c = new AnimatorController("gate").AddTrigger("opengate").AddFloat("Speed").AddInt("n");
        a = c.AddState("Closed");
        b = c.AddState("Open");
        return c;
    }

    /// <summary>
    /// The builders are delegates so that nothing throws while the table itself is made. Two rows
    /// mark limits: a clip of 1 s takes events from 0 to 1 s, so 1.5 is refused, and a length must
    /// reach 0.001 s, so 0 is refused.
    /// </summary>
    public static TheoryData<string, Action, string> Mistakes => new()
    {
        { "undeclared parameter", () => { Two(out var a, out var b); a.TransitionTo(b).When("opengat"); },
            "controller 'gate': When(\"opengat\") names no parameter; declare it first" },
        { "equality on a float", () => { Two(out var a, out var b); a.TransitionTo(b).WhenEquals("Speed", 1); },
            "controller 'gate': WhenEquals(\"Speed\") cannot test a float parameter" },
        { "a float as a bool", () => { Two(out var a, out var b); a.TransitionTo(b).When("Speed"); },
            "controller 'gate': When(\"Speed\") cannot test a float parameter" },
        { "a trigger as false", () => { Two(out var a, out var b); a.TransitionTo(b).WhenNot("opengate"); },
            "controller 'gate': WhenNot(\"opengate\") cannot test a trigger parameter" },
        { "a trigger compared", () => { Two(out var a, out var b); a.TransitionTo(b).WhenGreater("opengate", 0f); },
            "controller 'gate': WhenGreater(\"opengate\") cannot test a trigger parameter" },
        { "duplicate parameter", () => new AnimatorController("gate").AddBool("x").AddTrigger("x"),
            "controller 'gate' already has a parameter 'x'" },
        { "duplicate state", () => { var c = Two(out _, out _); c.AddState("Open"); },
            "controller 'gate' already has a state 'Open'" },
        { "state of another controller", () => { Two(out var a, out _); a.TransitionTo(new AnimatorController("door").AddState("Open")); },
            "state 'Open' belongs to controller 'door', not 'gate'" },
        { "negative state speed", () => Two(out _, out _).AddState("Back", null, -1f),
            "controller 'gate', state 'Back': speed -1 must be zero or more" },
        { "event after the end", () => new AnimationClip("lever", 1f).Event(1.5f, "Resume_Run"),
            "clip 'lever': event 'Resume_Run' at 1.5 s lies outside the clip (0 to 1 s)" },
        { "clip without length", () => new AnimationClip("lever", 0f),
            "clip 'lever': length 0 must be at least 0.001 s" },
        { "track without keys", () => new AnimationClip("lever", 1f).Position("Handle"),
            "clip 'lever': track 'Handle' has no keys" },
        { "empty name in a path", () => new AnimationClip("lever", 1f).Scale("Gate//Door", (0f, Vector3.One)),
            "clip 'lever': track path 'Gate//Door' has an empty name in it" },
        { "a behaviour that is not one", () => Two(out var a, out _).States[0].AddBehaviour(typeof(string)),
            "controller 'gate', state 'Closed': String is not a StateBehaviour with a parameterless constructor" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_refused_with_a_message_naming_it(string label, Action build, string message)
    {
        // Assert.Throws wants exactly this type, so a derived exception such as
        // ArgumentNullException would fail the row.
        var e = Assert.Throws<ArgumentException>(build);
        Assert.True(e.Message == message, $"{label}: {e.Message}");
    }

    [Fact]
    public void A_controller_and_its_clips_freeze_once_a_machine_uses_them()
    {
        var clip = new AnimationClip("lever", 1f).Event(0.5f, "Lever_SFX");
        var c = AnimatorController.ForClip(clip).AddTrigger("opengate");
        var (w, o, _, _) = Machine(c);
        // Giving the controller to an animator does not freeze it yet; joining a world and running
        // a frame does.
        Assert.False(c.IsFrozen);
        w.Add(o);
        w.Frame(Dt);
        Assert.True(c.IsFrozen);
        Assert.Equal("animator controller 'lever' is in use and can no longer change",
            Assert.Throws<InvalidOperationException>(() => c.AddBool("late")).Message);
        // Going through a state is no way round the freeze, even though the controller itself is
        // not called.
        Assert.Throws<InvalidOperationException>(() => c.States[0].TransitionTo(c.States[0]));
        Assert.Equal("clip 'lever' is in use and can no longer change",
            Assert.Throws<InvalidOperationException>(() => clip.Event(0.2f, "Resume_Run")).Message);
    }

    [Fact]
    public void Keys_and_events_may_be_authored_in_any_order()
    {
        var clip = new AnimationClip("c", 1f)
            .Position("", (1f, new Vector3(2, 0, 0)), (0f, Vector3.Zero))
            .Event(0.6f, "Mark", "late").Event(0.2f, "Mark", "early");
        Assert.Equal(new[] { 0.2f, 0.6f }, clip.Events.Select(e => e.Time));
        var (w, o, _, r) = Machine(AnimatorController.ForClip(clip));
        w.Add(o);
        // Thirty frames are half a second, halfway from X 0 to X 2, hence 1. The event at 0.2 s
        // has passed by then and the one at 0.6 s has not, so only "early" is noted.
        w.RunFrames(30);
        Assert.Equal(1f, o.Transform.LocalPosition.X, 3);
        Assert.Equal(new[] { "machine.early" }, r.Journal);
    }
}
