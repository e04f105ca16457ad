/*
 * Checks the finished clips, mostly through one SoundLibrary that the fixture shares across the
 * class. Theories walk the clip names, split into loops and one-shots because the two end
 * differently: a loop must join its own start, a one-shot must fade to silence. Other tests build
 * fresh libraries to compare samples, deferred rendering and build time. Helpers at the middle of
 * the class score how alike two clips are.
 */
using System.Diagnostics;
using System.Reflection;
using Formrunner.Game.Audio.Synth;
using Formrunner.Platform;

namespace Formrunner.Tests.Synth;

[Collection(OneAtATime.Name)]
public sealed class SoundLibraryTests(SynthFixture fx) : IClassFixture<SynthFixture>
{
    readonly SoundLibrary _lib = fx.Library;

    public static TheoryData<string> AllNames() => new(SoundLibrary.Names);
    public static TheoryData<string> LoopNames() => new(ClipNames.Loops);
    /// <summary>
    /// One-shots are whatever is not listed as a loop, so a new clip falls under these tests unless
    /// ClipNames.Loops names it.
    /// </summary>
    public static TheoryData<string> OneShotNames() => new(SoundLibrary.Names.Where(n => !ClipNames.Loops.Contains(n)));

    [Fact]
    public void Building_again_gives_the_same_samples_in_parallel_or_not()
    {
        // Samples must match exactly, with no tolerance, so neither the order of work nor the
        // thread may influence a clip. Lookup is by name, so only the content is compared.
        var serial = SoundLibrary.Build(parallel: false);
        var parallel = SoundLibrary.Build(parallel: true);
        for (int i = 0; i < _lib.Clips.Count; i++)
        {
            var name = _lib.Clips[i].Name;
            Assert.True(_lib.Clips[i].Samples.AsSpan().SequenceEqual(serial[name].Samples), $"{name} differs between builds");
            Assert.True(_lib.Clips[i].Samples.AsSpan().SequenceEqual(parallel[name].Samples), $"{name} differs in a parallel build");
        }
    }

    [Fact]
    public void Long_loops_left_for_later_have_their_lengths_at_once_and_the_same_samples_once_rendered()
    {
        var later = SoundLibrary.Build(laterAllowed: true);
        string[] expectedLater = [ClipNames.MusicRace, ClipNames.MusicWin, ClipNames.MusicDefeat, ClipNames.Ambience, ClipNames.Cheering, ClipNames.WinStinger];
        // Readiness has to be checked before any Samples are read, because reading them renders
        // the clip. Both sides are sorted, so the order in the library does not matter.
        Assert.Equal(expectedLater.Order(), later.Clips.Where(c => !c.Ready).Select(c => c.Name).Order());
        Assert.False(later.AllReady);
        foreach (var c in later.Clips)
        {
            // Length and sample count must be known without rendering; code that plans playback
            // can then use a clip that is not ready.
            Assert.Equal(_lib[c.Name].Samples.Length, c.SampleCount);
            Assert.Equal(_lib[c.Name].Length, c.Length);
        }
        // One read on demand, the rest by the background call.
        Assert.True(later[ClipNames.MusicWin].Samples.AsSpan().SequenceEqual(_lib[ClipNames.MusicWin].Samples));
        // One deferred clip is already rendered by now, so the call has to cope with a mix of
        // ready and waiting clips, and must have finished them when it returns.
        later.PrepareLater();
        Assert.True(later.AllReady);
        foreach (var c in later.Clips)
            Assert.True(c.Samples.AsSpan().SequenceEqual(_lib[c.Name].Samples), $"{c.Name} differs when rendered later");
    }

    [Fact]
    public void Every_name_constant_has_exactly_one_clip()
    {
        // IsLiteral keeps the const names and drops static readonly fields, so a new constant
        // without a clip fails the comparison below.
        var constants = typeof(ClipNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();
        Assert.Equal(constants.Order(), SoundLibrary.Names.Order());
        Assert.Equal(SoundLibrary.Names.Count, SoundLibrary.Names.Distinct().Count());
        foreach (var c in constants) Assert.Equal(c, _lib[c].Name);
    }

    [Theory]
    [MemberData(nameof(AllNames))]
    public void Clip_is_finite_and_levelled(string name)
    {
        var s = _lib[name].Samples;
        // The bounds are 0.03 s and 17 s, turned into sample counts.
        Assert.InRange(s.Length, Dsp.Samples(0.03), Dsp.Samples(17));
        Assert.All(s, x => Assert.True(float.IsFinite(x)));
        float peak = Dsp.Peak(s);
        Assert.InRange(peak, 0.1f, 0.95f);
    }

    [Theory]
    [MemberData(nameof(OneShotNames))]
    public void One_shot_starts_and_ends_in_silence(string name)
    {
        var s = _lib[name].Samples;
        Assert.True(Math.Abs(s[0]) < 1e-3 && Math.Abs(s[^1]) < 1e-3, $"{name}: {s[0]} ... {s[^1]}");
        // Both ends are silent, and the peak must sit on the ceiling within 1e-4: one-shots are
        // levelled by peak, whereas music is levelled by RMS.
        Assert.InRange(Dsp.Peak(s), SoundLibrary.PeakCeiling - 1e-4f, SoundLibrary.PeakCeiling + 1e-4f);
    }

    [Theory]
    [MemberData(nameof(LoopNames))]
    public void Loop_joins_its_end_to_its_start_without_a_click(string name)
    {
        var s = _lib[name].Samples;
        // The limits come from the loop's own interior, so a noisy bed may jump further at the
        // join than a smooth one. Jump concerns the step in value, bend the change in slope.
        var (jump, jumpLimit, bend, bendLimit) = LoopJoin.Measure(s);
        Assert.True(jump <= jumpLimit, $"{name}: jump {jump:F4} at the join, 99.9% of steps inside are under {jumpLimit:F4}");
        Assert.True(bend <= bendLimit, $"{name}: bend {bend:F4} at the join, 99.9% inside are under {bendLimit:F4}");
    }

    [Fact]
    public void The_join_check_catches_a_loop_cut_mid_cycle()
    {
        var whole = new float[44100];
        // One cycle of 100 Hz is 441 samples, so the whole buffer holds exactly 100 cycles.
        // Dropping 37 samples leaves a jump of about 0.25 at the join, against steps of at most
        // about 0.007 inside.
        var cut = new float[44100 - 37];
        for (int i = 0; i < whole.Length; i++) whole[i] = 0.5f * Dsp.Sin(i * 100.0 / 44100);
        Array.Copy(whole, cut, cut.Length);
        Assert.True(LoopJoin.IsSeamless(whole));
        Assert.False(LoopJoin.IsSeamless(cut));
    }

    [Theory]
    [InlineData(ClipNames.MusicRace, Music.RaceBpm, 32)]
    [InlineData(ClipNames.MusicWin, Music.WinBpm, 32)]
    [InlineData(ClipNames.MusicDefeat, Music.DefeatBpm, 16)]
    public void Music_loop_is_a_whole_number_of_beats_at_the_mix_level(string name, int bpm, int beats)
    {
        var s = _lib[name].Samples;
        // Multiplying before dividing keeps the integer arithmetic exact when a beat is a whole
        // number of samples. At 140 bpm, 32 beats make 604800 samples, or 13.7 s.
        Assert.Equal(beats * Dsp.Rate * 60 / bpm, s.Length);
        Assert.InRange(s.Length / (double)Dsp.Rate, 8, 16);
        Assert.InRange(Dsp.GainToDb(Dsp.Rms(s)), SoundLibrary.MusicRmsDb - 0.5, SoundLibrary.MusicRmsDb + 0.5);
    }

    [Fact]
    public void Music_sits_above_the_beds_and_the_ambience()
    {
        double music = Dsp.Rms(_lib[ClipNames.MusicRace].Samples);
        // A factor of 0.6 in RMS keeps each bed at least 4.4 dB below the race music.
        foreach (var bed in new[] { ClipNames.WaterSpray, ClipNames.IceSkating, ClipNames.FireBurning })
            Assert.True(Dsp.Rms(_lib[bed].Samples) < music * 0.6, bed);
        Assert.True(Dsp.Rms(_lib[ClipNames.Ambience].Samples) < Dsp.Rms(_lib[ClipNames.FireBurning].Samples));
    }

    [Fact]
    public void No_two_clips_are_alike()
    {
        var clips = _lib.Clips;
        // Hashes are computed once per clip, since the loops below visit each pair.
        var prints = clips.Select(c => Fingerprint(c.Samples)).ToArray();
        for (int a = 0; a < clips.Count; a++)
            for (int b = a + 1; b < clips.Count; b++)
            {
                Assert.False(prints[a] == prints[b], $"{clips[a].Name} and {clips[b].Name} are the same");
                double r = Similarity(clips[a].Samples, clips[b].Samples);
                Assert.True(r < 0.95, $"{clips[a].Name} and {clips[b].Name} correlate at {r:F3}");
            }
    }

    /// <summary>Exact content hash of the samples.</summary>
    static ulong Fingerprint(float[] s)
    {
        ulong h = 14695981039346656037;
        foreach (var x in s)
        {
            // Hashing the bit pattern rather than the value makes the match exact, and multiplying
            // after each XOR makes the order of samples count. The product simply wraps at 64
            // bits.
            h ^= BitConverter.SingleToUInt32Bits(x);
            h *= 1099511628211;
        }
        return h;
    }

    /// <summary>How alike two clips are, 0..1: their sample correlation (a copy or a rescaled copy), or the
    /// correlation of their loudness contours (32 slices) when their brightness (zero-crossing rate) also
    /// matches, so a pitched variant of a sound counts as a different sound but a re-seeded copy does not.</summary>
    static double Similarity(float[] a, float[] b)
    {
        // Lengths more than a twentieth of the first clip apart count as different without looking
        // further: for 44100 samples the limit is 2205.
        if (Math.Abs(a.Length - b.Length) > a.Length / 20) return 0;
        double samples = SampleCorrelation(a, b);
        double za = CrossingRate(a), zb = CrossingRate(b);
        // Rates of 0.10 and 0.11 differ by 0.01, more than 5% of the larger (0.0055), so the
        // contours are left out and the samples alone decide.
        if (Math.Abs(za - zb) > 0.05 * Math.Max(za, zb)) return samples;
        var x = Contour(a);
        var y = Contour(b);
        // Contours are centred on their means first; loudness is never negative, so uncentred
        // contours would look alike whatever their shape.
        double mx = x.Average(), my = y.Average(), sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < x.Length; i++)
        {
            sxy += (x[i] - mx) * (y[i] - my);
            sxx += (x[i] - mx) * (x[i] - mx);
            syy += (y[i] - my) * (y[i] - my);
        }
        // Steady beds have flat contours; their samples decide.
        if (sxx < 1e-12 || syy < 1e-12) return samples;
        // Opposite contours give a negative value, and the maximum then falls back to the sample
        // correlation, which is at least 0.
        return Math.Max(sxy / Math.Sqrt(sxx * syy), samples);
    }

    static double CrossingRate(float[] s)
    {
        int n = 0;
        // Zero counts as positive, so touching zero from above and going back up is no crossing.
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        // Counted per sample, so clips of slightly different length stay comparable.
        return n / (double)s.Length;
    }

    static double[] Contour(float[] s)
    {
        var c = new double[32];
        // Integer division leaves up to 31 samples at the end out: 44100 gives slices of 1378,
        // covering 44096. Under 32 samples the slices are empty, and the Max below avoids 0/0.
        int w = s.Length / 32;
        for (int k = 0; k < 32; k++)
        {
            double e = 0;
            for (int i = k * w; i < (k + 1) * w; i++) e += s[i] * s[i];
            c[k] = Math.Sqrt(e / Math.Max(1, w));
        }
        return c;
    }

    static double SampleCorrelation(float[] a, float[] b)
    {
        // Only the overlap from the start is compared, with no shift tried, so a delayed copy
        // scores low here.
        int n = Math.Min(a.Length, b.Length);
        double sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < n; i++)
        {
            sab += a[i] * b[i];
            saa += a[i] * a[i];
            sbb += b[i] * b[i];
        }
        // The absolute value makes an inverted copy count as a copy, and dividing by both energies
        // removes any difference in gain. A silent clip gives 0 instead of dividing by zero.
        return saa > 0 && sbb > 0 ? Math.Abs(sab) / Math.Sqrt(saa * sbb) : 0;
    }

    [Fact]
    public void Build_is_fast_enough_for_start_up()
    {
        // An optimised build takes about 1 s on one core; a debug build of the game assembly runs its
        // loops unoptimised, about four times slower, and gets a bound to match.
        bool unoptimised = typeof(SoundLibrary).Assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled ?? false;
        var bound = TimeSpan.FromSeconds(unoptimised ? 15 : 5);
        // Times a fresh build, not the fixture's library, and checks elapsed time rather than
        // processor time, so a busy machine slows it too.
        var sw = Stopwatch.StartNew();
        SoundLibrary.Build();
        Assert.True(sw.Elapsed < bound, $"build took {sw.Elapsed.TotalSeconds:F2} s");
    }

    [Fact]
    public void Animal_voices_follow_the_animal_index()
    {
        // Indices run from 1 to 12; anything outside gives null rather than an exception, so
        // callers must handle a missing voice.
        Assert.Null(_lib.AnimalVoice(0));
        Assert.Null(_lib.AnimalVoice(-1));
        Assert.Null(_lib.AnimalVoice(13));
        Assert.Equal(ClipNames.Monkey, _lib.AnimalVoice(1)!.Name);
        Assert.Equal(ClipNames.Elephant, _lib.AnimalVoice(11)!.Name);
        Assert.Equal(ClipNames.Gorilla, _lib.AnimalVoice(12)!.Name);
        var voices = Enumerable.Range(1, 12).Select(i => _lib.AnimalVoice(i)!.Name).ToList();
        Assert.Equal(12, voices.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(ClipLists))]
    public void Clip_lists_hold_three_distinct_clips_in_order(string[] names)
    {
        var clips = _lib.List(names);
        // The list must keep the order of the names asked for, not the library's order.
        Assert.Equal(names, clips.Select(c => c.Name));
        Assert.Equal(3, clips.Distinct().Count());
    }

    public static TheoryData<string[]> ClipLists() => new(
        ClipNames.MorphClips.ToArray(), ClipNames.HumanClips.ToArray(), ClipNames.PopClips.ToArray(),
        ClipNames.WaterClips.ToArray(), ClipNames.RockClips.ToArray());

    [Fact]
    public void Unknown_name_is_refused_by_name()
    {
        // The indexer throws with the name in its message, while TryGet reports the same miss by
        // returning false.
        var e = Assert.Throws<KeyNotFoundException>(() => _lib["kazoo"]);
        Assert.Equal("no clip named 'kazoo'", e.Message);
        Assert.False(_lib.TryGet("kazoo", out _));
    }

    /// <summary>Writes every clip to WAV and reads them back. Set FORMRUNNER_SYNTH_WAV_DIR to keep the
    /// files for listening.</summary>
    [Fact]
    public void Wav_files_hold_every_clip_at_16_bits()
    {
        string? keep = Environment.GetEnvironmentVariable("FORMRUNNER_SYNTH_WAV_DIR");
        // Without the variable, a fresh GUID keeps parallel runs from sharing a directory.
        string dir = keep ?? Path.Combine(Path.GetTempPath(), "formrunner-synth-" + Guid.NewGuid().ToString("N"));
        try
        {
            _lib.WriteWavFiles(dir);
            foreach (var clip in _lib.Clips)
            {
                var bytes = File.ReadAllBytes(Path.Combine(dir, clip.Name + ".wav"));
                // Bytes 24 and 34 of the header hold the sample rate and the bits per sample.
                Assert.Equal(AudioClip.SampleRate, BitConverter.ToInt32(bytes, 24));
                Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
                var back = WavFile.Decode(bytes);
                Assert.Equal(clip.Samples.Length, back.Length);
                // Every 97th sample is compared to keep the test quick; the tolerance is one
                // 16-bit step, which covers the rounding.
                for (int i = 0; i < back.Length; i += 97) Assert.True(Math.Abs(back[i] - clip.Samples[i]) <= 1.0 / 32767, clip.Name);
            }
        }
        finally
        {
            // Runs even when an assertion fails, so only a directory the caller asked for is left
            // behind.
            if (keep is null) Directory.Delete(dir, true);
        }
    }
}
