using Formrunner.Platform;
using Raylib_cs;

namespace Formrunner.Host;

/// <summary>Where the pads are read from: raylib in the window, a stand-in in tests (no pad is attached there).</summary>
public interface IPadSource
{
    bool Available(int pad);
    bool Pressed(int pad, GamepadButton button);
    bool Down(int pad, GamepadButton button);
    float Axis(int pad, GamepadAxis axis);
}

/// <summary>The pads raylib sees.</summary>
public sealed class RaylibPads : IPadSource
{
    public static readonly RaylibPads Instance = new();
    public bool Available(int pad) => Raylib.IsGamepadAvailable(pad);
    public bool Pressed(int pad, GamepadButton button) => Raylib.IsGamepadButtonPressed(pad, button);
    public bool Down(int pad, GamepadButton button) => Raylib.IsGamepadButtonDown(pad, button);
    public float Axis(int pad, GamepadAxis axis) => Raylib.GetGamepadAxisMovement(pad, axis);
}

/// <summary>
/// The game pads' buttons written into the world's input, from every pad connected: it looks
/// for pads each frame, so one plugged in mid-race works at once. The left stick moves like the
/// pad's arrows.
/// </summary>
public sealed class PadReader
{
    public const int MaxPads = 4;
    /// <summary>How far the stick must lean to count as an arrow, and back under this half to let go.</summary>
    public const float StickPress = 0.6f;

    private static readonly (GamepadButton From, PadButton To)[] Map =
    [
        (GamepadButton.RightFaceLeft, PadButton.FaceLeft),
        (GamepadButton.RightFaceDown, PadButton.FaceDown),
        (GamepadButton.RightFaceUp, PadButton.FaceUp),
        (GamepadButton.RightFaceRight, PadButton.FaceRight),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
        (GamepadButton.LeftTrigger2, PadButton.LeftTrigger),
        (GamepadButton.RightTrigger2, PadButton.RightTrigger),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.MiddleRight, PadButton.Start),
    ];

    private readonly IPadSource _source;

    public PadReader(IPadSource? source = null) => _source = source ?? RaylibPads.Instance;

    // Per pad and direction (left, right, up, down): whether the stick is leaning that way.
    private readonly bool[,] _stick = new bool[MaxPads, 4];
    private static readonly PadButton[] StickButtons = [PadButton.DpadLeft, PadButton.DpadRight, PadButton.DpadUp, PadButton.DpadDown];

    /// <summary>Pads seen at the last read.</summary>
    public int Connected { get; private set; }

    public void Read(InputState input, bool focused)
    {
        if (!focused)
        {
            LetGo(input);
            return;
        }
        int connected = 0;
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!_source.Available(pad))
            {
                // Pulled out: its stick lets go.
                for (int d = 0; d < 4; d++) _stick[pad, d] = false;
                continue;
            }
            connected++;
            for (int i = 0; i < Map.Length; i++)
                if (_source.Pressed(pad, Map[i].From)) input.PressPad(Map[i].To);
            ReadStick(input, pad, _source.Axis(pad, GamepadAxis.LeftX), _source.Axis(pad, GamepadAxis.LeftY));
        }
        Connected = connected;
        // A button is held while any pad holds it (a pad pulled out lets go of its buttons).
        for (int i = 0; i < Map.Length; i++)
        {
            var to = Map[i].To;
            if (!input.PadHeld(to) || HeldOnAnyPad(Map[i].From) || StickHolds(to)) continue;
            input.ReleasePad(to);
        }
    }

    private bool HeldOnAnyPad(GamepadButton b)
    {
        for (int pad = 0; pad < MaxPads; pad++)
            if (_source.Available(pad) && _source.Down(pad, b)) return true;
        return false;
    }

    /// <summary>Turns a stick's lean into arrow presses, with some give so a shaky thumb does not repeat them.</summary>
    private void ReadStick(InputState input, int pad, float x, float y)
    {
        // Raylib's y grows downwards.
        ReadDirection(input, pad, 0, -x);
        ReadDirection(input, pad, 1, x);
        ReadDirection(input, pad, 2, -y);
        ReadDirection(input, pad, 3, y);
    }

    private void ReadDirection(InputState input, int pad, int dir, float lean)
    {
        bool was = _stick[pad, dir];
        bool now = was ? lean > StickPress * 0.5f : lean > StickPress;
        _stick[pad, dir] = now;
        if (now && !was) input.PressPad(StickButtons[dir]);
    }

    private bool StickHolds(PadButton b)
    {
        int dir = Array.IndexOf(StickButtons, b);
        if (dir < 0) return false;
        for (int pad = 0; pad < MaxPads; pad++) if (_stick[pad, dir]) return true;
        return false;
    }

    /// <summary>Releases every pad button (the window lost the focus).</summary>
    public void LetGo(InputState input)
    {
        for (int i = 0; i < Map.Length; i++) input.ReleasePad(Map[i].To);
        Array.Clear(_stick);
    }
}
