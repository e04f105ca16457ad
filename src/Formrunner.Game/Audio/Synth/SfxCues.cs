
namespace Formrunner.Game.Audio.Synth;

/// <summary>Short cues of the countdown, the menus and the track: ticks, clicks, coins, chimes, pops, morphs.</summary>
internal static class SfxCues
{
    static float[] Buffer(double seconds) => new float[Dsp.Samples(seconds)];

    static void At(float[] dst, float[] src, double seconds, float gain = 1f)
        => Dsp.MixInto(dst, src, Dsp.Samples(seconds), gain);

    /// <summary>A square-and-sine beep with a fast decay; the body of the ticks and the go.</summary>
    static float[] Beep(double hz, double length, double tau, double squareMix)
    {
        var b = Buffer(length);
        var sq = new Osc(0);
        var si = new Osc(0);
        var lp = new OnePoleLp(5000);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            double x = sq.Pulse(hz) * squareMix + si.Sine(hz) * (1 - squareMix);
            b[i] = (float)(lp.Process((float)x) * Env.Perc(t, 0.002, tau));
        }
        return b;
    }

    public static float[] CountdownTick()
    {
        var b = Beep(Dsp.MidiToHz(76), 0.25, 0.06, 0.35);   // E5
        At(b, Beep(Dsp.MidiToHz(88), 0.1, 0.012, 0.0), 0, 0.35f);
        return b;
    }

    public static float[] CountdownGo()
    {
        var b = Buffer(0.9);
        // E6 and B6 together, held then fading: brighter and longer than the ticks.
        var a = new Osc(0);
        var c = new Osc(0.3);
        var s = new Osc(0);
        var lp = new Svf(6000, 0.7);
        double f1 = Dsp.MidiToHz(88), f2 = Dsp.MidiToHz(95);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            double rise = 1 - 0.03 * Math.Exp(-t / 0.02);
            double x = a.Pulse(f1 * rise, 0.4) * 0.45 + c.Pulse(f2 * rise, 0.4) * 0.3 + s.Sine(f1 * 0.5) * 0.35;
            double env = Env.Adsr(t, 0.004, 0.08, 0.65, 0.45, 0.35);
            b[i] = (float)(lp.Lp((float)x) * env);
        }
        At(b, Instruments.Crash(0.9), 0, 0.25f);
        return b;
    }

    public static float[] DrumRoll()
    {
        var b = Buffer(2.0);
        var rng = new Rng("drumroll");
        var hit = Instruments.Snare(1.05, 0.2);
        // A single-stroke roll that tightens and swells for 1.4 s, then a low accent.
        double t = 0;
        while (t < 1.4)
        {
            double p = t / 1.4;
            float g = (float)(0.25 + 0.75 * p * p) * (float)(0.85 + 0.15 * rng.Next());
            At(b, hit, t + rng.Range(-0.002, 0.002), g);
            t += 0.06 - 0.025 * p;
        }
        At(b, Instruments.Tom(90, 0.6), 1.42, 1.3f);
        At(b, Instruments.Kick(0.9), 1.42, 1.0f);
        At(b, hit, 1.42, 0.9f);
        return b;
    }

    public static float[] Click()
    {
        var b = Buffer(0.06);
        var rng = new Rng("click");
        var bp = new Svf(4200, 1.5);
        var osc = new Osc(0);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            double tick = bp.BpNorm(rng.Noise()) * Math.Exp(-t / 0.0025);
            double body = osc.Sine(1250 * (1 + 0.4 * Math.Exp(-t / 0.004))) * Math.Exp(-t / 0.012);
            b[i] = (float)(tick * 0.8 + body * 0.6);
        }
        return b;
    }

    /// <summary>The classic two-step coin: a short low note leaping to a ringing high one.</summary>
    public static float[] Coins(double semitones)
    {
        var b = Buffer(0.55);
        double lo = Dsp.MidiToHz(83 + semitones), hi = Dsp.MidiToHz(88 + semitones);  // B5 -> E6
        var sq = new Osc(0);
        var si = new Osc(0);
        var lp = new OnePoleLp(semitones < 0 ? 4000 : 7000);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            bool second = t >= 0.07;
            double f = second ? hi : lo;
            double te = second ? t - 0.07 : t;
            double env = second ? Env.Perc(te, 0.001, 0.16) : Env.Perc(te, 0.001, 0.2);
            double x = sq.Pulse(f, 0.5) * 0.5 + si.Sine(f * 2) * 0.25;
            b[i] = (float)(lp.Process((float)x) * env);
        }
        At(b, Instruments.Bell(hi * 2, 0.45, 0.25), 0.07, 0.35f);
        return b;
    }

    public static float[] CrownSwish()
    {
        var b = Buffer(0.7);
        var rng = new Rng("crown");
        var bp = new Svf(800, 2.0);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            if ((i & 15) == 0) bp.Set(Env.Sweep(t, 600, 7000, 0.45), 2.2);
            double env = t < 0.18 ? Dsp.Smooth(t / 0.18) : Math.Exp(-(t - 0.18) / 0.12);
            b[i] = (float)(bp.BpNorm(rng.Noise()) * env);
        }
        // A glint of sparkle riding the top of the sweep.
        ReadOnlySpan<int> glints = [96, 100, 103, 108];
        for (int k = 0; k < glints.Length; k++)
            At(b, Instruments.Bell(Dsp.MidiToHz(glints[k]), 0.4, 0.15), 0.12 + k * 0.045, 0.18f);
        return b;
    }

    /// <summary>Rising arpeggio of bells with a short echo: the reset marker.</summary>
    public static float[] Reset(int rootMidi)
    {
        var b = Buffer(1.4);
        ReadOnlySpan<int> steps = [0, 4, 7, 12, 16];
        for (int k = 0; k < steps.Length; k++)
            At(b, Instruments.Bell(Dsp.MidiToHz(rootMidi + steps[k]), 0.9, 0.35), k * 0.065, k == steps.Length - 1 ? 0.9f : 0.7f);
        var echo = new Echo(0.16, 0.35, 4000);
        for (int i = 0; i < b.Length; i++) b[i] += echo.Process(b[i]) * 0.35f;
        return b;
    }

    /// <summary>A bubble pop: a sine whose pitch shoots up as it dies, with a faint lip click.</summary>
    public static float[] Pop(double hz)
    {
        var b = Buffer(0.14);
        var osc = new Osc(0);
        var rng = new Rng((ulong)hz);
        var lp = new OnePoleLp(3000);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            double f = hz * (1 + 2.5 * t / 0.05);
            double body = osc.Sine(f) * Env.Perc(t, 0.0015, 0.03);
            double lip = lp.Process(rng.Noise()) * Math.Exp(-t / 0.002) * 0.5;
            b[i] = (float)(body + lip);
        }
        return b;
    }

    /// <summary>The three morph sounds: a poof, a rising whoosh, and a chime-up puff.</summary>
    public static float[] Morph(int variant)
    {
        var b = Buffer(0.9);
        var rng = new Rng("morph", variant);
        var bp = new Svf(1000, 1.2);
        var tone = new Fm();
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            double noise, toneOut;
            switch (variant)
            {
                case 1:
                    // Poof: a burst of air that darkens fast, over a tone that sweeps up.
                    if ((i & 15) == 0) bp.Set(Env.Sweep(t, 5000, 400, 0.35), 0.9);
                    noise = bp.BpNorm(rng.Noise()) * Env.Perc(t, 0.01, 0.12);
                    toneOut = tone.Next(Env.Sweep(t, 300, 1400, 0.3), 2.0, 1.5 * Math.Exp(-t / 0.2)) * Env.Perc(t, 0.02, 0.15) * 0.5;
                    break;
                case 2:
                    // Whoosh: the band climbs while the sound swells, then lets go.
                    if ((i & 15) == 0) bp.Set(Env.Sweep(t, 350, 6000, 0.5), 2.0);
                    noise = bp.BpNorm(rng.Noise()) * (t < 0.4 ? Dsp.Smooth(t / 0.4) : Math.Exp(-(t - 0.4) / 0.1));
                    toneOut = tone.Next(Env.Sweep(t, 500, 2000, 0.5), 1.5, 1.0) * (t < 0.4 ? t / 0.4 : Math.Exp(-(t - 0.4) / 0.08)) * 0.3;
                    break;
                default:
                    // Puff: a soft low puff under the chime run added below.
                    if ((i & 15) == 0) bp.Set(Env.Sweep(t, 2500, 600, 0.25), 0.8);
                    noise = bp.BpNorm(rng.Noise()) * Env.Perc(t, 0.005, 0.08) * 0.8;
                    toneOut = 0;
                    break;
            }
            b[i] = (float)(noise + toneOut);
        }
        // Sparkle: quick high bell pings, a run up for the third, scattered for the others.
        int pings = variant == 3 ? 6 : 5;
        for (int k = 0; k < pings; k++)
        {
            double at = variant == 3 ? k * 0.045 : rng.Range(0.03, 0.4);
            double midi = variant == 3 ? 84 + new[] { 0, 4, 7, 12, 16, 19 }[k] : 90 + rng.Int(14);
            At(b, Instruments.Bell(Dsp.MidiToHz(midi), 0.4, 0.12), at, variant == 3 ? 0.35f : 0.2f);
        }
        var echo = new Echo(0.11, 0.4, 6000);
        for (int i = 0; i < b.Length; i++) b[i] += echo.Process(b[i]) * 0.3f;
        return b;
    }

    /// <summary>A lever: a short ratchet, then the heavy metal clack of it locking.</summary>
    public static float[] Lever()
    {
        var b = Buffer(0.5);
        var rng = new Rng("lever");
        var click = new float[Dsp.Samples(0.02)];
        var cbp = new Svf(3200, 3);
        for (int i = 0; i < click.Length; i++)
            click[i] = (float)(cbp.BpNorm(rng.Noise()) * Math.Exp(-i * Dsp.Dt / 0.002));
        for (int k = 0; k < 4; k++) At(b, click, k * 0.028, 0.4f + 0.05f * k);

        var clack = new float[Dsp.Samples(0.35)];
        var m1 = new Biquad(); m1.SetBandPass(940, 25);
        var m2 = new Biquad(); m2.SetBandPass(2170, 40);
        var m3 = new Biquad(); m3.SetBandPass(3660, 60);
        var knock = new Osc(0);
        for (int i = 0; i < clack.Length; i++)
        {
            double t = i * Dsp.Dt;
            float exc = rng.Noise() * (float)Math.Exp(-t / 0.003);
            double metal = m1.Process(exc) * 3 + m2.Process(exc) * 2 + m3.Process(exc) * 1.5;
            double low = knock.Sine(150 * (1 + Math.Exp(-t / 0.01))) * Math.Exp(-t / 0.03);
            clack[i] = (float)(metal * 2.5 + low * 0.8 + exc * 0.3);
        }
        At(b, clack, 0.13, 1f);
        return b;
    }
}
