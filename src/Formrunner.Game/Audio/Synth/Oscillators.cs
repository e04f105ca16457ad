using System.Runtime.CompilerServices;

namespace Formrunner.Game.Audio.Synth;

/// <summary>Seeded random source (SplitMix64): the same seed gives the same stream on every machine.</summary>
internal struct Rng
{
    ulong _state;

    public Rng(ulong seed) { _state = seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; }

    public Rng(string name, int salt = 0) : this(Dsp.Hash(name) ^ ((ulong)(uint)salt << 32)) { }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Next() => (NextULong() >> 11) * (1.0 / (1UL << 53));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Range(double lo, double hi) => lo + (hi - lo) * Next();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Int(int n) => (int)(Next() * n);

    /// <summary>White noise sample, uniform in [-1, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Noise() => (float)(2.0 * Next() - 1.0);

    /// <summary>Roughly normal (sum of four uniforms), mean 0, deviation 1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Gauss() => (Next() + Next() + Next() + Next() - 2.0) * 1.7320508;
}

/// <summary>Phase accumulator in cycles, in double so long notes keep their pitch.</summary>
internal struct Phasor
{
    public double Phase;

    public Phasor(double phase) { Phase = phase; }

    /// <summary>Returns the current phase, then advances by one sample at <paramref name="hz"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public double Next(double hz)
    {
        double p = Phase;
        Phase += hz * Dsp.Dt;
        if (Phase >= 1.0) Phase -= Math.Floor(Phase);
        else if (Phase < 0) Phase -= Math.Floor(Phase);
        return p;
    }
}

/// <summary>Band-limited classic waveforms: polynomial corrections at each jump keep aliasing low.</summary>
internal struct Osc
{
    Phasor _ph;

    public Osc(double phase) { _ph = new Phasor(phase); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }
        return 0.0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Sine(double hz) => Dsp.Sin(_ph.Next(hz));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Saw(double hz)
    {
        double dt = Math.Min(0.5, Math.Abs(hz) * Dsp.Dt);
        double p = _ph.Next(hz);
        return (float)(2.0 * p - 1.0 - Blep(p, dt));
    }

    /// <summary>Pulse with duty in (0, 1); 0.5 is a square.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Pulse(double hz, double duty = 0.5)
    {
        double dt = Math.Min(0.5, Math.Abs(hz) * Dsp.Dt);
        double p = _ph.Next(hz);
        double v = p < duty ? 1.0 : -1.0;
        v += Blep(p, dt);
        double q = p - duty;
        if (q < 0) q += 1.0;
        v -= Blep(q, dt);
        // Centre it (a narrow pulse otherwise carries a DC offset) and keep it within [-1, 1].
        return (float)((v - (2.0 * duty - 1.0)) / (2.0 * Math.Max(duty, 1.0 - duty)));
    }

    /// <summary>Plain triangle: its harmonics fall at 12 dB per octave, so aliasing stays inaudible
    /// at the pitches we use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Triangle(double hz)
    {
        double p = _ph.Next(hz);
        return (float)(4.0 * Math.Abs(p - 0.5) - 1.0);
    }
}

/// <summary>Two-operator FM: a sine carrier whose phase is pushed by a sine modulator.</summary>
internal struct Fm
{
    Phasor _car, _mod;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(double hz, double ratio, double index)
    {
        double m = Dsp.Sin(_mod.Next(hz * ratio)) * index;
        return Dsp.Sin(_car.Next(hz) + m / Dsp.TwoPi);
    }
}
