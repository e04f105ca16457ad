/*
 * Holds three pieces of music as data and renders each to a loop. Race, Win and Defeat build note
 * lists from step grids, chord tables, melody text and small loops, pair each list with a voice
 * through P, and pass the parts to Song.RenderLoop. A voice is a function from pitch and length to
 * a buffer, which is how the Instruments methods plug in. Note positions count beats from the
 * start of the loop, four to a bar. The length properties use the same tempo and beat constants as
 * the renderers, so the two must change together.
 */
namespace Formrunner.Game.Audio.Synth;

/// <summary>The three music loops, written out note by note.</summary>
internal static class Music
{
    internal const int RaceBpm = 140;
    internal const int WinBpm = 126;
    internal const int DefeatBpm = 80;
    /// <summary>
    /// Whole bars of four beats: eight bars for Race and Win, four for Defeat. The tables, grid
    /// repeats and melodies below are written to fill exactly these counts.
    /// </summary>
    internal const int RaceBeats = 32, WinBeats = 32, DefeatBeats = 16;

    /// <summary>Samples in each loop, known before it is rendered.</summary>
    internal static int RaceLength => Song.SamplesPerBeat(RaceBpm) * RaceBeats;
    /// <summary>
    /// The samples per beat are a whole number before the multiplication, so each beat takes the
    /// same number of samples and no fraction builds up over the loop.
    /// </summary>
    internal static int WinLength => Song.SamplesPerBeat(WinBpm) * WinBeats;
    internal static int DefeatLength => Song.SamplesPerBeat(DefeatBpm) * DefeatBeats;

    static Part P(Func<double, double, float[]> voice, List<Note> notes, float gain, float reverb = 0)
        => new() { Voice = voice, Notes = notes, Gain = gain, Reverb = reverb };

    /// <summary>
    /// The hit is rendered once, and the same array is returned for every note whatever its pitch
    /// or length. Code that plays it must therefore only read it.
    /// </summary>
    static Func<double, double, float[]> Drum(float[] hit) => (_, _) => hit;

    /// <summary>One note per chord per bar, each chord's tones sounding together.</summary>
    static List<Note> Chords(int[][] bars, double[] onsets, double length, int repeats = 1)
    {
        // With four bars and two repeats, the third bar of the second pass with onset 1.5 lands on
        // beat (4 + 2) * 4 + 1.5 = 25.5.
        var notes = new List<Note>();
        for (int r = 0; r < repeats; r++)
            for (int bar = 0; bar < bars.Length; bar++)
                foreach (double o in onsets)
                    foreach (int m in bars[bar])
                        notes.Add(new Note((r * bars.Length + bar) * 4 + o, length, m, 0.85));
        return notes;
    }

    static List<Note> Melody(string text, int beats)
    {
        double total = NoteText.Beats(text);
        // A mistyped duration would shift the rest of the tune against the other parts, so it
        // stops here with an exception. The tolerance absorbs rounding in the summed beats.
        if (Math.Abs(total - beats) > 1e-9) throw new InvalidOperationException($"melody is {total} beats, loop is {beats}");
        return NoteText.Parse(text);
    }

    /// <summary>Upbeat race loop: 140 bpm, 8 bars of C G Am F C G F G; lead, bass, stabs, pad, drums.</summary>
    public static float[] Race()
    {
        const int beats = RaceBeats;
        int[] roots = [36, 31, 33, 29, 36, 31, 29, 31];
        // Chord tones are inverted to stay near those of the previous bar, so the stabs change
        // harmony without leaping.
        int[][] stabs = [[64, 67, 72], [62, 67, 71], [64, 69, 72], [65, 69, 72], [64, 67, 72], [62, 67, 71], [65, 69, 72], [62, 67, 71]];
        int[][] pads = [[48, 52, 55], [47, 50, 55], [45, 48, 52], [45, 48, 53], [48, 52, 55], [47, 50, 55], [45, 48, 53], [47, 50, 55]];

        var bass = new List<Note>();
        for (int bar = 0; bar < 8; bar++)
            for (int e = 0; e < 8; e++)
            {
                // Off-beat eighths jump up an octave, giving 36, 48, 36, 48 in the first bar.
                int m = roots[bar] + (e % 2 == 1 ? 12 : 0);
                // With root 31 the last two eighths become 33 and 35, one semitone below the 36
                // that starts the loop again.
                if (bar == 7 && e >= 6) m = roots[bar] + (e == 6 ? 2 : 4);   // walk up into the top
                bass.Add(new Note(bar * 4 + e * 0.5, 0.42, m, e % 2 == 0 ? 1.0 : 0.8));
            }

        // The text must add up to 32 beats, so the closing rest is needed to fill the last bar.
        string lead =
            "E5/e G5/e C6/q B5/e G5/e A5/q | G5/q. D5/e G5/e A5/e B5/q | C6/e B5/e A5/e E5/e A5/q C6/q | A5/e G5/e F5/e A5/e C6/h |" +
            "E5/e G5/e C6/q D6/e C6/e G5/q | B5/e D6/e B5/e G5/e D5/q G5/q | A5/e C6/e F6/q E6/e D6/e C6/q | D6/q. B5/e G5/q r/q";

        var snare = NoteText.Grid("....x.......x...", 8);
        // Adds a fill of four quarter-beat steps from beat 31, the last beat before the loop
        // restarts.
        snare.AddRange(NoteText.Grid("oxox", 1, 0.25, 31));
        // Instruments with optional parameters are wrapped in lambdas, since a method group
        // converts to the two-argument delegate only if its parameter count matches.
        var parts = new List<Part>
        {
            P(Drum(Instruments.Kick()), NoteText.Grid("x...x...x...x...", 8), 0.95f),
            P(Drum(Instruments.Snare()), snare, 0.5f, 0.12f),
            P(Drum(Instruments.Clap()), NoteText.Grid("....x.......x...", 8), 0.3f, 0.15f),
            P(Drum(Instruments.Hat(false)), NoteText.Grid("xoxoxoxoxoxoxoxo", 8), 0.2f),
            P(Drum(Instruments.Hat(true, 18)), NoteText.Grid("..x...x...x...x.", 8), 0.13f),
            P(Drum(Instruments.Crash()), [new Note(0, 1, 0, 1)], 0.22f, 0.2f),
            P((m, s) => Instruments.Bass(m, s), bass, 0.55f),
            P(Instruments.Pluck, Chords(stabs, [0.5, 1.5, 2.5, 3.5], 0.25), 0.16f, 0.3f),
            P(Instruments.Pad, Chords(pads, [0], 4), 0.12f, 0.4f),
            P((m, s) => Instruments.Lead(m, s), Melody(lead, beats), 0.3f, 0.25f),
        };
        return Song.RenderLoop(RaceBpm, beats, parts, 0.55, 0.45, 0.35f);
    }

    /// <summary>Happy results loop: 126 bpm, 8 bars of F Dm Bb C; mallets over bouncing bass and claps.</summary>
    public static float[] Win()
    {
        const int beats = WinBeats;
        int[] roots = [29, 38, 34, 36, 29, 38, 34, 36];
        // Covers only four bars; the repeat count of 2 passed to Chords stretches it over all
        // eight.
        int[][] chords = [[65, 69, 72], [65, 69, 74], [65, 70, 74], [64, 67, 72]];
        var bass = new List<Note>();
        for (int bar = 0; bar < 8; bar++)
        {
            int r = roots[bar];
            bass.Add(new Note(bar * 4 + 0, 0.8, r, 1.0));
            // Each bar goes root, fifth, octave, fifth. Root 29 gives 29, 36, 41, 36 on beats 0,
            // 1.5, 2 and 3.
            bass.Add(new Note(bar * 4 + 1.5, 0.4, r + 7, 0.75));
            bass.Add(new Note(bar * 4 + 2, 0.8, r + 12, 0.9));
            bass.Add(new Note(bar * 4 + 3, 0.8, r + 7, 0.8));
        }
        // Played twice, the second time an octave lower and quieter through Octave, so an edit
        // here changes both mallet parts.
        string tune =
            "C5/e F5/e A5/e C6/e A5/q F5/q | D5/e F5/e A5/e D6/e C6/q A5/q | Bb5/e A5/e G5/e F5/e D5/q F5/q | G5/e A5/e Bb5/e G5/e E5/q C5/q |" +
            "C5/e F5/e A5/e C6/e F6/q C6/q | D6/e C6/e A5/e F5/e A5/q D6/q | D6/e C6/e Bb5/e A5/e G5/e A5/e Bb5/q | C6/q. A5/e G5/e E5/e C5/q";
        var parts = new List<Part>
        {
            P(Drum(Instruments.Kick(1.1, 0.35)), NoteText.Grid("x.......x.....x.", 8), 0.8f),
            P(Drum(Instruments.Clap()), NoteText.Grid("....x.......x...", 8), 0.4f, 0.2f),
            P(Drum(Instruments.Shaker()), NoteText.Grid("o.x.o.x.o.x.o.x.", 8), 0.25f),
            P((m, s) => Instruments.Bass(m, s, 0.6), bass, 0.5f),
            P(Instruments.Pluck, Chords(chords, [0.5, 1.5, 2.5, 3.5], 0.3, 2), 0.15f, 0.3f),
            P(Instruments.Mallet, Melody(tune, beats), 0.45f, 0.3f),
            P(Instruments.Mallet, Melody(Octave(tune, -12), beats), 0.15f, 0.3f),
        };
        return Song.RenderLoop(WinBpm, beats, parts, 0.5, 0.4, 0.3f);
    }

    /// <summary>Gentle minor results loop: 80 bpm, 4 bars of Am F Dm E; piano arpeggios, pad and a flute.</summary>
    public static float[] Defeat()
    {
        const int beats = DefeatBeats;
        int[][] arps =
        [
            [45, 52, 57, 60, 64, 60, 57, 52],
            [41, 48, 53, 57, 60, 57, 53, 48],
            [38, 45, 50, 53, 57, 53, 50, 45],
            [40, 47, 52, 56, 59, 56, 52, 47],
        ];
        int[][] pads = [[57, 60, 64], [53, 57, 60], [50, 53, 57], [52, 56, 59]];
        int[] roots = [33, 29, 38, 40];
        var arp = new List<Note>();
        var bass = new List<Note>();
        for (int bar = 0; bar < 4; bar++)
        {
            // Notes last 0.9 beats but start 0.5 apart, so they overlap like a held pedal. The
            // first of each bar is accented.
            for (int e = 0; e < 8; e++) arp.Add(new Note(bar * 4 + e * 0.5, 0.9, arps[bar][e], e == 0 ? 0.9 : 0.7));
            bass.Add(new Note(bar * 4, 3.8, roots[bar], 0.8));
        }
        string flute = "E5/h. D5/q | C5/h A4/h | F5/q. E5/e D5/h | B4/h. G#4/q";
        var parts = new List<Part>
        {
            P(Instruments.EPiano, arp, 0.3f, 0.45f),
            P(Instruments.Pad, Chords(pads, [0], 4), 0.22f, 0.5f),
            P((m, s) => Instruments.Bass(m, s, 0.15), bass, 0.4f),
            P(Instruments.Flute, Melody(flute, beats), 0.28f, 0.5f),
            P(Drum(Instruments.Shaker(0.1)), NoteText.Grid("..x...x...x...x.", 4), 0.12f),
            P(Drum(Instruments.Kick(0.8, 0.4)), NoteText.Grid("x.......x.......", 4), 0.35f),
        };
        return Song.RenderLoop(DefeatBpm, beats, parts, 0.75, 0.5, 0.45f);
    }

    /// <summary>
    /// Shifts melody text by whole octaves before it is parsed, leaving durations alone. The
    /// division by 12 drops a remainder, so -12 moves one octave down and 7 moves nothing.
    /// </summary>
    static string Octave(string text, int semis)
    {
        var tokens = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            string tok = tokens[i];
            int slash = tok.IndexOf('/');
            // Bar lines have no slash and rests have no pitch, so both pass through unchanged.
            if (slash <= 0 || tok.StartsWith('r')) continue;
            string pitch = tok[..slash];
            int octaveAt = pitch.Length - 1;
            // Reads the octave as the single digit just before the slash, which keeps accidentals:
            // with -12, "Bb5/e" becomes "Bb4/e". A bar line joined to a note, as in "|C5/e", also
            // stays in place.
            int oct = pitch[octaveAt] - '0' + semis / 12;
            tokens[i] = pitch[..octaveAt] + oct + tok[slash..];
        }
        return string.Join(' ', tokens);
    }
}
