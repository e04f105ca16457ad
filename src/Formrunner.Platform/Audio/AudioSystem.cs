namespace Formrunner.Platform;

/// <summary>
/// Keeps the audio sources' playback in game time; the host mirrors it to speakers. The host
/// walks <see cref="Sources"/> each frame, skips sources whose generation it has seen, and
/// rebuilds its own table only when <see cref="SourcesVersion"/> moves.
/// </summary>
public sealed class AudioSystem
{
    private readonly World _world;
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    // The registered sources with a voice playing: most are silent most frames.
    private readonly List<AudioSource> _sounding = new();
    private float _music = 1f, _effects = 1f;

    internal AudioSystem(World world) => _world = world;

    /// <summary>Active, enabled sources, in the order they became so.</summary>
    public IReadOnlyList<AudioSource> Sources => _sources;
    /// <summary>Bumped when a source joins or leaves <see cref="Sources"/>.</summary>
    public int SourcesVersion { get; private set; }

    /// <summary>Master volume of the music sources, 0 to 1.</summary>
    public float MusicVolume { get => _music; set => _music = Math.Clamp(value, 0f, 1f); }
    /// <summary>Master volume of every other source, 0 to 1.</summary>
    public float EffectsVolume { get => _effects; set => _effects = Math.Clamp(value, 0f, 1f); }

    public float GroupVolume(AudioGroup group) => group == AudioGroup.Music ? _music : _effects;

    /// <summary>What a voice should sound at: source volume, the voice's own scale, its group's master.</summary>
    public float EffectiveVolume(AudioSource source, int voice)
        => Math.Max(0f, source.Volume) * source.Voice(voice).VolumeScale * GroupVolume(source.Group);

    /// <summary>While the game is paused nothing advances; the host should hold its sounds too.</summary>
    public bool Paused => _world.Paused;

    /// <summary>The listener the scene is heard from: the one enabled last of those enabled.</summary>
    public AudioListener? Listener => _listeners.Count == 0 ? null : _listeners[^1];

    internal void Register(AudioSource s)
    {
        if (s.Registered) return;
        s.Registered = true;
        _sources.Add(s);
        SourcesVersion++;
        if (s.PlayingVoices > 0) Sounding(s);
    }

    /// <summary>A registered source started a voice: it is advanced until all are silent.</summary>
    internal void Sounding(AudioSource s)
    {
        if (s.InSounding) return;
        s.InSounding = true;
        _sounding.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        if (!s.Registered) return;
        s.Registered = false;
        _sources.Remove(s);
        SourcesVersion++;
    }

    internal void Register(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void Unregister(AudioListener l) => _listeners.Remove(l);

    internal void Advance(float dt)
    {
        long frame = _world.Time.FrameCount;
        // Each source's playheads are its own: the order they are advanced in does not matter.
        int kept = 0;
        for (int i = 0; i < _sounding.Count; i++)
        {
            var s = _sounding[i];
            if (s.Registered) s.Advance(dt, frame);
            if (s.Registered && s.PlayingVoices > 0) _sounding[kept++] = s;
            else s.InSounding = false;
        }
        _sounding.RemoveRange(kept, _sounding.Count - kept);
    }
}
