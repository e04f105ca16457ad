using System.Numerics;

namespace Formrunner.Platform;

/// <summary>
/// Root of a UI tree: a reference canvas (1080 x 1920 portrait) fitted to the window and
/// centred in it (see <see cref="CanvasMapping.Fit"/>); where the window has another shape
/// the spare pixels are left as bars. The canvas rectangle is the reference size, whatever
/// rectangle the canvas object may carry. A canvas below another canvas starts a tree of its
/// own: it is drawn and hit by its own <see cref="SortOrder"/>, not as part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1080f;
    public float ReferenceHeight = 1920f;
    /// <summary>Drawn above canvases with a lower order; equal orders keep activation order.</summary>
    public int SortOrder;

    /// <summary>The canvas rectangle in canvas units: the reference size, origin bottom left.</summary>
    public Rect CanvasRect => new(0f, 0f, ReferenceWidth, ReferenceHeight);

    /// <summary>Canvas units to window pixels for the current window size.</summary>
    public CanvasMapping Mapping
    {
        get
        {
            var s = Owner?.World?.Screen;
            return s == null ? CanvasMapping.Identity : CanvasMapping.Fit(ReferenceWidth, ReferenceHeight, s.Width, s.Height);
        }
    }

    /// <summary>Window pixels per canvas unit.</summary>
    public float ScaleFactor => Mapping.Scale;

    /// <summary>The part of the window the canvas covers.</summary>
    public Rect ScreenRect => Mapping.ToScreen(CanvasRect);

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => Mapping.ToScreen(canvasPoint);
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => Mapping.ToCanvas(screenPoint);
    public Rect CanvasToScreen(Rect canvasRect) => Mapping.ToScreen(canvasRect);
    public Rect ScreenToCanvas(Rect screenRect) => Mapping.ToCanvas(screenRect);

    protected internal override void OnActivate() => World.Ui.Register(this);
    protected internal override void OnDeactivate() => Owner.World?.Ui.Unregister(this);
}

/// <summary>
/// A UI rectangle: anchors (0..1 of the parent rectangle), pivot, anchored position and size
/// in canvas units, and a scale.
///
/// Layout, per axis: the anchors mark a span of the parent rectangle. The rectangle's size is
/// that span plus <see cref="Size"/>, so with equal anchors Size is the size itself, and with
/// stretched anchors it grows or shrinks the span (0 fills it exactly, -40 leaves 20 on each
/// side when centred). The pivot lands at <see cref="AnchoredPosition"/> from the point of the
/// span that the pivot selects. The scale (this <see cref="Scale"/> times the object's
/// Transform.LocalScale, x and y, so either may be animated) acts about the pivot, on the
/// rectangle and on everything below it. An object with no UiRect below a canvas takes its
/// parent's rectangle as is.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100f, 100f);
    public Vector3 Scale = Vector3.One;
    /// <summary>
    /// A screen-space element (the tap cursor): its pivot sits at the window pixel given by the
    /// object's world position x and y, whatever its anchors, anchored position and parents'
    /// rectangles and scales. Size and scale still apply, in canvas units.
    /// </summary>
    public bool PlaceAtTransform;

    /// <summary>The nearest canvas on this object or above it, or null.</summary>
    public Canvas? Canvas => UiLayout.CanvasOf(Owner);

    /// <summary>The rectangle in canvas units, after every scale above it.</summary>
    public Rect CanvasRect => UiLayout.CanvasRectOf(Owner);

    /// <summary>The rectangle in window pixels (origin bottom left, y up: the pointer's space).</summary>
    public Rect ScreenRect => UiLayout.ScreenRectOf(Owner);

    /// <summary>Lays this rectangle out inside its parent's frame and rectangle.</summary>
    internal void Layout(in UiFrame parentFrame, in Rect parentRect, in CanvasMapping mapping, out UiFrame frame, out Rect local)
    {
        var ls = Owner.Transform.LocalScale;
        var k = new Vector2(Scale.X * ls.X, Scale.Y * ls.Y);
        Vector2 size, pivotAt;
        var from = parentFrame;
        if (PlaceAtTransform)
        {
            var p = Owner.Transform.Position;
            from = UiFrame.Identity;
            size = Size;
            pivotAt = mapping.ToCanvas(new Vector2(p.X, p.Y));
        }
        else
        {
            var aMin = parentRect.Min + AnchorMin * parentRect.Size;
            var span = (AnchorMax - AnchorMin) * parentRect.Size;
            size = span + Size;
            pivotAt = aMin + span * Pivot + AnchoredPosition;
        }
        local = new Rect(pivotAt - size * Pivot, size);
        frame = from.ScaledAbout(pivotAt, k);
    }
}

/// <summary>Something drawn on the canvas that can take taps.</summary>
public abstract class UiGraphic : Component
{
    public Color Color = Color.White;
    /// <summary>
    /// Whether a tap on it stops here. The tap then goes to the nearest button on this object or
    /// above it; when there is none, or it cannot be clicked, the tap is dropped.
    /// </summary>
    public bool TakesTaps = true;

    /// <summary>Colour alpha times the alphas of the panel groups on this object and above it.</summary>
    public float EffectiveAlpha => Color.A * UiLayout.GroupAlpha(Owner);

    public Rect ScreenRect => UiLayout.ScreenRectOf(Owner);
    public Rect CanvasRect => UiLayout.CanvasRectOf(Owner);
}

public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite;
    /// <summary>Rounded corners, in canvas units.</summary>
    public float CornerRadius;
    /// <summary>Draw the sprite as large as fits in the rectangle, keeping its proportions,
    /// centred; otherwise it is stretched to the rectangle. Taps still use the whole rectangle.</summary>
    public bool PreserveAspect;

    /// <summary>Where the sprite is drawn inside <paramref name="rect"/> (any space).</summary>
    public Rect DrawRect(Rect rect)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Width <= 0 || Sprite.Height <= 0 || rect.IsEmpty) return rect;
        float aspect = (float)Sprite.Width / Sprite.Height;
        float w = rect.Width, h = rect.Height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }
}

public enum TextAlign { Left, Center, Right }

public enum TextVerticalAlign { Top, Middle, Bottom }

public sealed class UiText : UiGraphic
{
    public UiText() => TakesTaps = false;
    private string _text = "";
    public string Text { get => _text; set { if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value; Version++; } } }
    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize = 48f;
    public TextAlign Align = TextAlign.Center;
    public TextVerticalAlign VerticalAlign = TextVerticalAlign.Middle;
    /// <summary>Break lines at spaces to keep within the rectangle's width; otherwise one line
    /// per line of the text, overflowing if long.</summary>
    public bool Wrap;
    public bool Bold;
    public Color OutlineColor = Color.Clear;
    /// <summary>Bumped when the text changes, so the painter can cache its measurements.</summary>
    public int Version { get; private set; }
}

/// <summary>A control whose click handlers run when a tap lands on it.</summary>
public sealed class UiButton : Component
{
    public bool Interactable = true;
    public readonly List<Action> OnClick = new();

    /// <summary>Runs the click handlers in the order added, whatever the interactable flags (the
    /// routing of taps checks those). A handler that throws is logged and the rest still run.</summary>
    public void Click()
    {
        for (int i = 0; i < OnClick.Count; i++)
        {
            var w = Owner?.World;
            if (w == null) { OnClick[i](); continue; }
            try { OnClick[i](); }
            catch (Exception e) { w.Log.Error($"click handler of '{Owner!.Name}' failed: {e}"); }
        }
    }

    /// <summary>Interactable, enabled, and in no panel group that is not interactable.</summary>
    public bool IsInteractableInHierarchy => Interactable && Enabled && !IsDestroyed && UiLayout.GroupsInteractable(Owner);

    /// <summary>The button's own rectangle in window pixels; its centre is where a bot taps.</summary>
    public Rect ScreenRect => UiLayout.ScreenRectOf(Owner);
}

/// <summary>
/// A group of UI elements: interactable flag and alpha for everything below it, including its
/// own object. A disabled group has no effect. A group whose alpha comes to 0 (with those
/// above it) is gone for taps, as if it were hidden.
/// </summary>
public sealed class PanelGroup : Component
{
    public bool Interactable = true;
    public float Alpha = 1f;
    /// <summary>When false, nothing below takes taps: they pass to what lies behind.</summary>
    public bool BlocksTaps = true;
}

/// <summary>
/// An element whose subtree seldom changes: the painter may keep it as one picture and draw
/// that while nothing in it changes, instead of every layer of it each frame.
/// </summary>
public sealed class UiCachedLayer : Component
{
}

/// <summary>
/// The gradient effect over an image on the same object: the painter tints the image from
/// <see cref="Top"/> at its top edge to <see cref="Bottom"/> at its bottom edge (multiplied
/// with the image's own colour). The game only switches it on and off.
/// </summary>
public sealed class GradientEffect : Component
{
    public Color Top = Color.White;
    public Color Bottom = new(0.6f, 0.6f, 0.6f, 1f);

    /// <summary>The tint at a height of the image: 0 at the bottom edge, 1 at the top.</summary>
    public Color At(float height01) => Color.Lerp(Bottom, Top, Math.Clamp(height01, 0f, 1f));
}
