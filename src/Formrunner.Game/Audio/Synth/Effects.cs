
namespace Formrunner.Game.Audio.Synth;

/// <summary>Feedback delay with a darkening low pass in the loop: a slap-back or a tail of echoes.</summary>
internal sealed class Echo
{
    readonly float[] _line;
    readonly float _feedback;
    int _pos;
    OnePoleLp _tone;

    public Echo(double seconds, double feedback, double toneHz = 5000)
    {
        _line = new float[Math.Max(1, Dsp.Samples(seconds))];
        _feedback = (float)feedback;
        _tone = new OnePoleLp(toneHz);
    }

    /// <summary>Returns the delayed signal only.</summary>
    public float Process(float x)
    {
        float d = _line[_pos];
        _line[_pos] = x + _tone.Process(d) * _feedback;
        if (++_pos == _line.Length) _pos = 0;
        return d;
    }
}

/// <summary>Small mono room: damped parallel combs into two series all-passes.</summary>
internal sealed class Reverb
{
    // Mutually prime lengths (samples) so the comb echoes do not line up into a buzz.
    static readonly int[] CombLengths = [1327, 1451, 1559, 1693, 1801];
    static readonly int[] AllPassLengths = [347, 113];

    readonly float[][] _combs;
    readonly int[] _combPos;
    readonly float[] _combLp;
    readonly float[][] _aps;
    readonly int[] _apPos;
    readonly float _feedback, _damp;

    /// <param name="size">0..1, longer tail as it grows.</param>
    /// <param name="damping">0..1, darker tail as it grows.</param>
    public Reverb(double size = 0.6, double damping = 0.4)
    {
        _combs = new float[CombLengths.Length][];
        for (int i = 0; i < _combs.Length; i++) _combs[i] = new float[CombLengths[i]];
        _combPos = new int[CombLengths.Length];
        _combLp = new float[CombLengths.Length];
        _aps = new float[AllPassLengths.Length][];
        for (int i = 0; i < _aps.Length; i++) _aps[i] = new float[AllPassLengths[i]];
        _apPos = new int[AllPassLengths.Length];
        _feedback = (float)(0.7 + 0.27 * Dsp.Clamp01(size));
        _damp = (float)(0.05 + 0.6 * Dsp.Clamp01(damping));
    }

    public float Process(float x)
    {
        float input = x * 0.2f;
        float sum = 0;
        for (int i = 0; i < _combs.Length; i++)
        {
            var line = _combs[i];
            int p = _combPos[i];
            float y = line[p];
            _combLp[i] = y + (_combLp[i] - y) * _damp;
            line[p] = input + _combLp[i] * _feedback;
            if (++p == line.Length) p = 0;
            _combPos[i] = p;
            sum += y;
        }
        return AllPasses(sum);
    }

    /// <summary>Adds the reverb of a periodic buffer to itself. It runs the buffer twice and keeps the
    /// second pass, so the tail of the end rings on into the start and the loop joins cleanly.</summary>
    public void ApplyLoop(float[] buffer, float wet)
    {
        var w = WetLoop(buffer);
        for (int i = 0; i < buffer.Length; i++) buffer[i] += w[i] * wet;
    }

    /// <summary>The reverb alone of a periodic buffer, in its steady state (second time round).</summary>
    public float[] WetLoop(float[] buffer)
    {
        // The combs do not feed one another, so each runs both passes on a thread of its own; their
        // outputs are then summed in comb order and through the all-passes as Process does, sample
        // for sample the same result as calling it twice round.
        int n = buffer.Length;
        var outs = new float[_combs.Length][];
        Parallel.For(0, _combs.Length, i => outs[i] = CombTwice(i, buffer));
        var w = new float[n];
        for (int pass = 0; pass < 2; pass++)
            for (int j = 0; j < n; j++)
            {
                float sum = 0;
                for (int i = 0; i < outs.Length; i++) sum += outs[i][pass * n + j];
                w[j] = AllPasses(sum);
            }
        return w;
    }

    /// <summary>One comb's output over the buffer twice round (2n samples), its state carried on.</summary>
    float[] CombTwice(int i, float[] buffer)
    {
        var line = _combs[i];
        int p = _combPos[i];
        float lp = _combLp[i];
        float feedback = _feedback, damp = _damp;
        var y = new float[buffer.Length * 2];
        for (int k = 0; k < y.Length; k++)
        {
            float input = buffer[k < buffer.Length ? k : k - buffer.Length] * 0.2f;
            float d = line[p];
            lp = d + (lp - d) * damp;
            line[p] = input + lp * feedback;
            if (++p == line.Length) p = 0;
            y[k] = d;
        }
        _combPos[i] = p;
        _combLp[i] = lp;
        return y;
    }

    float AllPasses(float sum)
    {
        for (int i = 0; i < _aps.Length; i++)
        {
            var line = _aps[i];
            int p = _apPos[i];
            float d = line[p];
            float v = sum + d * 0.5f;
            line[p] = v;
            sum = d - v * 0.5f;
            if (++p == line.Length) p = 0;
            _apPos[i] = p;
        }
        return sum;
    }

    /// <summary>Adds the reverb of a one-shot to itself; the buffer must already hold room for the tail.</summary>
    public void Apply(float[] buffer, float wet)
    {
        for (int i = 0; i < buffer.Length; i++) buffer[i] += Process(buffer[i]) * wet;
    }
}
