/*
 * Pins down when a sequence started on a component advances and what ends it. The tests start
 * Recorder.Steps on a component in a world, step the world by hand and read the order out of the
 * journal, where s.0 marks the start and s.1 the first resumption. Ownership decides lifetime:
 * deactivating or destroying the owner's object stops the sequence.
 */
using Formrunner.Platform;

namespace Formrunner.Tests.Core;

public class SequenceTests
{
    [Fact]
    public void First_step_runs_inside_the_starting_call()
    {
        var (w, o, r) = Fixture.One();
        w.Add(o);
        r.StartSequence(r.Steps("s", 0));
        Assert.Equal(new[] { "r.create", "r.activate", "s.0" }, r.Journal);
    }

    [Fact]
    public void Sequences_resume_after_the_frame_callbacks_and_not_in_the_frame_they_started()
    {
        var (w, o, r) = Fixture.One();
        w.Add(o);
        bool started = false;
        // OnFrameDo runs again in the second frame, so the flag keeps it to one sequence. Had that
        // sequence resumed in its starting frame, s.1 would stand before the second r.frame.
        r.OnFrameDo = self =>
        {
            if (started) return;
            started = true;
            self.StartSequence(self.Steps("s", 0));
        };
        w.Frame(0.001f);
        w.Frame(0.001f);
        Assert.Equal(new[] { "r.create", "r.activate", "r.start", "r.frame", "s.0", "r.frame", "s.1" }, r.Journal);
    }

    [Theory]
    [InlineData(0.3f, 1f / 60f, 18)]
    [InlineData(0.35f, 1f / 60f, 21)]
    [InlineData(1f, 0.02f, 50)]
    [InlineData(0.5f, 0.1f, 5)]
    public void A_wait_ends_in_the_first_frame_at_which_its_seconds_have_passed(float seconds, float frame, int expectedFrames)
    {
        var (w, o, r) = Fixture.One();
        w.Add(o);
        r.StartSequence(r.Steps("s", seconds));
        int frames = 0;
        // 0.3 s in frames of 1/60 s is 18 frames; rounding in the summed time must not cost a
        // nineteenth. The cap of 1000 ends the loop if the wait does not.
        while (!r.Journal.Contains("s.1") && frames < 1000)
        {
            w.Frame(frame);
            frames++;
        }
        Assert.Equal(expectedFrames, frames);
    }

    [Fact]
    public void A_sequence_belongs_to_the_component_it_is_started_on_not_to_the_caller()
    {
        var caller = new SceneObject("caller");
        var callerRec = caller.Add<Recorder>();
        var owner = new SceneObject("owner");
        var ownerRec = owner.Add<Recorder>();
        var w = new World();
        w.Add(caller);
        w.Add(owner);
        w.Frame(Fixture.Dt);

        // The iterator comes from callerRec and writes to its journal, but ownerRec runs it;
        // switching off the caller therefore leaves it going, and switching off the owner stops it
        // before s.2.
        ownerRec.StartSequence(callerRec.Steps("s", 0, 0));
        caller.SetActive(false);
        w.Frame(Fixture.Dt);
        Assert.Contains("s.1", callerRec.Journal);

        owner.SetActive(false);
        w.Frame(Fixture.Dt);
        Assert.DoesNotContain("s.2", callerRec.Journal);
    }

    [Fact]
    public void Destroying_the_owner_ends_its_sequences()
    {
        var (w, o, r) = Fixture.One();
        w.Add(o);
        r.StartSequence(r.Steps("s", 0, 0));
        w.DestroyNow(o);
        w.Frame(Fixture.Dt);
        Assert.DoesNotContain("s.1", r.Journal);
        Assert.Equal(0, w.Sequences.Count);
    }

    [Fact]
    public void Sequences_resume_in_start_order()
    {
        var (w, o, r) = Fixture.One();
        w.Add(o);
        r.StartSequence(r.Steps("a", 0));
        r.StartSequence(r.Steps("b", 0));
        w.Frame(Fixture.Dt);
        var order = r.Journal.Where(j => j.EndsWith(".1")).ToList();
        Assert.Equal(new[] { "a.1", "b.1" }, order);
    }
}
