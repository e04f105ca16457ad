/*
 * Checks the audio source's bookkeeping without a sound device: silent clips play in a small world
 * whose time moves by explicit frames. Voice 0 belongs to the source's own clip and one-shots take
 * the voices from 1 up. The tests start, pause and stop playback, advance the world and then read
 * states, times and counters. Most timing checks count frames through a shared helper, so they
 * depend on playback ending in the very frame that completes the clip.
 */
using Formrunner.Platform;

namespace Formrunner.Tests.Models;

[Collection(OneAtATime.Name)]
public class AudioSourceTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Builds a world with one speaker. The object is deactivated before it joins the world, so
    /// with active false the source has not been live yet when the test gets it.
    /// </summary>
    private static (World w, AudioSource s) Source(float clipSeconds = 0.5f, bool loop = false, bool playOnActivate = false, bool active = true)
    {
        var w = new World();
        var o = new SceneObject("Speaker");
        var s = o.Add(new AudioSource { Clip = AudioClip.Silence("clip", clipSeconds), Loop = loop, PlayOnActivate = playOnActivate });
        if (!active) o.SetActive(false);
        w.Add(o);
        return (w, s);
    }

    /// <summary>Frames run after the call while the source still reports playing.</summary>
    private static int FramesPlaying(World w, AudioSource s, float dt, int limit = 1000)
    {
        // The frame in which playback ends is not counted. The limit stops the loop for a source
        // that would not end, such as a looping one, and then returns the limit itself.
        int n = 0;
        while (n < limit)
        {
            w.Frame(dt);
            if (!s.IsPlaying) return n;
            n++;
        }
        return n;
    }

    /// <summary>
    /// The count is seconds / pitch x fps, less the frame in which the clip ends. For 0.5 s at
    /// pitch 2 and 60 fps that is 15 frames, so 14; for 0.1 s at 10 fps it is 1 frame, so 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 60, 29)]   // ends in the frame at which 0.5 s have passed
    [InlineData(0.5f, 2f, 60, 14)]   // pitch 2 halves the time
    [InlineData(0.5f, 0.5f, 60, 59)]
    [InlineData(0.5f, 1f, 50, 24)]   // 0.02 s frames do not lose the last one to float rounding
    [InlineData(0.1f, 1f, 10, 0)]    // shorter than a frame: over by the next frame
    public void Clip_plays_for_its_length_over_pitch_in_game_time(float seconds, float pitch, int fps, int expectedFrames)
    {
        var (w, s) = Source(seconds);
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(expectedFrames, FramesPlaying(w, s, 1f / fps));
    }

    [Theory]
    [InlineData(false, 0.5f, 1f, 60, 29)]
    [InlineData(true, 0.5f, 1f, 60, 29)]   // a clip whose samples are not made yet keeps the same time
    [InlineData(true, 0.5f, 2f, 60, 14)]
    public void A_clip_made_later_plays_by_its_length_without_being_rendered(bool later, float seconds, float pitch, int fps, int expectedFrames)
    {
        // The promised length in samples is what playback is timed by, so it has to match the
        // seconds of the silent clip in the other case.
        int n = (int)MathF.Round(seconds * AudioClip.SampleRate);
        int renders = 0;
        // The callback counts its calls, which lets the test tell reading the length from making
        // the samples.
        var clip = later ? new AudioClip("later", n, () => { renders++; return new float[n]; }) : AudioClip.Silence("now", seconds);
        var (w, s) = Source(seconds);
        s.Clip = clip;
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(expectedFrames, FramesPlaying(w, s, 1f / fps));
        // Playing to the end must not have asked for the samples; only the read of Samples below
        // does.
        Assert.Equal(0, renders);
        Assert.Equal(!later, clip.Ready);
        Assert.Equal(n, clip.Samples.Length);
        Assert.True(clip.Ready);
        Assert.Equal(later ? 1 : 0, renders);
        _ = clip.Samples; // made once
        Assert.Equal(later ? 1 : 0, renders);
    }

    /// <summary>
    /// The pairs are promised and delivered sample counts: something instead of nothing, one too
    /// few and one too many.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(100, 99)]
    [InlineData(100, 101)]
    public void A_clip_made_later_that_comes_out_another_length_is_refused(int promised, int made)
    {
        var clip = new AudioClip("wrong", promised, () => new float[made]);
        // The mismatch shows when the samples are first read, not when the clip is constructed.
        var e = Assert.Throws<InvalidOperationException>(() => clip.Samples);
        Assert.Contains("wrong", e.Message);
        // A promised length of nothing plays nothing, as an empty clip does.
        var (_, s) = Source();
        // Only the first pair promises a length of zero. The others use an empty silent clip here,
        // so the check that nothing plays holds for each pair.
        s.Clip = promised == 0 ? clip : AudioClip.Silence("empty", 0);
        s.Play();
        Assert.False(s.IsPlaying);
    }

    /// <summary>
    /// Starts the source from inside a world frame, once. Calling Play from the test would start it
    /// between frames and miss the case being checked.
    /// </summary>
    private sealed class PlaysOnFirstFrame : Component
    {
        public AudioSource Source = null!;
        public bool OneShot;
        private bool _done;
        protected internal override void OnFrame()
        {
            if (_done) return;
            _done = true;
            if (OneShot) Source.PlayOneShot(Source.Clip!);
            else Source.Play();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Started_inside_a_frame_it_does_not_lose_that_frame(bool oneShot)
    {
        var (w, s) = Source(0.5f);
        var o = new SceneObject("Cue");
        o.Add(new PlaysOnFirstFrame { Source = s, OneShot = oneShot });
        w.Add(o);
        w.Frame(Dt); // played at t = 1/60
        Assert.True(s.IsPlaying);
        // Playing while less than 0.5 s have passed since then: frames 2..30.
        Assert.Equal(29, FramesPlaying(w, s, Dt));
        // An ended voice keeps its time at the clip's length. Only the kind of start decides the
        // voice: 1 for the one-shot, 0 for the own clip.
        Assert.Equal(0.5, s.Voice(oneShot ? 1 : 0).Time, 5);
    }

    [Fact]
    public void One_shots_layer_and_keep_the_source_playing_until_the_last_ends()
    {
        var (w, s) = Source();
        var longClip = AudioClip.Silence("long", 1f);
        s.PlayOneShot(s.Clip!);
        // The timeline: one-shot A starts at 0; B and the 1 s clip start at 0.25. A ends at 0.5, B
        // at 0.75 and the long one at 1.25, which gives the counts 3, 2, 1 and then silence.
        w.Run(0.25f);
        s.PlayOneShot(s.Clip!);
        s.PlayOneShot(longClip, 0.5f);
        Assert.Equal(3, CountSounding(s));
        Assert.Equal(0f, s.Time); // the own clip was never played
        Assert.Equal(VoiceState.Stopped, s.Voice(0).State);

        w.Run(0.25f);
        Assert.Equal(2, CountSounding(s)); // the first one-shot ended
        w.Run(0.25f);
        Assert.Equal(1, CountSounding(s));
        Assert.True(s.IsPlaying);
        w.Run(0.5f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Quick_one_shots_never_cut_each_other_off_even_beyond_the_first_slots()
    {
        var (w, s) = Source(1f);
        // Ten starts one frame apart take about 0.17 s, far less than the 1 s clip, so none can
        // have ended by itself when they are counted.
        for (int i = 0; i < 10; i++) { s.PlayOneShot(s.Clip!); w.Frame(Dt); }
        Assert.Equal(10, CountSounding(s));
    }

    [Fact]
    public void Past_the_voice_limit_the_oldest_one_shot_gives_way()
    {
        var (w, s) = Source(1f);
        var last = AudioClip.Silence("last", 1f);
        // Voice 0 is kept for the own clip even though it is idle, so MaxVoices - 1 one-shots fill
        // the rest. They start a frame apart, which makes the first one clearly the oldest.
        for (int i = 0; i < AudioSource.MaxVoices - 1; i++) { s.PlayOneShot(s.Clip!); w.Frame(Dt); }
        s.PlayOneShot(last);
        Assert.Equal(AudioSource.MaxVoices, s.VoiceCount);
        // The count stays the same because the new sound took over a voice instead of adding one.
        Assert.Equal(AudioSource.MaxVoices - 1, CountSounding(s));
        Assert.Same(last, s.Voice(1).Clip); // slot 1 held the first, oldest one-shot
    }

    [Fact]
    public void Play_restarts_the_own_clip_and_leaves_one_shots_alone()
    {
        var (w, s) = Source(1f);
        s.Play();
        s.PlayOneShot(s.Clip!);
        w.Run(0.5f);
        s.Play();
        Assert.Equal(0f, s.Time);
        // The one-shot is about 0.5 s in and keeps its place, while the own clip went back to 0.
        Assert.True(s.Voice(1).Time > 0.4);
        // After another 0.75 s the one-shot would be at 1.25 s of its 1 s clip, and the restarted
        // clip is at 0.75 s.
        w.Run(0.75f); // the one-shot has ended, the restarted clip has not
        Assert.True(s.IsPlaying);
        Assert.Equal(VoiceState.Stopped, s.Voice(1).State);
    }

    [Fact]
    public void Looping_clip_plays_until_stopped_with_its_playhead_wrapping()
    {
        var (w, s) = Source(0.5f, loop: true);
        s.Play();
        w.Run(1.3f);
        Assert.True(s.IsPlaying);
        // 1.3 s in a 0.5 s loop is two full rounds and 0.3 s; the range leaves room for whole
        // frames.
        Assert.InRange(s.Time, 0.25f, 0.35f);
        s.Stop();
        Assert.False(s.IsPlaying);
        w.Run(0.5f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void One_shots_never_loop_on_a_looping_source()
    {
        var (w, s) = Source(0.5f, loop: true);
        s.PlayOneShot(s.Clip!);
        // Slightly longer than the clip: a one-shot that followed the source's Loop flag would
        // still be playing.
        w.Run(0.6f);
        Assert.False(s.IsPlaying);
    }

    public enum Halt { Stop, Pause }

    [Theory]
    [InlineData(Halt.Stop)]
    [InlineData(Halt.Pause)]
    public void Stop_and_pause_act_on_the_own_clip_and_every_one_shot(Halt halt)
    {
        var (w, s) = Source(1f);
        s.Play();
        s.PlayOneShot(s.Clip!);
        s.PlayOneShot(s.Clip!);
        w.Run(0.2f);
        if (halt == Halt.Stop) s.Stop(); else s.Pause();
        Assert.False(s.IsPlaying);
        // Both calls end IsPlaying, so IsPaused is what tells them apart.
        Assert.Equal(halt == Halt.Pause, s.IsPaused);
        // Twice the clip's length, so a voice that kept running in secret would have ended and be
        // missing from the count below.
        w.Run(2f);
        Assert.False(s.IsPlaying);
        s.UnPause();
        // UnPause brings back the own clip and both one-shots after a pause, but revives nothing
        // after a stop.
        Assert.Equal(halt == Halt.Pause ? 3 : 0, CountSounding(s));
    }

    [Fact]
    public void Paused_time_does_not_count_towards_the_clip()
    {
        var (w, s) = Source(0.5f);
        s.Play();
        s.PlayOneShot(s.Clip!);
        w.Run(0.3f);
        s.Pause();
        w.Run(5f);
        Assert.Equal(0.3, s.Voice(0).Time, 3);
        s.UnPause();
        // 0.3 s before the pause and 0.15 s after it make 0.45 s, just short of the end; the next
        // 0.1 s passes 0.5 s.
        w.Run(0.15f);
        Assert.True(s.IsPlaying);
        w.Run(0.1f);
        Assert.False(s.IsPlaying);
    }

    // Whatever the source went through before, the voices playing now move on and the others hold.
    [Theory]
    [InlineData("play play")]
    [InlineData("play stop play")]
    [InlineData("play shot pause unpause")]
    [InlineData("shot shot shot shot shot play")]
    [InlineData("play pause play")]
    [InlineData("play shot stop shot")]
    [InlineData("play run play")]
    public void After_any_run_of_calls_exactly_the_playing_voices_advance(string calls)
    {
        // The 2 s clip outlasts the frames between calls and the final quarter second, while "run"
        // lasts 2.5 s and lets it end.
        var (w, s) = Source(2f);
        foreach (var c in calls.Split(' '))
        {
            switch (c)
            {
                case "play": s.Play(); break;
                case "shot": s.PlayOneShot(s.Clip!); break;
                case "pause": s.Pause(); break;
                case "unpause": s.UnPause(); break;
                case "stop": s.Stop(); break;
                case "run": w.Run(2.5f); break;
            }
            w.Frame(Dt);
        }
        // Taken after the calls, so a voice is judged by its state now and not by how it got
        // there.
        var before = new double[s.VoiceCount];
        for (int i = 0; i < before.Length; i++) before[i] = s.Voice(i).Time;
        w.Run(0.25f);
        for (int i = 0; i < before.Length; i++)
        {
            ref readonly var v = ref s.Voice(i);
            // 0.25 s were run; asking for 0.2 allows for frame rounding. Voices that do not play
            // must keep their time exactly.
            if (v.State == VoiceState.Playing) Assert.True(v.Time > before[i] + 0.2, $"voice {i} after '{calls}'");
            else Assert.Equal(before[i], v.Time);
        }
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Play_after_pause_restarts_the_clip_while_paused_one_shots_stay_paused()
    {
        var (w, s) = Source(1f);
        s.Play();
        s.PlayOneShot(s.Clip!);
        w.Run(0.5f);
        s.Pause();
        s.Play();
        Assert.Equal(VoiceState.Playing, s.Voice(0).State);
        Assert.Equal(0f, s.Time);
        // Play touches voice 0 and nothing else, so the one-shot still waits for UnPause.
        Assert.Equal(VoiceState.Paused, s.Voice(1).State);
    }

    [Fact]
    public void Play_on_activate_plays_at_every_activation()
    {
        var (w, s) = Source(0.5f, playOnActivate: true, active: false);
        Assert.False(s.IsPlaying);
        s.Owner.SetActive(true);
        // Checked without running a frame: activation itself starts the clip.
        Assert.True(s.IsPlaying);
        w.Run(1f);
        Assert.False(s.IsPlaying);
        // Disabling and enabling the component counts as an activation too, even though the object
        // stayed active throughout.
        s.Enabled = false;
        s.Enabled = true;
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Play_on_activate_plays_when_the_scene_comes_alive()
    {
        var (_, s) = Source(0.5f, playOnActivate: true);
        Assert.True(s.IsPlaying);
    }

    /// <summary>Plays the source beside it from its own creation, before the source is activated.</summary>
    private sealed class EarlyPlayer : Component
    {
        public AudioSource Source = null!;
        /// <summary>
        /// Runs while the world is still bringing the object to life, so the source receives a play
        /// request before its own activation.
        /// </summary>
        protected internal override void OnCreate() => Source.PlayOneShot(Source.Clip!);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sound_started_before_its_source_is_activated_still_ends_on_time(bool againAfterSwitching)
    {
        var w = new World();
        var o = new SceneObject("Speaker");
        // Added before the source, so that its OnCreate comes first; swapping the two would lose
        // the case under test. Its Source field has to be set before the object joins the world.
        var early = o.Add<EarlyPlayer>();
        var s = o.Add(new AudioSource { Clip = AudioClip.Silence("clip", 0.5f) });
        early.Source = s;
        w.Add(o);
        Assert.True(s.IsPlaying);
        if (againAfterSwitching)
        {
            w.RunFrames(3);
            // Switching off drops the running sound, so the one-shot started afterwards plays its
            // full length and the count is 29 again. A source listed twice for advancing would
            // finish too soon.
            o.SetActive(false);
            o.SetActive(true); // a fresh creation does not run again: start it by hand while live
            s.PlayOneShot(s.Clip!);
        }
        Assert.Equal(29, FramesPlaying(w, s, Dt));
    }

    public enum Leave { DeactivateObject, DeactivateParent, DisableComponent, DestroyObject, DestroyNow }

    [Theory]
    [InlineData(Leave.DeactivateObject)]
    [InlineData(Leave.DeactivateParent)]
    [InlineData(Leave.DisableComponent)]
    [InlineData(Leave.DestroyObject)]
    [InlineData(Leave.DestroyNow)]
    public void Leaving_the_live_scene_stops_the_source_and_drops_it_from_the_list(Leave how)
    {
        var w = new World();
        var root = new SceneObject("Board");
        var o = new SceneObject("Speaker", root);
        // The clip loops, so it cannot have ended by itself when the test finds the source silent.
        var s = o.Add(new AudioSource { Clip = AudioClip.Silence("music", 2f), Loop = true });
        w.Add(root);
        s.Play();
        s.PlayOneShot(s.Clip!);
        Assert.Contains(s, w.Audio.Sources);

        switch (how)
        {
            case Leave.DeactivateObject: o.SetActive(false); break;
            case Leave.DeactivateParent: root.SetActive(false); break;
            case Leave.DisableComponent: s.Enabled = false; break;
            // Destroy takes effect with the next frame, so one is run here; DestroyNow needs none.
            case Leave.DestroyObject: w.Destroy(o); w.Frame(Dt); break;
            case Leave.DestroyNow: w.DestroyNow(o); break;
        }

        Assert.False(s.IsPlaying);
        Assert.False(s.IsPaused);
        Assert.DoesNotContain(s, w.Audio.Sources);
    }

    [Fact]
    public void A_source_that_is_not_live_ignores_play_requests()
    {
        var (w, s) = Source(0.5f, active: false);
        s.Play();
        s.PlayOneShot(s.Clip!);
        Assert.False(s.IsPlaying);
        // Requests made while the source was off are dropped, not kept for later: activating it
        // stays silent.
        s.Owner.SetActive(true);
        w.Frame(Dt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Nothing_to_play_plays_nothing()
    {
        var (w, s) = Source();
        // Covers both kinds of nothing: no clip at all for Play, and a clip of zero length for
        // PlayOneShot.
        s.Clip = null;
        s.Play();
        s.PlayOneShot(AudioClip.Silence("empty", 0f));
        w.Frame(Dt);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void The_host_sees_each_change_through_serials_and_generations()
    {
        var (w, s) = Source(0.5f);
        // A ref local is a live view of the voice, so the later assertions read its current
        // counters without fetching it again.
        ref readonly var own = ref s.Voice(0);
        int serial = own.Serial, gen = own.Generation, srcGen = s.Generation;

        s.Play();
        Assert.Equal(serial + 1, own.Serial);
        w.Run(0.1f);
        Assert.Equal(gen + 1, own.Generation); // playing frames change nothing the host must redo
        // Four events move the generation once each: play, pause, resume and the natural end. The
        // serial moves for the play alone, so it tells a new playback from a change to a running
        // one.
        s.Pause();
        s.UnPause();
        Assert.Equal(serial + 1, own.Serial);  // a resume is not a new playback
        Assert.Equal(gen + 3, own.Generation);
        w.Run(1f);                             // natural end
        Assert.Equal(gen + 4, own.Generation);
        Assert.Equal(VoiceState.Stopped, own.State);
        // Voice 0 is the one voice used, so the source's own generation rises by the same four.
        Assert.Equal(srcGen + 4, s.Generation);
    }

    [Fact]
    public void The_list_of_sources_says_when_it_changed()
    {
        var (w, s) = Source();
        int v = w.Audio.SourcesVersion;
        s.Enabled = false;
        s.Enabled = true;
        // Leaving the list and joining it again count as one change each, so the version shows a
        // change even though the list ends up with the same content.
        Assert.Equal(v + 2, w.Audio.SourcesVersion);
        Assert.Single(w.Audio.Sources);
    }

    [Theory]
    [InlineData(AudioGroup.Effects, 0.8f, 0.5f, 0.25f, 0.1f)] // 0.8 * 0.5 * 0.25
    [InlineData(AudioGroup.Music, 0.8f, 0.5f, 0.25f, 0.2f)]   // 0.8 * 0.5 * 0.5
    public void Effective_volume_multiplies_source_voice_and_group(AudioGroup group, float volume, float scale, float effects, float expected)
    {
        var (w, s) = Source();
        s.Group = group;
        s.Volume = volume;
        w.Audio.EffectsVolume = effects;
        w.Audio.MusicVolume = 0.5f;
        // No own clip is playing, so this lands in voice 1, the one measured below. The scale
        // belongs to that voice and the volume to the source.
        s.PlayOneShot(s.Clip!, scale);
        Assert.Equal(expected, w.Audio.EffectiveVolume(s, 1), 5);
    }

    /// <summary>
    /// Values outside the range are moved to the nearer end: -1 becomes 0 and 3 becomes 1.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    public void Master_volumes_are_kept_between_zero_and_one(float set, float expected)
    {
        var w = new World();
        w.Audio.MusicVolume = set;
        w.Audio.EffectsVolume = set;
        Assert.Equal(expected, w.Audio.MusicVolume);
        Assert.Equal(expected, w.Audio.EffectsVolume);
    }

    [Fact]
    public void The_listener_is_the_one_enabled_last()
    {
        var w = new World();
        var a = new SceneObject("A").Add<AudioListener>();
        var b = new SceneObject("B").Add<AudioListener>();
        // Disabled before it joins the world, so A is the one listener enabled at first.
        b.Enabled = false;
        w.Add(a.Owner);
        w.Add(b.Owner);
        Assert.Same(a, w.Audio.Listener);
        b.Enabled = true;   // enable the new form's listener, then disable the old one
        Assert.Same(b, w.Audio.Listener);
        // Disabling a listener that has already been replaced must not clear the current one.
        a.Enabled = false;
        Assert.Same(b, w.Audio.Listener);
        b.Owner.SetActive(false);
        // A is disabled as well by now, so there is nothing to fall back on and the result is
        // null.
        Assert.Null(w.Audio.Listener);
    }

    [Fact]
    public void Advancing_playing_sources_allocates_nothing()
    {
        var (w, s) = Source(0.5f, loop: true);
        s.Play();
        // 1000 steps of 1/60 s are about 16.7 s, so these 10 s clips end while allocations are
        // measured and the 0.5 s loop wraps many times. Both paths are covered, not just plain
        // advancing.
        for (int i = 0; i < 5; i++) s.PlayOneShot(AudioClip.Silence("shot", 10f));
        // One step outside the measurement takes any cost of a first call.
        w.Audio.Advance(Dt);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 1000; i++) w.Audio.Advance(Dt);
        }));
        Assert.True(s.IsPlaying);
    }

    private static int CountSounding(AudioSource s)
    {
        // Counts voices rather than asking IsPlaying, which cannot tell one sounding voice from
        // several.
        int n = 0;
        foreach (var v in s.Voices) if (v.IsSounding) n++;
        return n;
    }
}
