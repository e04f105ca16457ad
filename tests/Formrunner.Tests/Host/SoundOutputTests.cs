using Formrunner.Testing;
using Formrunner.Host;
using Formrunner.Platform;

namespace Formrunner.Tests.Host;

/// <summary>The speakers following the model when a clip's samples come after its playback started.</summary>
[Collection(OneAtATime.Name)]
public sealed class SoundOutputTests
{
    [SkippableTheory]
    [InlineData(false, true)]   // the loop sounds once its samples are there
    [InlineData(true, false)]   // stopped while it waited: it never sounds
    public void A_voice_whose_clip_is_still_rendering_waits_for_it(bool stopWhileWaiting, bool soundsAfter)
    {
        TestEnv.RequireSoundServer();
        using var output = new SoundOutput(TextWriter.Null);
        Assert.True(output.Ready, "the sound server answers but no device opened");
        var tone = TestScene.Tone("tone", 440, 1f);
        // A device that read the samples at once would sit here for the whole wait, then find them ready.
        using var gate = new ManualResetEventSlim();
        var clip = new AudioClip("later", tone.SampleCount, () => { gate.Wait(TimeSpan.FromSeconds(5)); return tone.Samples; });
        var w = new World();
        var o = new SceneObject("Speaker");
        var s = o.Add(new AudioSource { Clip = clip, Loop = true });
        w.Add(o);
        s.Play();
        for (int i = 0; i < 3; i++)
        {
            w.Frame(1f / 60f);
            output.Sync(w.Audio); // must not wait for the samples
        }
        Assert.True(s.IsPlaying);
        Assert.True(output.Waiting);
        Assert.False(output.IsSounding(s, 0));
        if (stopWhileWaiting) s.Stop();
        w.Frame(1f / 60f);
        output.Sync(w.Audio);
        gate.Set();
        Assert.True(Task.Run(clip.Prepare).Wait(TimeSpan.FromSeconds(10)));
        w.Frame(1f / 60f);
        output.Sync(w.Audio);
        Assert.Equal(soundsAfter, output.IsSounding(s, 0));
        Assert.False(output.Waiting);
        Assert.Equal(soundsAfter ? 1 : 0, output.SoundsLoaded);
    }
}
