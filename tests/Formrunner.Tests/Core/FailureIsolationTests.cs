/*
 * Makes one callback or one animation track throw in each of two frames and checks that its
 * neighbours still run. The first test puts the failing recorder between two working ones; the
 * second puts a failing track ahead of a working one and compares the result with an animator that
 * has no failure. Both count the errors in the world's log, which shows one entry for each failing
 * frame.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Core;

/// <summary>One callback, machine or track that throws is logged once and the rest of its pass
/// runs as usual, in this frame and the next.</summary>
public class FailureIsolationTests
{
    /// <summary>
    /// The text is the ending of the journal entries to count, and the flag chooses which hook
    /// throws.
    /// </summary>
    public static TheoryData<string, bool> Passes => new()
    {
        { "frame", true },
        { "physics", false },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void A_failing_callback_leaves_the_others_of_its_pass_running(string pass, bool frame)
    {
        var w = new World();
        var journal = new List<string>();
        var recs = new Recorder[3];
        for (int i = 0; i < 3; i++)
        {
            var o = new SceneObject("o" + i);
            recs[i] = o.Add<Recorder>();
            recs[i].Label = "r" + i;
            recs[i].Journal = journal;
            w.Add(o);
        }
        Action<Recorder> boom = _ => throw new InvalidOperationException("boom");
        if (frame) recs[1].OnFrameDo = boom;
        else recs[1].OnPhysicsDo = boom;
        w.Frame(0.02f);
        w.Frame(0.02f);

        // r1 is counted too: its entry has to be written before its hook throws, and the failure
        // must not take it out of the next frame. A frame of 0.02 seconds holds one physics step,
        // so both passes give two entries.
        foreach (var label in new[] { "r0", "r1", "r2" }) Assert.Equal(2, journal.Count(e => e == $"{label}.{pass}"));
        var errors = w.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.StartsWith("Recorder on 'o1' failed: System.InvalidOperationException: boom", e.Text));
    }

    [Fact]
    public void A_failing_track_leaves_the_next_track_and_the_next_machine_running()
    {
        var w = new World();
        // The throwing curve is declared before the position track, so the object moves only if
        // the clip goes on past the failure.
        var clip = new AnimationClip("c", 1f, looping: true)
            .Curve("", (_, _) => throw new InvalidOperationException("boom"), (0f, 0f), (1f, 1f))
            .Position("", (0f, Vector3.Zero), (1f, new Vector3(10f, 0f, 0f)));
        var good = new AnimationClip("g", 1f, looping: true).Position("", (0f, Vector3.Zero), (1f, new Vector3(10f, 0f, 0f)));
        var bad = w.Add(new SceneObject("bad"));
        bad.Add(new Animator { Controller = AnimatorController.ForClip(clip) });
        var fine = w.Add(new SceneObject("fine"));
        fine.Add(new Animator { Controller = AnimatorController.ForClip(good) });
        w.Frame(0.25f);
        w.Frame(0.25f);

        // Rules out that the two positions below are equal merely because neither object moved.
        Assert.True(bad.Transform.LocalPosition.X > 0f);
        Assert.Equal(bad.Transform.LocalPosition, fine.Transform.LocalPosition);
        Assert.Equal(2, w.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.StartsWith("track '' of clip 'c' failed on 'bad'")));
    }
}
