using Formrunner.Game.Audio.Synth;

namespace Formrunner.Tests.Synth;

/// <summary>One library for the tests that only read clips: building it is the slow part.</summary>
public sealed class SynthFixture
{
    public SoundLibrary Library { get; } = SoundLibrary.Build();
}

internal static class LoopJoin
{
    /// <summary>How the step from the last sample to the first compares with the steps inside the clip:
    /// the jump and the bend (second difference) at the join, and the 99.9th percentile of each inside.</summary>
    public static (double jump, double jumpLimit, double bend, double bendLimit) Measure(float[] s)
    {
        int n = s.Length;
        var d = new double[n - 1];
        var e = new double[n - 2];
        for (int i = 1; i < n; i++) d[i - 1] = Math.Abs(s[i] - s[i - 1]);
        for (int i = 2; i < n; i++) e[i - 2] = Math.Abs(s[i] - 2.0 * s[i - 1] + s[i - 2]);
        double jump = Math.Abs(s[0] - s[n - 1]);
        double bend = Math.Max(Math.Abs(s[0] - 2.0 * s[n - 1] + s[n - 2]), Math.Abs(s[1] - 2.0 * s[0] + s[n - 1]));
        return (jump, Quantile(d, 0.999), bend, Quantile(e, 0.999));
    }

    public static bool IsSeamless(float[] s)
    {
        var (jump, jl, bend, bl) = Measure(s);
        return jump <= jl && bend <= bl;
    }

    static double Quantile(double[] v, double q)
    {
        var c = (double[])v.Clone();
        Array.Sort(c);
        return c[(int)Math.Min(c.Length - 1, q * c.Length)];
    }
}
