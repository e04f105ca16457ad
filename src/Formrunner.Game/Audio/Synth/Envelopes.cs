using System.Runtime.CompilerServices;

namespace Formrunner.Game.Audio.Synth;

/// <summary>Amplitude shapes as functions of time in seconds.</summary>
internal static class Env
{
    /// <summary>Attack, decay to sustain, hold while the gate is open, then release.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Adsr(double t, double a, double d, double s, double r, double gate)
    {
        if (t < 0) return 0;
        double level;
        if (t < a) level = t / a;
        else if (t < a + d) level = 1.0 - (1.0 - s) * ((t - a) / d);
        else level = s;
        if (t < gate) return level;
        double atGate = Adsr(gate, a, d, s, r, double.MaxValue);
        double rt = t - gate;
        return rt >= r ? 0 : atGate * (1.0 - rt / r);
    }

    /// <summary>Linear attack then exponential decay with time constant <paramref name="tau"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Perc(double t, double attack, double tau)
    {
        if (t < 0) return 0;
        if (t < attack) return t / attack;
        return Math.Exp(-(t - attack) / tau);
    }

    /// <summary>Rises over <paramref name="attack"/>, holds, falls over <paramref name="release"/> to end at <paramref name="length"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Trapezoid(double t, double attack, double release, double length)
    {
        if (t < 0 || t >= length) return 0;
        double up = attack > 0 ? Math.Min(1.0, t / attack) : 1.0;
        double down = release > 0 ? Math.Min(1.0, (length - t) / release) : 1.0;
        return Math.Min(up, down);
    }

    /// <summary>Piecewise-linear curve through (time, value) points, flat outside them.</summary>
    public static double Curve(double t, ReadOnlySpan<double> points)
    {
        if (t <= points[0]) return points[1];
        for (int i = 2; i < points.Length; i += 2)
        {
            if (t <= points[i])
            {
                double t0 = points[i - 2], v0 = points[i - 1];
                double t1 = points[i], v1 = points[i + 1];
                return t1 > t0 ? v0 + (v1 - v0) * (t - t0) / (t1 - t0) : v1;
            }
        }
        return points[^1];
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="time"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double Sweep(double t, double from, double to, double time)
    {
        if (t <= 0) return from;
        if (t >= time) return to;
        return from * Dsp.Exp2(Math.Log2(to / from) * (t / time));
    }
}

/// <summary>Per-sample exponential decay by repeated multiplication: no exp in the inner loop.</summary>
internal struct Decay
{
    double _v, _k;

    public Decay(double tau, double start = 1.0)
    {
        _v = start;
        _k = Math.Exp(-Dsp.Dt / tau);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next()
    {
        double v = _v;
        _v *= _k;
        return (float)v;
    }
}
