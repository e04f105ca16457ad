namespace Formrunner.Platform;

/// <summary>
/// What the host draws: renderers, lights, particle effects, cameras and the debris of
/// shattered objects. Each list holds the active, enabled components of its kind in the order
/// they became so; renderers in it may still be hidden by <see cref="Renderer.Visible"/>.
/// </summary>
public sealed class RenderingSystem
{
    private const double EndSlack = 1e-6;

    private readonly World _world;
    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly List<Light> _lights = new();
    private readonly List<ParticleEffect> _effects = new();
    private readonly List<Camera> _cameras = new();

    internal RenderingSystem(World world) => _world = world;

    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<SpriteRenderer> SpriteRenderers => _sprites;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<ParticleEffect> ParticleEffects => _effects;
    public IReadOnlyList<Camera> Cameras => _cameras;

    /// <summary>The first live camera marked main, else the first live camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < _cameras.Count; i++) if (_cameras[i].IsMain) return _cameras[i];
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>Live debris pieces of shattered objects.</summary>
    public ReadOnlySpan<DebrisPiece> Debris => _world.Destruction.Pieces;

    internal void Add(MeshRenderer r) => AddOnce(_renderers, r);
    internal void Remove(MeshRenderer r) => RemoveOnce(_renderers, r);
    internal void Add(SpriteRenderer r) => AddOnce(_sprites, r);
    internal void Remove(SpriteRenderer r) => RemoveOnce(_sprites, r);
    internal void Add(Light l) => AddOnce(_lights, l);
    internal void Remove(Light l) => RemoveOnce(_lights, l);
    internal void Add(ParticleEffect p) => AddOnce(_effects, p);
    internal void Remove(ParticleEffect p) => RemoveOnce(_effects, p);
    internal void Add(Camera c) => AddOnce(_cameras, c);
    internal void Remove(Camera c) => RemoveOnce(_cameras, c);

    // A level holds thousands of renderers and a morph switches dozens: the flag answers
    // "already held?" without a search of the list.
    private static void AddOnce<T>(List<T> list, T item) where T : Component
    {
        if (item.InDrawList) return;
        item.InDrawList = true;
        list.Add(item);
    }

    private static void RemoveOnce<T>(List<T> list, T item) where T : Component
    {
        if (!item.InDrawList) return;
        item.InDrawList = false;
        // From the end: what goes is most often what came last. The order of the rest stays.
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item)) { list.RemoveAt(i); return; }
    }

    // Effects played and not yet seen stopped: the end check visits these, not every effect.
    private readonly List<ParticleEffect> _playing = new(32);

    internal void Played(ParticleEffect p)
    {
        if (p.InPlayingList) return;
        p.InPlayingList = true;
        _playing.Add(p);
    }

    internal void Advance(float dt)
    {
        double now = _world.Time.Now;
        int kept = 0;
        for (int i = 0; i < _playing.Count; i++)
        {
            var p = _playing[i];
            if (p.IsPlaying && !p.Looping && now >= p.PlayingUntil - EndSlack) p.IsPlaying = false;
            if (p.IsPlaying) _playing[kept++] = p;
            else p.InPlayingList = false;
        }
        if (kept < _playing.Count) _playing.RemoveRange(kept, _playing.Count - kept);
        _world.Destruction.Advance(dt);
    }
}
