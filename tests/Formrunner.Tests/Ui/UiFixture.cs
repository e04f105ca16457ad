/*
 * Builds a small world with one canvas for the UI tests and drives it in frames of 1/60 s. A test
 * hangs elements under Root, then calls Start to put the tree into the world and run a first
 * frame. After that, the input helpers each hand a pointer event to the world and run one frame
 * before they return. RectAssert compares the resulting rectangles within a tolerance.
 */
using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Tests.Ui;

/// <summary>A canvas tree built in code; elements are placed by their canvas rectangle
/// (bottom-left anchored), buttons log their clicks by name.</summary>
internal sealed class UiFixture
{
    public readonly World World = new();
    public readonly SceneObject Root = new("Canvas");
    public readonly Canvas Canvas;
    public readonly List<string> Clicks = new();

    /// <summary>
    /// The default window is half the 1080 x 1920 reference canvas, so one canvas unit is half a
    /// pixel.
    /// </summary>
    public UiFixture(int screenWidth = 540, int screenHeight = 960)
    {
        World.Screen.Width = screenWidth;
        World.Screen.Height = screenHeight;
        Canvas = Root.Add<Canvas>();
    }

    /// <summary>An element at a rectangle of its parent, in canvas units from the parent's bottom left.</summary>
    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, parent);
        o.Add(new UiRect { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(x, y), Size = new(w, h) });
        return o;
    }

    public static SceneObject Image(SceneObject parent, string name, float x, float y, float w, float h, bool takesTaps = true)
    {
        var o = Box(parent, name, x, y, w, h);
        o.Add(new UiImage { TakesTaps = takesTaps });
        return o;
    }

    /// <summary>A button with its own image, as the game's buttons are made.</summary>
    public SceneObject Button(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = Image(parent, name, x, y, w, h);
        var b = o.Add<UiButton>();
        // The log holds names alone, so buttons that share a name can't be told apart in it.
        b.OnClick.Add(() => Clicks.Add(name));
        return o;
    }

    public void Start()
    {
        World.Add(Root);
        World.Frame(1f / 60f);
    }

    public Vector2 Screen(float canvasX, float canvasY) => Canvas.CanvasToScreen(new Vector2(canvasX, canvasY));

    public void Frame() => World.Frame(1f / 60f);

    /// <summary>
    /// The whole tap falls within one frame, whereas Press followed by Release spreads it over two.
    /// </summary>
    public void TapFrame(Vector2 screen)
    {
        World.Input.Tap(screen);
        Frame();
    }

    public void Press(Vector2 screen)
    {
        World.Input.PointerDown(screen);
        Frame();
    }

    public void Release(Vector2 screen)
    {
        World.Input.PointerUp(screen);
        Frame();
    }
}

internal static class RectAssert
{
    /// <summary>
    /// Position and size are compared separately, each within the tolerance. A NaN on either side
    /// fails, since no comparison with NaN is true.
    /// </summary>
    public static void Near(Rect expected, Rect actual, string because = "", float tolerance = 1e-3f)
    {
        bool ok = MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance;
        Assert.True(ok, $"{because}: expected {expected}, got {actual}");
    }
}
