using System.Numerics;

namespace Formrunner.Platform;

/// <summary>Keys the game reads.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Tab, Backspace, Left, Right, Up, Down,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

/// <summary>A game pad's buttons by place, not by label: the four face buttons, the pad's arrows, the shoulders and the two middle buttons.</summary>
public enum PadButton
{
    None = 0,
    FaceLeft, FaceDown, FaceUp, FaceRight,
    DpadLeft, DpadRight, DpadUp, DpadDown,
    LeftShoulder, RightShoulder, LeftTrigger, RightTrigger,
    Back, Start,
    Count,
}

/// <summary>Where the last input came from: the key hints follow it.</summary>
public enum InputDevice { Pointer, Keyboard, Pad }

/// <summary>
/// Pointer and keys for this frame. Screen space is window pixels, origin at the bottom left,
/// y up (a window library that counts from the top must flip y). The host, or a bot between
/// frames, writes it before the frame; the UI routes the pointer's edges first thing in the
/// frame, and the world clears the edges at its end. A press and a release in the same frame
/// (<see cref="Tap"/>) are a whole tap: the press is routed first.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _padPressed = new bool[(int)PadButton.Count];
    private readonly bool[] _padHeld = new bool[(int)PadButton.Count];

    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;

    public bool KeyPressed(Key k) => _pressed[(int)k];
    public bool KeyHeld(Key k) => _held[(int)k];

    /// <summary>The device of the last press or pointer movement; kept across frames.</summary>
    public InputDevice LastDevice { get; set; } = InputDevice.Pointer;

    public void PressKey(Key k)
    {
        _pressed[(int)k] = true;
        _held[(int)k] = true;
        LastDevice = InputDevice.Keyboard;
    }

    public void ReleaseKey(Key k) => _held[(int)k] = false;

    /// <summary>A pad button went down this frame (on any pad: the game is for one player).</summary>
    public bool PadPressed(PadButton b) => _padPressed[(int)b];
    public bool PadHeld(PadButton b) => _padHeld[(int)b];

    public void PressPad(PadButton b)
    {
        _padPressed[(int)b] = true;
        _padHeld[(int)b] = true;
        LastDevice = InputDevice.Pad;
    }

    public void ReleasePad(PadButton b) => _padHeld[(int)b] = false;

    /// <summary>Presses and releases the pointer at a screen position within this frame.</summary>
    public void Tap(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        PointerPressed = true;
        PointerReleased = true;
        PointerHeld = false;
        LastDevice = InputDevice.Pointer;
    }

    public void PointerDown(Vector2 p) { PointerPosition = p; PointerPressed = true; PointerHeld = true; LastDevice = InputDevice.Pointer; }
    public void PointerUp(Vector2 p) { PointerPosition = p; PointerReleased = true; PointerHeld = false; }

    /// <summary>
    /// The host's per-frame report: where the pointer is and whether its button is down. The
    /// edges follow from the change of the held flag; edges already set this frame (a bot's
    /// tap) are kept, never cleared. A click too quick to show in the held flag needs the
    /// window's own edge reports: call <see cref="PointerDown"/> and <see cref="PointerUp"/>.
    /// </summary>
    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld) { PointerPressed = true; LastDevice = InputDevice.Pointer; }
        if (!held && PointerHeld) PointerReleased = true;
        PointerHeld = held;
    }

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Array.Clear(_pressed);
        Array.Clear(_padPressed);
    }
}
