using System.Numerics;
using System.Runtime.CompilerServices;

namespace Formrunner.Platform;

/// <summary>
/// Ray, sweep and distance tests. Rays are <c>o + t d</c>; <c>d</c> need not be unit length and
/// <c>t</c> is in units of <c>d</c>. A sweep of a capsule is a ray of its centre against the shape
/// grown by the capsule (Minkowski sum), so every sweep below is a ray test against a rounded shape.
/// </summary>
internal static class Geometry
{
    public const float Epsilon = 1e-6f;

    // ---- spheres, capsules ----------------------------------------------------------

    /// <summary>First entry of the ray into the sphere, t in [0, tMax]; false if the origin is inside.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 center, float r, float tMax, out float t)
    {
        t = 0f;
        var m = o - center;
        float a = Vector3.Dot(d, d);
        float b = Vector3.Dot(m, d);
        float c = Vector3.Dot(m, m) - r * r;
        if (c <= 0f || a < Epsilon * Epsilon) return false;
        if (b > 0f) return false;
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        t = (-b - MathF.Sqrt(disc)) / a;
        if (t < 0f) t = 0f;
        return t <= tMax;
    }

    /// <summary>First entry of the ray into the capsule a-b of radius r; false if the origin is inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float tMax, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        var ab = b - a;
        float abLen2 = ab.LengthSquared();
        if (DistanceSqPointSegment(o, a, b) <= r * r) return false;
        float best = float.PositiveInfinity;
        if (abLen2 > Epsilon * Epsilon)
        {
            // Side of the finite cylinder.
            float abLen = MathF.Sqrt(abLen2);
            var u = ab / abLen;
            var m = o - a;
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            float qa = Vector3.Dot(dp, dp);
            if (qa > Epsilon * Epsilon)
            {
                float qb = Vector3.Dot(mp, dp);
                float qc = Vector3.Dot(mp, mp) - r * r;
                float disc = qb * qb - qa * qc;
                if (disc >= 0f && qb < 0f)
                {
                    float ts = (-qb - MathF.Sqrt(disc)) / qa;
                    if (ts >= 0f && ts <= tMax)
                    {
                        float s = Vector3.Dot(m + d * ts, u);
                        if (s >= 0f && s <= abLen) best = ts;
                    }
                }
            }
        }
        if (RaySphere(o, d, a, r, tMax, out float ta) && ta < best) best = ta;
        if (abLen2 > Epsilon * Epsilon && RaySphere(o, d, b, r, tMax, out float tb) && tb < best) best = tb;
        if (best > tMax) return false;
        t = best;
        var p = o + d * t;
        normal = SafeNormalize(p - ClosestPointSegment(p, a, b), Vector3.UnitY);
        return true;
    }

    // ---- boxes (in the box's own frame: centred at the origin, half extents h) -------

    /// <summary>Slab test; entry t in [0, tMax] and the entry face normal. False if the origin is inside.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 h, float tMax, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), hi = Get(h, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tEnter) { tEnter = t1; axis = i; sign = s; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tEnter < 0f || tEnter > tMax) return false;
        t = tEnter;
        normal = Axis(axis) * sign;
        return true;
    }

    /// <summary>
    /// Ray against the box of half extents h rounded by r (the box grown by a sphere).
    /// The origin must be outside the rounded box.
    /// </summary>
    public static bool RayRoundedBox(Vector3 o, Vector3 d, Vector3 h, float r, float tMax, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var e = h + new Vector3(r);
        float tEnter = float.NegativeInfinity, tExit = tMax;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(o, i), di = Get(d, i), ei = Get(e, i);
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -ei || oi > ei) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-ei - oi) * inv, t2 = (ei - oi) * inv;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tEnter) { tEnter = t1; axis = i; sign = s; }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tExit < 0f) return false;
        // Starting inside the grown box: only its corner and edge regions lie outside the
        // rounded box; on a face region the origin is on (or in) the rounded face.
        if (tEnter < 0f) tEnter = 0f;
        var p = o + d * tEnter;
        int below = 0, above = 0;
        for (int i = 0; i < 3; i++)
        {
            float pi = Get(p, i), hi = Get(h, i);
            if (pi < -hi) below |= 1 << i;
            else if (pi > hi) above |= 1 << i;
        }
        int mask = below | above;
        int count = BitCount(mask);
        if (count <= 1)
        {
            t = tEnter;
            normal = Axis(axis) * sign;
            return true;
        }
        var corner = new Vector3(
            (above & 1) != 0 ? h.X : -h.X,
            (above & 2) != 0 ? h.Y : -h.Y,
            (above & 4) != 0 ? h.Z : -h.Z);
        if (count == 2)
        {
            int free = 7 & ~mask;
            int fi = free == 1 ? 0 : free == 2 ? 1 : 2;
            var a = Set(corner, fi, -Get(h, fi));
            var b = Set(corner, fi, Get(h, fi));
            return RayCapsule(o, d, a, b, r, tMax, out t, out normal);
        }
        // Vertex region: the three edges meeting at the corner.
        bool hit = false;
        t = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            var other = Set(corner, i, -Get(corner, i));
            if (RayCapsule(o, d, corner, other, r, tMax, out float ti, out var ni) && ti < t)
            {
                t = ti; normal = ni; hit = true;
            }
        }
        return hit;
    }

    /// <summary>Distance from a point to the solid box, with the outward direction (the face of least
    /// depth when the point is inside; then the distance is minus that depth).</summary>
    public static float SignedDistancePointBox(Vector3 p, Vector3 h, out Vector3 normal)
    {
        var q = Vector3.Clamp(p, -h, h);
        var diff = p - q;
        float d2 = diff.LengthSquared();
        if (d2 > 0f)
        {
            float dist = MathF.Sqrt(d2);
            normal = diff / dist;
            return dist;
        }
        int axis = 0;
        float best = float.PositiveInfinity;
        float sign = 1f;
        for (int i = 0; i < 3; i++)
        {
            float pi = Get(p, i), hi = Get(h, i);
            float dPlus = hi - pi, dMinus = pi + hi;
            if (dPlus < best) { best = dPlus; axis = i; sign = 1f; }
            if (dMinus < best) { best = dMinus; axis = i; sign = -1f; }
        }
        normal = Axis(axis) * sign;
        return -best;
    }

    // ---- triangles and flat polygons ---------------------------------------------------

    /// <summary>Ray against the front face of a triangle (clockwise seen from the front, so the
    /// front normal is cross(b - a, c - a)). Back faces are never hit.</summary>
    public static bool RayTriangleFront(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float tMax, out float t)
    {
        t = 0f;
        var e1 = b - a;
        var e2 = c - a;
        // Möller-Trumbore with culling; front faces see the ray against their normal.
        var pvec = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, pvec);
        // cross(e1, e2) . d < 0 for a front face; det = e1 . (d x e2) = d . (e2 x e1) = -d . n
        if (det <= 1e-12f) return false;
        var tvec = o - a;
        float u = Vector3.Dot(tvec, pvec);
        if (u < 0f || u > det) return false;
        var qvec = Vector3.Cross(tvec, e1);
        float v = Vector3.Dot(d, qvec);
        if (v < 0f || u + v > det) return false;
        t = Vector3.Dot(e2, qvec) / det;
        return t >= 0f && t <= tMax;
    }

    /// <summary>
    /// Ray against a flat convex polygon (3 or 4 corners in order) grown by r: the two faces moved
    /// out by r and the edges as capsules. The origin must be outside the grown polygon.
    /// </summary>
    public static bool RayRoundedPolygon(Vector3 o, Vector3 d, ReadOnlySpan<Vector3> v, float r, float tMax, out float t, out Vector3 normal)
    {
        t = float.PositiveInfinity;
        normal = default;
        bool hit = false;
        int n = v.Length;
        var nf = Vector3.Cross(v[1] - v[0], v[2] - v[0]);
        float len = nf.Length();
        if (len > 1e-9f)
        {
            nf /= len;
            float dist0 = Vector3.Dot(o - v[0], nf);
            float side = dist0 >= 0f ? 1f : -1f;
            float dn = Vector3.Dot(d, nf) * side;
            if (MathF.Abs(dist0) >= r && dn < 0f)
            {
                float tf = (MathF.Abs(dist0) - r) / -dn;
                if (tf <= tMax)
                {
                    var q = o + d * tf - nf * (side * r);
                    if (InsideConvex(q, v, nf))
                    {
                        t = tf; normal = nf * side; hit = true;
                    }
                }
            }
        }
        for (int i = 0; i < n; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % n];
            if (RayCapsule(o, d, a, b, r, MathF.Min(t, tMax), out float te, out var ne) && te < t)
            {
                t = te; normal = ne; hit = true;
            }
        }
        return hit;
    }

    private static bool InsideConvex(Vector3 q, ReadOnlySpan<Vector3> v, Vector3 nf)
    {
        int n = v.Length;
        for (int i = 0; i < n; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % n];
            if (Vector3.Dot(Vector3.Cross(b - a, q - a), nf) < -1e-7f) return false;
        }
        return true;
    }

    /// <summary>Closest point of the triangle to p.</summary>
    public static Vector3 ClosestPointTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points between the segment p0-p1 and the triangle, and their distance.</summary>
    public static float DistanceSegmentTriangle(Vector3 p0, Vector3 p1, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle)
    {
        // The segment crosses the triangle: distance 0.
        var n = Vector3.Cross(b - a, c - a);
        float s0 = Vector3.Dot(p0 - a, n), s1 = Vector3.Dot(p1 - a, n);
        if ((s0 < 0f) != (s1 < 0f) && MathF.Abs(s0 - s1) > 1e-12f)
        {
            float f = s0 / (s0 - s1);
            var x = p0 + (p1 - p0) * f;
            if (ClosestPointTriangle(x, a, b, c) is var cx && (cx - x).LengthSquared() < 1e-12f)
            {
                onSegment = x; onTriangle = x;
                return 0f;
            }
        }
        onSegment = p0;
        onTriangle = ClosestPointTriangle(p0, a, b, c);
        float best = (onTriangle - p0).LengthSquared();
        var q = ClosestPointTriangle(p1, a, b, c);
        float d2 = (q - p1).LengthSquared();
        if (d2 < best) { best = d2; onSegment = p1; onTriangle = q; }
        Edge(p0, p1, a, b, ref best, ref onSegment, ref onTriangle);
        Edge(p0, p1, b, c, ref best, ref onSegment, ref onTriangle);
        Edge(p0, p1, c, a, ref best, ref onSegment, ref onTriangle);
        return MathF.Sqrt(best);

        static void Edge(Vector3 p0, Vector3 p1, Vector3 e0, Vector3 e1, ref float best, ref Vector3 s, ref Vector3 tr)
        {
            float d = ClosestPointsSegmentSegment(p0, p1, e0, e1, out var c1, out var c2);
            if (d < best) { best = d; s = c1; tr = c2; }
        }
    }

    // ---- segments ----------------------------------------------------------------------

    public static Vector3 ClosestPointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        float s = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * s;
    }

    public static float DistanceSqPointSegment(Vector3 p, Vector3 a, Vector3 b)
        => (p - ClosestPointSegment(p, a, b)).LengthSquared();

    /// <summary>Squared distance between two segments and the closest points on each.</summary>
    public static float ClosestPointsSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1; c2 = p2;
            return (c1 - c2).LengthSquared();
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    // ---- oriented boxes ----------------------------------------------------------------

    /// <summary>Separating-axis test of two oriented boxes (centre, unit axes, half extents).</summary>
    public static bool BoxesOverlap(
        Vector3 ca, Vector3 ax0, Vector3 ax1, Vector3 ax2, Vector3 ha,
        Vector3 cb, Vector3 bx0, Vector3 bx1, Vector3 bx2, Vector3 hb)
    {
        var t = cb - ca;
        Span<Vector3> a = stackalloc Vector3[3] { ax0, ax1, ax2 };
        Span<Vector3> b = stackalloc Vector3[3] { bx0, bx1, bx2 };
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(a[i], b[j]);
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        Span<float> tl = stackalloc float[3] { Vector3.Dot(t, ax0), Vector3.Dot(t, ax1), Vector3.Dot(t, ax2) };
        float haX = ha.X, haY = ha.Y, haZ = ha.Z, hbX = hb.X, hbY = hb.Y, hbZ = hb.Z;
        Span<float> hA = stackalloc float[3] { haX, haY, haZ };
        Span<float> hB = stackalloc float[3] { hbX, hbY, hbZ };
        const float tol = 0f;
        for (int i = 0; i < 3; i++)
        {
            float ra = hA[i];
            float rb = hB[0] * ar[i * 3] + hB[1] * ar[i * 3 + 1] + hB[2] * ar[i * 3 + 2];
            if (MathF.Abs(tl[i]) > ra + rb + tol) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = hA[0] * ar[j] + hA[1] * ar[3 + j] + hA[2] * ar[6 + j];
            float rb = hB[j];
            float tj = tl[0] * r[j] + tl[1] * r[3 + j] + tl[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + rb + tol) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = hA[i1] * ar[i2 * 3 + j] + hA[i2] * ar[i1 * 3 + j];
                float rb = hB[j1] * ar[i * 3 + j2] + hB[j2] * ar[i * 3 + j1];
                float tv = tl[i2] * r[i1 * 3 + j] - tl[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tv) > ra + rb + tol) return false;
            }
        }
        return true;
    }

    // ---- small helpers -----------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Set(Vector3 v, int i, float value)
    {
        if (i == 0) v.X = value;
        else if (i == 1) v.Y = value;
        else v.Z = value;
        return v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;

    private static int BitCount(int m) => (m & 1) + ((m >> 1) & 1) + ((m >> 2) & 1);

    public static Vector3 SafeNormalize(Vector3 v, Vector3 fallback)
    {
        float l2 = v.LengthSquared();
        return l2 > 1e-20f ? v / MathF.Sqrt(l2) : fallback;
    }

    /// <summary>Rounds matrix entries that are within a hair of 0 or ±1, so quarter turns are exact.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Snap(float x)
    {
        if (MathF.Abs(x) < 1e-6f) return 0f;
        if (MathF.Abs(x - 1f) < 1e-6f) return 1f;
        if (MathF.Abs(x + 1f) < 1e-6f) return -1f;
        return x;
    }

    public static Vector3 SnapAxis(Vector3 v) => new(Snap(v.X), Snap(v.Y), Snap(v.Z));
}
