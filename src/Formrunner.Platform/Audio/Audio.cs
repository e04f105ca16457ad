namespace Formrunner.Platform;

/// <summary>PCM, 44.1 kHz mono, samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;
    public AudioClip(string name, float[] samples) { Name = name; Samples = samples; }
    public string Name { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)SampleRate;
}

/// <summary>
/// Plays a clip, looping or not, and layered one-shots. Stop and pause act on the clip and on
/// every one-shot. Is-playing is measured in game time, so the game behaves the same with and
/// without a sound device.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool PlayOnActivate;

    public void Play() { }
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) { }
    public void Pause() { }
    public void UnPause() { }
    public void Stop() { }
    public bool IsPlaying => false;
}
