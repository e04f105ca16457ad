using System.Numerics;

namespace Formrunner.Platform;

public sealed partial class PhysicsWorld
{
    private const int SlideIterations = 4;
    private const int DepenetrationIterations = 4;
    // Kept between the capsule and what it stopped at, so the next sweep starts clear of it.
    private const float BackOff = 1e-4f;
    // Closer than the skin plus this counts as touching: the sweep is then decided by the
    // contact normal rather than by a ray that starts on the surface it should stop at.
    private const float TouchSlack = 2f * BackOff;
    // Added to the reach of the bounds tests, so rounding never turns one away that counts.
    private const float ReachSlack = 1e-3f;

    /// <summary>Shapes whose bounds lie beyond the capsule's reach are passed without their exact
    /// tests (the answer is the same; tests compare with this off).</summary>
    internal bool PassFarShapes { get; set; } = true;

    // Sized for a busy stretch of track up front: growing it mid-race allocates.
    private readonly List<Collider> _moveCandidates = new(64);

    private struct Sweep
    {
        public float HalfSegment; // half length of the capsule's core segment
        public float Radius;      // real radius
        public float Grown;       // radius plus skin: what the sweeps test
        public float Walkable;    // cos of the slope limit
        public CapsuleMover Mover;
    }

    /// <summary>
    /// Up (with the step offset), across, then down, each with collide-and-slide. Walkable
    /// ground ends the down pass without sliding, so a runner neither creeps down slopes nor
    /// loses speed on level ground.
    /// </summary>
    internal void MoveCapsule(CapsuleMover m, Vector3 d)
    {
        if (!float.IsFinite(d.X) || !float.IsFinite(d.Y) || !float.IsFinite(d.Z)) d = Vector3.Zero;
        Prepare();
        var pos = m.Transform.Position;
        var offset = m.CenterOffset;
        var c = pos + offset;
        var s = new Sweep
        {
            HalfSegment = (m.CapB.Y - m.CapA.Y) * 0.5f,
            Radius = m.CapRadius,
            Walkable = MathF.Cos(Math.Clamp(m.SlopeLimit, 0f, 90f) * MathX.Deg2Rad),
            Mover = m,
        };
        float skin = MathF.Max(m.SkinWidth, 1e-3f);
        s.Grown = s.Radius + skin;

        var horizontal = new Vector3(d.X, 0f, d.Z);
        float step = m.IsGrounded && d.Y <= 0f && horizontal.LengthSquared() > 0f ? MathF.Max(0f, m.StepOffset) : 0f;

        float reach = d.Length() + step + s.Grown + s.Radius + 0.05f;
        var lo = m.CapA - new Vector3(reach);
        var hi = m.CapB + new Vector3(reach);
        _moveCandidates.Clear();
        Gather(lo, hi, _moveCandidates, includeBodies: true);
        // Compacted in one pass: removing one at a time shifts the rest of a long list each time.
        int kept = 0;
        for (int i = 0; i < _moveCandidates.Count; i++)
        {
            var k = _moveCandidates[i];
            if (k.IsTrigger || k.Kind == ShapeKind.None || k.IsDestroyed || k.BodyMover == m) continue;
            _moveCandidates[kept++] = k;
        }
        _moveCandidates.RemoveRange(kept, _moveCandidates.Count - kept);
        SortBySeq(_moveCandidates);

        var flags = CollisionFlags.None;
        Depenetrate(ref c, in s, ref flags);
        float up = MathF.Max(d.Y, 0f) + step;
        if (up > 0f) SlidePass(ref c, new Vector3(0f, up, 0f), in s, slide: false, stopOnGround: false, ref flags);
        if (horizontal.LengthSquared() > 0f) SlidePass(ref c, horizontal, in s, slide: true, stopOnGround: false, ref flags);
        float down = MathF.Min(d.Y, 0f) - step;
        if (down < 0f) SlidePass(ref c, new Vector3(0f, down, 0f), in s, slide: true, stopOnGround: true, ref flags);
        _moveCandidates.Clear();

        m.CollisionFlags = flags;
        m.IsGrounded = (flags & CollisionFlags.Below) != 0;
        var end = c - offset;
        m.LastDisplacement = end - pos;
        if (end != pos)
        {
            m.Transform.Position = end;
            RefreshOne(m);
        }
    }

    private static CollisionFlags Classify(Vector3 normal, float walkable)
        => normal.Y >= walkable ? CollisionFlags.Below : normal.Y <= -walkable ? CollisionFlags.Above : CollisionFlags.Sides;

    private void SlidePass(ref Vector3 c, Vector3 d, in Sweep s, bool slide, bool stopOnGround, ref CollisionFlags flags)
    {
        var firstPlane = Vector3.Zero;
        int planes = 0;
        for (int iter = 0; iter < SlideIterations; iter++)
        {
            float len = d.Length();
            if (len < 1e-7f) return;
            if (!SweepAll(c, d, in s, out float t, out var normal))
            {
                c += d;
                return;
            }
            float tMove = MathF.Max(0f, t - BackOff / len);
            c += d * tMove;
            flags |= Classify(normal, s.Walkable);
            if (!slide || (stopOnGround && normal.Y >= s.Walkable)) return;
            var rest = d * (1f - tMove);
            rest -= normal * Vector3.Dot(rest, normal);
            if (planes > 0 && Vector3.Dot(rest, firstPlane) < 0f)
            {
                // In a crease of two planes: go along it, or stop in a corner.
                var crease = Vector3.Cross(firstPlane, normal);
                float cl = crease.Length();
                if (cl < 1e-5f) return;
                crease /= cl;
                rest = crease * Vector3.Dot(rest, crease);
            }
            if (planes == 0) firstPlane = normal;
            planes++;
            d = rest;
        }
    }

    /// <summary>Earliest hit of the capsule moving by d (t in [0, 1]) among the candidates.</summary>
    private bool SweepAll(Vector3 c, Vector3 d, in Sweep s, out float tBest, out Vector3 nBest)
    {
        tBest = 1f;
        nBest = default;
        bool hit = false;
        float len = d.Length();
        var w = new Vector3(0f, s.HalfSegment, 0f);
        // Only shapes whose bounds come within reach of the capsule somewhere on its way can
        // touch or stop it; the rest are passed by their bounds alone.
        var lo = Vector3.Min(c, c + d);
        var hi = Vector3.Max(c, c + d);
        Reach(w, s.Grown + TouchSlack, out var upright, out var tilted);
        for (int i = 0; i < _moveCandidates.Count; i++)
        {
            var k = _moveCandidates[i];
            var r = Upright(k) ? upright : tilted;
            if (PassFarShapes && !BroadPhase.Touches(k, lo - r, hi + r)) continue;
            if (k.Kind == ShapeKind.Mesh)
            {
                var tris = k.Tris;
                for (int j = 0, q = 0; j < k.TriCount; j++, q += 3)
                {
                    if (SweepTriangle(c, d, len, w, s.Grown, tris[q], tris[q + 1], tris[q + 2], tBest, out float tt, out var nt) && (!hit || tt < tBest))
                    {
                        hit = true; tBest = tt; nBest = nt;
                    }
                }
                continue;
            }
            if (SweepConvex(k, c, d, len, w, s.Grown, tBest, out float tc, out var nc) && (!hit || tc < tBest))
            {
                hit = true; tBest = tc; nBest = nc;
            }
        }
        return hit;
    }

    /// <summary>
    /// How far the capsule's centre reaches for a shape to count: its core segment (half w) and
    /// <paramref name="distance"/>. Boxes are measured grown by the segment along their own axes;
    /// for one turned about the vertical alone (and for movers and meshes) that is the segment
    /// itself, for any other it is less than the segment's length along the diagonal every way.
    /// </summary>
    private static void Reach(Vector3 w, float distance, out Vector3 upright, out Vector3 tilted)
    {
        upright = w + new Vector3(distance + ReachSlack);
        tilted = new Vector3(MathF.Sqrt(3f) * w.Y + distance + ReachSlack);
    }

    private static bool Upright(Collider k) => k.Kind is ShapeKind.Capsule or ShapeKind.Mesh || k.Ax1 == Vector3.UnitY;

    /// <summary>Boxes, primitives (by their oriented bounds) and other movers.</summary>
    private static bool SweepConvex(Collider k, Vector3 c, Vector3 d, float len, Vector3 w, float grown, float tMax, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float dist = DistanceConvex(k, c, w, out var n0);
        if (dist < grown + TouchSlack)
        {
            // Touching already: blocks only a move into it.
            if (Vector3.Dot(d, n0) >= -1e-5f * len) return false;
            normal = n0;
            return true;
        }
        bool hit;
        if (k.Kind == ShapeKind.Capsule)
        {
            hit = Geometry.RayCapsule(c, d, k.CapA - w, k.CapB + w, grown + k.CapRadius, tMax, out t, out normal);
        }
        else
        {
            var wl = Vector3.Abs(k.DirToBox(w));
            hit = Geometry.RayRoundedBox(k.ToBox(c), k.DirToBox(d), k.Half + wl, grown, tMax, out t, out var nl);
            if (hit) normal = k.DirFromBox(nl);
        }
        // A grazing hit (moving along the surface) does not stop the capsule.
        return hit && Vector3.Dot(d, normal) < -1e-5f * len;
    }

    /// <summary>Distance from the capsule's core segment (centre c, half segment w) to the shape,
    /// less its radius for a mover; negative inside. <paramref name="normal"/> points away from the shape.</summary>
    private static float DistanceConvex(Collider k, Vector3 c, Vector3 w, out Vector3 normal)
    {
        if (k.Kind == ShapeKind.Capsule)
        {
            var a = k.CapA - w;
            var b = k.CapB + w;
            var q = Geometry.ClosestPointSegment(c, a, b);
            var diff = c - q;
            float dd = diff.Length();
            normal = dd > 1e-9f ? diff / dd : Vector3.UnitX;
            return dd - k.CapRadius;
        }
        var wl = Vector3.Abs(k.DirToBox(w));
        float dist = Geometry.SignedDistancePointBox(k.ToBox(c), k.Half + wl, out var nl);
        normal = k.DirFromBox(nl);
        return dist;
    }

    /// <summary>
    /// The capsule against one triangle: the centre's ray against the triangle grown by the
    /// capsule's core segment (two copies of the triangle and the three sides it sweeps) and
    /// then by the radius. Two-sided: solid meshes block from either side.
    /// </summary>
    private static bool SweepTriangle(Vector3 c, Vector3 d, float len, Vector3 w, float grown, Vector3 a, Vector3 b, Vector3 e, float tMax, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // Bounds check against the whole move first.
        var lo = Vector3.Min(a, Vector3.Min(b, e)) - new Vector3(grown) - w;
        var hi = Vector3.Max(a, Vector3.Max(b, e)) + new Vector3(grown) + w;
        var m0 = Vector3.Min(c, c + d * tMax);
        var m1 = Vector3.Max(c, c + d * tMax);
        if (m1.X < lo.X || m0.X > hi.X || m1.Y < lo.Y || m0.Y > hi.Y || m1.Z < lo.Z || m0.Z > hi.Z) return false;

        float dist = DistanceTriangle(c, w, a, b, e, out var n0);
        if (dist < grown + TouchSlack)
        {
            if (Vector3.Dot(d, n0) >= -1e-5f * len) return false;
            normal = n0;
            return true;
        }
        bool hit = false;
        t = tMax;
        Span<Vector3> poly = stackalloc Vector3[4];
        poly[0] = a - w; poly[1] = b - w; poly[2] = e - w;
        Try(poly[..3], c, d, grown, ref t, ref normal, ref hit);
        if (w.Y > 0f)
        {
            poly[0] = a + w; poly[1] = b + w; poly[2] = e + w;
            Try(poly[..3], c, d, grown, ref t, ref normal, ref hit);
            Side(a, b, w, poly, c, d, grown, ref t, ref normal, ref hit);
            Side(b, e, w, poly, c, d, grown, ref t, ref normal, ref hit);
            Side(e, a, w, poly, c, d, grown, ref t, ref normal, ref hit);
        }
        return hit && Vector3.Dot(d, normal) < -1e-5f * len;

        static void Side(Vector3 p, Vector3 q, Vector3 w, Span<Vector3> poly, Vector3 c, Vector3 d, float grown, ref float t, ref Vector3 normal, ref bool hit)
        {
            poly[0] = p - w; poly[1] = q - w; poly[2] = q + w; poly[3] = p + w;
            Try(poly, c, d, grown, ref t, ref normal, ref hit);
        }

        static void Try(ReadOnlySpan<Vector3> poly, Vector3 c, Vector3 d, float grown, ref float t, ref Vector3 normal, ref bool hit)
        {
            if (Geometry.RayRoundedPolygon(c, d, poly, grown, t, out float tp, out var np) && (!hit || tp < t))
            {
                hit = true; t = tp; normal = np;
            }
        }
    }

    private static float DistanceTriangle(Vector3 c, Vector3 w, Vector3 a, Vector3 b, Vector3 e, out Vector3 normal)
    {
        float dist = Geometry.DistanceSegmentTriangle(c - w, c + w, a, b, e, out var ps, out var pt);
        if (dist > 1e-7f)
        {
            normal = (ps - pt) / dist;
            return dist;
        }
        var fn = Geometry.SafeNormalize(Vector3.Cross(b - a, e - a), Vector3.UnitY);
        normal = Vector3.Dot(c - a, fn) < 0f ? -fn : fn;
        return 0f;
    }

    /// <summary>Pushes the capsule out of solids it overlaps (placed into them, or they moved
    /// into it), back to the skin distance; deepest first.</summary>
    private void Depenetrate(ref Vector3 c, in Sweep s, ref CollisionFlags flags)
    {
        var w = new Vector3(0f, s.HalfSegment, 0f);
        for (int iter = 0; iter < DepenetrationIterations; iter++)
        {
            float deepest = s.Radius;
            var push = Vector3.Zero;
            bool any = false;
            // Shapes whose bounds lie a radius or more from the core segment cannot be deepest.
            Reach(w, s.Radius, out var upright, out var tilted);
            for (int i = 0; i < _moveCandidates.Count; i++)
            {
                var k = _moveCandidates[i];
                var r = Upright(k) ? upright : tilted;
                if (PassFarShapes && !BroadPhase.Touches(k, c - r, c + r)) continue;
                if (k.Kind == ShapeKind.Mesh)
                {
                    var tris = k.Tris;
                    for (int j = 0, q = 0; j < k.TriCount; j++, q += 3)
                    {
                        float dt = DistanceTriangle(c, w, tris[q], tris[q + 1], tris[q + 2], out var nt);
                        if (dt < deepest) { deepest = dt; push = nt; any = true; }
                    }
                    continue;
                }
                float dc = DistanceConvex(k, c, w, out var nc);
                if (dc < deepest) { deepest = dc; push = nc; any = true; }
            }
            if (!any) return;
            c += push * (s.Grown - deepest);
            flags |= Classify(push, s.Walkable);
        }
    }
}
