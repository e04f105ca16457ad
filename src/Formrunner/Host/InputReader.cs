using System.Numerics;
using Formrunner.Platform;
using Raylib_cs;

namespace Formrunner.Host;

/// <summary>
/// The mouse as a touch-style pointer and the keys pressed this frame, written into the
/// world's input. Screen space there is window pixels with the origin at the bottom left.
/// </summary>
public sealed class InputReader
{
    private static readonly (KeyboardKey From, Key To)[] Map = BuildMap();
    private readonly Key[] _byRaylib;

    public InputReader()
    {
        int max = 0;
        foreach (var (f, _) in Map) max = Math.Max(max, (int)f);
        _byRaylib = new Key[max + 1];
        foreach (var (f, t) in Map) _byRaylib[(int)f] = t;
    }

    /// <summary>Set for the frame when F3 went down (the host's ray view toggle).</summary>
    public bool DebugTogglePressed { get; private set; }

    public void Read(InputState input, int windowHeight, bool focused = true)
    {
        DebugTogglePressed = false;
        if (!focused)
        {
            // Away from the window, the button and keys going up are never seen: let go of them
            // now, so nothing stays held while the race goes on.
            LetGo(input);
            ClickEvents.Drop();
            return;
        }
        var m = ToScreen(Raylib.GetMousePosition(), windowHeight);
        // The window's own edges when they can be had; raylib's once-a-frame state misses quick clicks.
        if (!ClickEvents.Deliver(input, m, windowHeight))
        {
            input.PointerPosition = m;
            if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerPressed = true;
            if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerReleased = true;
            input.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        }

        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = MapKey(k);
            if (key == Key.None) continue;
            input.PressKey(key);
            if (key == Key.F3) DebugTogglePressed = true;
        }
        for (int i = 0; i < Map.Length; i++)
            if (input.KeyHeld(Map[i].To) && Raylib.IsKeyUp(Map[i].From)) input.ReleaseKey(Map[i].To);
    }

    /// <summary>Releases the pointer and every held key.</summary>
    public static void LetGo(InputState input)
    {
        if (input.PointerHeld) input.PointerUp(input.PointerPosition);
        for (int i = 0; i < Map.Length; i++)
            if (input.KeyHeld(Map[i].To)) input.ReleaseKey(Map[i].To);
    }

    /// <summary>Window pixels with a top-left origin to the world's bottom-left screen space.</summary>
    public static Vector2 ToScreen(Vector2 windowTopLeft, int windowHeight)
        => new(windowTopLeft.X, windowHeight - windowTopLeft.Y);

    public Key MapKey(int raylibKey)
        => raylibKey > 0 && raylibKey < _byRaylib.Length ? _byRaylib[raylibKey] : Key.None;

    private static (KeyboardKey, Key)[] BuildMap()
    {
        var list = new List<(KeyboardKey, Key)>();
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++)
        {
            list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, Key.Alpha0 + i));
        }
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.Add((KeyboardKey.Space, Key.Space));
        list.Add((KeyboardKey.Enter, Key.Enter));
        list.Add((KeyboardKey.KpEnter, Key.Enter));
        list.Add((KeyboardKey.Escape, Key.Escape));
        list.Add((KeyboardKey.Tab, Key.Tab));
        list.Add((KeyboardKey.Backspace, Key.Backspace));
        list.Add((KeyboardKey.Left, Key.Left));
        list.Add((KeyboardKey.Right, Key.Right));
        list.Add((KeyboardKey.Up, Key.Up));
        list.Add((KeyboardKey.Down, Key.Down));
        return list.ToArray();
    }
}
