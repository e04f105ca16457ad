
/*
 * Synthesises a voice by sending a saw buzz and breath noise through four parallel band-pass
 * filters, tuned and weighted by a Vowel. VoiceParams describes the voice as functions of time,
 * and RenderInto reads those curves at intervals while the oscillators, filters and pitch drift
 * advance with the samples. Render only allocates a buffer and hands it to RenderInto, which adds
 * to what the destination already holds, so voices can be layered. Oscillator, filter and noise
 * state is local to one call.
 */
namespace Formrunner.Game.Audio.Synth;

/// <summary>Four vocal-tract resonances: centre (Hz), bandwidth (Hz) and linear gain of each.</summary>
internal readonly struct Vowel
{
    public readonly double F1, F2, F3, F4;
    public readonly double B1, B2, B3, B4;
    public readonly double G1, G2, G3, G4;

    public Vowel(double f1, double f2, double f3, double f4,
                 double db2, double db3, double db4,
                 double b1 = 70, double b2 = 90, double b3 = 120, double b4 = 150)
    {
        F1 = f1; F2 = f2; F3 = f3; F4 = f4;
        B1 = b1; B2 = b2; B3 = b3; B4 = b4;
        G1 = 1; G2 = Dsp.DbToGain(db2); G3 = Dsp.DbToGain(db3); G4 = Dsp.DbToGain(db4);
    }

    /// <summary>
    /// Takes gains that are already linear, so Lerp can pass its results straight in without a
    /// second decibel conversion.
    /// </summary>
    Vowel(double f1, double f2, double f3, double f4, double b1, double b2, double b3, double b4,
          double g1, double g2, double g3, double g4)
    {
        F1 = f1; F2 = f2; F3 = f3; F4 = f4;
        B1 = b1; B2 = b2; B3 = b3; B4 = b4;
        G1 = g1; G2 = g2; G3 = g3; G4 = g4;
    }

    /// <summary>
    /// Blends gains as linear values, not decibels. Halfway from A to I, F1 is (730 + 270) / 2 =
    /// 500 Hz.
    /// </summary>
    public static Vowel Lerp(in Vowel a, in Vowel b, double t) => new(
        Dsp.Lerp(a.F1, b.F1, t), Dsp.Lerp(a.F2, b.F2, t), Dsp.Lerp(a.F3, b.F3, t), Dsp.Lerp(a.F4, b.F4, t),
        Dsp.Lerp(a.B1, b.B1, t), Dsp.Lerp(a.B2, b.B2, t), Dsp.Lerp(a.B3, b.B3, t), Dsp.Lerp(a.B4, b.B4, t),
        Dsp.Lerp(a.G1, b.G1, t), Dsp.Lerp(a.G2, b.G2, t), Dsp.Lerp(a.G3, b.G3, t), Dsp.Lerp(a.G4, b.G4, t));

    // Average adult formants; a voice scales them up for a smaller throat.
    public static readonly Vowel A = new(730, 1090, 2440, 3400, -5, -20, -28, 80, 90, 120, 150);
    public static readonly Vowel Ae = new(660, 1720, 2410, 3400, -6, -18, -26, 80, 100, 120, 150);
    public static readonly Vowel E = new(530, 1840, 2480, 3500, -10, -15, -25, 60, 100, 120, 150);
    public static readonly Vowel I = new(270, 2290, 3010, 3500, -14, -16, -25, 50, 100, 120, 150);
    public static readonly Vowel O = new(570, 840, 2410, 3400, -6, -24, -30, 70, 80, 110, 150);
    public static readonly Vowel U = new(300, 870, 2240, 3400, -12, -28, -34, 50, 80, 110, 150);
    public static readonly Vowel Uh = new(520, 1190, 2390, 3400, -8, -20, -28, 70, 90, 120, 150);
}

/// <summary>Everything a formant voice needs; times in seconds from the start of the voice.</summary>
internal sealed class VoiceParams
{
    public double Length = 0.5;
    public Func<double, double> Pitch = _ => 150;
    /// <summary>Level of the voiced (buzzing) source.</summary>
    public Func<double, double> Voiced = _ => 1;
    /// <summary>Level of the breath noise, which goes through the same tract (an "h" or a whisper).</summary>
    public Func<double, double> Breath = _ => 0.03;
    /// <summary>
    /// The type is qualified because this field's own name would hide it in the initializer.
    /// </summary>
    public Func<double, Vowel> Vowel = _ => Synth.Vowel.A;
    /// <summary>Multiplies every formant: above 1 for a smaller throat.</summary>
    public double FormantScale = 1;
    public double VibratoHz = 5.5;
    public double VibratoSemitones = 0;
    /// <summary>
    /// Depth grows from zero over 0.15 s after this delay, so the default reaches full vibrato at
    /// 0.25 s.
    /// </summary>
    public double VibratoDelay = 0.1;
    /// <summary>Random pitch wander as a fraction of the pitch.</summary>
    public double Jitter = 0.01;
    /// <summary>0..1, period doubling that roughens the voice into a growl.</summary>
    public double Roughness = 0;
    /// <summary>Low pass on the buzz: lower is softer and duller.</summary>
    public double SourceToneHz = 5000;
    public ulong Seed = 1;

    /// <summary>
    /// Points must be in ascending time, with at least one; an empty list fails only when the
    /// returned function is called.
    /// </summary>
    public static Func<double, Vowel> Path(params (double t, Vowel v)[] points) => t =>
    {
        if (t <= points[0].t) return points[0].v;
        for (int i = 1; i < points.Length; i++)
            if (t <= points[i].t)
            {
                // The earlier tests failed, so t0 < t <= t1 here and the division below cannot be
                // by zero, even if two points share a time.
                var (t0, v0) = points[i - 1];
                var (t1, v1) = points[i];
                return Synth.Vowel.Lerp(v0, v1, Dsp.Smooth((t - t0) / (t1 - t0)));
            }
        return points[^1].v;
    };
}

/// <summary>Source-filter voice: a band-limited buzz plus breath noise through four parallel resonances.</summary>
internal static class Formant
{
    const int ControlEvery = 32;

    public static float[] Render(VoiceParams s)
    {
        var outBuf = new float[Dsp.Samples(s.Length)];
        RenderInto(outBuf, 0, s, 1f);
        return outBuf;
    }

    public static void RenderInto(float[] dst, int offset, VoiceParams s, float gain)
    {
        int n = Dsp.Samples(s.Length);
        var rng = new Rng(s.Seed);
        var osc = new Osc(0);
        var sub = new Phasor(0);
        var vib = new Phasor(0);
        var tone = new OnePoleLp(s.SourceToneHz);
        // These have no coefficients yet; the control block runs at i = 0 and sets them before the
        // first Process call.
        Biquad f1 = default, f2 = default, f3 = default, f4 = default;
        double g1 = 0, g2 = 0, g3 = 0, g4 = 0;
        double jitter = 0, jitterTarget = 0;
        double voiced = 0, breath = 0, pitch = 0;
        double k = s.FormantScale;

        for (int i = 0; i < n; i++)
        {
            double t = i * Dsp.Dt;
            if (i % ControlEvery == 0)
            {
                var v = s.Vowel(t);
                f1.SetBandPass(v.F1 * k, v.B1 * k);
                f2.SetBandPass(v.F2 * k, v.B2 * k);
                f3.SetBandPass(v.F3 * k, v.B3 * k);
                f4.SetBandPass(v.F4 * k, v.B4 * k);
                g1 = v.G1; g2 = v.G2; g3 = v.G3; g4 = v.G4;
                voiced = s.Voiced(t);
                breath = s.Breath(t);
                pitch = s.Pitch(t);
                if (i % (ControlEvery * 8) == 0) jitterTarget = rng.Gauss() * s.Jitter;
            }
            // Closes 0.2% of the gap per sample, about 40% of it in the 256 samples before the
            // next target, so the pitch wanders smoothly instead of stepping.
            jitter += (jitterTarget - jitter) * 0.002;
            double vibAmt = s.VibratoSemitones * Dsp.Clamp01((t - s.VibratoDelay) / 0.15);
            double f0 = pitch * (1 + jitter);
            if (vibAmt > 0) f0 *= Dsp.Semitones(vibAmt * Dsp.Sin(vib.Next(s.VibratoHz)));

            float src = -osc.Saw(f0);
            if (s.Roughness > 0)
            {
                // A sine at half the pitch spans two buzz periods, so neighbouring periods differ
                // in loudness. With Roughness 0.6 the gain swings between 0.4 and 1.
                float half = Dsp.Sin(sub.Next(f0 * 0.5));
                src *= (float)(1.0 - s.Roughness * (0.5 + 0.5 * half));
            }
            // Breath joins after the tone filter, so SourceToneHz dulls only the buzz.
            float x = tone.Process(src) * (float)voiced + rng.Noise() * (float)breath;
            double y = g1 * f1.Process(x) + g2 * f2.Process(x) + g3 * f3.Process(x) + g4 * f4.Process(x);
            int j = offset + i;
            // A negative j becomes a huge unsigned value, so one comparison drops samples off
            // either end of dst.
            if ((uint)j < (uint)dst.Length) dst[j] += (float)y * gain;
        }
    }
}
