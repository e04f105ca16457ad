
/*
 * Renders one-shot effects as mono sample arrays: oscillators, filtered noise and ready-made
 * instrument notes are summed into a zeroed buffer. SoundLibrary's recipes call the public
 * methods, then remove the mean, fade the edges and normalise the peak, so gains here only set the
 * balance inside a clip. Random choices come from generators created and seeded within the call,
 * so clips share no state and can render in parallel. Adding, removing or reordering a draw
 * changes what later draws from that generator yield, and so the sound.
 */
namespace Formrunner.Game.Audio.Synth;

/// <summary>Water, stone, wood and crowd: splashes, breaking rock, the gate, the results stingers.</summary>
internal static class SfxWorld
{
    // Known before rendering, so these two can be made after start-up.
    const double CheeringSeconds = 3.6;
    /// <summary>
    /// SoundLibrary promises this length before the samples exist, so Cheering allocates its buffer
    /// from the same property.
    /// </summary>
    internal static int CheeringLength => Dsp.Samples(CheeringSeconds);
    internal static int WinStingerLength => Dsp.Samples(2.6);

    static float[] Buffer(double seconds) => new float[Dsp.Samples(seconds)];

    /// <summary>
    /// Adds to what is already in dst, so layers may overlap; seconds is the start time within dst.
    /// </summary>
    static void At(float[] dst, float[] src, double seconds, float gain = 1f)
        => Dsp.MixInto(dst, src, Dsp.Samples(seconds), gain);

    /// <summary>A small underwater bubble: a sine gliding up as it fades.</summary>
    internal static float[] Bubble(double hz, double tau)
    {
        var b = Buffer(tau * 5);
        var osc = new Osc(0);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            // The pitch rises linearly by half of hz per tau: 1000 Hz is 1500 Hz after one tau and
            // nears 3500 Hz at the end, five tau in.
            b[i] = (float)(osc.Sine(hz * (1 + t / tau * 0.5)) * Env.Perc(t, 0.001, tau));
        }
        return b;
    }

    /// <summary>Impact, spray and bubbles; larger sizes go deeper and last longer.</summary>
    public static float[] Splash(int variant)
    {
        // Any variant other than 1 or 2 gets the largest size. The buffer then lasts 0.92, 1.0 or
        // 1.12 s.
        double size = variant switch { 1 => 0.8, 2 => 1.0, _ => 1.3 };
        var b = Buffer(0.6 + 0.4 * size);
        var rng = new Rng("splash", variant);
        var lp = new Svf(6000, 0.8);
        var hp = new OnePoleHp(2500);
        var thump = new Osc(0);
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            // The cutoff is refreshed every 16 samples instead of at each one. Sample 0 qualifies,
            // so the constructor's 6000 never shapes any output.
            if ((i & 15) == 0) lp.Set(Env.Sweep(t, 7000, 1200 / size, 0.25 * size), 0.8);
            // One draw feeds both filters, so body and spray are two bands of the same noise.
            float n = rng.Noise();
            double body = lp.Lp(n) * Env.Perc(t, 0.004, 0.11 * size);
            double spray = hp.Process(n) * Env.Perc(t, 0.02, 0.18 * size) * 0.5;
            double low = thump.Sine(Env.Sweep(t, 140 / size, 50, 0.1)) * Env.Perc(t, 0.003, 0.05 * size) * 0.7;
            b[i] = (float)(body + spray + low);
        }
        int bubbles = (int)(10 * size);
        for (int k = 0; k < bubbles; k++)
        {
            // Multiplying two draws crowds the bubbles towards the start: the average product is
            // 0.25, not 0.5. At size 1.3 the latest starts by 0.69 s, and the longest bubble lasts
            // 0.15 s, so it ends inside the 1.12 s buffer.
            double at = 0.04 + rng.Next() * rng.Next() * 0.5 * size;
            double hz = rng.Range(500, 1800) / Math.Sqrt(size);
            At(b, Bubble(hz, rng.Range(0.01, 0.03)), at, (float)rng.Range(0.1, 0.35));
        }
        return b;
    }

    /// <summary>Breaking stone: low thumps, a crunch of grains at each impact, then falling pebbles.
    /// One clean smash, a double crack, and a slower crumble.</summary>
    public static float[] Rocks(int variant)
    {
        var rng = new Rng("rocks", variant);
        (double at, double size)[] impacts = variant switch
        {
            1 => [(0, 1.0)],
            2 => [(0, 0.8), (0.09, 1.0)],
            _ => [(0, 0.6), (0.06, 0.5), (0.24, 0.9)],
        };
        double tail = variant switch { 1 => 0.5, 2 => 0.4, _ => 0.8 };
        // Relies on impacts being listed in time order, since the last one sets the length: 0.85,
        // 0.84 or 1.39 s. Pebbles start at most 0.2 s + tail after that impact, which leaves 0.15
        // s for the final one to ring.
        var b = Buffer(impacts[^1].at + 0.35 + tail);
        foreach (var (at0, size) in impacts)
        {
            var hit = Buffer(0.6);
            var osc = new Osc(0);
            var rumble = new Svf(300, 0.7);
            double thumpHz = rng.Range(55, 85);
            for (int i = 0; i < hit.Length; i++)
            {
                double t = i * Dsp.Dt;
                // The thump starts at 1.8 times its pitch and drops with a 20 ms time constant: 70
                // Hz begins at 126 Hz.
                double body = osc.Sine(thumpHz * (1 + 0.8 * Math.Exp(-t / 0.02))) * Env.Perc(t, 0.002, 0.1 * size);
                double grit = rumble.Lp(rng.Noise()) * Env.Perc(t, 0.005, 0.2 * size) * 0.8;
                hit[i] = (float)(body * 0.9 + grit);
            }
            At(b, hit, at0, (float)size);
            int grains = (int)(50 * size);
            for (int k = 0; k < grains; k++)
            {
                // The power pulls grains towards the impact: a draw of 0.5 becomes about 0.22, or
                // 0.054 s after it at size 1.
                double at = at0 + Math.Pow(rng.Next(), 2.2) * 0.25 * size;
                var g = Grain(ref rng, rng.Range(700, 5000), rng.Range(0.001, 0.006));
                // Later grains are quieter. The delay stays under 0.25 s for sizes up to 1, so the
                // last factor stays above 0.5; a size above 2 could turn it negative.
                At(b, g, at, (float)(rng.Range(0.3, 1.0) * size * (1 - (at - at0) * 2)));
            }
        }
        double debrisFrom = impacts[^1].at + 0.2;
        int pebbles = (int)(30 * tail);
        for (int k = 0; k < pebbles; k++)
        {
            // The same draw sets time and loudness, so pebbles fade from a factor of 1.1 to 0.1 as
            // they fall later.
            double u = rng.Next();
            double at = debrisFrom + u * tail;
            At(b, Grain(ref rng, rng.Range(2500, 6000), 0.002), at, (float)(rng.Range(0.1, 0.3) * (1.1 - u)));
        }
        return b;
    }

    /// <summary>
    /// The generator is passed by reference so that the noise drawn here advances the caller's
    /// sequence and the next grain differs.
    /// </summary>
    static float[] Grain(ref Rng rng, double hz, double tau)
    {
        var g = Buffer(tau * 6);
        var bp = new Svf(hz, 2.5);
        for (int i = 0; i < g.Length; i++)
            g[i] = (float)(bp.BpNorm(rng.Noise()) * Env.Perc(i * Dsp.Dt, 0.0003, tau));
        return g;
    }

    /// <summary>A hinge that sticks and slips: pulses at a wandering rate through narrow wood-and-iron
    /// resonances, over the rumble of the moving gate.</summary>
    public static float[] GateCreak()
    {
        double len = 2.4;
        var b = Buffer(len);
        var rng = new Rng("gate");
        var r1 = new Biquad(); r1.SetBandPass(620, 30);
        var r2 = new Biquad(); r2.SetBandPass(1380, 50);
        var r3 = new Biquad(); r3.SetBandPass(2350, 80);
        var rumble = new Svf(160, 0.8);
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            // The points are time and value pairs: 35 pulses per second at 0 s, a peak of 140 at
            // 0.9 s, and 40 at the end.
            double rate = Pts(t, 0, 35, 0.4, 90, 0.9, 140, 1.3, 60, 1.8, 110, 2.4, 40);
            rate *= 1 + 0.05 * rng.Gauss();
            phase += rate * Dsp.Dt;
            float exc = 0;
            if (phase >= 1)
            {
                // Subtracting 1 rather than resetting to 0 keeps the overshoot, so the pulse rate
                // doesn't drift.
                phase -= 1;
                exc = (float)(0.7 + 0.3 * rng.Next());
            }
            // The resonators run on every sample, also when the excitation is 0, because their
            // ringing between pulses is the creak.
            double creak = r1.Process(exc) * 3 + r2.Process(exc) * 2.2 + r3.Process(exc) * 1.2;
            double pressure = Env.Trapezoid(t, 0.15, 0.4, len) * (0.7 + 0.3 * Math.Sin(t * 5.1));
            double low = rumble.Lp(rng.Noise()) * 0.5 * Env.Trapezoid(t, 0.3, 0.5, len);
            b[i] = (float)(creak * 12 * pressure + low);
        }
        return b;
    }

    static double Pts(double t, params double[] points) => Env.Curve(t, points);

    /// <summary>Da-da-da-DAAA: three brass stabs and a held chord with a crash and a mallet run.</summary>
    public static float[] WinStinger()
    {
        var b = new float[WinStingerLength];
        int[] stab = [67, 72, 76];
        int[] big = [72, 76, 79, 84];
        double step = 0.14;
        // The third stab is raised two semitones, to 69, 74, 78. Stabs start at 0, 0.14 and 0.28
        // s, and the held chord follows at 0.42 s.
        for (int k = 0; k < 3; k++)
            foreach (int m in stab)
                At(b, Instruments.Brass(m + (k == 2 ? 2 : 0), step * 0.8, 0), k * step, 0.35f);
        foreach (int m in big)
            At(b, Instruments.Brass(m, 1.3, 0.15), 3 * step, 0.4f);
        At(b, Instruments.Crash(1.8), 3 * step, 0.5f);
        At(b, Instruments.Kick(1.0), 3 * step, 0.9f);
        At(b, Instruments.Snare(1.0), 3 * step, 0.5f);
        for (int k = 0; k < 3; k++) At(b, Instruments.Snare(1.1, 0.2), k * step, 0.25f);
        int[] run = [84, 88, 91, 96, 100];
        for (int k = 0; k < run.Length; k++)
            At(b, Instruments.Mallet(run[k], 0.3), 3 * step + 0.1 + k * 0.06, 0.25f);
        // Runs after all notes are mixed so they share one room; the tail has to fit in the
        // promised length, as the buffer doesn't grow.
        new Reverb(0.55, 0.4).Apply(b, 0.35f);
        return b;
    }

    /// <summary>Wah, wah, wah, waaah: a muted trombone stepping down by semitones, the last note wobbling and sagging.</summary>
    public static float[] DefeatStinger()
    {
        // Notes start at 0, 0.42, 0.84 and 1.26 s; the last one's buffer ends at 2.81 s, just
        // inside this length.
        var b = Buffer(2.9);
        double[] midi = [62, 61, 60, 59];
        double[] lens = [0.36, 0.36, 0.36, 1.4];
        double at = 0;
        for (int k = 0; k < 4; k++)
        {
            double len = lens[k];
            double hz = Dsp.MidiToHz(midi[k] - 12);
            // The extra 0.15 s holds the release. It is longer than the 0.06 s gap between notes,
            // so each tail overlaps the next note and samples must be added, not assigned.
            var n = Buffer(len + 0.15);
            var saw = new Osc(0);
            var vib = new Phasor(0);
            var mute = new Svf(600, 3);
            bool last = k == 3;
            for (int i = 0; i < n.Length; i++)
            {
                double t = i * Dsp.Dt;
                double env = Env.Adsr(t, 0.03, 0.1, 0.85, 0.15, len);
                // Only the last note wobbles: the depth grows from 0 at 0.2 s to 0.45 semitones at
                // 0.4 s.
                double wobble = last ? 0.45 * Dsp.Clamp01((t - 0.2) / 0.2) * Dsp.Sin(vib.Next(5.5)) : 0;
                double sag = last ? -1.2 * Dsp.Smooth((t - 0.7) / 0.7) : 0;
                double f = hz * Dsp.Semitones(wobble + sag);
                // The plunger: the mute opens on each note, then closes a little.
                double open = last ? Pts(t, 0, 0.2, 0.12, 1, 1.0, 0.7, 1.5, 0.2) : Pts(t, 0, 0.2, 0.1, 1, len, 0.5);
                // An opening of 0.2 gives a 610 Hz cutoff, and 1 gives 1650 Hz.
                if ((i & 15) == 0) mute.Set(350 + 1300 * open, 2.5);
                double x = saw.Saw(f);
                // Band is read after Lp has processed this sample; swapping the two terms would
                // mix in the previous sample's band output.
                float y = (float)((mute.Lp((float)x) * 0.7 + mute.Band * 0.3) * env);
                int j = Dsp.Samples(at) + i;
                if (j < b.Length) b[j] += y;
            }
            at += len + 0.06;
        }
        new Reverb(0.45, 0.5).Apply(b, 0.25f);
        return b;
    }

    /// <summary>A crowd: a swelling roar, many voices cheering, clapping hands and a whistle.</summary>
    public static float[] Cheering()
    {
        double len = CheeringSeconds;
        var b = new float[CheeringLength];
        var rng = new Rng("cheering");
        var bp = new Svf(900, 0.6);
        var lp = new OnePoleLp(2500);
        double swell = 0, swellTarget = 1;
        for (int i = 0; i < b.Length; i++)
        {
            double t = i * Dsp.Dt;
            // A new target between 0.7 and 1 is drawn every 2205 samples, starting with the first;
            // swell then closes 0.05% of the gap per sample, so the roar surges without steps.
            if (i % 2205 == 0) swellTarget = 0.7 + 0.3 * rng.Next();
            swell += (swellTarget - swell) * 0.0005;
            double roar = lp.Process(bp.BpNorm(rng.Noise())) * swell;
            b[i] = (float)(roar * 0.35 * Shape(t, len));
        }
        Vowel[] vowels = [Vowel.A, Vowel.E, Vowel.O, Vowel.Ae, Vowel.U];
        for (int k = 0; k < 22; k++)
        {
            double vlen = rng.Range(0.35, 1.1);
            // The latest start plus the longest voice is 3.5 s, inside the 3.6 s clip.
            double at = rng.Range(0.0, 2.4);
            // Half the voices on average are low and half high. The ranges leave a gap from 200 to
            // 220 Hz, so the 210 test below separates them cleanly for formant scaling.
            double p0 = rng.Next() < 0.5 ? rng.Range(120, 200) : rng.Range(220, 360);
            double rise = rng.Range(1.1, 1.4);
            var v0 = vowels[rng.Int(vowels.Length)];
            var v1 = vowels[rng.Int(vowels.Length)];
            var s = new VoiceParams
            {
                Length = vlen,
                Pitch = t => p0 * (1 + (rise - 1) * Math.Sin(Math.PI * Math.Min(1, t / vlen))),
                Voiced = t => Env.Trapezoid(t, 0.04, vlen * 0.5, vlen),
                Breath = t => 0.1,
                Vowel = VoiceParams.Path((0, v0), (vlen, v1)),
                FormantScale = p0 > 210 ? 1.18 : 1.0,
                VibratoSemitones = 0.3, VibratoHz = rng.Range(5, 7), Roughness = 0.2, Jitter = 0.03,
                Seed = 300 + (ulong)k,
            };
            // Shape is taken once, at the voice's start, so the crowd's fade thins out whole
            // shouts rather than bending each one.
            Formant.RenderInto(b, Dsp.Samples(at), s, (float)rng.Range(0.25, 0.45) * (float)Shape(at, len));
        }
        // Rendered once and mixed 70 times; only time and gain vary.
        var clap = Instruments.Clap(0.12);
        for (int k = 0; k < 70; k++)
        {
            double at = rng.Range(0.05, len - 0.3);
            At(b, clap, at, (float)(rng.Range(0.1, 0.3) * Shape(at, len)));
        }
        // One fan whistling through fingers.
        var w = Buffer(0.7);
        var wo = new Osc(0);
        for (int i = 0; i < w.Length; i++)
        {
            double t = i * Dsp.Dt;
            double f = Pts(t, 0, 1900, 0.2, 2900, 0.45, 2900, 0.7, 2300);
            w[i] = (float)(wo.Sine(f) * Env.Trapezoid(t, 0.05, 0.2, 0.7));
        }
        At(b, w, 0.4, 0.07f);
        return b;
    }

    /// <summary>
    /// The smaller of two ramps wins: a rise over the first 0.25 s and a fall over the last 1.3 s.
    /// For 3.6 s the level is full from 0.25 to 2.3 s.
    /// </summary>
    static double Shape(double t, double len) => Math.Min(Dsp.Smooth(t / 0.25), Dsp.Smooth((len - t) / 1.3));

    /// <summary>The count-up: quick small coin ticks climbing in pitch for 1.5 s.</summary>
    public static float[] CoinsCount()
    {
        var b = Buffer(1.65);
        int ticks = 27;
        for (int k = 0; k < ticks; k++)
        {
            double at = k * 1.5 / ticks;
            // Climbs just under seven semitones in equal steps, as k stops at 26: from 88 to about
            // 94.7. The last tick starts at 1.44 s, leaving about 0.2 s to ring.
            double hz = Dsp.MidiToHz(88 + 7.0 * k / ticks);
            At(b, Instruments.Bell(hz, 0.08, 0.03), at, k % 2 == 0 ? 0.9f : 0.7f);
        }
        return b;
    }
}
