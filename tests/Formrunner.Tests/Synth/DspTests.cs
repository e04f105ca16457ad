/*
 * Checks the synth's building blocks by rendering short buffers and measuring them. Render pulls
 * samples one at a time from an oscillator, filter or noise source, and Magnitude reads the
 * strength of a single frequency out of the result. Because the sources keep state between calls,
 * a test makes fresh ones for each buffer it compares. The later tests cover mixing, limiting,
 * fades, vowels, mastering and the WAV header.
 */
using Formrunner.Game.Audio.Synth;

namespace Formrunner.Tests.Synth;

[Collection(OneAtATime.Name)]
public sealed class DspTests
{
    /// <summary>Amplitude of the component at <paramref name="hz"/> (Goertzel over the whole buffer).</summary>
    static double Magnitude(float[] s, double hz, int from = 0)
    {
        // Two-term recurrence tuned to w radians per sample; s1 and s2 carry the last two states,
        // and the loop needs no sine table or complex numbers.
        double w = 2 * Math.PI * hz / Dsp.Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
        for (int i = from; i < s.Length; i++)
        {
            double s0 = s[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double re = s1 - s2 * Math.Cos(w), im = s2 * Math.Sin(w);
        // Dividing by half the sample count makes a sine of amplitude 0.5 read about 0.5. The
        // start must lie before the end of the buffer, or the divisor is zero or negative.
        return 2 * Math.Sqrt(re * re + im * im) / (s.Length - from);
    }

    static float[] Render(int n, Func<float> next)
    {
        var b = new float[n];
        for (int i = 0; i < n; i++) b[i] = next();
        return b;
    }

    public static TheoryData<string> Waves() => new("sine", "saw", "square", "pulse", "triangle", "fm");

    /// <summary>
    /// The returned closure owns its oscillator, so phase runs on from call to call; ask for a new
    /// one to start again.
    /// </summary>
    static Func<float> Wave(string kind, double hz)
    {
        var o = new Osc(0.1);
        var fm = new Fm();
        return kind switch
        {
            "sine" => () => o.Sine(hz),
            "saw" => () => o.Saw(hz),
            "square" => () => o.Pulse(hz),
            "pulse" => () => o.Pulse(hz, 0.2),
            "triangle" => () => o.Triangle(hz),
            _ => () => fm.Next(hz, 1, 0.8),
        };
    }

    [Theory]
    [MemberData(nameof(Waves))]
    public void Oscillator_holds_its_pitch_and_range(string kind)
    {
        var s = Render(Dsp.Rate, Wave(kind, 441));
        float mean = s.Average();
        // One upward crossing of the mean marks one cycle. One second at 441 Hz gives 441, with
        // one either way for a cycle cut by the buffer's ends.
        int rising = 0;
        for (int i = 1; i < s.Length; i++) if (s[i - 1] < mean && s[i] >= mean) rising++;
        Assert.InRange(rising, 440, 442);
        Assert.InRange(Dsp.Peak(s), 0.5f, 1.3f);
        Assert.InRange(Math.Abs(mean), 0f, 0.02f);
    }

    [Theory]
    [InlineData("saw")]
    [InlineData("square")]
    public void Band_limited_waves_keep_aliases_down(string kind)
    {
        // At 5 kHz the 8th harmonic folds back to 4.1 kHz; a naive saw puts 1/8 of the fundamental there.
        var s = Render(Dsp.Rate, Wave(kind, 5000));
        double fundamental = Magnitude(s, 5000);
        // The 7th harmonic, 35 kHz, folds to 9.1 kHz. The square needs this probe because it has
        // odd harmonics only, so its 8th is absent.
        double alias = Math.Max(Magnitude(s, 4100), Magnitude(s, 9100));
        Assert.True(alias < 0.03 * fundamental, $"alias {alias / fundamental:F4} of the fundamental");
    }

    [Fact]
    public void Table_sine_and_fast_power_are_accurate()
    {
        // Dsp.Sin takes turns, not radians, and the range below zero also exercises its wrapping.
        // The power is checked by relative error, since its values run from 1/8 to 8.
        for (double x = -3; x < 3; x += 0.000731)
        {
            Assert.True(Math.Abs(Dsp.Sin(x) - Math.Sin(2 * Math.PI * x)) < 1e-6, $"sin at {x}");
            Assert.True(Math.Abs(Dsp.Exp2(x) / Math.Pow(2, x) - 1) < 2e-6, $"exp2 at {x}");
        }
        Assert.Equal(440.0, Dsp.MidiToHz(69), 6);
        Assert.Equal(261.6256, Dsp.MidiToHz(60), 3);
    }

    /// <summary>
    /// For scale, an ideal one-pole low-pass at 1000 Hz passes 1/sqrt(1 + 10²), about 0.0995, at 10
    /// kHz, which fits under the 0.15 allowed.
    /// </summary>
    public static TheoryData<string, double, double, double> FilterGains() => new()
    {
        // filter, test frequency, lowest and highest steady-state gain allowed
        { "lp1", 100, 0.95, 1.01 }, { "lp1", 10000, 0, 0.15 },
        { "hp1", 100, 0, 0.15 }, { "hp1", 10000, 0.9, 1.01 },
        { "svf-lp", 100, 0.98, 1.02 }, { "svf-lp", 8000, 0, 0.03 },
        { "svf-bp", 1000, 0.97, 1.03 }, { "svf-bp", 4000, 0, 0.2 }, { "svf-bp", 250, 0, 0.2 },
        { "biquad-bp", 1000, 0.97, 1.03 }, { "biquad-bp", 1500, 0, 0.12 },
        { "biquad-lp", 200, 0.97, 1.03 }, { "biquad-lp", 8000, 0, 0.03 },
    };

    [Theory]
    [MemberData(nameof(FilterGains))]
    public void Filter_passes_and_stops_where_it_should(string kind, double hz, double min, double max)
    {
        var lp1 = new OnePoleLp(1000);
        var hp1 = new OnePoleHp(1000);
        var svf = new Svf(1000, 2);
        var bq = kind == "biquad-lp" ? Biquad.LowPass(1000) : Biquad.BandPass(1000, 100);
        Func<float, float> f = kind switch
        {
            "lp1" => lp1.Process,
            "hp1" => hp1.Process,
            "svf-lp" => svf.Lp,
            "svf-bp" => svf.BpNorm,
            _ => bq.Process,
        };
        // The sine has unit amplitude, so the magnitude measured at the output is the gain itself.
        var osc = new Osc(0);
        var s = Render(Dsp.Rate / 2, () => f(osc.Sine(hz)));
        // Half a second is rendered and the first quarter second skipped, so the filter's settling
        // does not count towards the steady-state gain.
        double gain = Magnitude(s, hz, Dsp.Rate / 4);
        Assert.InRange(gain, min, max);
    }

    [Fact]
    public void Noise_is_seeded_and_uniform()
    {
        // Name and number together pick the sequence: a repeats b exactly, while changing either
        // one gives other noise. Each generator is drawn from just once, as a second draw would
        // continue the sequence.
        var a = new Rng("splash", 1);
        var b = new Rng("splash", 1);
        var c = new Rng("splash", 2);
        var d = new Rng("splosh", 1);
        var xa = Render(10000, a.Noise);
        Assert.Equal(xa, Render(10000, b.Noise));
        Assert.NotEqual(xa, Render(10000, c.Noise));
        Assert.NotEqual(xa, Render(10000, d.Noise));
        Assert.All(xa, x => Assert.InRange(x, -1f, 1f));
        Assert.InRange(xa.Average(), -0.03f, 0.03f);
        Assert.InRange(Dsp.Rms(xa), 0.55f, 0.6f);   // uniform: 1/sqrt(3)
    }

    [Fact]
    public void Mixing_wraps_into_a_loop_and_crops_a_one_shot()
    {
        float[] src = [1, 2, 3, 4];
        var loop = new float[6];
        // From position 4 the values 1 and 2 fill the last two slots at half gain, then 3 and 4
        // wrap to slots 0 and 1 as 1.5 and 2.
        Dsp.MixWrap(loop, src, 4, 0.5f);
        Assert.Equal([1.5f, 2f, 0, 0, 0.5f, 1f], loop);
        var shot = new float[6];
        // Nothing wraps here: at 4 the values 3 and 4 fall off the end, and at -3 the first three
        // fall before the start, leaving 4 in slot 0.
        Dsp.MixInto(shot, src, 4);
        Dsp.MixInto(shot, src, -3);
        Assert.Equal([4f, 0, 0, 0, 1, 2], shot);
    }

    [Fact]
    public void Soft_limit_leaves_the_body_and_bends_peaks_under_the_ceiling()
    {
        // Below the 0.6 knee the value must come back exactly, not merely close.
        Assert.Equal(0.5f, Dsp.SoftLimit(0.5f, 0.6f, 0.89f));
        Assert.Equal(-0.3f, Dsp.SoftLimit(-0.3f, 0.6f, 0.89f));
        float last = 0;
        for (float x = 0; x < 20; x += 0.01f)
        {
            // The curve may never fall as the input grows, must stay at or under 0.89 even for an
            // input near 20, and must mirror for negative input.
            float y = Dsp.SoftLimit(x, 0.6f, 0.89f);
            Assert.True(y >= last && y <= 0.89f, $"at {x}");
            Assert.Equal(-y, Dsp.SoftLimit(-x, 0.6f, 0.89f));
            last = y;
        }
    }

    [Fact]
    public void Fades_bring_both_ends_to_zero_and_leave_the_middle()
    {
        var b = Enumerable.Repeat(0.5f, 4410).ToArray();
        // At 44100 Hz the fade-in covers about 44 samples and the fade-out 441, so sample 2205
        // lies outside both and keeps its value.
        Dsp.FadeEdges(b, 0.001, 0.01);
        Assert.Equal(0f, b[0]);
        Assert.True(Math.Abs(b[^1]) < 1e-3);
        Assert.Equal(0.5f, b[2205]);
        for (int i = 1; i < 44; i++) Assert.True(b[i] >= b[i - 1]);
    }

    [Fact]
    public void Vowels_put_their_energy_where_their_formants_are()
    {
        // 110 Hz: harmonic 10 sits at the a's second formant, harmonic 21 at the ee's.
        float[] Say(Vowel v) => Formant.Render(new VoiceParams
        {
            Length = 0.5, Pitch = _ => 110, Vowel = _ => v, Jitter = 0, Breath = _ => 0,
        });
        var a = Say(Vowel.A);
        var ee = Say(Vowel.I);
        // Comparing the two harmonics within one vowel cancels its overall loudness. The first
        // 4410 samples, 0.1 s, are skipped to leave out the onset.
        double aRatio = Magnitude(a, 2310, 4410) / Magnitude(a, 1100, 4410);
        double eeRatio = Magnitude(ee, 2310, 4410) / Magnitude(ee, 1100, 4410);
        Assert.True(eeRatio > 4 * aRatio, $"ee {eeRatio:F3}, a {aRatio:F3}");
    }

    [Fact]
    public void Music_mastering_sets_the_loudness_and_tames_a_spike()
    {
        var rng = new Rng(5);
        var s = Render(Dsp.Rate, () => rng.Noise() * 0.1f);
        // The spike is 50 times the noise's largest value, so gain alone could not meet both the
        // loudness and the ceiling.
        s[1000] = 5f;
        SoundLibrary.Master(s, Level.Music);
        Assert.InRange(Dsp.GainToDb(Dsp.Rms(s)), SoundLibrary.MusicRmsDb - 0.5, SoundLibrary.MusicRmsDb + 0.5);
        Assert.True(Dsp.Peak(s) < SoundLibrary.PeakCeiling);
    }

    [Fact]
    public void Mastering_refuses_a_broken_render()
    {
        var s = new float[100];
        // A single NaN among zeros must be enough to stop mastering.
        s[50] = float.NaN;
        Assert.Throws<InvalidOperationException>(() => SoundLibrary.Master(s, Level.OneShot));
    }

    [Fact]
    public void Wav_encoding_has_the_canonical_header_and_clamps()
    {
        var bytes = WavFile.Encode([0f, 1f, -1f, 2f, -2f, 0.5f]);
        Assert.Equal(44 + 12, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20));      // PCM
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22));      // mono
        Assert.Equal(88200, BitConverter.ToInt32(bytes, 28));  // bytes per second
        Assert.Equal(12, BitConverter.ToInt32(bytes, 40));
        short[] pcm = Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)).ToArray();
        // The scale is 32767 in both directions, so -2 clamps to -32767 rather than -32768, and
        // 0.5 becomes 16383.5, rounded to 16384.
        Assert.Equal(new short[] { 0, 32767, -32767, 32767, -32767, 16384 }, pcm);
        // Long enough for a header, but all zeros, so the tags are missing.
        Assert.Throws<FormatException>(() => WavFile.Decode(new byte[44]));
    }
}
