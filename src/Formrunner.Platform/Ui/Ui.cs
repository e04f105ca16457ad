using System.Numerics;

namespace Formrunner.Platform;

/// <summary>Root of a UI tree: a 1080 x 1920 portrait reference canvas scaled to the window.</summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1080f;
    public float ReferenceHeight = 1920f;
    /// <summary>Drawn above canvases with a lower order.</summary>
    public int SortOrder;
}

/// <summary>
/// A UI rectangle: anchors (0..1 of the parent rectangle), pivot, anchored position and size
/// in canvas units, and a scale.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 Size = new(100f, 100f);
    public Vector3 Scale = Vector3.One;
}

/// <summary>Something drawn on the canvas that can take taps.</summary>
public abstract class UiGraphic : Component
{
    public Color Color = Color.White;
    /// <summary>Whether a tap on it stops here (and reaches a button on the same object).</summary>
    public bool TakesTaps = true;
}

public sealed class UiImage : UiGraphic
{
    public Sprite? Sprite;
    /// <summary>Rounded corners, in canvas units.</summary>
    public float CornerRadius;
}

public enum TextAlign { Left, Center, Right }

public sealed class UiText : UiGraphic
{
    public UiText() => TakesTaps = false;
    private string _text = "";
    public string Text { get => _text; set { if (!string.Equals(_text, value, StringComparison.Ordinal)) { _text = value; Version++; } } }
    public float FontSize = 48f;
    public TextAlign Align = TextAlign.Center;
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
    public void Click()
    {
        for (int i = 0; i < OnClick.Count; i++) OnClick[i]();
    }
}

/// <summary>A group of UI elements: interactable flag and alpha for everything below it.</summary>
public sealed class PanelGroup : Component
{
    public bool Interactable = true;
    public float Alpha = 1f;
}

/// <summary>The gradient effect over an image; the game only switches it on and off.</summary>
public sealed class GradientEffect : Component
{
    public Color Top = Color.White;
    public Color Bottom = new(0.6f, 0.6f, 0.6f, 1f);
}
