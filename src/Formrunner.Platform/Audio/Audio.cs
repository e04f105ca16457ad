namespace Formrunner.Platform;

/// <summary>PCM, 44.1 kHz mono, samples in [-1, 1].</summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;
    private float[]? _samples;
    private readonly Lazy<float[]>? _later;
    private readonly int _count;

    public AudioClip(string name, float[] samples) { Name = name; _samples = samples; _count = samples.Length; }

    /// <summary>
    /// A clip whose length is known now and whose samples are made on first need (or by
    /// <see cref="Prepare"/> on another thread): the game keeps its time by the length alone.
    /// </summary>
    public AudioClip(string name, int sampleCount, Func<float[]> render)
    {
        Name = name;
        _count = sampleCount;
        _later = new Lazy<float[]>(() =>
        {
            var s = render();
            if (s.Length != sampleCount) throw new InvalidOperationException($"clip '{name}' came out {s.Length} samples long, not the {sampleCount} it was made for");
            return s;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string Name { get; }
    /// <summary>The samples; a clip made later is made now on this thread if it is not ready.</summary>
    public float[] Samples => _samples ??= _later!.Value;
    public int SampleCount => _count;
    public float Length => _count / (float)SampleRate;
    /// <summary>True once the samples are there (reading them will not wait).</summary>
    public bool Ready => _samples != null || _later!.IsValueCreated;
    /// <summary>Makes the samples if they are not there yet.</summary>
    public void Prepare() => _ = Samples;

    /// <summary>A silent clip of the given length (tests, placeholders).</summary>
    public static AudioClip Silence(string name, float seconds)
        => new(name, new float[Math.Max(0, (int)MathF.Round(seconds * SampleRate))]);

    public override string ToString() => Name;
}

/// <summary>A named list of clips, from which the sound cues draw one at random.</summary>
public sealed class AudioClipList
{
    private readonly List<AudioClip> _clips = new();

    public AudioClipList(string name, params AudioClip[] clips) { Name = name; _clips.AddRange(clips); }

    public string Name { get; }
    public int Count => _clips.Count;
    public AudioClip this[int index] => _clips[index];
    public IReadOnlyList<AudioClip> Clips => _clips;
    public void Add(AudioClip clip) => _clips.Add(clip);
}

/// <summary>Which master volume a source answers to.</summary>
public enum AudioGroup { Effects, Music }

public enum VoiceState { Stopped, Playing, Paused }

/// <summary>
/// One playback on a source: its own clip (voice 0) or a one-shot. The host keeps the
/// <see cref="Serial"/> and <see cref="Generation"/> it last saw per voice: a new serial means a
/// new playback to start at <see cref="Time"/>, a new generation alone means it was paused,
/// resumed, stopped or ended.
/// </summary>
public struct AudioVoice
{
    public AudioClip? Clip { get; internal set; }
    public VoiceState State { get; internal set; }
    /// <summary>Volume factor of this voice: 1 for the own clip, the scale given to a one-shot.</summary>
    public float VolumeScale { get; internal set; }
    /// <summary>Playhead in clip seconds.</summary>
    public double Time { get; internal set; }
    public bool IsOneShot { get; internal set; }
    /// <summary>Bumped each time a new playback starts on this voice.</summary>
    public int Serial { get; internal set; }
    /// <summary>Bumped on every change of state (start, pause, resume, stop, end).</summary>
    public int Generation { get; internal set; }
    /// <summary>Game frame in which the playback started; it starts moving in the next one.</summary>
    internal long StartFrame;

    public readonly bool IsSounding => State == VoiceState.Playing;
}

/// <summary>
/// Plays a clip, looping or not, and layered one-shots. Stop and pause act on the clip and on
/// every one-shot. Is-playing is measured in game time, so the game behaves the same with and
/// without a sound device. Deactivating the source stops it; a source that is not active and
/// enabled ignores play requests.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>One-shots beyond this many at once replace the oldest one.</summary>
    public const int MaxVoices = 32;
    private const int OwnVoice = 0;
    private const double EndSlack = 1e-6; // frame times are floats; don't lose a whole frame to rounding

    private AudioVoice[] _voices = new AudioVoice[4];
    // Voices now playing: most sources are silent most frames, and their voices need no visit.
    private int _playing;

    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    /// <summary>Playback speed; a clip lasts Length / Pitch seconds of game time.</summary>
    public float Pitch = 1f;
    public bool PlayOnActivate;
    public AudioGroup Group = AudioGroup.Effects;

    internal bool Registered;
    internal bool InSounding; // in the audio system's list of sources to advance
    internal int PlayingVoices => _playing;

    /// <summary>True while the own clip or any one-shot sounds (paused ones do not).</summary>
    public bool IsPlaying
    {
        get
        {
            for (int i = 0; i < _voices.Length; i++)
                if (_voices[i].State == VoiceState.Playing) return true;
            return false;
        }
    }

    /// <summary>True while any voice is paused (and so would sound again on <see cref="UnPause"/>).</summary>
    public bool IsPaused
    {
        get
        {
            for (int i = 0; i < _voices.Length; i++)
                if (_voices[i].State == VoiceState.Paused) return true;
            return false;
        }
    }

    /// <summary>Playhead of the own clip, in clip seconds.</summary>
    public float Time => (float)_voices[OwnVoice].Time;

    /// <summary>Voice 0 is the own clip, the rest are one-shot slots. The array may grow.</summary>
    public ReadOnlySpan<AudioVoice> Voices => _voices;
    public int VoiceCount => _voices.Length;
    public ref readonly AudioVoice Voice(int index) => ref _voices[index];

    /// <summary>Bumped whenever any voice changes state: a host can skip unchanged sources.</summary>
    public int Generation { get; private set; }

    private float EffectivePitch => Pitch > 0.01f ? Pitch : 0.01f;

    /// <summary>Restarts the own clip from the beginning. One-shots are left as they are.</summary>
    public void Play()
    {
        if (Clip == null || Clip.SampleCount == 0 || !IsActiveAndEnabled) return;
        Start(OwnVoice, Clip, 1f, oneShot: false);
    }

    /// <summary>Plays the clip once on top of whatever this source is already playing.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (clip == null || clip.SampleCount == 0 || !IsActiveAndEnabled) return;
        Start(FreeOneShotSlot(), clip, volumeScale, oneShot: true);
    }

    public void Pause()
    {
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].State == VoiceState.Playing) SetState(i, VoiceState.Paused);
    }

    public void UnPause()
    {
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].State == VoiceState.Paused) SetState(i, VoiceState.Playing);
    }

    public void Stop()
    {
        for (int i = 0; i < _voices.Length; i++)
            if (_voices[i].State != VoiceState.Stopped) SetState(i, VoiceState.Stopped);
    }

    protected internal override void OnActivate()
    {
        World.Audio.Register(this);
        if (PlayOnActivate) Play();
    }

    protected internal override void OnDeactivate()
    {
        Stop();
        Owner.World?.Audio.Unregister(this);
    }

    private void Start(int slot, AudioClip clip, float volumeScale, bool oneShot)
    {
        ref var v = ref _voices[slot];
        v.Clip = clip;
        v.VolumeScale = volumeScale;
        v.Time = 0;
        v.IsOneShot = oneShot;
        v.StartFrame = World.Time.FrameCount;
        if (v.State != VoiceState.Playing) _playing++;
        v.State = VoiceState.Playing;
        if (Registered) World.Audio.Sounding(this);
        v.Serial++;
        v.Generation++;
        Generation++;
    }

    private void SetState(int slot, VoiceState state)
    {
        ref var v = ref _voices[slot];
        if (v.State == VoiceState.Playing) _playing--;
        if (state == VoiceState.Playing) _playing++;
        v.State = state;
        if (_playing > 0 && Registered) Owner.World?.Audio.Sounding(this);
        v.Generation++;
        Generation++;
    }

    private int FreeOneShotSlot()
    {
        for (int i = 1; i < _voices.Length; i++)
            if (_voices[i].State == VoiceState.Stopped) return i;
        if (_voices.Length < MaxVoices)
        {
            int first = _voices.Length;
            Array.Resize(ref _voices, Math.Min(MaxVoices, _voices.Length * 2));
            return first;
        }
        // All taken: the one furthest along gives way.
        int oldest = 1;
        for (int i = 2; i < _voices.Length; i++)
            if (_voices[i].Time / _voices[i].Clip!.Length > _voices[oldest].Time / _voices[oldest].Clip!.Length) oldest = i;
        return oldest;
    }

    /// <summary>Moves the playheads of sounding voices by <paramref name="dt"/> of game time.</summary>
    internal void Advance(float dt, long frame)
    {
        if (_playing == 0) return;
        double step = dt * (double)EffectivePitch;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.State != VoiceState.Playing || v.StartFrame == frame) continue;
            double length = v.Clip!.Length;
            double t = v.Time + step;
            bool loops = !v.IsOneShot && Loop;
            if (t >= length - EndSlack * EffectivePitch)
            {
                if (loops)
                {
                    t %= length;
                    if (t >= length - EndSlack * EffectivePitch) t = 0;
                }
                else
                {
                    v.Time = length;
                    SetState(i, VoiceState.Stopped);
                    continue;
                }
            }
            v.Time = t;
        }
    }
}
