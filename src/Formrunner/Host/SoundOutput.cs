using System.Buffers.Binary;
using Formrunner.Platform;
using Raylib_cs;

namespace Formrunner.Host;

/// <summary>
/// Mirrors the audio model to the speakers. The model keeps the time: each voice of each
/// source is followed by its serial (a new playback) and generation (paused, resumed,
/// stopped, ended); the device only echoes it. One sound per clip, made from its PCM, and an
/// alias of it per voice that sounds, so one clip can play on several voices at once. With no
/// sound device it says so once and does nothing; the game runs the same.
/// </summary>
public sealed class SoundOutput : IDisposable
{
    private sealed class Clip
    {
        public Sound Sound;
        public readonly Stack<Sound> FreeAliases = new();
        public readonly List<Sound> AllAliases = new();
    }

    private struct VoiceMirror
    {
        public Clip? Clip;
        public Sound Alias;
        public bool HasAlias;
        public int Serial;
        public int Generation;
        public VoiceState State;
        public float Volume;
        public float Pitch;
    }

    private sealed class SourceMirror
    {
        public VoiceMirror[] Voices = new VoiceMirror[4];
        public int SeenGeneration = -1;
        public long SeenFrame;
        /// <summary>A voice waits for its clip's samples: looked at again each frame until they come.</summary>
        public bool Waiting;
    }

    private readonly Dictionary<AudioClip, Clip> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, SourceMirror> _sources = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private readonly bool _opened;
    private int _seenSourcesVersion = -1;
    private long _frame;
    private bool _heldForPause;

    public SoundOutput(TextWriter notices)
    {
        Raylib.InitAudioDevice();
        _opened = true;
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) notices.WriteLine("formrunner: no sound device; the game runs silent");
    }

    /// <summary>A device is open and playing what the model says.</summary>
    public bool Ready { get; }
    public int SoundsLoaded { get; private set; }
    public int SoundsFreed { get; private set; }
    public int AliasesLoaded { get; private set; }
    public int AliasesFreed { get; private set; }
    public int Mirrored => _sources.Count;

    /// <summary>Voices of some source wait for a clip still being rendered.</summary>
    public bool Waiting
    {
        get
        {
            foreach (var m in _sources.Values) if (m.Waiting) return true;
            return false;
        }
    }

    /// <summary>True while the device sounds the given voice of a source (tests).</summary>
    public bool IsSounding(AudioSource source, int voice)
    {
        if (!Ready || !_sources.TryGetValue(source, out var m) || voice >= m.Voices.Length) return false;
        ref var v = ref m.Voices[voice];
        return v.HasAlias && Raylib.IsSoundPlaying(v.Alias);
    }

    public void Sync(AudioSystem audio)
    {
        if (!Ready) return;
        _frame++;
        var sources = audio.Sources;
        bool paused = audio.Paused;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!_sources.TryGetValue(s, out var m))
            {
                m = new SourceMirror();
                _sources[s] = m;
            }
            m.SeenFrame = _frame;
            Follow(audio, s, m, paused);
        }
        if (audio.SourcesVersion != _seenSourcesVersion)
        {
            // A source that left the model (deactivated, destroyed) falls silent here too.
            _seenSourcesVersion = audio.SourcesVersion;
            _gone.Clear();
            foreach (var kv in _sources) if (kv.Value.SeenFrame != _frame) _gone.Add(kv.Key);
            for (int i = 0; i < _gone.Count; i++)
            {
                var m = _sources[_gone[i]];
                for (int v = 0; v < m.Voices.Length; v++) Release(ref m.Voices[v]);
                _sources.Remove(_gone[i]);
            }
            _gone.Clear();
        }
        _heldForPause = paused;
    }

    private void Follow(AudioSystem audio, AudioSource s, SourceMirror m, bool paused)
    {
        int n = s.VoiceCount;
        if (m.Voices.Length < n) Array.Resize(ref m.Voices, n);
        bool pauseChanged = paused != _heldForPause;
        bool changed = s.Generation != m.SeenGeneration || m.Waiting;
        m.SeenGeneration = s.Generation;
        m.Waiting = false;
        for (int i = 0; i < n; i++)
        {
            ref readonly var v = ref s.Voice(i);
            ref var mv = ref m.Voices[i];
            if (changed && v.Serial != mv.Serial)
            {
                if (v.State == VoiceState.Stopped || v.Clip == null)
                {
                    mv.Serial = v.Serial;
                    mv.Generation = v.Generation;
                    Release(ref mv);
                    mv.State = VoiceState.Stopped;
                    continue;
                }
                if (!v.Clip.Ready)
                {
                    // Still being rendered: whatever this voice played before stops, and the
                    // clip starts from its beginning once its samples are there.
                    Release(ref mv);
                    mv.State = VoiceState.Stopped;
                    m.Waiting = true;
                    continue;
                }
                mv.Serial = v.Serial;
                mv.Generation = v.Generation;
                Bind(ref mv, v.Clip);
                mv.Volume = -1f;
                mv.Pitch = -1f;
                Apply(audio, s, i, ref mv);
                Raylib.PlaySound(mv.Alias);
                mv.State = VoiceState.Playing;
                if (v.State == VoiceState.Paused || paused) Raylib.PauseSound(mv.Alias);
                mv.State = v.State;
                continue;
            }
            if (!mv.HasAlias) continue;
            if (changed && v.Generation != mv.Generation)
            {
                mv.Generation = v.Generation;
                switch (v.State)
                {
                    case VoiceState.Stopped: Release(ref mv); mv.State = VoiceState.Stopped; continue;
                    case VoiceState.Paused: Raylib.PauseSound(mv.Alias); break;
                    case VoiceState.Playing: if (!paused) Raylib.ResumeSound(mv.Alias); break;
                }
                mv.State = v.State;
            }
            if (mv.State != VoiceState.Playing) continue;
            if (pauseChanged)
            {
                if (paused) Raylib.PauseSound(mv.Alias);
                else Raylib.ResumeSound(mv.Alias);
            }
            if (paused) continue;
            Apply(audio, s, i, ref mv);
            // The model loops in game time; the device restarts the clip when it runs out.
            if (!v.IsOneShot && s.Loop && !Raylib.IsSoundPlaying(mv.Alias)) Raylib.PlaySound(mv.Alias);
        }
    }

    private static void Apply(AudioSystem audio, AudioSource s, int voice, ref VoiceMirror mv)
    {
        float vol = Math.Clamp(audio.EffectiveVolume(s, voice), 0f, 1f);
        float pitch = Math.Clamp(s.Pitch, 0.05f, 4f);
        if (vol != mv.Volume) { Raylib.SetSoundVolume(mv.Alias, vol); mv.Volume = vol; }
        if (pitch != mv.Pitch) { Raylib.SetSoundPitch(mv.Alias, pitch); mv.Pitch = pitch; }
    }

    private void Bind(ref VoiceMirror mv, AudioClip clip)
    {
        var c = ClipOf(clip);
        if (mv.HasAlias && mv.Clip == c)
        {
            Raylib.StopSound(mv.Alias);
            return;
        }
        Release(ref mv);
        mv.Clip = c;
        if (c.FreeAliases.Count > 0) mv.Alias = c.FreeAliases.Pop();
        else
        {
            mv.Alias = Raylib.LoadSoundAlias(c.Sound);
            c.AllAliases.Add(mv.Alias);
            AliasesLoaded++;
        }
        mv.HasAlias = true;
    }

    private static void Release(ref VoiceMirror mv)
    {
        if (!mv.HasAlias) return;
        Raylib.StopSound(mv.Alias);
        mv.Clip!.FreeAliases.Push(mv.Alias);
        mv.HasAlias = false;
        mv.Clip = null;
    }

    private Clip ClipOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var c)) return c;
        var wav = Wav(clip.Samples, AudioClip.SampleRate);
        var wave = Raylib.LoadWaveFromMemory(".wav", wav);
        c = new Clip { Sound = Raylib.LoadSoundFromWave(wave) };
        Raylib.UnloadWave(wave);
        SoundsLoaded++;
        _clips[clip] = c;
        return c;
    }

    /// <summary>A 16-bit mono PCM WAV file of the samples (clamped to [-1, 1]).</summary>
    public static byte[] Wav(float[] samples, int sampleRate) => Formrunner.Platform.Wav.Encode(samples, sampleRate);

    public void Dispose()
    {
        foreach (var c in _clips.Values)
        {
            foreach (var a in c.AllAliases) { Raylib.StopSound(a); Raylib.UnloadSoundAlias(a); AliasesFreed++; }
            Raylib.UnloadSound(c.Sound);
            SoundsFreed++;
        }
        _clips.Clear();
        _sources.Clear();
        if (_opened && Ready) Raylib.CloseAudioDevice();
    }
}
