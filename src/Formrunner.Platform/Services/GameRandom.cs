namespace Formrunner.Platform;

/// <summary>One seedable random source (xorshift128+), the same sequence on every machine.</summary>
public sealed class GameRandom
{
    private ulong _s0, _s1;

    public GameRandom(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = SplitMix(ref z);
        _s1 = SplitMix(ref z);
        if (_s0 == 0 && _s1 == 0) _s1 = 1;
    }

    private static ulong SplitMix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    public ulong NextULong()
    {
        ulong x = _s0, y = _s1;
        _s0 = y;
        x ^= x << 23;
        _s1 = x ^ y ^ (x >> 17) ^ (y >> 26);
        return _s1 + y;
    }

    /// <summary>A uniform integer in [a, b); a when b &lt;= a.</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        ulong span = (ulong)((long)b - a);
        return (int)(a + (long)(NextULong() % span));
    }

    /// <summary>A uniform float in [0, 1).</summary>
    public float Value() => (NextULong() >> 40) * (1f / (1 << 24));

    /// <summary>A uniform float in [a, b).</summary>
    public float Range(float a, float b) => a + (b - a) * Value();
}
