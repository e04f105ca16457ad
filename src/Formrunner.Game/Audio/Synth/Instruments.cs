
/*
 * Synthesises single drum hits and notes into float buffers, one method per instrument. Each
 * method sizes its buffer, creates its own oscillators, filters and decays, fills the samples in
 * order under an envelope, and finishes with a short fade at the end. The generators carry state
 * from sample to sample, so each has to be stepped exactly once per sample. Most pitched voices
 * take a MIDI note and a held time, and add room for a tail after it. Noise seeds do not vary
 * between identical calls, so the same arguments give the same sound.
 */
namespace Formrunner.Game.Audio.Synth;

/// <summary>Note and hit renderers shared by the music and the effects. Each returns a fresh buffer
/// that starts at the note's onset and holds its whole tail.</summary>
internal static class Instruments
{
    /// <summary>Onset ramp long enough to keep any note from clicking, short enough to keep it punchy.</summary>
    const double Attack = 0.0015;

    /// <summary>
    /// A sine with a falling pitch makes the thump, and a 4 ms burst of band-passed noise makes the
    /// beater click.
    /// </summary>
    public static float[] Kick(double tune = 1.0, double length = 0.45)
    {
        var b = new float[Dsp.Samples(length)];
        var osc = new Osc(0);
        var rng = new Rng(11);
        var click = new Svf(3500, 0.8);
        var fall4ms = new Decay(0.004);
        var fall30ms = new Decay(0.03);
        var fall130ms = new Decay(0.13);
        for (int i = 0; i < b.Length; i++)
        {
            double e4ms = fall4ms.Next();
            double e30ms = fall30ms.Next();
            double e130ms = fall130ms.Next();
            double t = i * Dsp.Dt;
            // At tune 1 the pitch drops from about 178 Hz towards 48 Hz as the 30 ms decay runs
            // out.
            double f = (48 + 130 * e30ms) * tune;
            double body = osc.Sine(f) * e130ms;
            double c = click.Bp(rng.Noise()) * e4ms * 0.6;
            // The 1.4 drives the soft clipper harder. The onset ramp is applied after clipping, so
            // the clipper cannot flatten it and the first sample is still zero.
            b[i] = Dsp.SoftClip((float)((body + c) * 1.4)) * (float)Math.Min(1, t / Attack);
        }
        // Only the end is faded, as the ramp has handled the start. At the default 0.45 s the body
        // is still near 3% of its level, enough for a bare cut to click.
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    public static float[] Snare(double tune = 1.0, double length = 0.32)
    {
        var b = new float[Dsp.Samples(length)];
        var o1 = new Osc(0);
        var o2 = new Osc(0.3);
        var rng = new Rng(12);
        // The lower edge of the noise follows the tuning, while the 9 kHz upper limit stays put.
        var hp = new Svf(1800 * tune, 0.7);
        var lp = new OnePoleLp(9000);
        var fall45ms = new Decay(0.045);
        var fall90ms = new Decay(0.09);
        for (int i = 0; i < b.Length; i++)
        {
            double e45ms = fall45ms.Next();
            double e90ms = fall90ms.Next();
            double t = i * Dsp.Dt;
            // The partials stand 1.78 apart, which is no harmonic ratio, so they sound like a drum
            // head and not a note. They die in half the time of the noise, leaving the rattle as
            // the tail.
            double tone = (o1.Sine(185 * tune) * 0.7 + o2.Sine(330 * tune) * 0.4) * e45ms;
            double noise = lp.Process(hp.Hp(rng.Noise())) * e90ms;
            b[i] = (float)((tone * 0.7 + noise * 0.9) * Math.Min(1, t / Attack));
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    public static float[] Clap(double length = 0.35)
    {
        var b = new float[Dsp.Samples(length)];
        var rng = new Rng(13);
        var bp = new Svf(1300, 1.2);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            // A few hands a little apart, then the room.
            double env = 0;
            // Bursts start at 0, 9, 18 and 27 ms. The first three fall with a 6 ms time constant,
            // so one is down to about 22% when the next begins; the last takes 80 ms and forms the
            // tail.
            for (int k = 0; k < 4; k++)
            {
                double tk = t - k * 0.009;
                // Taking the maximum instead of the sum keeps overlapping bursts from pushing the
                // envelope above 1.
                if (tk >= 0) env = Math.Max(env, Math.Exp(-tk / (k == 3 ? 0.08 : 0.006)));
            }
            b[i] = (float)(bp.BpNorm(rng.Noise()) * env * 1.6 * Math.Min(1, t / Attack));
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    /// <summary>
    /// Frequencies without a common simple ratio, so the cluster has no clear pitch. Hat scales
    /// them by 1.7 and Crash by 2.3, so an edit here changes both.
    /// </summary>
    static readonly double[] MetalHz = [317, 461, 587, 769, 853, 1049];

    /// <summary>Hi-hat: inharmonic square cluster and noise, high passed.</summary>
    public static float[] Hat(bool open, ulong seed = 14)
    {
        double length = open ? 0.35 : 0.08;
        // The time constant goes with the length: a closed hat has fallen to about 1% after 0.08
        // s, an open one to about 4% after 0.35 s.
        double tau = open ? 0.11 : 0.018;
        var b = new float[Dsp.Samples(length)];
        var rng = new Rng(seed);
        var oscs = new Osc[MetalHz.Length];
        // Spread starting phases keep the squares from lining up at the onset.
        for (int k = 0; k < oscs.Length; k++) oscs[k] = new Osc(k * 0.17);
        var hp = new Svf(7500, 0.9);
        var hp2 = new OnePoleHp(5000);
        var fall = new Decay(tau);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            double metal = 0;
            for (int k = 0; k < oscs.Length; k++) metal += oscs[k].Pulse(MetalHz[k] * 1.7);
            double x = metal * 0.12 + rng.Noise() * 0.8;
            // Two high passes in series remove most of the squares' fundamentals, which lie
            // between about 540 and 1780 Hz, and leave their upper harmonics.
            double y = hp2.Process(hp.Hp((float)x));
            b[i] = (float)(y * fall.Next() * Math.Min(1, t / Attack));
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    public static float[] Shaker(double length = 0.12)
    {
        var b = new float[Dsp.Samples(length)];
        var rng = new Rng(15);
        var bp = new Svf(6500, 1.5);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            // The envelope rises from zero by itself, so the Attack ramp is not needed. Both
            // branches give 1 at 0.02 s, so they meet without a jump; by 0.05 s the level is about
            // 0.37.
            double env = t < 0.02 ? t / 0.02 : Math.Exp(-(t - 0.02) / 0.03);
            b[i] = (float)(bp.BpNorm(rng.Noise()) * env);
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    public static float[] Crash(double length = 1.6)
    {
        var b = new float[Dsp.Samples(length)];
        var rng = new Rng(16);
        var oscs = new Osc[MetalHz.Length];
        for (int k = 0; k < oscs.Length; k++) oscs[k] = new Osc(k * 0.29);
        var hp = new Svf(4500, 0.7);
        var lp = new OnePoleLp(12000);
        var fall50ms = new Decay(0.05);
        var fall450ms = new Decay(0.45);
        for (int i = 0; i < b.Length; i++)
        {
            double e50ms = fall50ms.Next();
            double e450ms = fall450ms.Next();
            double t = i * Dsp.Dt;
            double metal = 0;
            for (int k = 0; k < oscs.Length; k++) metal += oscs[k].Pulse(MetalHz[k] * 2.3);
            double x = metal * 0.08 + rng.Noise();
            // The fast part lifts the strike to about 1.2, then the slow part alone carries the
            // wash.
            double env = e450ms * 0.8 + e50ms * 0.4;
            b[i] = (float)(lp.Process(hp.Hp((float)x)) * env * Math.Min(1, t / 0.002));
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    public static float[] Tom(double hz, double length = 0.4)
    {
        var b = new float[Dsp.Samples(length)];
        var osc = new Osc(0);
        var rng = new Rng(17);
        // The slap noise is centred at three times the drum's pitch, so it moves with hz.
        var bp = new Svf(hz * 3, 1.0);
        var fall15ms = new Decay(0.015);
        var fall40ms = new Decay(0.04);
        var fall160ms = new Decay(0.16);
        for (int i = 0; i < b.Length; i++)
        {
            double e15ms = fall15ms.Next();
            double e40ms = fall40ms.Next();
            double e160ms = fall160ms.Next();
            double t = i * Dsp.Dt;
            // hz is the pitch the drum settles on. A 100 Hz tom starts near 150 Hz and glides down
            // within a few 40 ms time constants.
            double f = hz * (1 + 0.5 * e40ms);
            double body = osc.Sine(f) * e160ms;
            double slap = bp.BpNorm(rng.Noise()) * e15ms * 0.5;
            b[i] = (float)((body + slap) * Math.Min(1, t / Attack));
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    /// <summary>Saw plus a square an octave down through an enveloped low pass.</summary>
    public static float[] Bass(double midi, double seconds, double bright = 1.0)
    {
        double hz = Dsp.MidiToHz(midi);
        double release = 0.06;
        // The note is held for the given seconds and the release comes after, so the buffer
        // outlasts the note by 0.06 s.
        var b = new float[Dsp.Samples(seconds + release)];
        var saw = new Osc(0);
        var sub = new Osc(0);
        var f = new Svf(800, 1.4);
        var fall90ms = new Decay(0.09);
        for (int i = 0; i < b.Length; i++)
        {
            double e90ms = fall90ms.Next();
            double t = i * Dsp.Dt;
            // The cutoff is refreshed every 16 samples to save work. Sample 0 is included, so the
            // constructor's 800 Hz never shapes the sound. At bright 1 it falls from about 1580 to
            // 180 Hz; at 0.15 it starts near 390 Hz.
            if ((i & 15) == 0) f.Set((180 + 1400 * bright * e90ms), 1.4);
            double x = saw.Saw(hz) * 0.6 + sub.Pulse(hz * 0.5) * 0.45;
            double env = Env.Adsr(t, 0.004, 0.15, 0.7, release, seconds);
            b[i] = (float)(f.Lp((float)x) * env);
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    /// <summary>Bright pulse lead with a delayed vibrato.</summary>
    public static float[] Lead(double midi, double seconds, double duty = 0.3)
    {
        double hz = Dsp.MidiToHz(midi);
        double release = 0.12;
        var b = new float[Dsp.Samples(seconds + release)];
        var p = new Osc(0);
        var s = new Osc(0.5);
        var vib = new Phasor(0);
        var f = new Svf(3000, 0.9);
        var fall120ms = new Decay(0.12);
        for (int i = 0; i < b.Length; i++)
        {
            double e120ms = fall120ms.Next();
            double t = i * Dsp.Dt;
            // Vibrato is absent until 0.18 s and reaches its full 0.12 semitones at 0.38 s, so
            // short notes stay straight.
            double depth = 0.12 * Dsp.Clamp01((t - 0.18) / 0.2);
            double fr = hz * Dsp.Semitones(depth * Dsp.Sin(vib.Next(5.8)));
            if ((i & 15) == 0) f.Set(1800 + 3500 * e120ms, 0.9);
            // The saw runs 0.4% sharp of the pulse, which makes them beat slowly: about 1.8 times
            // a second at 440 Hz.
            double x = p.Pulse(fr, duty) * 0.6 + s.Saw(fr * 1.004) * 0.35;
            double env = Env.Adsr(t, 0.006, 0.12, 0.75, release, seconds);
            b[i] = (float)(f.Lp((float)x) * env);
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    /// <summary>Plucked chord tone: triangle and pulse, fast decay.</summary>
    public static float[] Pluck(double midi, double seconds)
    {
        double hz = Dsp.MidiToHz(midi);
        var b = new float[Dsp.Samples(seconds + 0.15)];
        var tri = new Osc(0);
        var sq = new Osc(0.25);
        var f = new Svf(2500, 0.8);
        var fall50ms = new Decay(0.05);
        for (int i = 0; i < b.Length; i++)
        {
            double e50ms = fall50ms.Next();
            double t = i * Dsp.Dt;
            if ((i & 15) == 0) f.Set(900 + 3500 * e50ms, 0.8);
            double x = tri.Triangle(hz) * 0.6 + sq.Pulse(hz, 0.5) * 0.3;
            // The percussive decay does not depend on the note's length. The trapezoid closes the
            // last 0.05 s of the buffer, so a short note still ends at silence.
            double env = Env.Perc(t, 0.002, 0.12) * Env.Trapezoid(t, 0, 0.05, b.Length * Dsp.Dt);
            b[i] = (float)(f.Lp((float)x) * env);
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    /// <summary>Mallet (FM, 1:4) that rings like a marimba bar.</summary>
    public static float[] Mallet(double midi, double seconds)
    {
        double hz = Dsp.MidiToHz(midi);
        // Short notes get at least half a second to ring: a 0.1 s note yields a 0.6 s buffer.
        double length = Math.Max(seconds, 0.5) + 0.1;
        var b = new float[Dsp.Samples(length)];
        var fm = new Fm();
        var o = new Osc(0);
        var fall20ms = new Decay(0.02);
        var fall50ms = new Decay(0.05);
        for (int i = 0; i < b.Length; i++)
        {
            double e20ms = fall20ms.Next();
            double e50ms = fall50ms.Next();
            double t = i * Dsp.Dt;
            // The modulation index falls quickly, so the strike is bright and what rings on is
            // close to a plain sine.
            double index = 2.5 * e20ms;
            double x = fm.Next(hz, 4.0, index) * 0.8 + o.Sine(hz * 2) * 0.15 * e50ms;
            double env = Env.Perc(t, 0.001, 0.25) * Env.Trapezoid(t, 0, 0.08, length);
            b[i] = (float)(x * env);
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    /// <summary>Soft electric piano (FM, 1:1 with a decaying index).</summary>
    public static float[] EPiano(double midi, double seconds)
    {
        double hz = Dsp.MidiToHz(midi);
        double release = 0.5;
        var b = new float[Dsp.Samples(seconds + release)];
        var fm = new Fm();
        var tine = new Fm();
        var fall30ms = new Decay(0.03);
        var fall400ms = new Decay(0.4);
        for (int i = 0; i < b.Length; i++)
        {
            double e30ms = fall30ms.Next();
            double e400ms = fall400ms.Next();
            double t = i * Dsp.Dt;
            // The index falls from about 1.3 to 0.1 and never reaches zero, so a little colour
            // stays. The second pair, at seven times the pitch, adds a metallic strike that fades
            // in about 30 ms.
            double x = fm.Next(hz, 1.0, 1.2 * e400ms + 0.1) * 0.8
                     + tine.Next(hz, 7.0, 0.5) * 0.12 * e30ms;
            double env = Env.Adsr(t, 0.003, 1.2, 0.35, release, seconds);
            b[i] = (float)(x * env);
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    /// <summary>Detuned saws, slow attack, dark low pass: a bed under the chords.</summary>
    public static float[] Pad(double midi, double seconds)
    {
        double hz = Dsp.MidiToHz(midi);
        double release = 0.5;
        var b = new float[Dsp.Samples(seconds + release)];
        var a = new Osc(0);
        var c = new Osc(0.37);
        var lp = new Svf(1200, 0.7);
        var vib = new Phasor(0);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            // One saw is multiplied by w and the other divided by it, so they drift in opposite
            // directions. The gap between them breathes from about 0.2% to 1% of the pitch, where
            // a shared factor would only give vibrato.
            double w = 1 + 0.002 * Dsp.Sin(vib.Next(0.7));
            double x = a.Saw(hz * 0.997 * w) + c.Saw(hz * 1.003 / w);
            double env = Env.Adsr(t, 0.35, 0.5, 0.8, release, seconds);
            b[i] = (float)(lp.Lp((float)x) * env * 0.5);
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    /// <summary>Breathy sine flute with vibrato.</summary>
    public static float[] Flute(double midi, double seconds)
    {
        double hz = Dsp.MidiToHz(midi);
        double release = 0.2;
        var b = new float[Dsp.Samples(seconds + release)];
        var o = new Osc(0);
        var o2 = new Osc(0);
        var vib = new Phasor(0);
        // The seed comes from the note, 6000 for note 60, so different pitches get different
        // breath while a repeated note sounds identical.
        var rng = new Rng((ulong)(midi * 100));
        var bp = new Svf(hz * 2, 3);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            double depth = 0.15 * Dsp.Clamp01((t - 0.25) / 0.3);
            double fr = hz * Dsp.Semitones(depth * Dsp.Sin(vib.Next(5.0)));
            // The breath band is centred on the second harmonic and so follows the pitch.
            double x = o.Sine(fr) + o2.Sine(fr * 2) * 0.12 + bp.BpNorm(rng.Noise()) * 0.06;
            double env = Env.Adsr(t, 0.08, 0.2, 0.85, release, seconds);
            b[i] = (float)(x * env);
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    /// <summary>Brass: a saw whose low pass opens with loudness, with a small scoop up to pitch.</summary>
    public static float[] Brass(double midi, double seconds, double vibratoSemitones = 0.1)
    {
        double hz = Dsp.MidiToHz(midi);
        double release = 0.12;
        var b = new float[Dsp.Samples(seconds + release)];
        var a = new Osc(0);
        var c = new Osc(0.5);
        var vib = new Phasor(0);
        var f = new Svf(1000, 0.8);
        var fall30ms = new Decay(0.03);
        for (int i = 0; i < b.Length; i++)
        {
            double e30ms = fall30ms.Next();
            double t = i * Dsp.Dt;
            // Computed before the filter update because it sets the cutoff as well as the level.
            double env = Env.Adsr(t, 0.03, 0.15, 0.8, release, seconds);
            // Starts about 0.6 semitones flat and rises to pitch as the 30 ms decay dies away.
            double scoop = Dsp.Semitones(-0.6 * e30ms);
            double depth = vibratoSemitones * Dsp.Clamp01((t - 0.15) / 0.2);
            double fr = hz * scoop * Dsp.Semitones(depth * Dsp.Sin(vib.Next(5.5)));
            // Squaring the envelope makes brightness fall faster than loudness: at the 0.8 sustain
            // level the sweep adds 2560 of its 4000 Hz.
            if ((i & 15) == 0) f.Set(hz * 1.5 + 4000 * env * env, 0.8);
            double x = a.Saw(fr) + c.Saw(fr * 1.005) * 0.5;
            b[i] = (float)(f.Lp((float)x) * env * 0.6);
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }

    /// <summary>Struck bell: inharmonic partials, the upper ones dying first.</summary>
    public static float[] Bell(double hz, double length, double decay = 0.5)
    {
        var b = new float[Dsp.Samples(length)];
        ReadOnlySpan<double> ratio = [1.0, 2.0, 2.76, 4.07, 5.4];
        ReadOnlySpan<double> amp = [1.0, 0.5, 0.45, 0.25, 0.18];
        Span<Phasor> ph = stackalloc Phasor[5];
        Span<double> k = stackalloc double[5];
        Span<double> e = stackalloc double[5];
        for (int p = 0; p < 5; p++)
        {
            // A per-sample factor, so the loop multiplies instead of calling Exp for each partial.
            // With decay 0.5 the time constants run from 0.5 s for the lowest partial to about
            // 0.11 s for the highest.
            k[p] = Math.Exp(-Dsp.Dt / (decay / (1 + p * 0.9)));
            e[p] = amp[p];
        }
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            double x = 0;
            for (int p = 0; p < 5; p++)
            {
                // The level is used before it is reduced, so the first sample sees the full
                // amplitude.
                x += Dsp.Sin(ph[p].Next(hz * ratio[p])) * e[p];
                e[p] *= k[p];
            }
            // The ramp is 1 ms, shorter than the shared Attack, for a harder strike.
            b[i] = (float)(x * 0.5 * Math.Min(1, t / 0.001));
        }
        Dsp.FadeEdges(b, 0, 0.01);
        return b;
    }
}
