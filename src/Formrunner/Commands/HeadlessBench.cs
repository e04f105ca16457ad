using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Formrunner.Game;
using Formrunner.Game.Content.Levels;
using Formrunner.Platform;

namespace Formrunner.Commands;

/// <summary>The figures measured without a window: race speed, step and frame cost, allocation, reloads.</summary>
public static class HeadlessBench
{
    /// <summary>Runs of each level after the warm-up; the fastest counts, so a busy machine does not
    /// decide the figure, and the median is given beside it.</summary>
    public const int RunsPerLevel = 15;
    /// <summary>The program is compiled ahead, and that code is several times slower than what the
    /// runtime compiles again for the methods it finds hot, in the background, over many seconds.
    /// Races are run untimed until a round of every level compiles next to nothing, for at
    /// least the shortest and at most the longest of these times.</summary>
    public static readonly TimeSpan MinWarmUp = TimeSpan.FromSeconds(3), MaxWarmUp = TimeSpan.FromSeconds(15);
    /// <summary>Methods a round of every level may still compile and count as settled (two rounds in a row).</summary>
    public const int SettledMethods = 8;
    public const int Reloads = 500;
    /// <summary>Frames run between two reloads, so each scene gets going (set-ups, sequences, sounds).</summary>
    public const int FramesBetweenReloads = 20;

    public sealed class RaceFigures
    {
        public readonly double[] SpeedByLevel = new double[LevelLibrary.Count + 1];
        /// <summary>Each level's median speed over the timed runs.</summary>
        public readonly double[] MedianByLevel = new double[LevelLibrary.Count + 1];
        public double StepUs, FrameUs;
        public long SteadyFrames, SteadyBytes, Gcs;
        public int Runs = 1;
        public double WarmUpSeconds;
        /// <summary>Whether the runtime had stopped compiling when the timed runs began.</summary>
        public bool Settled;
        /// <summary>The median speed of the level that is slowest at its best.</summary>
        public double SlowestMedian
        {
            get
            {
                int slowest = 1;
                for (int n = 2; n <= LevelLibrary.Count; n++) if (SpeedByLevel[n] < SpeedByLevel[slowest]) slowest = n;
                return MedianByLevel[slowest];
            }
        }
        /// <summary>How the speed was measured, for the report's note.</summary>
        public string How => string.Create(CultureInfo.InvariantCulture,
            $"game s per wall s, best of {Runs} (median {SlowestMedian:F0}) after {WarmUpSeconds:F1} s of warm-up{(Settled ? "" : " (still compiling)")}, perfect bot");
        public double MinSpeed
        {
            get
            {
                double min = double.PositiveInfinity;
                for (int n = 1; n <= LevelLibrary.Count; n++) min = Math.Min(min, SpeedByLevel[n]);
                return min;
            }
        }
    }

    public sealed class ReloadFigures
    {
        public double MedianMs, MaxMs, MemAfter1Mb, MemAfterLastMb;
        public int Count;
    }

    private static GameSession Session(GameOptions g, int level)
    {
        var s = GameSession.Create(Commands.Session.From(g));
        s.World.Settings.SetInt(Vocabulary.Keys.Level, level);
        s.World.Settings.Save();
        s.Load();
        return s;
    }

    /// <summary>Races every level with the perfect bot, untimed until the code has settled, then
    /// <paramref name="runs"/> times each, round by round, so a slow spell of the machine falls on
    /// every level alike.</summary>
    public static RaceFigures Races(GameOptions g, int runs = RunsPerLevel, int levels = LevelLibrary.Count)
    {
        var r = new RaceFigures { Runs = runs };
        (r.WarmUpSeconds, r.Settled) = WarmUp(g, levels);

        var timings = new FrameTimings();
        var speeds = new double[levels, runs];
        for (int run = 0; run < runs; run++)
            for (int n = 1; n <= levels; n++)
            {
                var s = Session(g, n);
                var w = s.World;
                // The part timings cost a little; with more than one run only the last is timed,
                // so the best speed comes from runs as the game plays them.
                if (run == runs - 1) w.Timings = timings;
                var d = new RaceDriver(s, BotKind.Perfect);
                var quiet = new QuietFrames(s);
                d.Watch = quiet.AfterFrame;
                GC.Collect();
                GC.WaitForPendingFinalizers();
                int gcs = GC.CollectionCount(0);
                quiet.Arm();
                long start = Stopwatch.GetTimestamp();
                var o = d.Run(RaceOptions.DefaultTimeLimit);
                double wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
                r.Gcs += GC.CollectionCount(0) - gcs;
                r.SteadyFrames += quiet.Frames;
                r.SteadyBytes += quiet.Bytes;
                w.Timings = null;
                speeds[n - 1, run] = o.GameSeconds / Math.Max(wall, 1e-9);
            }
        var one = new double[runs];
        for (int n = 1; n <= levels; n++)
        {
            for (int run = 0; run < runs; run++) one[run] = speeds[n - 1, run];
            Array.Sort(one);
            r.SpeedByLevel[n] = one[^1];
            r.MedianByLevel[n] = one[runs / 2];
        }
        if (levels < LevelLibrary.Count)
            for (int n = levels + 1; n <= LevelLibrary.Count; n++) r.SpeedByLevel[n] = r.MedianByLevel[n] = double.PositiveInfinity;
        r.StepUs = timings.Steps == 0 ? 0 : FrameTimings.Microseconds(timings.Physics) / timings.Steps;
        r.FrameUs = timings.Frames == 0 ? 0 : FrameTimings.Microseconds(timings.Total) / timings.Frames;
        return r;
    }

    /// <summary>Races every level in rounds until two rounds in a row compile next to nothing, within
    /// the warm-up times: the first race of a level also compiles its code and fills the shared
    /// caches its content uses.</summary>
    private static (double Seconds, bool Settled) WarmUp(GameOptions g, int levels)
    {
        long start = Stopwatch.GetTimestamp();
        long compiled = JitInfo.GetCompiledMethodCount();
        int quietRounds = 0;
        while (true)
        {
            for (int n = 1; n <= levels; n++) new RaceDriver(Session(g, n), BotKind.Perfect).Run(RaceOptions.DefaultTimeLimit);
            long now = JitInfo.GetCompiledMethodCount();
            quietRounds = now - compiled <= SettledMethods ? quietRounds + 1 : 0;
            compiled = now;
            var spent = Stopwatch.GetElapsedTime(start);
            if ((quietRounds >= 2 && spent >= MinWarmUp) || spent >= MaxWarmUp) return (spent.TotalSeconds, quietRounds >= 2);
        }
    }

    /// <summary>
    /// Counts the bytes of the race's quiet frames: after the go and before the results, with no
    /// change to the scene tree, no timed sequence stepping and no trigger contact beginning or
    /// ending. Those frames are the steady state; the others do one-off work (a morph, a pickup).
    /// A frame the runtime paused in is left out too: the pause takes back this thread's
    /// allocation block and counts its unused rest as allocated (collections are counted apart).
    /// </summary>
    private sealed class QuietFrames
    {
        private readonly GameSession _s;
        private long _bytes, _rebuilds, _steps, _contacts;
        private TimeSpan _pause;
        public long Frames, Bytes;

        public QuietFrames(GameSession s) => _s = s;

        public void Arm() => Mark();

        private void Mark()
        {
            var w = _s.World;
            _rebuilds = w.ListRebuilds;
            _steps = w.Sequences.StepsRun;
            _contacts = w.Physics.ContactChanges;
            _pause = GC.GetTotalPauseDuration();
            _bytes = GC.GetAllocatedBytesForCurrentThread();
        }

        public void AfterFrame(RaceDriver d)
        {
            long bytes = GC.GetAllocatedBytesForCurrentThread() - _bytes;
            var w = _s.World;
            bool quiet = d.Started && d.RaceTime > 0.5 && !_s.Refs.Ui.GameOverPanel.ActiveSelf
                && GC.GetTotalPauseDuration() == _pause && w.ListRebuilds == _rebuilds && w.Sequences.StepsRun == _steps && w.Physics.ContactChanges == _contacts;
            if (quiet)
            {
                Frames++;
                Bytes += bytes;
            }
            Mark();
        }
    }

    /// <summary>
    /// Reloads the scene the way a retry does (a load asked for in one frame, done at its end),
    /// <paramref name="count"/> times, running a few frames of each scene between loads.
    /// </summary>
    public static ReloadFigures Reloading(GameOptions g, int count = Reloads)
    {
        var s = Session(g, 1);
        var w = s.World;
        var times = new double[count];
        var r = new ReloadFigures { Count = count };
        for (int i = 0; i < count; i++)
        {
            w.RunFrames(FramesBetweenReloads, RaceDriver.FrameTime);
            w.LoadScene(Vocabulary.Paths.MainScene);
            long start = Stopwatch.GetTimestamp();
            // The load happens at the end of this frame; the new scene's set-ups run in the next.
            w.Frame(RaceDriver.FrameTime);
            w.Frame(RaceDriver.FrameTime);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (i == 0) r.MemAfter1Mb = ManagedMb();
        }
        r.MemAfterLastMb = ManagedMb();
        // The first few loads still compile code; the figure is the retry a player sees later on.
        var steady = times.AsSpan(Math.Min(5, count - 1)).ToArray();
        Array.Sort(steady);
        r.MedianMs = steady[steady.Length / 2];
        r.MaxMs = steady[^1];
        return r;
    }

    private static double ManagedMb()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0);
    }
}
