using System.Runtime.CompilerServices;

namespace Formrunner.Game.Audio.Synth;

/// <summary>Sample-rate constants, a table sine, level conversions and whole-buffer operations.</summary>
/// <remarks>PERF: the library is built during start-up, so its sample loops must run optimised from the
/// first call: they are compiled ahead with the program (never mark them for the JIT, which would then
/// compile them at start-up instead), and the per-sample helpers are AggressiveInlining.</remarks>
internal static class Dsp
{
    public const int Rate = 44100;
    public const double Dt = 1.0 / Rate;
    public const double TwoPi = 2.0 * Math.PI;

    const int TableBits = 12;
    const int TableSize = 1 << TableBits;
    static readonly float[] SinTable = MakeSinTable();

    static float[] MakeSinTable()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(TwoPi * i / TableSize);
        return t;
    }

    /// <summary>Sine of a phase given in cycles (1.0 = one turn). Table with linear interpolation:
    /// error below 1e-6, several times cheaper than Math.Sin and the same on every machine.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double cycles)
    {
        double p = cycles - Math.Floor(cycles);
        double x = p * TableSize;
        int i = (int)x;
        if (i >= TableSize) i = TableSize - 1;
        float f = (float)(x - i);
        float a = SinTable[i];
        return a + (SinTable[i + 1] - a) * f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Cos(double cycles) => Sin(cycles + 0.25);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double MidiToHz(double midi) => 440.0 * Exp2((midi - 69.0) / 12.0);

    /// <summary>Frequency ratio of an interval in semitones.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Semitones(double st) => Exp2(st / 12.0);

    /// <summary>2 to the power <paramref name="y"/>, to about 1e-6 relative: pitch curves need it per sample
    /// and Math.Pow costs several times more.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Exp2(double y)
    {
        double n = Math.Floor(y);
        double f = (y - n) * 0.6931471805599453;
        double p = 1 + f * (1 + f * (0.5 + f * (1.0 / 6 + f * (1.0 / 24 + f * (1.0 / 120 + f * (1.0 / 720 + f * (1.0 / 5040)))))));
        return Math.ScaleB(p, (int)n);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float DbToGain(double db) => (float)Math.Pow(10.0, db / 20.0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double GainToDb(double g) => g <= 0 ? double.NegativeInfinity : 20.0 * Math.Log10(g);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Lerp(double a, double b, double t) => a + (b - a) * t;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Clamp01(double t) => t < 0 ? 0 : t > 1 ? 1 : t;

    /// <summary>Smooth 0..1 step (raised cosine).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Smooth(double t)
    {
        t = Clamp01(t);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Rational tanh-like saturation: linear near zero, bounded by ±1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftClip(float x)
    {
        if (x > 3f) return 1f;
        if (x < -3f) return -1f;
        float x2 = x * x;
        return x * (27f + x2) / (27f + 9f * x2);
    }

    /// <summary>Identity below <paramref name="knee"/>, then bends smoothly towards <paramref name="ceiling"/>
    /// without ever reaching it. Memoryless, so a periodic buffer stays periodic.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SoftLimit(float x, float knee, float ceiling)
    {
        float a = Math.Abs(x);
        if (a <= knee) return x;
        float room = ceiling - knee;
        float y = knee + room * (float)Math.Tanh((a - knee) / room);
        return x < 0 ? -y : y;
    }

    public static float Peak(float[] b)
    {
        float p = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float a = Math.Abs(b[i]);
            if (a > p) p = a;
        }
        return p;
    }

    public static float Rms(float[] b)
    {
        if (b.Length == 0) return 0;
        double s = 0;
        for (int i = 0; i < b.Length; i++) s += (double)b[i] * b[i];
        return (float)Math.Sqrt(s / b.Length);
    }

    public static void Scale(float[] b, float g)
    {
        for (int i = 0; i < b.Length; i++) b[i] *= g;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void NormalizePeak(float[] b, float peak)
    {
        float p = Peak(b);
        if (p > 0) Scale(b, peak / p);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void NormalizeRms(float[] b, float rms)
    {
        float r = Rms(b);
        if (r > 0) Scale(b, rms / r);
    }

    public static void Limit(float[] b, float knee, float ceiling)
    {
        for (int i = 0; i < b.Length; i++) b[i] = SoftLimit(b[i], knee, ceiling);
    }

    /// <summary>Raised-cosine fades at both ends, so a one-shot starts and ends at zero.</summary>
    public static void FadeEdges(float[] b, double inSeconds, double outSeconds)
    {
        int nIn = Math.Min(b.Length, Samples(inSeconds));
        for (int i = 0; i < nIn; i++) b[i] *= (float)(0.5 - 0.5 * Cos(0.5 * i / nIn));
        int nOut = Math.Min(b.Length, Samples(outSeconds));
        for (int i = 0; i < nOut; i++) b[b.Length - 1 - i] *= (float)(0.5 - 0.5 * Cos(0.5 * i / nOut));
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dst"/> at <paramref name="offset"/>;
    /// what falls outside is dropped.</summary>
    public static void MixInto(float[] dst, float[] src, int offset, float gain = 1f)
    {
        int from = Math.Max(0, -offset);
        int to = Math.Min(src.Length, dst.Length - offset);
        for (int i = from; i < to; i++) dst[offset + i] += src[i] * gain;
    }

    /// <summary>Adds <paramref name="src"/> into the periodic buffer <paramref name="dst"/>: whatever
    /// runs past the end comes back in at the start, so a loop carries its own tail.</summary>
    public static void MixWrap(float[] dst, float[] src, int offset, float gain = 1f)
    {
        int n = dst.Length;
        int j = ((offset % n) + n) % n;
        for (int i = 0; i < src.Length; i++)
        {
            dst[j] += src[i] * gain;
            if (++j == n) j = 0;
        }
    }

    /// <summary>Stable 32-bit hash of a name (FNV-1a), for seeds that do not change between runs.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s)
        {
            h ^= c;
            h *= 16777619;
        }
        return h;
    }
}
