using System.Numerics;

namespace Formrunner.Platform;

/// <summary>Marks an object that the destruction service may shatter, and how.</summary>
public sealed class Destructible : Component
{
    /// <summary>Number of debris pieces.</summary>
    public int Pieces = 12;
    /// <summary>Speed, in units per second, at which the pieces fly apart.</summary>
    public float Force = 4f;
    /// <summary>Debris colour; when unset, the main colour of the object's first renderer.</summary>
    public Color? DebrisColor;

    public bool IsShattered { get; internal set; }

    public void Shatter(Vector3 impulseOrigin) => World.Destruction.Shatter(Owner, impulseOrigin);
}

/// <summary>One flying piece of a shattered object: plain data for the host to draw.</summary>
public struct DebrisPiece
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Quaternion Rotation;
    /// <summary>Angular velocity in radians per second about a world axis.</summary>
    public Vector3 Spin;
    public Vector3 Size;
    public Color Color;
    public float Age;
    public float Life;
    /// <summary>Height the piece rests on: the bottom of what it broke from.</summary>
    public float Floor;
    internal long Born;

    /// <summary>1 when new, 0 at the end of its life.</summary>
    public readonly float Alpha => Life <= 0f ? 0f : Math.Clamp(1f - Age / Life, 0f, 1f);
}

/// <summary>
/// Shatters destructibles: their colliders go at once, their renderers are hidden, and debris
/// pieces fly with gravity and fade. The debris draws from a random source of its own, so a
/// shatter never moves the game's random sequence.
/// </summary>
public sealed class DestructionService
{
    public const int PoolSize = 256;
    public const int DefaultPieces = 12;
    public const float DefaultForce = 4f;
    /// <summary>Longest life of a piece, in seconds.</summary>
    public const float MaxLife = 1.5f;
    public const float Gravity = 9.81f;

    private readonly DebrisPiece[] _pool = new DebrisPiece[PoolSize];
    private readonly List<Collider> _colliders = new();
    private readonly List<Renderer> _renderers = new();
    private int _count;
    private long _spawned;
    private uint _rng = 0x2545F491u;

    internal DestructionService(World world)
    {
        // Pieces of the old scene have nothing to fly about in the new one.
        world.SceneLoaded += _ => Clear();
    }

    /// <summary>The live pieces, oldest and newest mixed.</summary>
    public ReadOnlySpan<DebrisPiece> Pieces => _pool.AsSpan(0, _count);
    public int PieceCount => _count;
    /// <summary>How many objects have been shattered in this world.</summary>
    public int ShatterCount { get; private set; }

    /// <summary>Shatters with the pieces bursting out from just below the object's centre.</summary>
    public void Shatter(SceneObject destructible)
    {
        if (destructible == null || destructible.IsDestroyed) return;
        Bounds(destructible, out var min, out var max, out _);
        var centre = (min + max) * 0.5f;
        Shatter(destructible, new Vector3(centre.X, min.Y, centre.Z));
    }

    /// <summary>
    /// Switches off every collider of the object and below it at once, hides its renderers and
    /// throws debris away from <paramref name="impulseOrigin"/>. A second shatter does nothing.
    /// </summary>
    public void Shatter(SceneObject destructible, Vector3 impulseOrigin)
    {
        if (destructible == null || destructible.IsDestroyed) return;
        var marker = destructible.Get<Destructible>() ?? destructible.GetInChildren<Destructible>();
        if (marker != null && marker.IsShattered) return;

        bool hasColour = Bounds(destructible, out var min, out var max, out var colour);

        bool anything = false;
        _colliders.Clear();
        destructible.GetAllInChildren(_colliders);
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Enabled) { _colliders[i].Enabled = false; anything = true; }
        _renderers.Clear();
        destructible.GetAllInChildren(_renderers);
        for (int i = 0; i < _renderers.Count; i++)
            if (_renderers[i].Enabled) { _renderers[i].Enabled = false; anything = true; }
        _colliders.Clear();
        _renderers.Clear();

        if (marker != null) marker.IsShattered = true;
        else if (!anything) return; // nothing left to break
        ShatterCount++;

        int n = marker?.Pieces ?? DefaultPieces;
        float force = marker?.Force ?? DefaultForce;
        if (marker?.DebrisColor is Color c) colour = c;
        else if (!hasColour) colour = Color.Gray;
        Spawn(n, force, min, max, colour, destructible.Transform.Rotation, impulseOrigin);
    }

    /// <summary>Drops every piece at once.</summary>
    public void Clear() => _count = 0;

    private void Spawn(int n, float force, Vector3 min, Vector3 max, Color colour, Quaternion rotation, Vector3 origin)
    {
        if (n <= 0) return;
        var size = Vector3.Max(max - min, new Vector3(0.1f));
        var pieceSize = size / MathF.Cbrt(n);
        for (int k = 0; k < n; k++)
        {
            ref var p = ref _pool[TakeSlot()];
            p.Position = min + new Vector3(Next01(), Next01(), Next01()) * size;
            p.Size = Vector3.Max(pieceSize * NextRange(0.55f, 1f), new Vector3(0.05f));
            var away = p.Position - origin;
            away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
            var jitter = new Vector3(NextRange(-0.3f, 0.3f), 0f, NextRange(-0.3f, 0.3f));
            p.Velocity = (away + jitter) * (force * NextRange(0.6f, 1.2f)) + Vector3.UnitY * (force * NextRange(0.3f, 0.8f));
            p.Rotation = rotation;
            p.Spin = new Vector3(NextRange(-8f, 8f), NextRange(-8f, 8f), NextRange(-8f, 8f));
            p.Color = colour;
            p.Age = 0f;
            p.Life = NextRange(MaxLife * 0.8f, MaxLife);
            p.Floor = min.Y;
            p.Born = _spawned++;
        }
    }

    private int TakeSlot()
    {
        if (_count < PoolSize) return _count++;
        // Full: the oldest piece gives way.
        int oldest = 0;
        for (int i = 1; i < _count; i++)
            if (_pool[i].Born < _pool[oldest].Born) oldest = i;
        return oldest;
    }

    internal void Advance(float dt)
    {
        if (_count == 0 || dt <= 0f) return;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _pool[i] = _pool[--_count];
                i--;
                continue;
            }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            float bottom = p.Floor + p.Size.Y * 0.5f;
            if (p.Position.Y < bottom)
            {
                p.Position.Y = bottom;
                if (p.Velocity.Y < 0f) p.Velocity.Y *= -0.3f;
                p.Velocity.X *= 0.7f;
                p.Velocity.Z *= 0.7f;
                p.Spin *= 0.7f;
            }
            float rate = p.Spin.Length();
            if (rate > 1e-4f)
                p.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(p.Spin / rate, rate * dt) * p.Rotation);
        }
    }

    /// <summary>World box of the object's shown mesh renderers (else of its box colliders, else a
    /// unit box at it), and the main colour of the first renderer.</summary>
    private bool Bounds(SceneObject o, out Vector3 min, out Vector3 max, out Color colour)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        colour = Color.Gray;
        bool found = false, hasColour = false;
        _renderers.Clear();
        o.GetAllInChildren(_renderers);
        for (int i = 0; i < _renderers.Count; i++)
        {
            if (_renderers[i] is not MeshRenderer r || !r.IsShown) continue;
            r.GetWorldBounds(out var a, out var b);
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
            if (!hasColour) { colour = r.SharedMaterial.Color; hasColour = true; }
            found = true;
        }
        _renderers.Clear();
        if (!found)
        {
            _colliders.Clear();
            o.GetAllInChildren(_colliders);
            for (int i = 0; i < _colliders.Count; i++)
            {
                if (_colliders[i] is not BoxCollider box || !box.Enabled) continue;
                var t = box.Transform;
                var h = box.Size * 0.5f;
                for (int k = 0; k < 8; k++)
                {
                    var p = t.TransformPoint(box.Center + new Vector3((k & 1) == 0 ? -h.X : h.X, (k & 2) == 0 ? -h.Y : h.Y, (k & 4) == 0 ? -h.Z : h.Z));
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                }
                found = true;
            }
            _colliders.Clear();
        }
        if (!found)
        {
            var p = o.Transform.Position;
            min = p - new Vector3(0.5f);
            max = p + new Vector3(0.5f);
        }
        return hasColour;
    }

    // xorshift32: the debris's own sequence, apart from the game's.
    private uint NextU()
    {
        uint x = _rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return _rng = x;
    }

    private float Next01() => (NextU() >> 8) * (1f / (1 << 24));
    private float NextRange(float a, float b) => a + (b - a) * Next01();
}
