
namespace Formrunner.Game.Audio.Synth;

/// <summary>Seamless noise loops: spray, ice, fire and the ambience. Each is built periodic: events wrap
/// round the end, slow wobbles make whole cycles per loop, and filters run round twice so their state at
/// the start is the state the end leaves behind.</summary>
internal static class Beds
{
    /// <summary>Whole cycles per loop nearest to <paramref name="hz"/>, as a frequency.</summary>
    static double Lfo(double hz, int n)
    {
        double seconds = n * Dsp.Dt;
        return Math.Max(1, Math.Round(hz * seconds)) / seconds;
    }

    static float[] PeriodicNoise(int n, ref Rng rng)
    {
        var b = new float[n];
        for (int i = 0; i < n; i++) b[i] = rng.Noise();
        return b;
    }

    /// <summary>Runs a stateful per-sample process over a periodic input twice, keeping the second pass.</summary>
    static float[] Periodic(float[] input, Func<int, float, float> process)
    {
        var o = new float[input.Length];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < input.Length; i++) o[i] = process(i, input[i]);
        return o;
    }

    public static float[] WaterSpray(bool enemy)
    {
        int n = Dsp.Samples(2.0);
        var rng = new Rng("spray", enemy ? 2 : 1);
        var white = PeriodicNoise(n, ref rng);
        double centre = enemy ? 3200 : 4200;
        var hiss = new Svf(centre, 0.6);
        var air = new OnePoleHp(1500);
        var body = new Svf(350, 0.7);
        // The opponent's hose is a little duller and pulses at its own rate, so the two can be told apart.
        double f1 = Lfo(enemy ? 2.5 : 1.5, n), f2 = Lfo(enemy ? 6.0 : 4.0, n);
        var b = Periodic(white, (i, x) =>
        {
            double t = i * Dsp.Dt;
            double flutter = 0.85 + 0.1 * Dsp.Sin(f1 * t) + 0.05 * Dsp.Sin(f2 * t + 0.3);
            double y = hiss.BpNorm(x) * 0.9 + air.Process(x) * 0.25 + body.Lp(x) * 0.35;
            return (float)(y * flutter);
        });
        // Droplets pattering on the wall.
        for (int k = 0; k < 30; k++)
        {
            var drop = SfxWorld.Bubble(rng.Range(1500, 3500), 0.006);
            Dsp.MixWrap(b, drop, rng.Int(n), (float)rng.Range(0.05, 0.15));
        }
        return b;
    }

    /// <summary>Blades scraping in alternate strides, each a swelling band of hiss with a faint ring.</summary>
    public static float[] IceSkating()
    {
        int n = Dsp.Samples(2.0);
        var rng = new Rng("ice");
        var b = new float[n];
        for (int k = 0; k < 4; k++)
        {
            double len = 0.48;
            var s = new float[Dsp.Samples(len)];
            var bp = new Svf(3500, 2);
            var ring = new Osc(0);
            double c0 = k % 2 == 0 ? 4200 : 3600;
            for (int i = 0; i < s.Length; i++)
            {
                double t = i * Dsp.Dt;
                if ((i & 15) == 0) bp.Set(Env.Sweep(t, c0, c0 * 0.6, len), 2.5);
                double env = t < 0.06 ? Dsp.Smooth(t / 0.06) : Math.Exp(-(t - 0.06) / 0.12);
                double grit = 0.8 + 0.2 * rng.Noise();
                s[i] = (float)((bp.BpNorm(rng.Noise()) * grit + ring.Sine(c0 * 0.52) * 0.05) * env);
            }
            Dsp.FadeEdges(s, 0, 0.02);
            Dsp.MixWrap(b, s, Dsp.Samples(k * 0.5), k % 2 == 0 ? 1f : 0.85f);
        }
        // A quiet steady glide under the strides.
        var white = PeriodicNoise(n, ref rng);
        var glide = new Svf(2500, 0.8);
        var g = Periodic(white, (i, x) => glide.BpNorm(x) * 0.12f);
        for (int i = 0; i < n; i++) b[i] += g[i];
        return b;
    }

    /// <summary>A low flickering roar with the crackle and snap of burning wood.</summary>
    public static float[] FireBurning()
    {
        int n = Dsp.Samples(4.0);
        var rng = new Rng("fire");
        var white = PeriodicNoise(n, ref rng);
        var roar = new Svf(380, 0.6);
        var roar2 = new OnePoleLp(150);
        var mid = new Svf(1400, 0.8);
        double a = Lfo(0.7, n), c = Lfo(1.9, n), d = Lfo(4.3, n);
        var b = Periodic(white, (i, x) =>
        {
            double t = i * Dsp.Dt;
            double flicker = 0.7 + 0.15 * Dsp.Sin(a * t) + 0.1 * Dsp.Sin(c * t + 0.4) + 0.05 * Dsp.Sin(d * t + 0.7);
            double y = roar.Lp(x) * 1.2 + roar2.Process(x) * 1.5 + mid.BpNorm(x) * 0.08;
            return (float)(y * flicker);
        });
        for (int k = 0; k < 90; k++)
        {
            double size = Math.Pow(rng.Next(), 3);
            var g = new float[Dsp.Samples(0.01)];
            var bp = new Svf(rng.Range(1500, 6000), 1.5);
            double tau = 0.0006 + 0.0015 * size;
            for (int i = 0; i < g.Length; i++)
                g[i] = (float)(bp.BpNorm(rng.Noise()) * Env.Perc(i * Dsp.Dt, 0.0002, tau));
            int at = rng.Int(n);
            float gain = (float)(0.15 + 0.85 * size);
            Dsp.MixWrap(b, g, at, gain);
            // Big snaps come in little clusters.
            if (size > 0.4)
                for (int j = 1; j <= 2; j++) Dsp.MixWrap(b, g, at + Dsp.Samples(rng.Range(0.008, 0.03) * j), gain * 0.5f);
        }
        return b;
    }

    internal static int AmbienceLength => Dsp.Samples(12.0);

    /// <summary>Gentle wind that rises and falls, with a few birds calling now and then.</summary>
    public static float[] Ambience()
    {
        int n = AmbienceLength;
        var rng = new Rng("ambience");
        var white = PeriodicNoise(n, ref rng);
        var wind = new Svf(500, 1.2);
        var leaves = new OnePoleHp(3000);
        var leavesLp = new OnePoleLp(7000);
        double s1 = Lfo(0.09, n), s2 = Lfo(0.23, n), s3 = Lfo(0.5, n);
        var b = Periodic(white, (i, x) =>
        {
            double t = i * Dsp.Dt;
            double gust = 0.55 + 0.3 * Dsp.Sin(s1 * t) + 0.15 * Dsp.Sin(s2 * t + 0.2);
            if ((i & 63) == 0) wind.Set(420 + 260 * Dsp.Sin(s2 * t + 0.5) + 120 * Dsp.Sin(s3 * t), 1.4);
            double rustle = leavesLp.Process(leaves.Process(x)) * 0.12 * (0.5 + 0.5 * Dsp.Sin(s3 * t + 0.1));
            return (float)(wind.BpNorm(x) * gust + rustle * gust);
        });
        for (int k = 0; k < 7; k++)
        {
            var call = BirdCall(ref rng);
            Dsp.MixWrap(b, call, Dsp.Samples(k * 12.0 / 7 + rng.Range(0, 1.0)), (float)rng.Range(0.25, 0.45));
        }
        return b;
    }

    static float[] BirdCall(ref Rng rng)
    {
        int notes = 2 + rng.Int(4);
        double gap = rng.Range(0.08, 0.16);
        var b = new float[Dsp.Samples(notes * gap + 0.2)];
        double top = rng.Range(2800, 4800);
        bool trill = rng.Next() < 0.35;
        for (int k = 0; k < notes; k++)
        {
            double len = rng.Range(0.04, 0.09);
            var c = new float[Dsp.Samples(len)];
            var osc = new Osc(0);
            var am = new Phasor(0);
            double f0 = top * rng.Range(0.85, 1.1), f1 = f0 * rng.Range(0.6, 1.3);
            for (int i = 0; i < c.Length; i++)
            {
                double t = i * Dsp.Dt;
                double f = Env.Sweep(t, f0, f1, len);
                double trem = trill ? 0.5 + 0.5 * Dsp.Sin(am.Next(60)) : 1;
                c[i] = (float)(osc.Sine(f) * Math.Sin(Math.PI * t / len) * trem);
            }
            Dsp.MixInto(b, c, Dsp.Samples(k * gap));
        }
        return b;
    }
}
