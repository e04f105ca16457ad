/*
 * Checks what an animation clip writes to scene objects over time. Rig builds a machine with a
 * child and a grandchild, so tracks address their target by a path such as "Arm/Hand" relative to
 * the machine's object, and the tests then run a number of frames at 60 a second and compare
 * values worked out by hand. The table of properties covers blending between keys; the other tests
 * cover looping, stepped visibility, missing targets, a machine that hides itself, and how speed
 * changes the clip's time.
 */
using System.Numerics;
using Formrunner.Platform;
using static Formrunner.Tests.Animation.Anim;

namespace Formrunner.Tests.Animation;

public class TrackTests
{
    /// <summary>A machine whose one state plays <paramref name="clip"/>, with a child "Arm" and a grandchild "Arm/Hand".</summary>
    internal static (World w, SceneObject machine, SceneObject hand, Animator a) Rig(AnimationClip clip, Action<SceneObject>? dressHand = null)
    {
        var (w, o, a, _) = Machine(AnimatorController.ForClip(clip));
        var arm = new SceneObject("Arm", o);
        var hand = new SceneObject("Hand", arm);
        // The components a track writes to are added before the object enters the world, so they
        // are there when the first frame plays the clip.
        dressHand?.Invoke(hand);
        w.Add(o);
        return (w, o, hand, a);
    }

    /// <summary>
    /// Each row holds a label, a clip, an optional step that adds the needed component, a reader
    /// and the value expected at 0.5 s. With keys at 0 and 1 s that is the midpoint, so (2, 4, -6)
    /// gives (1, 2, -3). Euler angles blend number by number: 0 to 270 gives 135, where the shorter
    /// way round would give -45. In the three-key row 0.5 s lies a third of the way from 0.25 to 1
    /// s, so X is 10 + 3 / 3 = 11.
    /// </summary>
    public static TheoryData<string, AnimationClip, Action<SceneObject>?, Func<SceneObject, float[]>, float[]> Properties => new()
    {
        {
            "position",
            new AnimationClip("c", 1f).Position("Arm/Hand", (0f, Vector3.Zero), (1f, new Vector3(2, 4, -6))),
            null, h => V(h.Transform.LocalPosition), new[] { 1f, 2f, -3f }
        },
        {
            "scale",
            new AnimationClip("c", 1f).Scale("Arm/Hand", (0f, Vector3.One), (1f, new Vector3(3, 1, 1))),
            null, h => V(h.Transform.LocalScale), new[] { 2f, 1f, 1f }
        },
        {
            "euler rotation",
            new AnimationClip("c", 1f).EulerRotation("Arm/Hand", (0f, Vector3.Zero), (1f, new Vector3(0, 180, 0))),
            null, h => V(h.Transform.LocalEulerAngles), new[] { 0f, 90f, 0f }
        },
        {
            "euler rotation, three quarters of a turn",
            new AnimationClip("c", 1f).EulerRotation("Arm/Hand", (0f, Vector3.Zero), (1f, new Vector3(0, 270, 0))),
            null, h => V(h.Transform.LocalEulerAngles), new[] { 0f, 135f, 0f }
        },
        {
            "quaternion rotation",
            new AnimationClip("c", 1f).Rotation("Arm/Hand", (0f, Quaternion.Identity), (1f, MathX.FromEuler(0, 0, 90))),
            null, h => V(h.Transform.LocalEulerAngles), new[] { 0f, 0f, 45f }
        },
        {
            "ui colour",
            new AnimationClip("c", 1f).UiColor("Arm/Hand", (0f, Color.White), (1f, Color.Clear)),
            h => h.Add<UiImage>(), h => C(h.Get<UiImage>()!.Color), new[] { 0.5f, 0.5f, 0.5f, 0.5f }
        },
        {
            "panel alpha",
            new AnimationClip("c", 1f).UiAlpha("Arm/Hand", (0f, 0f), (1f, 1f)),
            h => h.Add<PanelGroup>(), h => new[] { h.Get<PanelGroup>()!.Alpha }, new[] { 0.5f }
        },
        {
            "ui slide",
            new AnimationClip("c", 1f).UiPosition("Arm/Hand", (0f, new Vector2(-1080, 0)), (1f, Vector2.Zero)),
            h => h.Add<UiRect>(), h => new[] { h.Get<UiRect>()!.AnchoredPosition.X, h.Get<UiRect>()!.AnchoredPosition.Y }, new[] { -540f, 0f }
        },
        {
            "ui pop",
            new AnimationClip("c", 1f).UiScale("Arm/Hand", (0f, Vector3.Zero), (1f, new Vector3(2))),
            h => h.Add<UiRect>(), h => V(h.Get<UiRect>()!.Scale), new[] { 1f, 1f, 1f }
        },
        {
            "material colour",
            new AnimationClip("c", 1f).MaterialColor("Arm/Hand", (0f, Color.Red), (1f, Color.Green)),
            h => h.Add<MeshRenderer>(), h => C(h.Get<MeshRenderer>()!.SharedMaterial.Color), new[] { 0.5f, 0.5f, 0f, 1f }
        },
        {
            "custom curve",
            new AnimationClip("c", 1f).Curve("Arm/Hand", static (o, v) => o.Get<Camera>()!.FieldOfView = v, (0f, 60f), (1f, 40f)),
            h => h.Add<Camera>(), h => new[] { h.Get<Camera>()!.FieldOfView }, new[] { 50f }
        },
        {
            "three keys, second segment",
            new AnimationClip("c", 1f).Position("Arm/Hand", (0f, Vector3.Zero), (0.25f, new Vector3(10, 0, 0)), (1f, new Vector3(13, 0, 0))),
            null, h => V(h.Transform.LocalPosition), new[] { 11f, 0f, 0f }
        },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void A_track_moves_its_property_on_the_object_its_path_names(string label, AnimationClip clip, Action<SceneObject>? dress, Func<SceneObject, float[]> read, float[] atHalf)
    {
        var (w, machine, hand, _) = Rig(clip, dress);
        // Kept to show at the end that the track wrote to the object its path names and left the
        // machine's own position alone.
        var before = machine.Transform.LocalPosition;
        w.RunFrames(30); // 0.5 s
        var got = read(hand);
        // Floats are compared within a thousandth, since the clip's time builds up frame by frame;
        // the label and index in the message tell which row and component failed.
        for (int i = 0; i < atHalf.Length; i++) Assert.True(MathF.Abs(got[i] - atHalf[i]) < 1e-3f, $"{label}[{i}]: {got[i]} != {atHalf[i]}");
        Assert.Equal(before, machine.Transform.LocalPosition);
    }

    [Fact]
    public void A_clip_played_once_holds_its_last_key_and_a_loop_wraps_around()
    {
        var keys = new[] { (0f, Vector3.Zero), (0.5f, new Vector3(1, 0, 0)) };
        var (w1, _, once, _) = Rig(new AnimationClip("once", 0.5f).Position("Arm/Hand", keys));
        var (w2, _, loop, _) = Rig(new AnimationClip("loop", 0.5f, looping: true).Position("Arm/Hand", keys));
        w1.RunFrames(45);
        w2.RunFrames(45); // 0.75 s: half way through the second pass
        // The clip ended at 0.5 s, so at 0.75 s the last key's value of 1 still stands.
        Assert.Equal(1f, once.Transform.LocalPosition.X, 3);
        // 0.75 s is 0.25 s into the second 0.5 s pass, which gives 0.25 / 0.5 = 0.5.
        Assert.Equal(0.5f, loop.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// A key's value holds from its own time until the next key. Frame 30 lands on the key at 0.5 s
    /// and already shows it; frame 66 is 1.1 s, past the key at 1 s that hides the object again.
    /// </summary>
    [Theory]
    [InlineData(24, false)] // 0.4 s: a linear blend would already be past half way
    [InlineData(30, true)]
    [InlineData(66, false)]
    public void Visibility_steps_at_its_keys(int frames, bool visible)
    {
        // The first key hides the target from the start, yet the later key must still bring it
        // back: an inactive target goes on being driven, because the machine sits on another
        // object.
        var clip = new AnimationClip("blink", 1.5f).Active("Arm/Hand", (0f, false), (0.5f, true), (1f, false));
        var (w, _, hand, _) = Rig(clip);
        w.RunFrames(frames);
        Assert.Equal(visible, hand.ActiveSelf);
    }

    [Fact]
    public void A_track_that_hides_the_machines_own_object_stops_it()
    {
        // An empty path names the machine's own object, so this clip switches off the object that
        // plays it at 0.2 s, which is frame 12.
        var clip = new AnimationClip("out", 1f)
            .Active("", (0f, true), (0.2f, false))
            .Position("Arm/Hand", (0f, Vector3.Zero), (1f, Vector3.One));
        var (w, machine, hand, a) = Rig(clip);
        w.RunFrames(30);
        Assert.False(machine.ActiveSelf);
        Assert.Equal(0, w.Animation.Count);
        // The position froze at 0.2, where a running clip would have reached 0.5. Frame 11 would
        // give 0.18, so the frame that hides the machine still writes its remaining tracks.
        Assert.Equal(0.2f, hand.Transform.LocalPosition.X, 2);
        Assert.Empty(Errors(w));
    }

    [Fact]
    public void A_missing_target_is_reported_once_and_the_other_tracks_still_play()
    {
        // The first two tracks cannot be applied: one path leads nowhere, and the hand is given no
        // UI component. The scale track comes last, so it shows that the failures before it do not
        // end the frame's work.
        var clip = new AnimationClip("c", 1f, looping: true)
            .Position("Arm/Nobody", (0f, Vector3.Zero), (1f, Vector3.One))
            .UiColor("Arm/Hand", (0f, Color.White), (1f, Color.Black))
            .Scale("Arm/Hand", (0f, Vector3.One), (1f, new Vector3(3)));
        var (w, _, hand, _) = Rig(clip);
        w.RunFrames(150);
        // 150 frames are 2.5 s, half way through the third pass, so the scale is midway between 1
        // and 3.
        Assert.Equal(2f, hand.Transform.LocalScale.X, 3);
        // One warning for the whole run, although the clip looped and the target was missing on
        // every frame.
        Assert.Equal(1, Warnings(w, "clip 'c' on 'machine': no object at 'Arm/Nobody'"));
        Assert.Equal(1, Warnings(w, "clip 'c' on 'machine': 'Arm/Hand' has no UiGraphic"));
    }

    /// <summary>
    /// The event lies at 0.5 s of clip time, so the frame is 30 / (speed * stateSpeed), rounded up:
    /// at 2 and 2 that is 7.5, hence 8. At speed 0 the event is not reached within 120 frames,
    /// which is expected as -1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 30)]
    [InlineData(2f, 1f, 15)]
    [InlineData(1f, 2f, 15)]   // the state's own speed
    [InlineData(2f, 2f, 8)]
    [InlineData(0.5f, 1f, 60)]
    [InlineData(0f, 1f, -1)]
    public void Playback_speed_scales_the_clips_time(float speed, float stateSpeed, int frames)
    {
        var c = new AnimatorController("speed");
        c.AddState("Run", new AnimationClip("run", 1f).Event(0.5f, "Ping"), stateSpeed);
        var (w, o, a, r) = Machine(c);
        a.Speed = speed;
        w.Add(o);
        Assert.Equal(frames, FramesUntil(w, () => r.Journal.Count > 0, 120));
        // State time is not cut back to the event's time: 8 frames at fourfold speed give 0.533 s,
        // past the event at 0.5 s.
        if (frames > 0) Assert.Equal(frames * Dt * speed * stateSpeed, a.StateTime, 4);
    }

    [Fact]
    public void Normalised_time_counts_passes_of_the_clip()
    {
        var (w, _, _, a) = Rig(new AnimationClip("loop", 0.4f, looping: true));
        w.RunFrames(60);
        // One second over a 0.4 s clip is 2.5 passes. The whole part counts finished passes and
        // the state time keeps growing too, so neither wraps when the clip loops.
        Assert.Equal(2.5f, a.NormalizedTime, 3);
        Assert.Equal(1f, a.StateTime, 3);
    }

    /// <summary>
    /// Flat arrays let a single loop compare vectors, colours and single numbers.
    /// </summary>
    private static float[] V(Vector3 v) => new[] { v.X, v.Y, v.Z };
    private static float[] C(Color c) => new[] { c.R, c.G, c.B, c.A };
}
