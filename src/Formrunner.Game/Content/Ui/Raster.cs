using System.Numerics;
using Formrunner.Platform;

namespace Formrunner.Game.Content.Ui;

/// <summary>
/// A signed distance field in pixel space (y down, pixel centres at +0.5): negative inside,
/// positive outside. The painter turns the distance into one pixel of anti-aliasing, so every
/// edge is smooth at any size without supersampling.
/// </summary>
internal abstract class Sdf
{
    public abstract float D(float x, float y);

    /// <summary>A box that holds every point with D &lt; 1 (the painted pixels).</summary>
    public abstract void Bounds(out float x0, out float y0, out float x1, out float y1);

    public Sdf Grow(float by) => new Offset(this, by);
    public Sdf Minus(Sdf cut) => new Subtract(this, cut);
    public Sdf Within(Sdf mask) => new Intersect(this, mask);

    private sealed class Offset(Sdf a, float by) : Sdf
    {
        public override float D(float x, float y) => a.D(x, y) - by;
        public override void Bounds(out float x0, out float y0, out float x1, out float y1)
        {
            a.Bounds(out x0, out y0, out x1, out y1);
            x0 -= by; y0 -= by; x1 += by; y1 += by;
        }
    }

    private sealed class Subtract(Sdf a, Sdf b) : Sdf
    {
        public override float D(float x, float y) => MathF.Max(a.D(x, y), -b.D(x, y));
        public override void Bounds(out float x0, out float y0, out float x1, out float y1) => a.Bounds(out x0, out y0, out x1, out y1);
    }

    private sealed class Intersect(Sdf a, Sdf b) : Sdf
    {
        public override float D(float x, float y) => MathF.Max(a.D(x, y), b.D(x, y));
        public override void Bounds(out float x0, out float y0, out float x1, out float y1)
        {
            a.Bounds(out x0, out y0, out x1, out y1);
            b.Bounds(out var bx0, out var by0, out var bx1, out var by1);
            x0 = MathF.Max(x0, bx0); y0 = MathF.Max(y0, by0); x1 = MathF.Min(x1, bx1); y1 = MathF.Min(y1, by1);
        }
    }
}

/// <summary>The nearest of several shapes. To paint many parts, <see cref="Raster.FillAll"/> is
/// faster: it measures each part only near itself.</summary>
internal sealed class Union : Sdf
{
    private readonly Sdf[] _parts;
    private readonly float[] _box; // each part's bounds: x0, y0, x1, y1

    public Union(params Sdf[] parts)
    {
        _parts = parts;
        _box = new float[parts.Length * 4];
        for (int i = 0; i < parts.Length; i++)
            parts[i].Bounds(out _box[4 * i], out _box[4 * i + 1], out _box[4 * i + 2], out _box[4 * i + 3]);
    }

    public override float D(float x, float y)
    {
        float d = float.MaxValue;
        for (int i = 0; i < _parts.Length; i++)
        {
            // A part's bounds lie nearer than the part itself, so a part whose bounds are
            // farther than the best distance so far cannot win.
            float bx = MathF.Max(MathF.Max(_box[4 * i] - x, x - _box[4 * i + 2]), 0f);
            float by = MathF.Max(MathF.Max(_box[4 * i + 1] - y, y - _box[4 * i + 3]), 0f);
            if (d > 0f && bx * bx + by * by >= d * d) continue;
            d = MathF.Min(d, _parts[i].D(x, y));
        }
        return d;
    }

    public override void Bounds(out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MaxValue; x1 = y1 = float.MinValue;
        for (int i = 0; i < _parts.Length; i++)
        {
            x0 = MathF.Min(x0, _box[4 * i]); y0 = MathF.Min(y0, _box[4 * i + 1]);
            x1 = MathF.Max(x1, _box[4 * i + 2]); y1 = MathF.Max(y1, _box[4 * i + 3]);
        }
    }
}

internal sealed class CircleSdf(float cx, float cy, float r) : Sdf
{
    public override float D(float x, float y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    public override void Bounds(out float x0, out float y0, out float x1, out float y1)
    { x0 = cx - r - 1; y0 = cy - r - 1; x1 = cx + r + 1; y1 = cy + r + 1; }
}

/// <summary>An ellipse, optionally turned by <c>angle</c> radians (clockwise on screen).</summary>
internal sealed class EllipseSdf : Sdf
{
    private readonly float _cx, _cy, _rx, _ry, _cos, _sin;

    public EllipseSdf(float cx, float cy, float rx, float ry, float angle = 0f)
    {
        _cx = cx; _cy = cy; _rx = MathF.Max(rx, 0.01f); _ry = MathF.Max(ry, 0.01f);
        _cos = MathF.Cos(angle); _sin = MathF.Sin(angle);
    }

    public override float D(float x, float y)
    {
        float dx = x - _cx, dy = y - _cy;
        float px = dx * _cos + dy * _sin, py = -dx * _sin + dy * _cos;
        // The gradient-scaled implicit function: close to the true distance near the edge,
        // which is all the anti-aliasing needs.
        float k0 = MathF.Sqrt(px * px / (_rx * _rx) + py * py / (_ry * _ry));
        float k1 = MathF.Sqrt(px * px / (_rx * _rx * _rx * _rx) + py * py / (_ry * _ry * _ry * _ry));
        return k1 < 1e-6f ? -MathF.Min(_rx, _ry) : k0 * (k0 - 1f) / k1;
    }

    public override void Bounds(out float x0, out float y0, out float x1, out float y1)
    {
        float r = MathF.Max(_rx, _ry) + 1;
        x0 = _cx - r; y0 = _cy - r; x1 = _cx + r; y1 = _cy + r;
    }
}

internal sealed class RoundRectSdf(float x0, float y0, float x1, float y1, float radius) : Sdf
{
    public override float D(float x, float y)
    {
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        float hx = (x1 - x0) * 0.5f, hy = (y1 - y0) * 0.5f;
        float r = MathF.Min(radius, MathF.Min(hx, hy));
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    public override void Bounds(out float a, out float b, out float c, out float d)
    { a = x0 - 1; b = y0 - 1; c = x1 + 1; d = y1 + 1; }
}

/// <summary>A thick line with round ends (also a dot when both ends meet).</summary>
internal sealed class CapsuleSdf(float ax, float ay, float bx, float by, float halfWidth) : Sdf
{
    public override float D(float x, float y)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        float h = len2 <= 0f ? 0f : Math.Clamp((px * dx + py * dy) / len2, 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - halfWidth;
    }

    public override void Bounds(out float x0, out float y0, out float x1, out float y1)
    {
        x0 = MathF.Min(ax, bx) - halfWidth - 1; y0 = MathF.Min(ay, by) - halfWidth - 1;
        x1 = MathF.Max(ax, bx) + halfWidth + 1; y1 = MathF.Max(ay, by) + halfWidth + 1;
    }
}

/// <summary>A closed polygon (any winding; even-odd inside test).</summary>
internal sealed class PolygonSdf : Sdf
{
    private readonly Vector2[] _p;
    public PolygonSdf(Vector2[] points) => _p = points;

    public override float D(float x, float y)
    {
        var q = new Vector2(x, y);
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = _p.Length - 1; i < _p.Length; j = i++)
        {
            var a = _p[j];
            var b = _p[i];
            var e = b - a;
            var w = q - a;
            float len2 = e.LengthSquared();
            float h = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(w, e) / len2, 0f, 1f);
            best = MathF.Min(best, (w - e * h).LengthSquared());
            if ((a.Y > y) != (b.Y > y) && x < a.X + (y - a.Y) * (b.X - a.X) / (b.Y - a.Y)) inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    public override void Bounds(out float x0, out float y0, out float x1, out float y1)
    {
        x0 = y0 = float.MaxValue; x1 = y1 = float.MinValue;
        foreach (var p in _p)
        {
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        x0 -= 1; y0 -= 1; x1 += 1; y1 += 1;
    }
}

/// <summary>A band along a circle between two angles (radians, clockwise on screen from +x),
/// with round ends.</summary>
internal sealed class ArcSdf(float cx, float cy, float r, float from, float to, float halfWidth) : Sdf
{
    public override float D(float x, float y)
    {
        float dx = x - cx, dy = y - cy;
        float a = MathF.Atan2(dy, dx);
        float span = to - from;
        float rel = a - from;
        rel -= MathF.Floor(rel / MathF.Tau) * MathF.Tau;
        if (rel <= span) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - halfWidth;
        float ex = cx + MathF.Cos(from) * r - x, ey = cy + MathF.Sin(from) * r - y;
        float fx = cx + MathF.Cos(to) * r - x, fy = cy + MathF.Sin(to) * r - y;
        return MathF.Sqrt(MathF.Min(ex * ex + ey * ey, fx * fx + fy * fy)) - halfWidth;
    }

    public override void Bounds(out float x0, out float y0, out float x1, out float y1)
    {
        float e = r + halfWidth + 1;
        x0 = cx - e; y0 = cy - e; x1 = cx + e; y1 = cy + e;
    }
}

/// <summary>Everything on one side of a line through (px, py) with normal (nx, ny): the inside
/// is where the normal points away from. Unbounded; use it to cut other shapes.</summary>
internal sealed class HalfPlaneSdf(float px, float py, float nx, float ny) : Sdf
{
    private readonly float _nx = nx / MathF.Sqrt(nx * nx + ny * ny), _ny = ny / MathF.Sqrt(nx * nx + ny * ny);
    public override float D(float x, float y) => (x - px) * _nx + (y - py) * _ny;
    public override void Bounds(out float x0, out float y0, out float x1, out float y1)
    { x0 = y0 = -1e6f; x1 = y1 = 1e6f; }
}

/// <summary>The colour of a point of a shape.</summary>
internal abstract class Paint
{
    public abstract Vector4 At(float x, float y);
    public static implicit operator Paint(Color c) => new SolidPaint(c);
}

internal sealed class SolidPaint(Color c) : Paint
{
    private readonly Vector4 _c = new(c.R, c.G, c.B, c.A);
    public override Vector4 At(float x, float y) => _c;
}

/// <summary>From <c>a</c> at the first point to <c>b</c> at the second, clamped beyond.</summary>
internal sealed class LinearPaint(float x0, float y0, Color a, float x1, float y1, Color b) : Paint
{
    private readonly Vector4 _a = new(a.R, a.G, a.B, a.A), _b = new(b.R, b.G, b.B, b.A);
    public override Vector4 At(float x, float y)
    {
        float dx = x1 - x0, dy = y1 - y0;
        float len2 = dx * dx + dy * dy;
        float t = len2 <= 0f ? 0f : Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0f, 1f);
        return Vector4.Lerp(_a, _b, t);
    }
}

internal sealed class RadialPaint(float cx, float cy, float r, Color inner, Color outer) : Paint
{
    private readonly Vector4 _a = new(inner.R, inner.G, inner.B, inner.A), _b = new(outer.R, outer.G, outer.B, outer.A);
    public override Vector4 At(float x, float y)
    {
        float t = Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, 0f, 1f);
        return Vector4.Lerp(_a, _b, t);
    }
}

/// <summary>
/// An RGBA picture being drawn: straight (not premultiplied) float channels, row 0 at the top,
/// composited "source over". Coordinates given to the drawing helpers are in units of
/// <see cref="Unit"/> pixels (1 = the full width), so one recipe serves any size.
/// </summary>
internal sealed class Raster
{
    private readonly float[] _px;

    public Raster(int width, int height)
    {
        Width = width;
        Height = height;
        Unit = width;
        _px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels per drawing unit: the width.</summary>
    public float Unit { get; }

    /// <summary>Height in drawing units.</summary>
    public float H => Height / Unit;

    // ---- shapes in drawing units -------------------------------------------------------

    public Sdf Circle(float cx, float cy, float r) => new CircleSdf(cx * Unit, cy * Unit, r * Unit);
    public Sdf Ellipse(float cx, float cy, float rx, float ry, float degrees = 0f)
        => new EllipseSdf(cx * Unit, cy * Unit, rx * Unit, ry * Unit, degrees * MathF.PI / 180f);
    public Sdf Rect(float x0, float y0, float x1, float y1, float radius = 0f)
        => new RoundRectSdf(x0 * Unit, y0 * Unit, x1 * Unit, y1 * Unit, radius * Unit);
    public Sdf Line(float ax, float ay, float bx, float by, float width)
        => new CapsuleSdf(ax * Unit, ay * Unit, bx * Unit, by * Unit, width * 0.5f * Unit);
    public Sdf Dot(float x, float y, float r) => Circle(x, y, r);
    public Sdf Arc(float cx, float cy, float r, float fromDeg, float toDeg, float width)
        => new ArcSdf(cx * Unit, cy * Unit, r * Unit, fromDeg * MathF.PI / 180f, toDeg * MathF.PI / 180f, width * 0.5f * Unit);
    /// <summary>The side of the line through (x, y) away from the normal (nx, ny).</summary>
    public Sdf HalfPlane(float x, float y, float nx, float ny) => new HalfPlaneSdf(x * Unit, y * Unit, nx, ny);

    public Sdf Polygon(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(xy[2 * i] * Unit, xy[2 * i + 1] * Unit);
        return new PolygonSdf(pts);
    }

    /// <summary>A star of <paramref name="points"/> points, the first pointing up.</summary>
    public Sdf Star(float cx, float cy, float outer, float inner, int points = 5, float turnDeg = 0f)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = (-90f + turnDeg + i * 180f / points) * MathF.PI / 180f;
            float r = (i & 1) == 0 ? outer : inner;
            xy[2 * i] = cx + MathF.Cos(a) * r;
            xy[2 * i + 1] = cy + MathF.Sin(a) * r;
        }
        return Polygon(xy);
    }

    /// <summary>A polyline of capsules: (x, y) pairs.</summary>
    public Sdf Stroke(float width, params float[] xy)
    {
        var parts = new List<Sdf>();
        StrokeParts(width, xy, parts);
        return parts.Count == 1 ? parts[0] : new Union(parts.ToArray());
    }

    public Sdf All(params Sdf[] parts) => new Union(parts);

    /// <summary>Adds the capsules of a polyline ((x, y) pairs) to a list, for one flat union.</summary>
    public void StrokeParts(float width, float[] xy, List<Sdf> into)
    {
        if (xy.Length < 4) { into.Add(Dot(xy[0], xy[1], width * 0.5f)); return; }
        for (int i = 0; i + 3 < xy.Length; i += 2) into.Add(Line(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], width));
    }

    /// <summary>Grows a shape by a distance in drawing units.</summary>
    public Sdf Grow(Sdf s, float by) => s.Grow(by * Unit);

    // ---- paints in drawing units -------------------------------------------------------

    public Paint Vertical(float y0, Color top, float y1, Color bottom) => new LinearPaint(0, y0 * Unit, top, 0, y1 * Unit, bottom);
    public Paint Horizontal(float x0, Color left, float x1, Color right) => new LinearPaint(x0 * Unit, 0, left, x1 * Unit, 0, right);
    public Paint Radial(float cx, float cy, float r, Color inner, Color outer) => new RadialPaint(cx * Unit, cy * Unit, r * Unit, inner, outer);

    // ---- drawing -------------------------------------------------------------------------

    private const int Tile = 8;
    // Half the diagonal of a tile, with slack for the ellipses, whose distance is approximate.
    private const float TileReach = Tile * 0.7072f * 1.3f + 1f;

    /// <summary>Paints the shape, one pixel of anti-aliasing on its edge.</summary>
    public void Fill(Sdf shape, Paint paint)
    {
        shape.Bounds(out var bx0, out var by0, out var bx1, out var by1);
        int x0 = Math.Max(0, (int)MathF.Floor(bx0)), y0 = Math.Max(0, (int)MathF.Floor(by0));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bx1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(by1));
        // PERF: one distance per tile decides whether the tile lies wholly outside, wholly
        // inside, or on the edge; only edge tiles are measured pixel by pixel.
        for (int ty = y0; ty <= y1; ty += Tile)
            for (int tx = x0; tx <= x1; tx += Tile)
            {
                int ex = Math.Min(tx + Tile - 1, x1), ey = Math.Min(ty + Tile - 1, y1);
                float dc = shape.D((tx + ex + 1) * 0.5f, (ty + ey + 1) * 0.5f);
                if (dc > TileReach) continue;
                bool inside = dc < -TileReach;
                for (int y = ty; y <= ey; y++)
                {
                    float fy = y + 0.5f;
                    for (int x = tx; x <= ex; x++)
                    {
                        float fx = x + 0.5f;
                        float cov = inside ? 1f : 0.5f - shape.D(fx, fy);
                        if (cov <= 0f) continue;
                        if (cov > 1f) cov = 1f;
                        Blend(x, y, paint.At(fx, fy), cov);
                    }
                }
            }
    }

    private float[]? _coverage;

    /// <summary>Paints the union of the parts in one colour, each grown by
    /// <paramref name="growPixels"/>: the coverage of a union is the largest coverage of its
    /// parts, so each part is measured only around itself.</summary>
    public void FillAll(IReadOnlyList<Sdf> parts, Paint paint, float growPixels = 0f)
    {
        if (parts.Count == 0) return;
        var cov = _coverage ??= new float[Width * Height];
        int ux0 = Width, uy0 = Height, ux1 = -1, uy1 = -1;
        for (int p = 0; p < parts.Count; p++)
        {
            var shape = parts[p];
            shape.Bounds(out var bx0, out var by0, out var bx1, out var by1);
            int x0 = Math.Max(0, (int)MathF.Floor(bx0 - growPixels)), y0 = Math.Max(0, (int)MathF.Floor(by0 - growPixels));
            int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(bx1 + growPixels)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(by1 + growPixels));
            ux0 = Math.Min(ux0, x0); uy0 = Math.Min(uy0, y0); ux1 = Math.Max(ux1, x1); uy1 = Math.Max(uy1, y1);
            for (int y = y0; y <= y1; y++)
            {
                int row = y * Width;
                for (int x = x0; x <= x1; x++)
                {
                    if (cov[row + x] >= 1f) continue;
                    float c = 0.5f + growPixels - shape.D(x + 0.5f, y + 0.5f);
                    if (c > cov[row + x]) cov[row + x] = c > 1f ? 1f : c;
                }
            }
        }
        for (int y = uy0; y <= uy1; y++)
        {
            int row = y * Width;
            for (int x = ux0; x <= ux1; x++)
            {
                float c = cov[row + x];
                if (c <= 0f) continue;
                cov[row + x] = 0f;
                Blend(x, y, paint.At(x + 0.5f, y + 0.5f), c);
            }
        }
    }

    /// <summary>Paints a sticker: every part grown by <paramref name="outline"/> in the outline
    /// colour, then each part's fill on top, in order.</summary>
    public void Sticker(float outline, Color outlineColor, params (Sdf Shape, Paint Paint)[] parts)
    {
        var shapes = new Sdf[parts.Length];
        for (int i = 0; i < parts.Length; i++) shapes[i] = parts[i].Shape;
        FillAll(shapes, outlineColor, outline * Unit);
        foreach (var (s, p) in parts) Fill(s, p);
    }

    /// <summary>Keeps only what lies inside the mask (alpha multiplied by its coverage).</summary>
    public void Mask(Sdf mask)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float cov = Math.Clamp(0.5f - mask.D(x + 0.5f, y + 0.5f), 0f, 1f);
                _px[(y * Width + x) * 4 + 3] *= cov;
            }
    }

    private void Blend(int x, int y, Vector4 c, float coverage)
    {
        int i = (y * Width + x) * 4;
        float sa = c.W * coverage;
        if (sa <= 0f) return;
        float da = _px[i + 3];
        float oa = sa + da * (1f - sa);
        float k = da * (1f - sa);
        _px[i] = (c.X * sa + _px[i] * k) / oa;
        _px[i + 1] = (c.Y * sa + _px[i + 1] * k) / oa;
        _px[i + 2] = (c.Z * sa + _px[i + 2] * k) / oa;
        _px[i + 3] = oa;
    }

    /// <summary>Draws a sprite stretched over a box of pixels (bilinear), tinted, with an
    /// optional vertical tint from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void Blit(Sprite s, float x0, float y0, float w, float h, Color tint, Color? top = null, Color? bottom = null)
    {
        if (w <= 0f || h <= 0f) return;
        int ix0 = Math.Max(0, (int)MathF.Floor(x0)), iy0 = Math.Max(0, (int)MathF.Floor(y0));
        int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x0 + w)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y0 + h));
        var px = s.Pixels;
        for (int y = iy0; y <= iy1; y++)
        {
            float v = (y + 0.5f - y0) / h;
            if (v < 0f || v >= 1f) continue;
            var t = new Vector4(tint.R, tint.G, tint.B, tint.A);
            if (top.HasValue && bottom.HasValue)
            {
                var g = Color.Lerp(top.Value, bottom.Value, v);
                t *= new Vector4(g.R, g.G, g.B, g.A);
            }
            float sy = v * s.Height - 0.5f;
            int sy0 = Math.Clamp((int)MathF.Floor(sy), 0, s.Height - 1), sy1 = Math.Min(sy0 + 1, s.Height - 1);
            float fy = Math.Clamp(sy - sy0, 0f, 1f);
            for (int x = ix0; x <= ix1; x++)
            {
                float u = (x + 0.5f - x0) / w;
                if (u < 0f || u >= 1f) continue;
                float sx = u * s.Width - 0.5f;
                int sx0 = Math.Clamp((int)MathF.Floor(sx), 0, s.Width - 1), sx1 = Math.Min(sx0 + 1, s.Width - 1);
                float fx = Math.Clamp(sx - sx0, 0f, 1f);
                var c = Lerp2(px, s.Width, sx0, sy0, sx1, sy1, fx, fy);
                c *= t;
                if (c.W > 0f) Blend(x, y, c, 1f);
            }
        }
    }

    private static Vector4 Lerp2(byte[] px, int w, int x0, int y0, int x1, int y1, float fx, float fy)
    {
        // Weighted by alpha, so transparent texels do not bleed their colour into edges.
        Vector4 acc = Vector4.Zero;
        float wa = 0f;
        void Add(int x, int y, float k)
        {
            int i = (y * w + x) * 4;
            float a = px[i + 3] / 255f * k;
            acc += new Vector4(px[i] / 255f * a, px[i + 1] / 255f * a, px[i + 2] / 255f * a, 0f);
            wa += a;
        }
        Add(x0, y0, (1 - fx) * (1 - fy));
        Add(x1, y0, fx * (1 - fy));
        Add(x0, y1, (1 - fx) * fy);
        Add(x1, y1, fx * fy);
        if (wa <= 0f) return Vector4.Zero;
        return new Vector4(acc.X / wa, acc.Y / wa, acc.Z / wa, wa);
    }

    public Sprite ToSprite(string name)
    {
        var bytes = new byte[_px.Length];
        for (int i = 0; i < _px.Length; i++)
        {
            float v = _px[i];
            bytes[i] = v <= 0f ? (byte)0 : v >= 1f ? (byte)255 : (byte)(v * 255f + 0.5f);
        }
        return new Sprite(name, Width, Height, bytes);
    }
}
