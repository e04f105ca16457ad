using System.Numerics;

namespace Formrunner.Platform;

/// <summary>
/// An axis-aligned rectangle, y up: (X, Y) is the bottom-left corner. Used in canvas units and
/// in window pixels alike. Width and height are never negative.
/// </summary>
public readonly struct Rect : IEquatable<Rect>
{
    public readonly float X;
    public readonly float Y;
    public readonly float Width;
    public readonly float Height;

    public Rect(float x, float y, float width, float height)
    {
        if (width < 0f) { x += width; width = -width; }
        if (height < 0f) { y += height; height = -height; }
        X = x; Y = y; Width = width; Height = height;
    }

    public Rect(Vector2 min, Vector2 size) : this(min.X, min.Y, size.X, size.Y) { }

    /// <summary>The rectangle spanned by two corners, in any order.</summary>
    public static Rect FromCorners(Vector2 a, Vector2 b)
        => new(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));

    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool IsEmpty => Width <= 0f || Height <= 0f;

    /// <summary>Half-open, so two rectangles that share an edge never both claim a point on it;
    /// an empty rectangle (a scale of zero) contains nothing.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => $"({X}, {Y}, {Width} x {Height})";
}

/// <summary>
/// How a canvas sits in the window: canvas units times <see cref="Scale"/>, plus
/// <see cref="Offset"/>, give window pixels (both y up, origin bottom left).
/// </summary>
public readonly struct CanvasMapping
{
    public readonly float Scale;
    public readonly Vector2 Offset;

    public CanvasMapping(float scale, Vector2 offset) { Scale = scale; Offset = offset; }

    public static readonly CanvasMapping Identity = new(1f, Vector2.Zero);

    /// <summary>
    /// The whole reference canvas fits the window and is centred in it: the scale is the
    /// smaller of the two ratios, and the spare pixels of the other axis are split evenly on
    /// both sides (bars left and right in a wide window, above and below in a tall one).
    /// Nothing of the reference layout is ever cut off, and a tap maps to the same canvas point
    /// whatever the window's shape.
    /// </summary>
    public static CanvasMapping Fit(float referenceWidth, float referenceHeight, float screenWidth, float screenHeight)
    {
        if (referenceWidth <= 0f || referenceHeight <= 0f) return Identity;
        float s = MathF.Max(0f, MathF.Min(screenWidth / referenceWidth, screenHeight / referenceHeight));
        return new CanvasMapping(s, new Vector2((screenWidth - referenceWidth * s) * 0.5f, (screenHeight - referenceHeight * s) * 0.5f));
    }

    public Vector2 ToScreen(Vector2 canvasPoint) => Offset + canvasPoint * Scale;

    public Vector2 ToCanvas(Vector2 screenPoint) => Scale == 0f ? Vector2.Zero : (screenPoint - Offset) / Scale;

    public Rect ToScreen(Rect r) => new(ToScreen(r.Min), r.Size * Scale);

    public Rect ToCanvas(Rect r) => Scale == 0f ? default : new(ToCanvas(r.Min), r.Size / Scale);
}

/// <summary>
/// A UI element's coordinate frame: its local layout units to canvas units, a per-axis scale
/// and a translation (UI never rotates).
/// </summary>
public readonly struct UiFrame
{
    public readonly Vector2 Scale;
    public readonly Vector2 Translation;

    public UiFrame(Vector2 scale, Vector2 translation) { Scale = scale; Translation = translation; }

    public static readonly UiFrame Identity = new(Vector2.One, Vector2.Zero);

    public Vector2 Apply(Vector2 local) => Translation + Scale * local;

    public Rect Apply(Rect local) => Rect.FromCorners(Apply(local.Min), Apply(local.Max));

    /// <summary>This frame followed by a scale of <paramref name="k"/> about <paramref name="pivot"/>
    /// (a point of this frame).</summary>
    public UiFrame ScaledAbout(Vector2 pivot, Vector2 k) => new(Scale * k, Apply(pivot * (Vector2.One - k)));
}
