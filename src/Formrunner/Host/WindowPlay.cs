using System.Diagnostics;
using System.Numerics;
using Formrunner.Commands;
using Formrunner.Game;
using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>What one attempt in the window is played by and what becomes of it.</summary>
internal sealed class WindowPlayOptions
{
    /// <summary>The bot that plays; null: a person (or the replay).</summary>
    public BotKind? Bot;
    public double? RandomUntil;
    /// <summary>Plays these taps at these frames and frame times instead.</summary>
    public ReplayFile? Replay;
    /// <summary>Writes the attempt here as a replay when it is over.</summary>
    public string? Record;
    /// <summary>Closes the window when the attempt is over (a replay has an end); else the window stays for the player.</summary>
    public bool CloseWhenOver;
    /// <summary>Prints the outcome when the attempt is over (as JSON with <see cref="Json"/>).</summary>
    public bool PrintOutcome;
    public bool Json;
    public double TimeLimit = RaceOptions.DefaultTimeLimit;
    public required TextWriter Out;
    public required TextWriter Notices;
}

/// <summary>
/// One attempt in the window watched by the race driver, as a headless race is: played by a
/// bot, by a replay's taps at their frames and frame times, or by a person. The bot's and the
/// replay's taps go in as the window's own clicks (press and release at the control's centre),
/// through the path a person's clicks take. With a recorder the attempt is written down as a
/// replay, frame times and all; frames spent paused are left out, as nothing runs in them.
/// </summary>
internal sealed class WindowPlay : IWindowDriver
{
    /// <summary>FORMRUNNER_WINDOW_CLOSE_AFTER_RACE=1 closes the window once the race is over (tests).</summary>
    public const string CloseVariable = ProgramEnvironment.WindowCloseAfterRaceName;

    private readonly WindowPlayOptions _o;
    private GameSession _session = null!;
    private RaceDriver _driver = null!;
    private ReplayRecorder? _recorder;
    private bool _over, _person, _tapQueued, _reloadTapped;
    private Vector2 _tapAt;
    private long _frameCount;
    private int _clicks, _loads;
    private double _sceneStart, _paced;
    private readonly Stopwatch _clock = new();

    public WindowPlay(WindowPlayOptions options) => _o = options;

    public RaceOutcome? Outcome { get; private set; }
    /// <summary>Set when a replay played to another outcome than the one it recorded.</summary>
    public bool Differs { get; private set; }
    /// <summary>False when the replay file could not be written.</summary>
    public bool Saved { get; private set; } = true;

    public bool HiddenWindow => false;

    public void Begin(GameHost host)
    {
        if (host.Worlds.SessionOf(host.World) is not { } s) throw new InvalidOperationException("a race in the window needs the game, not the test scene");
        _session = s;
        int seed = s.Options.Seed;
        if (_o.Replay is { } replay) _driver = ReplayTaps.Driver(s, replay);
        else if (_o.Bot is { } kind) _driver = new RaceDriver(s, kind == BotKind.Random ? new RandomBot(seed, _o.RandomUntil) : Bot.Create(kind, seed));
        else
        {
            _person = true;
            _driver = new RaceDriver(s, new IdleBot()) { Taps = new NoTaps() };
        }
        _driver.Begin();
        if (_o.Record != null)
        {
            _recorder = new ReplayRecorder { KeepFrameTimes = true };
            _driver.Recorder = _recorder;
            _recorder.Start(s, _driver, _o.TimeLimit, AfterRace.None);
        }
        _sceneStart = host.World.Time.Now;
        _frameCount = host.World.Time.FrameCount;
        _clicks = host.World.Ui.ClickCount;
        _loads = s.SceneLoads;
        if (_o.Replay != null) host.FixedFrameTime = _driver.Clock.Next(0);
        // The window's click path when its events are caught; else straight into the input, after the read.
        if (ClickEvents.Hooked)
        {
            _driver.TapAt = at => { _tapAt = at; _tapQueued = true; };
            host.BeforeInput = Drive;
        }
        else host.BeforeFrame = Drive;
        _clock.Start();
    }

    private void Drive(World w)
    {
        if (_over || w.Paused) return;
        _driver.BeforeFrame();
        if (!_tapQueued) return;
        // Taps made in one frame: the last one counts, as in the headless race.
        _tapQueued = false;
        var at = InputReader.ToScreen(_tapAt, w.Screen.Height);
        ClickEvents.Add(true, at);
        ClickEvents.Add(false, at);
    }

    public bool Step(GameHost host)
    {
        var w = host.World;
        if (_over) return !_o.CloseWhenOver;
        bool ran = w.Time.FrameCount != _frameCount;
        _frameCount = w.Time.FrameCount;
        if (!ran) return true;
        _recorder?.FrameTime(_driver.FrameIndex, host.LastFrameTime);
        if (_person) RecordClicks(w);
        bool done = _driver.AfterFrame() || w.Time.Now - _sceneStart >= _o.TimeLimit;
        // A reload the taps do not give (the race's own retry, the pause menu's) ends it as a close does.
        if (done) Conclude(closing: _session.SceneLoads != _loads && !_reloadTapped);
        else if (_o.Replay != null)
        {
            host.FixedFrameTime = _driver.Clock.Next(_driver.FrameIndex);
            Pace(host.LastFrameTime);
        }
        return !(_over && _o.CloseWhenOver);
    }

    /// <summary>A person's clicks (and the keys that stand for them) on the controls a replay knows, at the frame they ran in.</summary>
    private void RecordClicks(World w)
    {
        if (w.Ui.ClickCount == _clicks) return;
        _clicks = w.Ui.ClickCount;
        if (_recorder == null || w.Ui.LastClicked is not { } b) return;
        var ui = _session.Refs.Ui;
        TapTarget? t = b == ui.StartButton ? TapTarget.Start
            : b == ui.GameOverRetryButton ? TapTarget.Retry
            : b == ui.NextButton ? TapTarget.Next
            : null;
        for (int i = 0; i < 4 && t == null; i++)
            if (b == ui.Buttons[i]) t = TapTarget.Button0 + i;
        if (t == null) return;
        _recorder.Tap(_driver.FrameIndex, t.Value);
        if (t is TapTarget.Retry or TapTarget.Next) _reloadTapped = true;
    }

    /// <summary>A replay is shown at its own pace: a frame drawn sooner than its time waits.</summary>
    private void Pace(float dt)
    {
        _paced += dt;
        double ahead = _paced - _clock.Elapsed.TotalSeconds;
        if (ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
    }

    private void Conclude(bool closing = false)
    {
        _over = true;
        var o = _driver.Conclude(AfterRace.None);
        if (!closing) Outcome = o;
        if (_recorder != null && _o.Record != null)
        {
            // Closed or reloaded mid-race: the taps so far are kept, with no outcome, as the replay goes on past them.
            if (closing) _recorder.Replay.Outcome = null;
            try { _recorder.Replay.Save(_o.Record); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _o.Notices.WriteLine($"formrunner: {_o.Record}: the replay cannot be written: {e.Message}");
                Saved = false;
            }
        }
        if (closing) return;
        if (_o.PrintOutcome) RaceCommand.Print(o, _o.Json, _o.Out);
        if (_o.Replay?.RecordedJson is { } recorded && recorded != o.ToJson())
        {
            Differs = true;
            _o.Notices.WriteLine("formrunner: the race played back in the window differs from the one recorded");
        }
    }

    public void BeforeDispose(GameHost host)
    {
        if (!_over && _recorder != null) Conclude(closing: true);
    }

    public void Finish(GameHost host) { }

    /// <summary>A person plays: the driver only watches.</summary>
    private sealed class NoTaps : ITapSource
    {
        public bool BeforeFrame(RaceDriver d) => true;
    }
}
