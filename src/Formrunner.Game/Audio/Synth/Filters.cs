/*
 * Filters sound one sample at a time, each output depending on state left by the samples before
 * it. The types are mutable structs: copying one forks its state, and calling Process through a
 * readonly field would advance only a temporary copy. A setter turns hertz into coefficients and
 * leaves the running state alone, so a cutoff can move in mid-sound, and Process then does the
 * cheap per-sample work. Feed samples in order and use one instance per signal.
 */
using System.Runtime.CompilerServices;

namespace Formrunner.Game.Audio.Synth;

/// <summary>One-pole low pass (6 dB per octave).</summary>
internal struct OnePoleLp
{
    /// <summary>
    /// _y is the last output and _a the share of the gap to the input closed per sample. A default
    /// instance has _a at 0 and stays silent, so use the constructor.
    /// </summary>
    float _y, _a;

    public OnePoleLp(double hz) { _y = 0; _a = 0; SetCutoff(hz); }

    public void SetCutoff(double hz)
    {
        double w = Dsp.TwoPi * Math.Min(hz, Dsp.Rate * 0.49) * Dsp.Dt;
        // This form keeps the share below 1 at any cutoff, so the output cannot overshoot its
        // input. At 1000 Hz, w is about 0.142 and _a about 0.125.
        _a = (float)(w / (1.0 + w));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        _y += _a * (x - _y);
        return _y;
    }
}

/// <summary>One-pole high pass: the input minus its low-passed self.</summary>
internal struct OnePoleHp
{
    OnePoleLp _lp;

    public OnePoleHp(double hz) { _lp = new OnePoleLp(hz); }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetCutoff(double hz) => _lp.SetCutoff(hz);

    /// <summary>
    /// A constant input is gradually matched by the low pass, so the difference fades to zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x) => x - _lp.Process(x);
}

/// <summary>Trapezoidal state-variable filter: low, band and high outputs at once, stable under
/// fast cutoff sweeps. Set the cutoff at control rate; it costs a tangent.</summary>
internal struct Svf
{
    /// <summary>
    /// _ic1 and _ic2 are the integrator memories carried between samples; the others are
    /// coefficients that only Set changes.
    /// </summary>
    double _ic1, _ic2, _a1, _a2, _a3, _k;
    public double Low, Band, High;

    public Svf(double hz, double q)
    {
        _ic1 = _ic2 = 0;
        Low = Band = High = 0;
        _a1 = _a2 = _a3 = _k = 0;
        Set(hz, q);
    }

    public void Set(double hz, double q)
    {
        // The upper clamp, 19845 Hz, keeps the angle at 0.45 pi, short of the half pi where the
        // tangent blows up.
        double g = Math.Tan(Math.PI * Math.Clamp(hz, 10.0, Dsp.Rate * 0.45) * Dsp.Dt);
        _k = 1.0 / Math.Max(0.05, q);
        _a1 = 1.0 / (1.0 + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Process(double v0)
    {
        double v3 = v0 - _ic2;
        double v1 = _a1 * _ic1 + _a2 * v3;
        double v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        // Both outputs are worked out from the old memories before either memory is overwritten.
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        Low = v2;
        Band = v1;
        // The three outputs always add back up to the input as Low + _k * Band + High.
        High = v0 - _k * v1 - v2;
    }

    /// <summary>
    /// Each of these wrappers advances the filter by one sample. To use several outputs of the same
    /// sample, call Process once and read the fields.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Lp(float x) { Process(x); return (float)Low; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Bp(float x) { Process(x); return (float)Band; }
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Hp(float x) { Process(x); return (float)High; }

    /// <summary>Band pass normalised to unity gain at the centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float BpNorm(float x) { Process(x); return (float)(Band * _k); }
}

/// <summary>Second-order section in direct form I; band-pass with unity gain at its centre.</summary>
internal struct Biquad
{
    double _b0, _b1, _b2, _a1, _a2;
    double _x1, _x2, _y1, _y2;

    public static Biquad BandPass(double hz, double bandwidthHz)
    {
        var f = new Biquad();
        f.SetBandPass(hz, bandwidthHz);
        return f;
    }

    public static Biquad LowPass(double hz, double q = 0.7071)
    {
        var f = new Biquad();
        f.SetLowPass(hz, q);
        return f;
    }

    public void SetBandPass(double hz, double bandwidthHz)
    {
        hz = Math.Clamp(hz, 20.0, Dsp.Rate * 0.45);
        // Dsp.Sin and Dsp.Cos take cycles rather than radians, so there is no factor of two pi.
        double w = hz * Dsp.Dt;
        // Uses the clamped centre: 1000 Hz with a 100 Hz band gives a q of 10.
        double q = hz / Math.Max(1.0, bandwidthHz);
        double alpha = Dsp.Sin(w) / (2 * q);
        double a0 = 1 + alpha;
        _b0 = alpha / a0;
        _b1 = 0;
        _b2 = -alpha / a0;
        _a1 = -2 * Dsp.Cos(w) / a0;
        _a2 = (1 - alpha) / a0;
    }

    /// <summary>
    /// Needs q above zero, as it is divided by without a floor. The gain for a constant input is 1.
    /// </summary>
    public void SetLowPass(double hz, double q)
    {
        hz = Math.Clamp(hz, 20.0, Dsp.Rate * 0.45);
        double w = hz * Dsp.Dt;
        double alpha = Dsp.Sin(w) / (2 * q);
        double c = Dsp.Cos(w);
        double a0 = 1 + alpha;
        _b0 = (1 - c) / 2 / a0;
        _b1 = (1 - c) / a0;
        _b2 = _b0;
        _a1 = -2 * c / a0;
        _a2 = (1 - alpha) / a0;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        double y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        // The older value moves first, or both slots would end up holding the new sample.
        _x2 = _x1; _x1 = x;
        _y2 = _y1; _y1 = y;
        return (float)y;
    }
}

/// <summary>Removes DC, so offsets from asymmetric sources do not thump at the ends.</summary>
internal struct DcBlock
{
    float _x1, _y1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        // A steady input of 1 gives 1, 0.995, 0.990 and so on, so an offset halves in about 138
        // samples, or 3 ms.
        float y = x - _x1 + 0.995f * _y1;
        _x1 = x;
        _y1 = y;
        return y;
    }
}
