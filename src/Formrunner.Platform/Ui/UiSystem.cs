using System.Numerics;

namespace Formrunner.Platform;

/// <summary>One graphic as the painter draws it, laid out for this frame.</summary>
public readonly struct UiDrawItem
{
    public UiDrawItem(UiGraphic graphic, Rect screenRect, Vector2 pixelScale, float groupAlpha, bool interactable, bool takesTaps, GradientEffect? gradient)
    {
        Graphic = graphic;
        ScreenRect = screenRect;
        PixelScale = pixelScale;
        GroupAlpha = groupAlpha;
        Interactable = interactable;
        TakesTaps = takesTaps;
        Gradient = gradient;
    }

    public readonly UiGraphic Graphic;
    /// <summary>Window pixels, origin bottom left, y up.</summary>
    public readonly Rect ScreenRect;
    /// <summary>Window pixels per canvas unit of this element (canvas scale times every UI scale
    /// down to it): multiply font sizes and corner radii by it.</summary>
    public readonly Vector2 PixelScale;
    /// <summary>Product of the alphas of the panel groups on the element and above it.</summary>
    public readonly float GroupAlpha;
    /// <summary>No panel group on the element or above it is non-interactable.</summary>
    public readonly bool Interactable;
    /// <summary>Would stop a tap: the graphic takes taps, every group above blocks them and
    /// the groups' alpha is above 0.</summary>
    public readonly bool TakesTaps;
    /// <summary>The enabled gradient effect on the same object, if the graphic is an image.</summary>
    public readonly GradientEffect? Gradient;

    /// <summary>The alpha to draw with: the groups' alpha times the graphic's colour alpha.</summary>
    public float Alpha => GroupAlpha * Graphic.Color.A;
}

/// <summary>
/// The live canvases, their draw order, and the routing of taps to buttons.
///
/// Draw order: canvases by <see cref="Canvas.SortOrder"/> (equal orders in activation order),
/// then tree order inside a canvas: an object's graphics in the order added, then its
/// children in child order, so later siblings and children lie above what came before.
/// Inactive objects and disabled graphics are skipped.
///
/// A tap (press then release, in one frame or across frames) goes to the topmost graphic under
/// the pointer that takes taps. It clicks the nearest enabled button on that graphic's object
/// or above it, if the press and the release found the same button and, at the release, the
/// button is interactable and no panel group above the graphic says otherwise. In every other
/// case the tap is dropped: it never reaches what lies behind that graphic.
/// </summary>
public sealed class UiSystem
{
    private readonly World _world;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _scratch = new();
    private UiButton? _pressedButton;
    private bool _pressing;

    internal UiSystem(World world) => _world = world;

    /// <summary>How much larger than authored the texts are drawn (1: as authored); a text never grows past its box.</summary>
    public float TextScale { get; set; } = 1f;

    /// <summary>The live canvases in draw order, bottom first. Index it with a for loop
    /// (a foreach over the interface would allocate).</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get { SortCanvases(); return _canvases; }
    }

    /// <summary>The button the pointer went down on and has not yet been released over, if any.</summary>
    public UiButton? PressedButton => _pressing ? _pressedButton : null;

    /// <summary>The button clicked by the last routed tap.</summary>
    public UiButton? LastClicked { get; private set; }

    /// <summary>Taps routed to a button since the world began.</summary>
    public int ClickCount { get; private set; }

    internal void Register(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    // ---- one element, on demand ------------------------------------------------------------

    /// <summary>The object's rectangle in window pixels (an object without a UiRect has its parent's).</summary>
    public static Rect ScreenRectOf(SceneObject o) => UiLayout.ScreenRectOf(o);

    /// <summary>The object's rectangle in canvas units, after every scale above it.</summary>
    public static Rect CanvasRectOf(SceneObject o) => UiLayout.CanvasRectOf(o);

    /// <summary>The nearest canvas on the object or above it.</summary>
    public static Canvas? CanvasOf(SceneObject o) => UiLayout.CanvasOf(o);

    /// <summary>Product of the alphas of the enabled panel groups from the object up to its canvas.</summary>
    public static float GroupAlpha(SceneObject o) => UiLayout.GroupAlpha(o);

    /// <summary>False if an enabled panel group on the object or above it, up to its canvas, is not interactable.</summary>
    public static bool GroupsInteractable(SceneObject o) => UiLayout.GroupsInteractable(o);

    // ---- walks -------------------------------------------------------------------------

    /// <summary>Clears <paramref name="into"/> and fills it with the canvas's drawn graphics, bottom first.</summary>
    public void CollectGraphics(Canvas canvas, List<UiGraphic> into)
    {
        into.Clear();
        _scratch.Clear();
        WalkCanvas(canvas, _scratch);
        for (int i = 0; i < _scratch.Count; i++) into.Add(_scratch[i].Graphic);
        _scratch.Clear();
    }

    /// <summary>Clears <paramref name="into"/> and fills it with the canvas's drawn graphics,
    /// laid out, bottom first: one pass over the tree.</summary>
    public void CollectDrawList(Canvas canvas, List<UiDrawItem> into)
    {
        into.Clear();
        WalkCanvas(canvas, into);
    }

    /// <summary>Clears <paramref name="into"/> and fills it with every canvas's items, in draw order.</summary>
    public void CollectDrawList(List<UiDrawItem> into)
    {
        into.Clear();
        SortCanvases();
        for (int i = 0; i < _canvases.Count; i++) WalkCanvas(_canvases[i], into);
    }

    private static void WalkCanvas(Canvas canvas, List<UiDrawItem> into)
    {
        if (!canvas.Exists) return;
        var rect = canvas.CanvasRect;
        var frame = UiFrame.Identity;
        Walk(canvas.Owner, true, frame, rect, canvas.Mapping, 1f, true, true, into);
    }

    private static void Walk(SceneObject o, bool isRoot, in UiFrame parentFrame, in Rect parentRect, in CanvasMapping mapping,
        float alpha, bool interactable, bool blocks, List<UiDrawItem> into)
    {
        UiFrame frame = parentFrame;
        Rect local = parentRect;
        if (!isRoot)
        {
            var r = o.Get<UiRect>();
            if (r != null) r.Layout(parentFrame, parentRect, mapping, out frame, out local);
        }

        var comps = o.Components;
        GradientEffect? gradient = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is PanelGroup g)
            {
                alpha *= g.Alpha;
                interactable &= g.Interactable;
                blocks &= g.BlocksTaps;
            }
            else if (c is GradientEffect ge && gradient == null) gradient = ge;
        }

        bool hasGraphic = false;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiGraphic) { hasGraphic = true; break; }
        if (hasGraphic)
        {
            var screen = mapping.ToScreen(frame.Apply(local));
            var px = UiLayout.Abs(frame.Scale) * mapping.Scale;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiGraphic gr || !gr.Enabled || gr.IsDestroyed) continue;
                bool taps = gr.TakesTaps && blocks && alpha > 0f;
                into.Add(new UiDrawItem(gr, screen, px, alpha, interactable, taps, gr is UiImage ? gradient : null));
            }
        }

        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (!ch.ActiveSelf || ch.IsDestroyed) continue;
            if (ch.Get<Canvas>() != null) continue; // a tree of its own
            Walk(ch, false, frame, local, mapping, alpha, interactable, blocks, into);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and linear on the usual already-sorted list.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    // ---- hit testing and taps --------------------------------------------------------------

    /// <summary>The topmost graphic under the screen point that takes taps, or null.</summary>
    public UiGraphic? HitTest(Vector2 screenPoint) => TryHit(screenPoint, out var item) ? item.Graphic : null;

    private bool TryHit(Vector2 p, out UiDrawItem hit)
    {
        SortCanvases();
        for (int c = _canvases.Count - 1; c >= 0; c--)
        {
            _scratch.Clear();
            WalkCanvas(_canvases[c], _scratch);
            for (int i = _scratch.Count - 1; i >= 0; i--)
            {
                var item = _scratch[i];
                if (item.TakesTaps && item.ScreenRect.Contains(p))
                {
                    _scratch.Clear();
                    hit = item;
                    return true;
                }
            }
        }
        _scratch.Clear();
        hit = default;
        return false;
    }

    /// <summary>The nearest enabled button on the graphic's object or above it, up to its canvas.</summary>
    public static UiButton? ButtonOf(UiGraphic graphic)
    {
        for (var o = graphic.Owner; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is UiButton b && b.Enabled && !b.IsDestroyed) return b;
            if (o.Get<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>The button a tap at the point would reach, and whether it would click.</summary>
    private UiButton? HitButton(Vector2 p, out bool clickable)
    {
        clickable = false;
        if (!TryHit(p, out var item)) return null;
        var b = ButtonOf(item.Graphic);
        if (b == null) return null;
        clickable = b.Interactable && item.Interactable;
        return b;
    }

    /// <summary>The button a tap at the screen point would click now, or null if it would be dropped.</summary>
    public UiButton? ButtonAt(Vector2 screenPoint)
    {
        var b = HitButton(screenPoint, out bool clickable);
        return clickable ? b : null;
    }

    /// <summary>A whole tap at the screen point, now, by the same rules as the pointer's;
    /// true if it clicked a button. A press still held by the pointer is left alone.</summary>
    public bool TapAt(Vector2 screenPoint)
    {
        var b = ButtonAt(screenPoint);
        if (b == null) return false;
        Fire(b);
        return true;
    }

    /// <summary>Taps the centre of the button's rectangle; what lies above it there still wins.</summary>
    public bool TapButton(UiButton button) => TapAt(button.ScreenRect.Center);

    private void Fire(UiButton b)
    {
        LastClicked = b;
        ClickCount++;
        b.Click();
    }

    /// <summary>Routes this frame's pointer edges; the press is handled before the release, so a
    /// tap within one frame clicks.</summary>
    internal void ProcessInput()
    {
        var input = _world.Input;
        if (input.PointerPressed)
        {
            _pressedButton = HitButton(input.PointerPosition, out _);
            _pressing = true;
        }
        if (input.PointerReleased && _pressing)
        {
            _pressing = false;
            var pressed = _pressedButton;
            _pressedButton = null;
            var b = HitButton(input.PointerPosition, out bool clickable);
            if (b != null && b == pressed && clickable) Fire(b);
        }
    }
}
