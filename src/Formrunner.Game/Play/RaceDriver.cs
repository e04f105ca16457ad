using System.Numerics;
using Formrunner.Game.Content;
using Formrunner.Platform;

namespace Formrunner.Game.Play;

/// <summary>
/// Runs one attempt headless with a bot at a fixed frame time: the bot taps the start control at
/// 1 s, plays through the buttons, and the run ends at the end of the coin count-up, or, when the
/// player does not finish, 30 s after the opponent's finish or at the time limit. Every tap goes
/// through <see cref="Tap"/>, so a race can be written down as a replay and played back.
/// </summary>
public sealed class RaceDriver
{
    public const float FrameTime = 1f / 60f;
    public const double StartTapAt = 1.0;

    private readonly GameSession _s;
    private readonly Bot _bot;
    private double _goTime = -1;
    private int _playerForm, _enemyForm;

    public RaceDriver(GameSession session, BotKind bot) : this(session, Bot.Create(bot, session.Options.Seed)) { }

    public RaceDriver(GameSession session, Bot bot)
    {
        _s = session;
        _bot = bot;
        Kind = bot.Kind;
    }

    public BotKind Kind { get; }
    public Bot Bot => _bot;
    /// <summary>After the player's results, go on until the opponent too has finished (at most a minute more), so its time is known.</summary>
    public bool WaitForOpponent;
    /// <summary>How long a player who has not finished is waited for after the opponent's finish.</summary>
    public double GiveUpAfter = 30;
    /// <summary>Called after every frame of the attempt, for tools that watch it.</summary>
    public Action<RaceDriver>? Watch;
    /// <summary>The frame times of <see cref="Run"/>; the fixed frame time when none is given.</summary>
    public FrameClock Clock = FrameClock.Fixed(FrameTime);
    /// <summary>Where the taps come from instead of the start tap and the bot: a replay, say.</summary>
    public ITapSource? Taps;
    /// <summary>Writes down every tap and frame time, when set.</summary>
    public ReplayRecorder? Recorder;
    /// <summary>Where a tap lands instead of straight in the world's input (the window's own pointer path).</summary>
    public Action<Vector2>? TapAt;
    /// <summary>The race invariants, checked after every frame; null checks none.</summary>
    public RaceWatch? Invariants = new();
    public GameSession Session => _s;
    /// <summary>Seconds since the go, or since the scene load before the go.</summary>
    public double RaceTime => _goTime < 0 ? _s.World.Time.Now - _sceneStart : _s.World.Time.Now - _goTime;
    /// <summary>
    /// The go of this attempt has come. The race-wide flag alone may still be up from the race
    /// before until this scene's set-ups put it down, in its first frame: before that it is not
    /// this attempt's.
    /// </summary>
    public bool Started => _goTime >= 0;
    /// <summary>Frames run since the scene of this attempt loaded.</summary>
    public int FrameIndex => _frame;
    private double _sceneStart;

    private RaceOutcome _o = null!;
    private bool _tapped;
    private SceneObject? _enemyLine;
    private Collider? _enemyLineCollider;
    private double _endAt;
    private int _loads;
    private int _frame;

    /// <summary>Starts watching the attempt whose scene has just loaded.</summary>
    public void Begin()
    {
        var w = _s.World;
        _o = new RaceOutcome
        {
            Level = w.Settings.GetInt(Vocabulary.Keys.Level),
            Seed = _s.Options.Seed,
            Bot = Kind,
            CoinsBefore = w.Settings.GetInt(Vocabulary.Keys.Coins),
        };
        _sceneStart = w.Time.Now;
        _tapped = false;
        _goTime = -1;
        _playerForm = _enemyForm = 0;
        _enemyLine = null;
        _enemyLineCollider = null;
        _endAt = double.MaxValue;
        _loads = _s.SceneLoads;
        _frame = 0;
        Invariants?.Begin(_s);
    }

    /// <summary>A tap on one of the controls a player sees, written down when a recorder is set.</summary>
    public void Tap(TapTarget target)
    {
        Recorder?.Tap(_frame, target);
        if (target == TapTarget.Start) _tapped = true;
        var ui = _s.Refs.Ui;
        var control = target switch
        {
            TapTarget.Start => ui.StartButton,
            TapTarget.Retry => ui.GameOverRetryButton,
            TapTarget.Next => ui.NextButton,
            _ => ui.Buttons[target - TapTarget.Button0],
        };
        if (TapAt != null) TapAt(control.ScreenRect.Center);
        else _s.World.Input.Tap(control.ScreenRect.Center);
    }

    /// <summary>What the player does before a frame: the start tap at 1 s, then the bot.</summary>
    public void BeforeFrame()
    {
        var w = _s.World;
        if (_s.SceneLoads != _loads) Begin();
        if (Countdown.started && _goTime < 0 && w.Time.Now > _s.SceneLoadedAt) _goTime = w.Time.Now;
        if (Taps != null && Taps.BeforeFrame(this)) return;
        if (!_tapped && w.Time.Now - _sceneStart >= StartTapAt) Tap(TapTarget.Start);
        // The results screen ends the play: its controls sit where the form buttons were.
        if (Started && !_s.Refs.Ui.GameOverPanel.ActiveSelf) _bot.BeforeFrame(_s, this);
    }

    /// <summary>Watches the frame that ran; true when the attempt is over.</summary>
    public bool AfterFrame()
    {
        var w = _s.World;
        var refs = _s.Refs;
        if (_s.SceneLoads != _loads) return true;
        _frame++;
        Track(_o, refs);
        Invariants?.AfterFrame(this);
        if (_enemyLine == null)
        {
            _enemyLine = FindEnemyLine(refs);
            _enemyLineCollider = _enemyLine?.Get<Collider>();
        }
        if (_o.OpponentFinish == null && _enemyLineCollider != null && !_enemyLineCollider.Enabled)
        {
            _o.OpponentFinish = w.Time.Now - _goTime;
            if (_o.PlayerFinish == null) _endAt = Math.Min(_endAt, w.Time.Now + GiveUpAfter);
        }
        if (_o.PlayerFinish == null && refs.Ui.GameOverPanel.ActiveSelf)
        {
            _o.PlayerFinish = w.Time.Now - _goTime;
            _o.Winner = MainManager._PlayerWin ? "player" : "opponent";
            _endAt = double.MaxValue;
        }
        Watch?.Invoke(this);
        if (_o.PlayerFinish != null && refs.Gameover.Finished)
        {
            if (!WaitForOpponent || _o.OpponentFinish != null) return true;
            if (_endAt == double.MaxValue) _endAt = w.Time.Now + 60;
        }
        return w.Time.Now >= _endAt;
    }

    /// <summary>One frame at the clock's next frame time.</summary>
    private void Step()
    {
        float dt = Clock.Next(_frame);
        Recorder?.FrameTime(_frame, dt);
        _s.World.Frame(dt);
    }

    public RaceOutcome Run(double timeLimit = 300, AfterRace after = AfterRace.None)
    {
        var w = _s.World;
        Begin();
        Recorder?.Start(_s, this, timeLimit, after);
        while (w.Time.Now - _sceneStart < timeLimit)
        {
            BeforeFrame();
            Step();
            if (AfterFrame()) break;
        }
        return Conclude(after);
    }

    /// <summary>The outcome of the attempt watched so far; then, headless, what follows the results.</summary>
    public RaceOutcome Conclude(AfterRace after = AfterRace.None)
    {
        var w = _s.World;
        var refs = _s.Refs;
        var o = _o;
        if (o.PlayerFinish == null && o.OpponentFinish != null) o.Winner = "opponent";
        // A negative stored total was reset to 0 at the start; a total at the top counts no more.
        o.Pickups = (int)((CoinManager.CoinsCollected - (long)Math.Max(o.CoinsBefore, 0)) / 5);
        o.CoinsAfter = w.Settings.GetInt(Vocabulary.Keys.Coins);
        o.OpponentName = refs.Opponent.DrawnName ?? "";
        o.OpponentCountry = refs.Opponent.Country;
        o.GameSeconds = w.Time.Now - _sceneStart;
        if (Invariants != null)
        {
            Invariants.End(this, o);
            o.Broken.AddRange(Invariants.Failures);
        }

        if (after != AfterRace.None && o.PlayerFinish != null)
        {
            var target = after == AfterRace.Retry ? TapTarget.Retry : TapTarget.Next;
            int loads = _s.SceneLoads;
            for (int i = 0; i < 600 && _s.SceneLoads == loads; i++)
            {
                if (Taps != null && Taps.BeforeFrame(this)) { }
                else if (i % 30 == 29) Tap(target);
                Step();
                _frame++;
            }
        }
        o.LevelAfter = w.Settings.GetInt(Vocabulary.Keys.Level);
        Recorder?.Finish(o);
        return o;
    }

    private void Track(RaceOutcome o, SceneRefs refs)
    {
        int p = ActiveForm(refs.Player);
        if (p >= 0 && p != _playerForm)
        {
            _playerForm = p;
            o.Morphs.Add(new MorphRecord(Math.Round(RaceTime, 3), "player", p));
        }
        int e = ActiveForm(refs.Enemy);
        if (e >= 0 && e != _enemyForm)
        {
            _enemyForm = e;
            o.Morphs.Add(new MorphRecord(Math.Round(RaceTime, 3), "opponent", e));
        }
    }

    /// <summary>The form a runner shows: the active one, or the newer of two during a morph.</summary>
    public static int ActiveForm(RunnerParts runner)
    {
        int found = -1;
        for (int i = 0; i < runner.Forms.Count; i++)
        {
            // The hidden forms are passed over before their components are looked through.
            if (!runner.Forms[i].ActiveSelf) continue;
            var mm = runner.Moves[i];
            if (mm.Exists && mm.Enabled) found = i;
        }
        return found;
    }

    private static SceneObject? FindEnemyLine(SceneRefs refs)
    {
        var level = refs.Main.Level;
        return level?.Find("EnemyLane/FinishLine");
    }
}
