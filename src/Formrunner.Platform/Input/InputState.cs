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

/// <summary>
/// Pointer and keys for this frame. Screen space is window pixels, origin at the bottom left,
/// y up. The host (or a bot) writes it before the frame; the world clears the per-frame edges
/// at its end.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _pressed = new bool[(int)Key.Count];
    private readonly bool[] _held = new bool[(int)Key.Count];

    public Vector2 PointerPosition;
    public bool PointerHeld;
    public bool PointerPressed;
    public bool PointerReleased;

    public bool KeyPressed(Key k) => _pressed[(int)k];
    public bool KeyHeld(Key k) => _held[(int)k];

    public void PressKey(Key k)
    {
        _pressed[(int)k] = true;
        _held[(int)k] = true;
    }

    public void ReleaseKey(Key k) => _held[(int)k] = false;

    /// <summary>Presses and releases the pointer at a screen position within this frame.</summary>
    public void Tap(Vector2 screenPosition)
    {
        PointerPosition = screenPosition;
        PointerPressed = true;
        PointerReleased = true;
        PointerHeld = false;
    }

    public void PointerDown(Vector2 p) { PointerPosition = p; PointerPressed = true; PointerHeld = true; }
    public void PointerUp(Vector2 p) { PointerPosition = p; PointerReleased = true; PointerHeld = false; }

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Array.Clear(_pressed);
    }
}
