/*
 * Follows music from text to samples: NoteText turns names, note lines and drum grids into beats,
 * Song turns a tempo into samples and renders parts into a loop, and Reverb runs over a loop that
 * repeats. Times stay in beats until rendering, which is why a beat must be a whole number of
 * samples.
 */
using Formrunner.Game.Audio.Synth;

namespace Formrunner.Tests.Synth;

public sealed class SequencerTests
{
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("Bb3", 58)]
    [InlineData("G#4", 68)]
    [InlineData("c5", 72)]
    [InlineData("C-1", 0)]
    public void Note_names_give_midi_numbers(string name, int midi) => Assert.Equal(midi, NoteText.Midi(name));

    [Fact]
    public void Note_text_lays_notes_end_to_end_with_chords_rests_and_accents()
    {
        // The second argument is the starting beat. The chord shares beat 4, the rest moves on to
        // 5.5, the dotted eighth lasts 0.75, and the bar line takes no time, so G4 lands on 6.25.
        var notes = NoteText.Parse("C4+E4/q r/e A4/e.! | G4/2_", 4);
        Assert.Equal(
            [new Note(4, 1, 60, 0.85), new Note(4, 1, 64, 0.85), new Note(5.5, 0.75, 69, 1.0), new Note(6.25, 2, 67, 0.6)],
            notes);
        Assert.Equal(4.25, NoteText.Beats("C4+E4/q r/e A4/e.! | G4/2_"));
        // Thirds of a beat are inexact in binary, hence the tolerance.
        Assert.Equal(1.0, NoteText.Beats("C4/t D4/t E4/t"), 12);
    }

    [Theory]
    [InlineData("C4", "note 'C4' has no length")]
    [InlineData("H4/q", "bad note 'H4'")]
    public void Bad_note_text_is_refused_by_token(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => NoteText.Parse(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Drum_grid_repeats_per_bar_with_two_strengths()
    {
        // Each character is a quarter beat, so the pattern lasts one beat and its second pass
        // starts at 1.
        var hits = NoteText.Grid("x.o.", 2);
        Assert.Equal([0, 0.5, 1, 1.5], hits.Select(h => h.Beat));
        Assert.Equal([1.0, 0.55, 1.0, 0.55], hits.Select(h => h.Velocity));
    }

    [Theory]
    [InlineData(140, 18900)]
    [InlineData(126, 21000)]
    [InlineData(80, 33075)]
    public void Tempo_gives_whole_samples_per_beat(int bpm, int samples) => Assert.Equal(samples, Song.SamplesPerBeat(bpm));

    /// <summary>
    /// 44100 * 60 / 128 is 20671.875, not a whole number.
    /// </summary>
    [Fact]
    public void Tempo_without_whole_samples_per_beat_is_refused()
        => Assert.Throws<ArgumentException>(() => Song.SamplesPerBeat(128));

    [Fact]
    public void A_note_ringing_past_the_end_of_a_loop_comes_back_at_the_start()
    {
        var part = new Part
        {
            Voice = (m, s) => Instruments.EPiano(m, s),
            Notes = [new Note(3, 2, 60, 1)],   // a two-beat note on the last beat of four
        };
        var loop = Song.RenderLoop(120, 4, [part], 0.5, 0.5, 0.3f);
        Assert.Equal(4 * 22050, loop.Length);
        // Only the note that began on beat 3 can sound in the first beat, so energy there proves
        // the tail was wrapped.
        double startEnergy = 0;
        for (int i = 0; i < 22050; i++) startEnergy += loop[i] * loop[i];
        Assert.True(startEnergy > 1, "the first beat holds the note's tail");
        Assert.True(LoopJoin.IsSeamless(loop));
    }

    [Theory]
    [InlineData(50)]      // shorter than every comb
    [InlineData(1500)]    // longer than some combs, shorter than others
    [InlineData(20000)]
    public void Looped_reverb_is_sample_for_sample_the_reverb_run_twice_round(int length)
    {
        var rng = new Random(7);
        var buffer = new float[length];
        for (int i = 0; i < length; i += 37) buffer[i] = (float)(rng.NextDouble() * 2 - 1);
        var serial = new Reverb(0.6, 0.3);
        var expected = new float[length];
        // The first pass fills the reverb's delay lines; the second overwrites expected with what
        // a listener hears once the loop is running.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < length; i++) expected[i] = serial.Process(buffer[i]);
        Assert.Equal(expected, new Reverb(0.6, 0.3).WetLoop(buffer));
    }
}
