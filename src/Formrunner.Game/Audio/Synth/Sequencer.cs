
namespace Formrunner.Game.Audio.Synth;

internal readonly record struct Note(double Beat, double Beats, double Midi, double Velocity);

/// <summary>Compact note text for writing parts by hand.</summary>
/// <remarks>Tokens are separated by spaces: <c>C5/e</c> (pitch and length), <c>C4+E4+G4/h</c> (a chord),
/// <c>r/q</c> (a rest), a trailing <c>!</c> for an accent, <c>_</c> for a soft note. Lengths in beats:
/// w 4, h 2, q 1, e 1/2, s 1/4, t 1/3; a dot adds half; a plain number is beats.</remarks>
internal static class NoteText
{
    public static List<Note> Parse(string text, double startBeat = 0)
    {
        var notes = new List<Note>();
        double beat = startBeat;
        foreach (var raw in text.Split((char[])[' ', '\n', '\r', '\t', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            string tok = raw;
            double vel = 0.85;
            if (tok.EndsWith('!')) { vel = 1.0; tok = tok[..^1]; }
            else if (tok.EndsWith('_')) { vel = 0.6; tok = tok[..^1]; }
            int slash = tok.IndexOf('/');
            if (slash < 0) throw new FormatException($"note '{raw}' has no length");
            double len = Length(tok[(slash + 1)..]);
            string pitch = tok[..slash];
            if (pitch != "r")
                foreach (var p in pitch.Split('+')) notes.Add(new Note(beat, len, Midi(p), vel));
            beat += len;
        }
        return notes;
    }

    /// <summary>Total length in beats of a note text, rests included.</summary>
    public static double Beats(string text)
    {
        double b = 0;
        foreach (var raw in text.Split((char[])[' ', '\n', '\r', '\t', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            string tok = raw.TrimEnd('!', '_');
            b += Length(tok[(tok.IndexOf('/') + 1)..]);
        }
        return b;
    }

    static double Length(string s)
    {
        bool dotted = s.EndsWith('.');
        if (dotted) s = s[..^1];
        double v = s switch
        {
            "w" => 4, "h" => 2, "q" => 1, "e" => 0.5, "s" => 0.25, "t" => 1.0 / 3.0,
            _ => double.Parse(s, System.Globalization.CultureInfo.InvariantCulture),
        };
        return dotted ? v * 1.5 : v;
    }

    public static double Midi(string name)
    {
        int semis = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"bad note '{name}'"),
        };
        int i = 1;
        while (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semis += name[i] == '#' ? 1 : -1;
            i++;
        }
        int octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + semis;
    }

    /// <summary>A drum grid: one character per step, x a hit, o a softer hit, anything else a rest.</summary>
    public static List<Note> Grid(string pattern, int repeats, double stepBeats = 0.25, double startBeat = 0)
    {
        var notes = new List<Note>();
        double bar = pattern.Length * stepBeats;
        for (int r = 0; r < repeats; r++)
            for (int i = 0; i < pattern.Length; i++)
            {
                char c = pattern[i];
                if (c == 'x' || c == 'o')
                    notes.Add(new Note(startBeat + r * bar + i * stepBeats, stepBeats, 0, c == 'x' ? 1.0 : 0.55));
            }
        return notes;
    }
}

/// <summary>One instrument's part in a song.</summary>
internal sealed class Part
{
    public required Func<double, double, float[]> Voice;   // (midi, seconds) -> note
    public required List<Note> Notes;
    public float Gain = 1f;
    public float Reverb = 0f;
    /// <summary>Notes that sound the same are rendered once: drums, repeated bass notes.</summary>
    public bool Cache = true;
}

/// <summary>Renders parts into a loop of an exact number of beats; notes that ring past the end wrap to
/// the start and the reverb runs round twice, so the loop is periodic and joins without a click.</summary>
internal static class Song
{
    public static int SamplesPerBeat(int bpm)
    {
        if (Dsp.Rate * 60 % bpm != 0) throw new ArgumentException($"{bpm} bpm does not give whole samples per beat");
        return Dsp.Rate * 60 / bpm;
    }

    public static float[] RenderLoop(int bpm, int beats, IEnumerable<Part> parts, double reverbSize, double reverbDamp, float reverbWet)
    {
        int spb = SamplesPerBeat(bpm);
        double secPerBeat = 60.0 / bpm;
        var dry = new float[spb * beats];
        var send = new float[dry.Length];
        foreach (var part in parts)
        {
            var cache = new Dictionary<(double, double), float[]>();
            foreach (var n in part.Notes)
            {
                var key = (n.Midi, n.Beats);
                if (!part.Cache || !cache.TryGetValue(key, out var buf))
                {
                    buf = part.Voice(n.Midi, n.Beats * secPerBeat);
                    if (part.Cache) cache[key] = buf;
                }
                int at = (int)Math.Round(n.Beat * spb);
                float g = part.Gain * (float)n.Velocity;
                Dsp.MixWrap(dry, buf, at, g);
                if (part.Reverb > 0) Dsp.MixWrap(send, buf, at, g * part.Reverb);
            }
        }
        var wet = new Reverb(reverbSize, reverbDamp).WetLoop(send);
        for (int i = 0; i < dry.Length; i++) dry[i] += wet[i] * reverbWet;
        return dry;
    }
}
