
/*
 * Synthesises each spoken or animal call as a float sample buffer and returns it for the caller to
 * play or store. Throat-like sounds describe pitch, voicing, breath and vowel as functions of time
 * in seconds, which Formant turns into samples; whistles, squeaks and thumps run their own
 * per-sample loops over oscillators, filtered noise and envelopes. Calls with several syllables
 * allocate one buffer first, then place every piece at a start time, so start plus length has to
 * fit the buffer. The class keeps no fields, and its noise sources have fixed seeds, so a call
 * carries nothing over to the next.
 */
namespace Formrunner.Game.Audio.Synth;

/// <summary>Voices: the start shout, the human exclamations and one call per animal form.</summary>
internal static class SfxVoices
{
    static float[] Buffer(double seconds) => new float[Dsp.Samples(seconds)];

    /// <summary>
    /// Mixes on top of what dst already holds, so pieces may overlap; the start time is given in
    /// seconds and converted to a sample offset here.
    /// </summary>
    static void At(float[] dst, float[] src, double seconds, float gain = 1f)
        => Dsp.MixInto(dst, src, Dsp.Samples(seconds), gain);

    /// <summary>
    /// Points are a flat list of time, value pairs in rising time order: 0, 300, 0.4, 420 means 300
    /// at 0 s and 420 at 0.4 s. The params array is built anew on each evaluation.
    /// </summary>
    static double Pts(double t, params double[] points) => Env.Curve(t, points);

    /// <summary>"Iiiii-h-ya!": a long strained ee that breaks through an h into a big falling ah.</summary>
    public static float[] Shout()
    {
        // The h comes from two curves crossing: at 0.46 s voicing falls to 0.1 while breath peaks
        // at 0.6, and by 0.56 s they have swapped back. The vowel reaches A at 0.64 s, just after
        // voicing returns. These times belong together, so shifting the break means moving it in
        // all the curves, and the last points match Length.
        var s = new VoiceParams
        {
            Length = 1.15,
            Pitch = t => Pts(t, 0, 300, 0.4, 420, 0.46, 400, 0.55, 500, 0.7, 470, 1.15, 310),
            Voiced = t => Pts(t, 0, 0, 0.04, 1, 0.42, 1, 0.46, 0.1, 0.52, 0.15, 0.56, 1, 0.8, 1, 1.15, 0),
            Breath = t => Pts(t, 0, 0.05, 0.42, 0.05, 0.46, 0.6, 0.52, 0.5, 0.56, 0.08, 1.15, 0),
            Vowel = VoiceParams.Path((0, Vowel.I), (0.44, Vowel.I), (0.5, Vowel.E), (0.54, Vowel.I), (0.64, Vowel.A)),
            VibratoSemitones = 0.35, VibratoHz = 6, VibratoDelay = 0.2,
            Roughness = 0.2, Jitter = 0.02, Seed = 101,
        };
        return Formant.Render(s);
    }

    /// <summary>Three exclamations: a low "hey!", a punchy "yah!", a higher "woo-hoo!".</summary>
    public static float[] Human(int variant)
    {
        // Any value other than 1 or 2 falls through to the "woo-hoo". In variant 1 breath at 0.4
        // leads while voicing is still 0 until 0.05 s, which makes the h; variant 2 voices almost
        // at once and has no h; the last dips voicing to 0.15 around 0.32 s, with a puff of breath
        // at 0.34 s, to split its two syllables.
        var s = variant switch
        {
            1 => new VoiceParams
            {
                Length = 0.5,
                Pitch = t => Pts(t, 0, 140, 0.12, 175, 0.5, 125),
                Voiced = t => Pts(t, 0, 0, 0.05, 0, 0.08, 1, 0.38, 0.8, 0.5, 0),
                Breath = t => Pts(t, 0, 0.4, 0.06, 0.4, 0.09, 0.04, 0.5, 0),
                Vowel = VoiceParams.Path((0, Vowel.E), (0.2, Vowel.E), (0.4, Vowel.I)),
                Seed = 111, Roughness = 0.1,
            },
            2 => new VoiceParams
            {
                Length = 0.42,
                Pitch = t => Pts(t, 0, 190, 0.1, 235, 0.42, 165),
                Voiced = t => Pts(t, 0, 0, 0.02, 1, 0.3, 0.9, 0.42, 0),
                Breath = t => Pts(t, 0, 0.05, 0.42, 0),
                Vowel = VoiceParams.Path((0, Vowel.I), (0.07, Vowel.I), (0.15, Vowel.A)),
                Seed = 112, Roughness = 0.15, FormantScale = 1.05,
            },
            _ => new VoiceParams
            {
                Length = 0.75,
                Pitch = t => Pts(t, 0, 260, 0.15, 330, 0.3, 280, 0.34, 280, 0.45, 390, 0.75, 300),
                Voiced = t => Pts(t, 0, 0, 0.03, 1, 0.28, 0.9, 0.32, 0.15, 0.38, 1, 0.62, 0.8, 0.75, 0),
                Breath = t => Pts(t, 0, 0.04, 0.31, 0.04, 0.34, 0.5, 0.37, 0.04, 0.75, 0),
                Vowel = VoiceParams.Path((0, Vowel.U), (0.22, Vowel.U), (0.3, Vowel.O), (0.36, Vowel.U), (0.55, Vowel.U), (0.7, Vowel.O)),
                Seed = 113, FormantScale = 1.2, VibratoSemitones = 0.3,
            },
        };
        return Formant.Render(s);
    }

    /// <summary>"Ooh-ooh-aah-aah-ee!": quick high hoots climbing in pitch.</summary>
    public static float[] Monkey()
    {
        // The last hoot starts at 0.56 s and lasts 0.3 s, ending at 0.86 s inside this buffer. The
        // three arrays are parallel, one entry per hoot.
        var b = Buffer(0.95);
        double[] starts = [0, 0.13, 0.27, 0.41, 0.56];
        double[] pitch = [480, 540, 660, 760, 950];
        Vowel[] vowels = [Vowel.U, Vowel.U, Vowel.A, Vowel.A, Vowel.I];
        for (int k = 0; k < starts.Length; k++)
        {
            // The first four hoots last 0.11 s, less than the smallest gap of 0.13 s between
            // starts, so they stay separate.
            double len = k == 4 ? 0.3 : 0.11;
            // Locals declared inside the loop give each hoot's lambdas their own copy, whereas k
            // is one variable shared by the whole loop.
            double p0 = pitch[k];
            var v = vowels[k];
            // Pitch arches up by a quarter at mid-hoot and back: the first goes 480, 600, 480 Hz.
            // The vowel opens on U and reaches its target after 35% of the length, so the first
            // two hoots stay on U throughout.
            var s = new VoiceParams
            {
                Length = len,
                Pitch = t => p0 * (1 + 0.25 * Math.Sin(Math.PI * t / len)),
                Voiced = t => Env.Trapezoid(t, 0.012, len * 0.45, len),
                Breath = t => 0.1 * Env.Trapezoid(t, 0.005, 0.03, len),
                Vowel = VoiceParams.Path((0, Vowel.U), (len * 0.35, v)),
                FormantScale = 1.45, Roughness = 0.25, Jitter = 0.03, Seed = 121 + (ulong)k,
            };
            Formant.RenderInto(b, Dsp.Samples(starts[k]), s, k == 4 ? 1f : 0.8f);
        }
        return b;
    }

    /// <summary>A run of dry chirps that slow and fade: "tchk-tchk-tchk".</summary>
    public static float[] Gecko()
    {
        var b = Buffer(0.7);
        // One source feeds all the chirps, so their noise differs, while the oscillator and filter
        // are created afresh for each one.
        var rng = new Rng("gecko");
        for (int k = 0; k < 7; k++)
        {
            var c = Buffer(0.045);
            var osc = new Osc(0);
            var bp = new Svf(3000, 3);
            double f0 = 2300 + 200 * (k % 2);
            for (int i = 0; i < c.Length; i++)
            {
                double t = i * Dsp.Dt;
                // Starts 60% high and settles towards f0 within a few hundredths of a second,
                // giving each chirp its downward snap; f0 alternates between 2300 and 2500 Hz.
                double f = f0 * (1 + 0.6 * Math.Exp(-t / 0.01));
                // The pulse runs at a third of f, so its third harmonic lands on f and sweeps down
                // through the band around 3000 Hz that the filter keeps.
                double x = osc.Pulse(f / 3, 0.2) * 0.7 + rng.Noise() * 0.3;
                c[i] = (float)(bp.BpNorm((float)x) * Env.Perc(t, 0.001, 0.01));
            }
            // The squared term widens the gaps from 0.079 s to 0.119 s. The seventh chirp starts
            // at 0.594 s with gain 0.46 and ends at 0.639 s, within the 0.7 s buffer.
            At(b, c, k * 0.075 + k * k * 0.004, (float)(1.0 - 0.09 * k));
        }
        return b;
    }

    /// <summary>A raptor's "kee-eeer": a harsh high cry that climbs fast, quavers, then sags, with an echo.</summary>
    public static float[] Eagle()
    {
        // The cry fills only the first 0.85 s; the remaining 0.45 s stays silent until the echo
        // pass rings into it.
        var b = Buffer(1.3);
        var fm = new Fm();
        var trem = new Phasor(0);
        var rng = new Rng("eagle");
        var bp = new Svf(2500, 3);
        double len = 0.85;
        for (int i = 0; i < Dsp.Samples(len); i++)
        {
            double t = i * Dsp.Dt;
            // Both sweeps meet at 2700 Hz, so the pitch has no step at 0.06 s. Change that value
            // in both or the join will jump.
            double f = t < 0.06 ? Env.Sweep(t, 1700, 2700, 0.06) : Env.Sweep(t - 0.06, 2700, 1650, len - 0.06);
            // Gain swings between 1 and 1.5, 28 times a second. The phasor also advances during
            // the first 0.1 s, when the result is ignored; at the switch it stands at 2.8 cycles,
            // where the gain is about 1.01, so the quaver enters without an audible step.
            double quaver = 1 + 0.5 * (0.5 + 0.5 * Dsp.Sin(trem.Next(28)));
            // Retunes the filter every 16 samples to follow the pitch without the cost of doing it
            // per sample. It runs at i = 0 too, so the constructor's tuning is replaced before any
            // noise passes.
            if ((i & 15) == 0) bp.Set(f * 1.1, 2.5);
            // A modulator at half the carrier frequency puts sidebands every f/2, which adds the
            // harshness; the index eases from 2.6 towards 1.8, so the onset is the brightest part.
            double tone = fm.Next(f, 0.5, 1.8 + 0.8 * Math.Exp(-t / 0.2));
            double rasp = bp.BpNorm(rng.Noise()) * 0.6;
            // The last two arguments add up to len, so the fade ends where the loop does.
            double env = Env.Adsr(t, 0.015, 0.2, 0.75, 0.3, len - 0.3);
            b[i] = (float)((tone * 0.7 + rasp) * env * (t < 0.1 ? 1 : quaver));
        }
        var echo = new Echo(0.28, 0.3, 3000);
        // Process receives the dry sample, read before the sum is stored, so the wet output is not
        // fed back in through the buffer.
        for (int i = 0; i < b.Length; i++) b[i] += echo.Process(b[i]) * 0.3f;
        return b;
    }

    /// <summary>Tiny, very high squeaks that flick downward: "skwee-skwee-skwee".</summary>
    public static float[] Bat()
    {
        var b = Buffer(0.5);
        for (int k = 0; k < 4; k++)
        {
            var c = Buffer(0.06);
            var osc = new Osc(0);
            var h2 = new Osc(0);
            var wob = new Phasor(0);
            // Each squeak starts 600 Hz lower than the one before, from 7500 down to 5700 Hz, and
            // falls to 55% of its start in 0.05 s.
            double top = 7500 - 600 * k;
            for (int i = 0; i < c.Length; i++)
            {
                double t = i * Dsp.Dt;
                double f = Env.Sweep(t, top, top * 0.55, 0.05) * (1 + 0.04 * Dsp.Sin(wob.Next(90)));
                c[i] = (float)((osc.Sine(f) + 0.2 * h2.Sine(f * 2)) * Env.Trapezoid(t, 0.004, 0.03, 0.055));
            }
            // The last squeak comes 0.04 s late and at full gain, as a closing accent: starts are
            // 0, 0.11, 0.22 and 0.37 s.
            At(b, c, k * 0.11 + (k == 3 ? 0.04 : 0), k == 3 ? 1f : 0.75f);
        }
        return b;
    }

    /// <summary>A wet snort, then a deep rough grunt.</summary>
    public static float[] Rhino()
    {
        var b = Buffer(0.8);
        var rng = new Rng("rhino");
        var bp = new Svf(700, 1.5);
        var flutter = new Phasor(0);
        for (int i = 0; i < Dsp.Samples(0.2); i++)
        {
            double t = i * Dsp.Dt;
            // Flutters the noise between 0.2 and 1 at 45 Hz, which gives the snort its wet,
            // flapping sound.
            double am = 0.6 + 0.4 * Dsp.Sin(flutter.Next(45));
            b[i] += (float)(bp.BpNorm(rng.Noise()) * am * Env.Trapezoid(t, 0.02, 0.08, 0.2) * 0.9);
        }
        var s = new VoiceParams
        {
            Length = 0.6,
            Pitch = t => Pts(t, 0, 70, 0.1, 85, 0.6, 55),
            Voiced = t => Env.Trapezoid(t, 0.03, 0.25, 0.6),
            Breath = t => 0.15 * Env.Trapezoid(t, 0.02, 0.3, 0.6),
            Vowel = VoiceParams.Path((0, Vowel.O), (0.3, Vowel.Uh)),
            FormantScale = 0.8, Roughness = 0.7, Jitter = 0.04, SourceToneHz = 2500, Seed = 151,
        };
        // Starting at 0.17 s overlaps the 0.2 s snort by 0.03 s, so the two run together as one
        // breath; the grunt ends at 0.77 s of 0.8.
        Formant.RenderInto(b, Dsp.Samples(0.17), s, 1.2f);
        return b;
    }

    /// <summary>A nasal bray: two short honks and a long one, "ah-ah-aaah".</summary>
    public static float[] Penguin()
    {
        var b = Buffer(0.95);
        double[] starts = [0, 0.17, 0.34];
        double[] lens = [0.13, 0.13, 0.55];
        for (int k = 0; k < 3; k++)
        {
            double len = lens[k];
            double p0 = 330 + 20 * k;
            // Each honk rises 18% over its own length, the first from 330 to about 389 Hz. The Min
            // keeps the voicing time in proportion on the short honks (0.052 s) and caps it at 0.1
            // s on the long one, which alone has vibrato.
            var s = new VoiceParams
            {
                Length = len,
                Pitch = t => p0 * (1 + 0.18 * Dsp.Smooth(t / len)),
                Voiced = t => Env.Trapezoid(t, 0.015, Math.Min(0.1, len * 0.4), len),
                Breath = t => 0.06,
                Vowel = VoiceParams.Path((0, Vowel.Ae), (len, Vowel.A)),
                FormantScale = 1.3, Roughness = 0.35, Jitter = 0.02, Seed = 161 + (ulong)k,
                VibratoSemitones = k == 2 ? 0.4 : 0, VibratoHz = 7,
            };
            Formant.RenderInto(b, Dsp.Samples(starts[k]), s, 1f);
        }
        return b;
    }

    /// <summary>A quick click train, then a warbling whistle that rises and falls.</summary>
    public static float[] Dolphin()
    {
        var b = Buffer(1.0);
        var rng = new Rng("dolphin");
        // One click, made once and reused: eight noise samples strike the band-pass filter, then
        // zeros let it ring while the decay fades it out.
        var imp = new float[Dsp.Samples(0.004)];
        var ibp = new Svf(5500, 1.5);
        for (int i = 0; i < imp.Length; i++)
            imp[i] = (float)(ibp.BpNorm(i < 8 ? rng.Noise() * 2 : 0) * Math.Exp(-i * Dsp.Dt / 0.0008));
        double t0 = 0;
        for (int k = 0; t0 < 0.3; k++)
        {
            At(b, imp, t0, 0.9f);
            // Gaps shrink from 0.036 s towards 0.006 s, so the clicks speed up. The constant 0.006
            // keeps t0 moving, so the loop ends, and exceeds the 0.004 s click, so clicks never
            // overlap. The last one finishes before the whistle enters at 0.32 s.
            t0 += 0.03 * Math.Exp(-k * 0.12) + 0.006;
        }
        var osc = new Osc(0);
        var h2 = new Osc(0);
        var warble = new Phasor(0);
        int start = Dsp.Samples(0.32);
        double len = 0.6;
        for (int i = 0; i < Dsp.Samples(len); i++)
        {
            double t = i * Dsp.Dt;
            double f = Pts(t, 0, 3800, 0.25, 6200, 0.45, 5200, 0.6, 4200) * (1 + 0.05 * Dsp.Sin(warble.Next(9)));
            double x = osc.Sine(f) + h2.Sine(f * 2) * 0.15;
            // Indexes the buffer directly, so start plus len must stay within it: 0.32 + 0.6 =
            // 0.92 s of 1.0.
            b[start + i] += (float)(x * Env.Trapezoid(t, 0.03, 0.12, len) * 0.8);
        }
        return b;
    }

    /// <summary>A low rolling growl pulsing like a purr.</summary>
    public static float[] Cheetah()
    {
        var purr = new Phasor(0);
        var s = new VoiceParams
        {
            Length = 0.9,
            Pitch = t => Pts(t, 0, 95, 0.35, 130, 0.9, 85),
            Voiced = t => Env.Trapezoid(t, 0.08, 0.3, 0.9),
            Breath = t => 0.35 * Env.Trapezoid(t, 0.05, 0.3, 0.9),
            Vowel = VoiceParams.Path((0, Vowel.U), (0.35, Vowel.O), (0.9, Vowel.Uh)),
            FormantScale = 0.95, Roughness = 0.8, Jitter = 0.05, SourceToneHz = 3000, Seed = 181,
        };
        var b = Formant.Render(s);
        // Pulses the finished growl 23 times a second between 0.1 and 1, so it dips deeply without
        // falling silent.
        for (int i = 0; i < b.Length; i++) b[i] *= (float)(0.55 + 0.45 * Dsp.Sin(purr.Next(23)));
        return b;
    }

    /// <summary>Two thin "eek!" squeaks that bend upward, the second higher.</summary>
    public static float[] Mouse()
    {
        var b = Buffer(0.45);
        for (int k = 0; k < 2; k++)
        {
            var c = Buffer(0.14);
            var osc = new Osc(0);
            var h = new Osc(0);
            var vib = new Phasor(0);
            double f0 = 3100 + 450 * k;
            for (int i = 0; i < c.Length; i++)
            {
                double t = i * Dsp.Dt;
                // Bends up by 20% in the first 0.08 s, from 3100 to 3720 Hz on the first squeak
                // and 3550 to 4260 Hz on the second, with a slight 22 Hz tremble on top.
                double f = f0 * (1 + 0.2 * Dsp.Smooth(t / 0.08)) * (1 + 0.015 * Dsp.Sin(vib.Next(22)));
                double x = osc.Sine(f) + h.Sine(f * 2) * 0.25;
                c[i] = (float)(x * Env.Trapezoid(t, 0.01, 0.05, 0.14));
            }
            At(b, c, k * 0.2, k == 1 ? 1f : 0.8f);
        }
        return b;
    }

    /// <summary>"Rib-bit": two croaks, each a buzz of throat pulses, the second shorter and higher.</summary>
    public static float[] Frog()
    {
        var b = Buffer(0.5);
        for (int k = 0; k < 2; k++)
        {
            double len = k == 0 ? 0.15 : 0.1;
            // The lambdas read the loop variable k itself. That works because Render finishes
            // inside the same pass; if rendering were put off until after the loop, both croaks
            // would see k = 2 and take the second one's pitch and vowel.
            var s = new VoiceParams
            {
                Length = len,
                Pitch = t => (k == 0 ? 150 : 175) * (1 - 0.15 * t / len),
                Voiced = t => Env.Trapezoid(t, 0.008, 0.03, len),
                Breath = t => 0.03,
                Vowel = _ => k == 0 ? Vowel.Uh : Vowel.E,
                FormantScale = 1.05, Roughness = 0.9, Jitter = 0.03, SourceToneHz = 4000, Seed = 201 + (ulong)k,
            };
            var syl = Formant.Render(s);
            // The croak's rattle: the throat pulses come in bursts.
            var am = new Phasor(0);
            // Cutting off the negative half of the sine holds the gain at 0.3 for half of each
            // cycle and lifts it to 1 in the other: about six bursts in the first croak and four
            // in the second.
            for (int i = 0; i < syl.Length; i++) syl[i] *= (float)(0.3 + 0.7 * Math.Max(0, Dsp.Sin(am.Next(42))));
            At(b, syl, k == 0 ? 0 : 0.22, 1f);
        }
        return b;
    }

    /// <summary>A trumpet blast: brassy FM that flutters, swoops up and slides away.</summary>
    public static float[] Elephant()
    {
        var b = Buffer(1.5);
        var fm = new Fm();
        var fm2 = new Fm();
        var flutter = new Phasor(0);
        var vib = new Phasor(0);
        var rng = new Rng("elephant");
        var bp = new Svf(1500, 1.2);
        double len = 1.15;
        for (int i = 0; i < Dsp.Samples(len); i++)
        {
            double t = i * Dsp.Dt;
            // Computed first because the FM index below depends on it.
            double env = Env.Adsr(t, 0.06, 0.2, 0.8, 0.4, len - 0.4);
            // Vibrato is applied as a ratio of up to 0.8 semitones either way, so its musical
            // width stays the same as the pitch swoops.
            double f = Pts(t, 0, 380, 0.15, 560, 0.7, 600, 1.15, 430) * Dsp.Semitones(0.8 * Dsp.Sin(vib.Next(6.5)));
            double rough = 0.65 + 0.35 * Dsp.Sin(flutter.Next(38));
            // Ties brightness to loudness, as in real brass: the index runs from 2 in silence to 5
            // at full envelope.
            double index = 2.0 + 3.0 * env;
            // The second voice sits a fifth above the first (3:2) with half its index, thickening
            // the blast; filtered noise adds breath.
            double x = fm.Next(f, 1.0, index) * 0.6 + fm2.Next(f * 1.5, 1.0, index * 0.5) * 0.25
                     + bp.BpNorm(rng.Noise()) * 0.25;
            // The 1.5 gain can drive the two tones alone to 1.275, so the soft clip rounds the
            // peaks and adds some grit.
            b[i] = Dsp.SoftClip((float)(x * env * rough * 1.5));
        }
        var rev = new Reverb(0.5, 0.5);
        // Runs after the loop, on the whole buffer, so the reverb can ring into the 0.35 s left
        // empty after the blast.
        rev.Apply(b, 0.25f);
        return b;
    }

    /// <summary>Two low "hoo" grunts, then fast hollow chest beats.</summary>
    public static float[] Gorilla()
    {
        var b = Buffer(1.35);
        for (int k = 0; k < 2; k++)
        {
            double len = 0.16;
            var s = new VoiceParams
            {
                Length = len,
                Pitch = t => (105 + 20 * k) * (1 + 0.1 * Math.Sin(Math.PI * t / len)),
                Voiced = t => Env.Trapezoid(t, 0.02, 0.08, len),
                Breath = t => 0.2,
                Vowel = VoiceParams.Path((0, Vowel.U), (len, Vowel.O)),
                FormantScale = 0.9, Roughness = 0.5, Jitter = 0.03, SourceToneHz = 2500, Seed = 231 + (ulong)k,
            };
            Formant.RenderInto(b, Dsp.Samples(k * 0.2), s, 2.2f);
        }
        // The same stream supplies the slap noise and then the level of each beat, so changing the
        // thump's length also changes the levels of later beats.
        var rng = new Rng("gorilla");
        for (int k = 0; k < 9; k++)
        {
            var thump = Buffer(0.12);
            var osc = new Osc(0);
            var slap = new Svf(650, 1.5);
            // Alternates two pitches, like left and right hands.
            double f0 = k % 2 == 0 ? 190 : 172;
            for (int i = 0; i < thump.Length; i++)
            {
                double t = i * Dsp.Dt;
                double body = osc.Sine(f0 * (1 + 0.3 * Math.Exp(-t / 0.01))) * Math.Exp(-t / 0.035);
                double hit = slap.BpNorm(rng.Noise()) * Math.Exp(-t / 0.008);
                thump[i] = (float)(body + hit * 0.8);
            }
            // Beats come every 0.095 s but last 0.12 s, so each tail runs under the next. The
            // ninth starts at 1.21 s and ends at 1.33 s, just inside the 1.35 s buffer.
            At(b, thump, 0.45 + k * 0.095, (float)(0.8 + 0.2 * rng.Next()));
        }
        return b;
    }
}
