using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Host;

/// <summary>A rectangle in screen space: window pixels, origin at the bottom left, y up.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public float Top => Y + Height;
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Where the canvas and its rectangles land in the window. The portrait reference canvas
/// matches the window's width; a window wider than the reference shape matches its height
/// instead and the canvas sits centred between empty bands.
/// </summary>
public static class UiLayout
{
    /// <summary>The canvas rectangle and its scale (pixels per canvas unit).</summary>
    public static ScreenRect CanvasRect(Canvas canvas, int width, int height, out float scale)
    {
        float rw = canvas.ReferenceWidth > 0 ? canvas.ReferenceWidth : 1080f;
        float rh = canvas.ReferenceHeight > 0 ? canvas.ReferenceHeight : 1920f;
        if (height <= 0 || width <= 0) { scale = 1f; return new ScreenRect(0, 0, width, height); }
        if ((float)width / height > rw / rh)
        {
            scale = height / rh;
            float w = rw * scale;
            return new ScreenRect((width - w) * 0.5f, 0, w, height);
        }
        scale = width / rw;
        return new ScreenRect(0, 0, width, height);
    }

    /// <summary>
    /// A rectangle inside its parent: anchors pick a point or a span of the parent, the pivot
    /// sits at the anchored position, and the size adds to the anchors' span (so with equal
    /// anchors it is the size). Scale grows the rectangle about its pivot; <paramref name="scale"/>
    /// is pixels per canvas unit including the scales of the ancestors.
    /// </summary>
    public static ScreenRect Place(UiRect r, ScreenRect parent, Vector2 scale)
    {
        var pMin = new Vector2(parent.X + parent.Width * r.AnchorMin.X, parent.Y + parent.Height * r.AnchorMin.Y);
        var pMax = new Vector2(parent.X + parent.Width * r.AnchorMax.X, parent.Y + parent.Height * r.AnchorMax.Y);
        var size = (pMax - pMin) + r.Size * scale;
        var pivotAt = pMin + (pMax - pMin) * r.Pivot + r.AnchoredPosition * scale;
        size *= new Vector2(r.Scale.X, r.Scale.Y);
        var pos = pivotAt - size * r.Pivot;
        return new ScreenRect(pos.X, pos.Y, size.X, size.Y);
    }
}
