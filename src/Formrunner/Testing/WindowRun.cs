using Formrunner.Host;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Formrunner.Commands;
using Formrunner.Game;
using Formrunner.Game.Content;
using Formrunner.Game.Play;
using Formrunner.Platform;
using Raylib_cs;

namespace Formrunner.Testing;

/// <summary>The perfect bot playing the real game in the window: it taps before each frame and tells when an attempt is over.</summary>
internal sealed class WindowBot
{
    private readonly GameSession _session;
    private readonly RaceDriver _driver;

    private WindowBot(GameSession session)
    {
        _session = session;
        _driver = new RaceDriver(session, BotKind.Perfect);
        _driver.Begin();
        BeforeFrame = _ => _driver.BeforeFrame();
    }

    /// <summary>A bot for the host's world, or null when the window shows something else than the game (the test scene).</summary>
    public static WindowBot? For(GameHost host) => host.Worlds.SessionOf(host.World) is { } s ? new WindowBot(s) : null;

    public Action<World> BeforeFrame { get; }
    /// <summary>Watches the frame that ran; true once the attempt is over (results in and counted up).</summary>
    public bool AfterFrame() => _driver.AfterFrame();
    public bool Started => _driver.Started;
    public bool ResultsShown => _session.Refs.Ui.GameOverPanel.ActiveSelf;
    public bool PlayerWon => MainManager._PlayerWin;
    public double RaceTime => _driver.RaceTime;
    public int SceneLoads => _session.SceneLoads;
    public int Level => _session.World.Settings.GetInt(Vocabulary.Keys.Level);
    /// <summary>What the results screen's retry and next buttons do, from anywhere in the scene.</summary>
    public void Reload(bool retry)
    {
        if (retry) _session.Refs.Main.GameOver_Replay();
        else _session.Refs.Main.NextLevel();
    }
}

/// <summary>
/// Measures the drawing before the race: the window at a size with vsync off, the menu for a
/// moment, then the countdown, until the go or for a number of seconds; one line of JSON on
/// stdout at the end, with the first frame's time from the process start. The race itself is
/// measured by <see cref="RaceDrawBench"/>.
/// </summary>
internal sealed class DrawBench : IWindowDriver
{
    public const int WarmupFrames = 30;
    /// <summary>FORMRUNNER_BENCH_DETAIL=1 adds a line per phase (menu, countdown, race) on stderr.</summary>
    public const string DetailVariable = ProgramEnvironment.BenchDetailName;

    private readonly int _width, _height;
    private readonly double _seconds;
    private readonly DateTime _processStart;
    private readonly Stopwatch _clock = new();
    private double[] _frameMs = new double[4096];
    private int _measured;
    private long _frames, _last;
    private double _engineMs, _totalMs, _firstFrameMs;
    private WindowBot? _bot;
    private readonly Phase[] _phases = [new("menu"), new("countdown"), new("race")];
    private HostTimings _mark = new();
    private TimeSpan _cpuStart;

    private sealed class Phase(string name)
    {
        public readonly string Name = name;
        public int Frames;
        public double Ms, Engine, Scene, Ui, Present;
        public readonly List<double> Times = new(1024);

        /// <summary>The median, or null when no frame of the phase was measured.</summary>
        public double? P50()
        {
            if (Times.Count == 0) return null;
            var sorted = Times.ToArray();
            Array.Sort(sorted);
            return Round(BenchCommand.Percentile(sorted, 0.5));
        }
    }

    private readonly TextWriter _error;
    private readonly StartupMarks _marks;

    public DrawBench(int width, int height, double seconds, DateTime processStart, TextWriter error)
    {
        _error = error;
        _marks = StartupMarks.On(error);
        _width = width;
        _height = height;
        _seconds = seconds;
        _processStart = processStart;
    }

    public bool HiddenWindow => false;
    public string? Line { get; private set; }

    public void Begin(GameHost host)
    {
        // The bot waits a second of game time before its start tap: that second is the menu. At
        // the bots' fixed frame time the menu and the countdown get their frames however slow
        // each one is to draw.
        _bot = WindowBot.For(host);
        if (_bot == null) return;
        host.BeforeFrame = _bot.BeforeFrame;
        host.FixedFrameTime = RaceDriver.FrameTime;
    }

    public bool Step(GameHost host)
    {
        long now = Stopwatch.GetTimestamp();
        if (_frames == 0)
        {
            _firstFrameMs = (DateTime.Now - _processStart).TotalMilliseconds;
            _marks.Mark("first frame");
        }
        else if (_frames > WarmupFrames)
        {
            // The seconds asked for are measured ones: on a slow or busy machine the warm-up
            // alone may take longer than they do.
            if (_measured == 0)
            {
                _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                _clock.Start();
            }
            double ms = (now - _last) * 1000.0 / Stopwatch.Frequency;
            if (_measured == _frameMs.Length) Array.Resize(ref _frameMs, _measured * 2);
            _frameMs[_measured++] = ms;
            _totalMs += ms;
            var t = host.Timings;
            _engineMs += t.LastEngineSeconds * 1000.0;
            int phase = _bot == null ? 0 : _bot.Started || _bot.ResultsShown ? 2 : host.World.Time.Now > RaceDriver.StartTapAt ? 1 : 0;
            var p = _phases[phase];
            p.Frames++;
            p.Ms += ms;
            if (p.Times.Count < p.Times.Capacity) p.Times.Add(ms);
            p.Engine += (t.EngineSeconds - _mark.EngineSeconds) * 1000;
            p.Scene += (t.SceneSeconds - _mark.SceneSeconds) * 1000;
            p.Ui += (t.UiSeconds - _mark.UiSeconds) * 1000;
            p.Present += (t.PresentSeconds - _mark.PresentSeconds) * 1000;
        }
        Mark(host.Timings);
        _last = now;
        _frames++;
        _bot?.AfterFrame();
        // A slow machine may not get past the warm-up in the time asked: it draws on until one
        // frame is measured, so the figures are never empty.
        return (_clock.Elapsed.TotalSeconds < _seconds || _measured == 0) && (_bot == null || !_bot.Started);
    }

    private void Mark(HostTimings t)
    {
        _mark.EngineSeconds = t.EngineSeconds;
        _mark.SceneSeconds = t.SceneSeconds;
        _mark.UiSeconds = t.UiSeconds;
        _mark.PresentSeconds = t.PresentSeconds;
    }

    public void BeforeDispose(GameHost host) { }

    public void Finish(GameHost host)
    {
        var ms = _frameMs.AsSpan(0, _measured);
        ms.Sort();
        var inv = CultureInfo.InvariantCulture;
        Line = new DrawFigures(_width, _height, _measured, Round(BenchCommand.Percentile(ms, 0.50)), Round(BenchCommand.Percentile(ms, 0.99)),
            Math.Round(_totalMs > 0 ? _engineMs / _totalMs : 0, 4), Round(_firstFrameMs))
        {
            MenuP50Ms = _phases[0].P50(),
            CountdownP50Ms = _phases[1].P50(),
        }.Json();
        if (!ProgramEnvironment.Current.BenchDetail) return;
        foreach (var p in _phases)
        {
            if (p.Frames == 0) continue;
            double n = p.Frames;
            _error.WriteLine(string.Create(inv, $"{p.Name}: {p.Frames} frames, {1000 * n / p.Ms:0.0} fps, frame {p.Ms / n:0.00} ms: engine {p.Engine / n:0.00}, scene {p.Scene / n:0.00}, ui {p.Ui / n:0.00}, present {p.Present / n:0.00}"));
        }
        _error.WriteLine(string.Create(inv, $"processor time per frame {(Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalMilliseconds / Math.Max(1, _measured):0.00} ms (all threads)"));
        _error.WriteLine($"draw calls {host.Renderer.LastDrawCount}, culled {host.Renderer.Culled}, triangles/frame {host.Renderer.TrianglesDrawn / Math.Max(1, _frames)}");
    }

    private static double Round(double v) => Math.Round(v, 3);

    /// <summary>Runs the bench and prints its line; the exit code of the window (2 without a display).</summary>
    public static int Run(DrawBenchOptions o, IWorlds worlds, TextWriter output, TextWriter error)
    {
        if (o.Level > 0) return RaceDrawBench.Run(o, worlds, output, error);
        var bench = new DrawBench(o.Width, o.Height, o.Seconds, o.ProcessStart, error);
        var settings = new HostSettings { Width = o.Width, Height = o.Height, VSync = false, Notices = error };
        // Progress in memory unless a folder is named: a bench never touches the player's.
        var options = new GameOptions(DataDir: o.DataDir, Seed: null, Debug: false, Width: o.Width, Height: o.Height, Fullscreen: false);
        int exit = GameWindow.Run(settings, worlds, () => worlds.Create(options, 1), bench);
        if (exit == 0 && bench.Line != null) output.WriteLine(bench.Line);
        return exit;
    }
}

/// <summary>
/// A race in the window for the reliability tests, asked for with FORMRUNNER_WINDOW_RACE=report.json:
/// the perfect bot plays at a fixed frame time while FORMRUNNER_WINDOW_STRESS (a comma list of
/// resize, minimize, focus) troubles the window, or, with FORMRUNNER_WINDOW_RELOADS=N, the scene
/// is reloaded N times (retry and next in turn) with no race. The report is written at the end.
/// </summary>
internal sealed class WindowRace : IWindowDriver
{
    public const string ReportVariable = ProgramEnvironment.WindowRaceName;
    public const string StressVariable = ProgramEnvironment.WindowStressName;
    public const string ReloadsVariable = ProgramEnvironment.WindowReloadsName;
    /// <summary>Game seconds per frame (default the bots' 1/60): tests take bigger steps to finish sooner.</summary>
    public const string FrameTimeVariable = ProgramEnvironment.WindowFrameTimeName;
    /// <summary>Game seconds after the go when the window is minimized or loses the focus.</summary>
    public const double TroubleAt = 4.0;
    public const int TroubleFrames = 45;
    private const double GameTimeLimit = 150;

    private readonly string _path;
    private readonly bool _resize, _minimize, _focus;
    private readonly int _reloads;
    private readonly Dictionary<string, object?> _report = new();
    private readonly HashSet<(int, int)> _sizes = new();
    private readonly List<int[]> _cacheCounts = new();
    private WindowBot? _bot;
    private int _frame, _troubleFrame = -1, _reloadsDone, _framesSinceLoad, _loadsSeen;
    private bool _minimizedSeen, _heldAfterFocusLoss, _focusLost;
    private int _framesWhileTroubled;

    private readonly float _frameTime;

    private WindowRace(string path, string stress, int reloads, float frameTime)
    {
        _path = path;
        _frameTime = frameTime;
        foreach (var s in stress.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (s == "resize") _resize = true;
            else if (s == "minimize") _minimize = true;
            else if (s == "focus") _focus = true;
            else throw new ArgumentException($"{StressVariable}: unknown '{s}' (resize, minimize, focus)");
        }
        _reloads = reloads;
    }

    public static WindowRace? FromEnvironment(ProgramEnvironment env)
    {
        if (env.WindowRace is not { } p) return null;
        float dt = env.WindowFrameTime is { } v && v > 0f && v <= World.MaxFrameTime ? v : RaceDriver.FrameTime;
        return new WindowRace(Path.GetFullPath(p), env.WindowStress, env.WindowReloads, dt);
    }

    public bool HiddenWindow => false;
    // The run restores the window itself, so it must go on while minimized.
    public bool RunsMinimized => true;

    public void Begin(GameHost host)
    {
        host.FixedFrameTime = _frameTime;
        _bot = WindowBot.For(host);
        if (_bot == null) throw new InvalidOperationException("the window race needs the game, not the test scene");
        if (_reloads == 0) host.BeforeFrame = _bot.BeforeFrame;
        _loadsSeen = _bot.SceneLoads;
    }

    public bool Step(GameHost host)
    {
        _frame++;
        var bot = _bot!;
        var world = host.World;
        _sizes.Add((world.Screen.Width, world.Screen.Height));
        if (_resize)
        {
            // A new size every frame, never the one before.
            int k = _frame % 7;
            Raylib.SetWindowSize(HostSettings.MinWidth + 40 * k, HostSettings.MinHeight + 60 * k);
        }
        if (_reloads > 0) return StepReloads(host, bot);

        bool over = bot.AfterFrame();
        if (bot.Started && _troubleFrame < 0 && bot.RaceTime >= TroubleAt && (_minimize || _focus))
        {
            _troubleFrame = _frame;
            if (_minimize) Raylib.MinimizeWindow();
            if (_focus)
            {
                // Something held as the focus goes: it must not stay held.
                world.Input.PressKey(Key.Space);
                host.FocusOverride = false;
            }
        }
        if (_troubleFrame > 0 && _frame <= _troubleFrame + TroubleFrames)
        {
            _framesWhileTroubled++;
            if (Raylib.IsWindowMinimized()) _minimizedSeen = true;
            if (_focus && _frame > _troubleFrame && world.Input.KeyHeld(Key.Space)) _heldAfterFocusLoss = true;
            if (_focus && !host.Focused) _focusLost = true;
            if (_frame == _troubleFrame + TroubleFrames)
            {
                if (_minimize) Raylib.RestoreWindow();
                if (_focus) host.FocusOverride = null;
            }
        }
        if (bot.ResultsShown && !_report.ContainsKey("playerFinish"))
        {
            _report["playerFinish"] = Math.Round(bot.RaceTime, 3);
            _report["winner"] = bot.PlayerWon ? "player" : "opponent";
        }
        return !over && world.Time.Now < GameTimeLimit;
    }

    private bool StepReloads(GameHost host, WindowBot bot)
    {
        if (bot.SceneLoads != _loadsSeen)
        {
            _loadsSeen = bot.SceneLoads;
            _framesSinceLoad = 0;
            _reloadsDone++;
            _cacheCounts.Add(CacheCounts(host));
        }
        if (_reloadsDone >= _reloads) return ++_framesSinceLoad < 10;
        // A few frames of the new scene drawn, then the next reload: retry and next in turn.
        if (++_framesSinceLoad == 10) bot.Reload(retry: _reloadsDone % 2 == 0);
        return host.World.Time.Now < GameTimeLimit * 4;
    }

    private static int[] CacheCounts(GameHost host)
    {
        var s = host.Sound;
        return [host.Meshes.Count, host.Textures.Count, s == null ? 0 : s.SoundsLoaded - s.SoundsFreed,
            s == null ? 0 : s.AliasesLoaded - s.AliasesFreed, host.Ui.CachedLayouts, host.Fonts.LoadedFonts - host.Fonts.FreedFonts];
    }

    public void BeforeDispose(GameHost host)
    {
        _report["frames"] = _frame;
        _report["gameSeconds"] = host.World.Time.Now;
        _report["sizesSeen"] = _sizes.Count;
        _report["minimizedSeen"] = _minimizedSeen;
        _report["framesWhileTroubled"] = _framesWhileTroubled;
        _report["focusLost"] = _focusLost;
        _report["heldAfterFocusLoss"] = _heldAfterFocusLoss;
        _report["reloads"] = _reloadsDone;
        _report["cacheCounts"] = _cacheCounts;
        _report["soundReady"] = host.Sound?.Ready ?? false;
        _report["fontFiles"] = new[] { host.Fonts.PathOf(FontBook.Face.Regular), host.Fonts.PathOf(FontBook.Face.Bold) };
    }

    public void Finish(GameHost host)
    {
        _report["meshesLeft"] = host.Meshes.Uploaded - host.Meshes.Freed;
        _report["texturesLeft"] = host.Textures.Uploaded - host.Textures.Freed;
        _report["fontsLeft"] = host.Fonts.LoadedFonts - host.Fonts.FreedFonts;
        _report["soundsLeft"] = (host.Sound?.SoundsLoaded ?? 0) - (host.Sound?.SoundsFreed ?? 0);
        File.WriteAllText(_path, JsonSerializer.Serialize(_report));
    }
}
