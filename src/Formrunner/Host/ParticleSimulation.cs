using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>
/// The particles of every effect, in one fixed pool, moved by the host from a random source
/// of its own (the game's stays untouched, so a race is the same with or without a window).
/// An effect emits while the model says it plays; a new play (PlayCount moved on) also fires
/// its burst. Particles leave along the effect's forward (+z) axis, scattered by Spread
/// (0 a straight jet, 1 a wide cone, more all round), and fall with Gravity.
/// </summary>
public sealed class ParticleSimulation
{
    public const int PoolSize = 4096;

    public struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
        public int Emitter;
    }

    private sealed class Emitter
    {
        public ParticleEffect? Effect;
        public int SeenPlayCount;
        public float Accumulator;
        public int Alive;
        public long SeenFrame;
    }

    private readonly Particle[] _pool = new Particle[PoolSize];
    private int _count;
    private readonly List<Emitter> _emitters = new();
    private readonly Stack<int> _freeEmitters = new();
    private readonly Dictionary<ParticleEffect, int> _byEffect = new(ReferenceEqualityComparer.Instance);
    private readonly GameRandom _random;
    private long _frame;

    public ParticleSimulation(int seed) => _random = new GameRandom(seed);

    public int Count => _count;
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);
    public int EmitterCount => _byEffect.Count;

    public ParticleEffect EffectOf(in Particle p) => _emitters[p.Emitter].Effect!;

    /// <summary>Advances every particle and emits for the live effects of this frame.</summary>
    public void Update(List<ParticleEffect> liveEffects, float dt)
    {
        _frame++;
        for (int i = 0; i < liveEffects.Count; i++) Emit(liveEffects[i], dt);
        Move(dt);
        Recycle();
    }

    private void Emit(ParticleEffect fx, float dt)
    {
        if (!_byEffect.TryGetValue(fx, out int id))
        {
            id = _freeEmitters.Count > 0 ? _freeEmitters.Pop() : AddEmitter();
            var fresh = _emitters[id];
            fresh.Effect = fx;
            // An effect first seen mid-play still bursts: the play happened before we looked.
            fresh.SeenPlayCount = fx.IsPlaying ? fx.PlayCount - 1 : fx.PlayCount;
            fresh.Accumulator = 0f;
            _byEffect[fx] = id;
        }
        var e = _emitters[id];
        e.SeenFrame = _frame;
        if (fx.PlayCount != e.SeenPlayCount)
        {
            e.SeenPlayCount = fx.PlayCount;
            e.Accumulator = 0f;
            for (int i = 0; i < fx.Burst; i++) Spawn(fx, id);
        }
        if (!fx.IsPlaying || fx.EmissionRate <= 0f) return;
        e.Accumulator += fx.EmissionRate * dt;
        while (e.Accumulator >= 1f)
        {
            e.Accumulator -= 1f;
            Spawn(fx, id);
        }
    }

    private int AddEmitter()
    {
        _emitters.Add(new Emitter());
        return _emitters.Count - 1;
    }

    private void Spawn(ParticleEffect fx, int emitter)
    {
        if (_count >= PoolSize || fx.Lifetime <= 0f) return;
        var t = fx.Transform;
        var dir = t.Forward + RandomInSphere() * fx.Spread;
        float len = dir.Length();
        dir = len > 1e-5f ? dir / len : t.Forward;
        ref var p = ref _pool[_count++];
        p.Position = t.Position;
        p.Velocity = dir * fx.Speed * (0.75f + 0.5f * _random.Value());
        p.Age = 0f;
        p.Life = fx.Lifetime * (0.8f + 0.4f * _random.Value());
        p.Emitter = emitter;
        _emitters[emitter].Alive++;
    }

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(_random.Value() * 2f - 1f, _random.Value() * 2f - 1f, _random.Value() * 2f - 1f);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private void Move(float dt)
    {
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _emitters[p.Emitter].Alive--;
                _pool[i] = _pool[--_count];
                continue;
            }
            var fx = _emitters[p.Emitter].Effect!;
            p.Velocity.Y -= fx.Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    // Effects gone from the scene give their slot back once their last particle has faded.
    private void Recycle()
    {
        for (int id = 0; id < _emitters.Count; id++)
        {
            var e = _emitters[id];
            if (e.Effect == null || e.SeenFrame == _frame || e.Alive > 0) continue;
            _byEffect.Remove(e.Effect);
            e.Effect = null;
            _freeEmitters.Push(id);
        }
    }

    /// <summary>Size and colour of a particle at its age.</summary>
    public static void Look(ParticleEffect fx, in Particle p, out float size, out Color color)
    {
        float t = p.Life > 0f ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
        size = fx.StartSize + (fx.EndSize - fx.StartSize) * t;
        color = Color.Lerp(fx.StartColor, fx.EndColor, t);
    }

    public void Clear()
    {
        for (int i = 0; i < _emitters.Count; i++) _emitters[i].Alive = 0;
        _count = 0;
    }
}
