using Formrunner.Host;
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Formrunner.Commands;
using Formrunner.Game;
using Formrunner.Game.Play;
using Formrunner.Platform;
using Raylib_cs;

namespace Formrunner.Testing;

/// <summary>
/// The quick-tap check for the window tests, asked for with FORMRUNNER_WINDOW_TAPS=report.json:
/// between two frames it has the X server press and release the mouse on the start control
/// (xdotool, through XTest), then, in the race, a form key, then the mouse on the human's button,
/// so each press and its release fall within one frame. It reports what came of each and
/// whether raylib's own per-frame state ever saw the button or the key down.
/// </summary>
internal sealed class WindowTapCheck : IWindowDriver
{
    public const string ReportVariable = ProgramEnvironment.WindowTapsName;
    /// <summary>Game seconds after the go of the key tap and of the button click.</summary>
    public const double KeyAt = 1.0, ClickAt = 3.0;
    private const double GameTimeLimit = 40;
    private const int WaitFrames = 120;

    private readonly string _path;
    private readonly Dictionary<string, object?> _report = new();
    private readonly List<string> _errors = new();
    private GameSession _session = null!;
    private Stage _stage;
    private int _frame, _sentAt;
    private double _goTime = -1;
    private bool _sawButtonDown, _sawKeyDown;

    private enum Stage { Menu, StartSent, Countdown, KeySent, WaitClick, ClickSent, Done }

    private WindowTapCheck(string path) => _path = path;

    public static WindowTapCheck? FromEnvironment(ProgramEnvironment env)
        => env.WindowTaps is { } p ? new WindowTapCheck(Path.GetFullPath(p)) : null;

    public bool HiddenWindow => false;
    /// <summary>The window's own race driver, run alongside (the check's clicks are then recorded as a person's).</summary>
    public IWindowDriver? Inner { get; set; }

    public void Begin(GameHost host)
    {
        if (host.Worlds.SessionOf(host.World) is not { } s) throw new InvalidOperationException("the tap check needs the game, not the test scene");
        _session = s;
        Inner?.Begin(host);
    }

    public bool Step(GameHost host)
    {
        Inner?.Step(host);
        _frame++;
        var world = host.World;
        var refs = _session.Refs;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) _sawButtonDown = true;
        if (Raylib.IsKeyDown(KeyboardKey.X)) _sawKeyDown = true;
        if (Countdown.started && _goTime < 0)
        {
            _goTime = world.Time.Now;
            _report["raceStarted"] = true;
        }
        int form = RaceDriver.ActiveForm(refs.Player);
        double race = _goTime < 0 ? 0 : world.Time.Now - _goTime;
        switch (_stage)
        {
            case Stage.Menu when world.Time.Now >= RaceDriver.StartTapAt && _frame > 10:
                Click(host, refs.Ui.StartButton.ScreenRect.Center);
                Next(Stage.StartSent);
                break;
            case Stage.StartSent:
                if (world.Ui.LastClicked == refs.Ui.StartButton) { _report["startClickFrames"] = _frame - _sentAt; Next(Stage.Countdown); }
                else if (_frame - _sentAt > WaitFrames) return Fail("the start click was lost");
                break;
            case Stage.Countdown when _goTime >= 0 && race >= KeyAt:
                _report["formBeforeKey"] = form;
                Run("key", "x");
                Next(Stage.KeySent);
                break;
            case Stage.KeySent:
                if (form > 0)
                {
                    _report["formAfterKey"] = form;
                    _report["keyMorphAt"] = Math.Round(race, 3);
                    _report["keyFrames"] = _frame - _sentAt;
                    Next(Stage.WaitClick);
                }
                else if (_frame - _sentAt > WaitFrames) return Fail("the form key was lost");
                break;
            case Stage.WaitClick when race >= ClickAt:
                Click(host, refs.Ui.Buttons[0].ScreenRect.Center);
                Next(Stage.ClickSent);
                break;
            case Stage.ClickSent:
                if (form == 0) { _report["formAfterClick"] = form; _report["clickFrames"] = _frame - _sentAt; _stage = Stage.Done; return false; }
                if (_frame - _sentAt > WaitFrames) return Fail("the click on the human's button was lost");
                break;
        }
        return _errors.Count == 0 && world.Time.Now < GameTimeLimit;
    }

    private void Next(Stage stage)
    {
        _stage = stage;
        _sentAt = _frame;
    }

    private bool Fail(string why)
    {
        _errors.Add(why);
        return false;
    }

    /// <summary>Moves the pointer to a point of the world's screen (bottom-left origin) and clicks there, press and release in one go.</summary>
    private void Click(GameHost host, Vector2 screen)
    {
        var window = Raylib.GetWindowPosition();
        int x = (int)MathF.Round(window.X + screen.X), y = (int)MathF.Round(window.Y + host.World.Screen.Height - screen.Y);
        Run("mousemove", "--sync", x.ToString(), y.ToString(), "click", "1");
    }

    /// <summary>Runs xdotool and waits for it: the frame loop stands still meanwhile, so all it sends lands in one frame.</summary>
    private void Run(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) _errors.Add($"xdotool {string.Join(' ', args)} exited {p.ExitCode}: {err.Trim()}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            _errors.Add($"xdotool could not be run: {e.Message}");
        }
    }

    public void BeforeDispose(GameHost host)
    {
        Inner?.BeforeDispose(host);
        _report["frames"] = _frame;
        _report["hooked"] = ClickEvents.Hooked;
        _report["quickTaps"] = ClickEvents.QuickTaps;
        _report["raylibSawButtonDown"] = _sawButtonDown;
        _report["raylibSawKeyDown"] = _sawKeyDown;
        _report["done"] = _stage == Stage.Done;
        _report["errors"] = _errors;
    }

    public void Finish(GameHost host)
    {
        Inner?.Finish(host);
        File.WriteAllText(_path, JsonSerializer.Serialize(_report));
    }
}
