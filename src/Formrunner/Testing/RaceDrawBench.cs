using Formrunner.Host;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Formrunner.Commands;
using Formrunner.Game;
using Formrunner.Game.Play;
using Formrunner.Platform;

namespace Formrunner.Testing;

/// <summary>
/// Race frames at the busiest stretch of one level: a headless run of the perfect bot first finds
/// the second of the race that puts the most triangles on screen; the window's own race is then
/// played headless up to just before it and drawn from there at the bots' fixed frame time, so the
/// frames show the same moments whatever the machine's speed. One line of JSON at the end.
/// </summary>
internal sealed class RaceDrawBench : IWindowDriver
{
    /// <summary>Frames between two counts of the triangles while looking for the busiest stretch.</summary>
    public const int SampleEvery = 6;
    /// <summary>The stretch counted, and the game time drawn around it.</summary>
    public const double StretchSeconds = 1.0, DrawnSeconds = 2.5;
    /// <summary>
    /// Frames drawn before the measured ones. A copy started at the stretch has run the game's code
    /// headless but not yet drawn: its first frames still load and recompile the drawing code (slow
    /// frames within about the first 50 on every level), where a player's race is drawn after the
    /// menu and the countdown.
    /// </summary>
    public const int WarmupFrames = 100;

    private readonly int _width, _height, _level;
    private readonly double _busyAt;
    private readonly long _busyTriangles;
    private readonly DateTime _processStart;
    private WindowBot? _bot;
    private int _frames, _measured;
    private double _firstFrameMs, _engineMs, _totalMs;
    private long _triangles, _draws, _trianglesMark, _last;
    private readonly double[] _frameMs;

    private readonly TextWriter _error;

    private RaceDrawBench(int width, int height, int level, double busyAt, long busyTriangles, DateTime processStart, TextWriter error)
    {
        _error = error;
        _width = width;
        _height = height;
        _level = level;
        _busyAt = busyAt;
        _busyTriangles = busyTriangles;
        _processStart = processStart;
        _frameMs = new double[(int)Math.Ceiling(DrawnSeconds / RaceDriver.FrameTime) + 1];
    }

    public bool HiddenWindow => false;
    public string? Line { get; private set; }

    public void Begin(GameHost host)
    {
        _bot = WindowBot.For(host) ?? throw new InvalidOperationException("the race bench needs the game, not the test scene");
        host.FixedFrameTime = RaceDriver.FrameTime;
        host.BeforeFrame = _bot.BeforeFrame;
        // Headless up to the stretch, less the warm-up and half of what is drawn before its middle.
        double from = _busyAt + StretchSeconds / 2 - DrawnSeconds / 2 - WarmupFrames * RaceDriver.FrameTime;
        host.AdvanceTo(Math.Max(0, from - host.World.Time.Now), RaceDriver.FrameTime, _bot.BeforeFrame);
    }

    public bool Step(GameHost host)
    {
        long now = Stopwatch.GetTimestamp();
        if (_frames == 0) _firstFrameMs = (DateTime.Now - _processStart).TotalMilliseconds;
        else if (_frames > WarmupFrames)
        {
            if (_measured == 0)
            {
                Mark(host.Timings, host.Renderer);
                _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            }
            double ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
            _frameMs[_measured++] = ms;
            _totalMs += ms;
            _engineMs += host.Timings.LastEngineSeconds * 1000.0;
            _triangles += host.Renderer.TrianglesDrawn - _trianglesMark;
            _draws += host.Renderer.LastDrawCount;
        }
        _trianglesMark = host.Renderer.TrianglesDrawn;
        _last = now;
        _frames++;
        bool over = _bot!.AfterFrame();
        return !over && _measured < _frameMs.Length;
    }

    private readonly double[] _mark = new double[4];
    private readonly double[] _phaseMark = new double[Enum.GetValues<ScenePhase>().Length];
    private TimeSpan _cpuStart, _cpu;

    private void Mark(HostTimings t, SceneRenderer r)
    {
        r.PhaseSeconds.CopyTo(_phaseMark, 0);
        _mark[0] = t.EngineSeconds; _mark[1] = t.SceneSeconds; _mark[2] = t.UiSeconds; _mark[3] = t.PresentSeconds;
    }

    public void BeforeDispose(GameHost host)
    {
        _cpu = Process.GetCurrentProcess().TotalProcessorTime - _cpuStart;
        if (!ProgramEnvironment.Current.BenchDetail) return;
        var t = host.Timings;
        double n = Math.Max(1, _measured) / 1000.0;
        _error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"race: {_measured} frames, {_totalMs / Math.Max(1, _measured):0.00} ms: engine {(t.EngineSeconds - _mark[0]) / n:0.00}, scene {(t.SceneSeconds - _mark[1]) / n:0.00}, ui {(t.UiSeconds - _mark[2]) / n:0.00}, present {(t.PresentSeconds - _mark[3]) / n:0.00}; UI layers from their picture {host.Ui.LayersFromPicture}, drawn whole {host.Ui.LayersDrawnWhole}"));
        var phases = host.Renderer.PhaseSeconds;
        _error.WriteLine("scene: " + string.Join(", ", Enum.GetValues<ScenePhase>().Select(p =>
            string.Create(CultureInfo.InvariantCulture, $"{p.ToString().ToLowerInvariant()} {(phases[(int)p] - _phaseMark[(int)p]) / n:0.00}"))));
    }

    public void Finish(GameHost host)
    {
        var ms = _frameMs.AsSpan(0, _measured);
        var sorted = ms.ToArray();
        Array.Sort(sorted);
        int n = Math.Max(1, _measured);
        var frames = new double[ms.Length];
        for (int i = 0; i < ms.Length; i++) frames[i] = Round(ms[i]);
        Line = new DrawFigures(_width, _height, _measured, Round(BenchCommand.Percentile(sorted, 0.5)), Round(BenchCommand.Percentile(sorted, 0.99)),
            Math.Round(_totalMs > 0 ? _engineMs / _totalMs : 0, 4), Round(_firstFrameMs))
        {
            Level = _level,
            StretchS = Round(_busyAt),
            Triangles = _triangles / n,
            DrawCalls = Round((double)_draws / n),
            CountedTriangles = _busyTriangles,
            CpuMs = Round(_cpu.TotalMilliseconds / n),
            FrameMs = frames,
        }.Json();
    }

    private static double Round(double v) => Math.Round(v, 3);

    /// <summary>
    /// Races the level headless with the perfect bot and counts, every few frames, the triangles
    /// the renderer would draw for the camera at this screen size. The scene time at which the
    /// busiest stretch begins and its triangles per count.
    /// </summary>
    public static (double At, long Triangles) FindBusiest(GameSession s, int width, int height, TextWriter error)
    {
        var world = s.World;
        world.Screen.Width = width;
        world.Screen.Height = height;
        var scene = new SceneGather();
        var view = new ViewCull();
        var times = new List<double>();
        var counts = new List<long>();
        int frame = 0;
        bool detail = ProgramEnvironment.Current.BenchDetail;
        long most = -1;
        string where = "";
        var driver = new RaceDriver(s, BotKind.Perfect)
        {
            Watch = d =>
            {
                if (++frame % SampleEvery != 0 || !d.Started || s.Refs.Ui.GameOverPanel.ActiveSelf) return;
                scene.Collect(world);
                if (scene.Camera == null) return;
                view.Set(scene.Camera, width, height, new Atmosphere().FogDensity);
                times.Add(world.Time.Now);
                long n = TriangleCensus.Count(scene, view);
                counts.Add(n);
                if (detail && n > most) { most = n; where = $"at {world.Time.Now:0.0} s, {n} triangles\n" + TriangleCensus.Breakdown(scene, view); }
            },
        };
        driver.Run(RaceOptions.DefaultTimeLimit);
        if (detail) error.WriteLine($"busiest frame of the search {where}");
        if (counts.Count == 0) return (0, 0);
        int window = Math.Max(1, (int)Math.Round(StretchSeconds / (SampleEvery * RaceDriver.FrameTime)));
        long sum = 0, best = -1;
        int bestStart = 0;
        for (int i = 0; i < counts.Count; i++)
        {
            sum += counts[i];
            if (i >= window) sum -= counts[i - window];
            if (i >= Math.Min(window, counts.Count) - 1 && sum > best) { best = sum; bestStart = Math.Max(0, i - window + 1); }
        }
        return (times[bestStart], best / Math.Min(window, counts.Count));
    }

    /// <summary>Finds the level's busiest stretch, then draws it; the exit code of the window.</summary>
    public static int Run(DrawBenchOptions o, IWorlds worlds, TextWriter output, TextWriter error)
    {
        int width = o.Width, height = o.Height, level = o.Level;
        var settings = new HostSettings { Width = width, Height = height, VSync = false, Notices = error };
        var options = new GameOptions(DataDir: o.DataDir, Seed: 1, Debug: false, Width: width, Height: height, Fullscreen: false);
        RaceDrawBench? bench = null;
        int exit = GameWindow.Run(settings, worlds, () =>
        {
            var search = worlds.SessionOf(worlds.Create(options, level)) ?? throw new InvalidOperationException("the race bench needs the game, not the test scene");
            var (at, triangles) = FindBusiest(search, width, height, error);
            bench = new RaceDrawBench(width, height, level, at, triangles, o.ProcessStart, error);
            return worlds.Create(options, level);
        }, new DriverAfterWorld(() => bench));
        if (exit == 0 && bench?.Line != null) output.WriteLine(bench.Line);
        return exit;
    }

    /// <summary>Hands the window to the driver made with the world (the search for the stretch runs while the window opens).</summary>
    private sealed class DriverAfterWorld(Func<RaceDrawBench?> driver) : IWindowDriver
    {
        private RaceDrawBench D => driver() ?? throw new InvalidOperationException("the race bench was not made");
        public bool HiddenWindow => false;
        public void Begin(GameHost host) => D.Begin(host);
        public bool Step(GameHost host) => D.Step(host);
        public void BeforeDispose(GameHost host) => D.BeforeDispose(host);
        public void Finish(GameHost host) => D.Finish(host);
    }
}
