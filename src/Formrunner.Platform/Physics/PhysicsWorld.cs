using System.Numerics;

namespace Formrunner.Platform;

/// <summary>Nearest hit of a ray cast.</summary>
public readonly struct RayHit
{
    public RayHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider; Point = point; Normal = normal; Distance = distance;
    }
    public Collider Collider { get; }
    public SceneObject Object => Collider.Owner;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
}

/// <summary>
/// Solid and trigger volumes, capsule movers, contacts and ray casts.
///
/// Placements are read from the transforms once per physics step and once per frame (at the
/// first query of each), as the loop runs; colliders that move with a capsule mover are read at
/// every query. Code that moves level objects outside the loop and queries at once calls
/// <see cref="SyncTransforms"/> first.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Layer 2: trigger volumes that no probe should see.</summary>
    public const int IgnoreRaysLayer = 2;
    public const int DefaultMask = ~(1 << IgnoreRaysLayer);
    public const int AllLayers = ~0;

    // Level colliders wider than this along x go to a list that every query scans; the rest
    // sit sorted by their low x, so a query starts this far before its own low x.
    private const float LargeSpan = 8f;

    private readonly World _world;
    private readonly TransformCache _cache = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _bodies = new();
    private Collider[] _small = new Collider[64];
    private int _smallCount;
    private readonly List<Collider> _large = new();
    private readonly List<Collider> _scratch = new();
    private int _seq;
    private int _stamp;
    private bool _bodiesDirty;
    private bool _synced;
    private long _syncFrame;
    private double _syncPhysics;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Registered colliders, in registration order.</summary>
    public IReadOnlyList<Collider> Colliders => _colliders;

    // ---- ray casts ------------------------------------------------------------------------

    /// <summary>Nearest hit along the ray within <paramref name="maxDistance"/> (use
    /// float.PositiveInfinity for no limit), on layers in <paramref name="layerMask"/>.
    /// Triggers are hit; a shape containing the origin is never reported.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RayHit hit)
        => Raycast(origin, direction, maxDistance, layerMask, true, out hit);

    public bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity)
        => Raycast(origin, direction, maxDistance, DefaultMask, true, out hit);

    /// <summary>Is anything hit along the ray?</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultMask)
        => Raycast(origin, direction, maxDistance, layerMask, true, out _);

    /// <summary>As the other overloads; with <paramref name="hitTriggers"/> false, triggers are passed through.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RayHit hit)
    {
        hit = default;
        if (!PrepareRay(direction, maxDistance, out var d)) return false;
        var q = new RayQuery(origin, d, maxDistance, layerMask, hitTriggers, null);
        Trace(ref q);
        if (q.Best == null) return false;
        hit = new RayHit(q.Best, origin + d * q.BestT, q.BestNormal, q.BestT);
        return true;
    }

    /// <summary>Every shape the ray hits (its nearest point on each), nearest first, into
    /// <paramref name="results"/> (cleared first). Returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, List<RayHit> results, bool hitTriggers = true)
    {
        results.Clear();
        if (!PrepareRay(direction, maxDistance, out var d)) return 0;
        var q = new RayQuery(origin, d, maxDistance, layerMask, hitTriggers, results);
        Trace(ref q);
        // Insertion sort: few hits, no allocation.
        for (int i = 1; i < results.Count; i++)
        {
            var x = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].Distance > x.Distance) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
        return results.Count;
    }

    private bool PrepareRay(Vector3 direction, float maxDistance, out Vector3 d)
    {
        d = default;
        if (!(maxDistance >= 0f)) return false;
        float len = direction.Length();
        if (!(len > 1e-12f) || float.IsInfinity(len)) return false;
        d = direction / len;
        Prepare();
        return true;
    }

    private struct RayQuery
    {
        public Vector3 O, D, InvD;
        public float MaxT;
        public int Mask;
        public bool Triggers;
        public List<RayHit>? All;
        public Collider? Best;
        public float BestT;
        public Vector3 BestNormal;

        public RayQuery(Vector3 o, Vector3 d, float maxT, int mask, bool triggers, List<RayHit>? all)
        {
            O = o; D = d; MaxT = maxT; Mask = mask; Triggers = triggers; All = all;
            InvD = new Vector3(1f / d.X, 1f / d.Y, 1f / d.Z);
            Best = null; BestT = maxT; BestNormal = default;
        }

        /// <summary>The limit for the next shape: the nearest hit so far, or the full length when
        /// every hit is wanted.</summary>
        public readonly float Limit => All != null ? MaxT : BestT;
    }

    private void Trace(ref RayQuery q)
    {
        for (int i = 0; i < _bodies.Count; i++) TryRay(_bodies[i], ref q);
        for (int i = 0; i < _large.Count; i++) TryRay(_large[i], ref q);
        if (_smallCount == 0) return;
        // Walk the sorted list from the origin in the ray's x direction, stopping once no
        // remaining collider can start before the nearest hit.
        float ox = q.O.X, dx = q.D.X;
        if (dx >= 0f)
        {
            for (int i = LowerBound(ox - LargeSpan); i < _smallCount; i++)
            {
                var c = _small[i];
                float reach = q.Limit;
                float xEnd = float.IsPositiveInfinity(reach) ? (dx > 0f ? float.PositiveInfinity : ox) : ox + dx * reach;
                if (c.Min.X > xEnd) break;
                TryRay(c, ref q);
            }
        }
        else
        {
            for (int i = LowerBound(ox) ; i < _smallCount && _small[i].Min.X <= ox; i++) TryRay(_small[i], ref q);
            for (int i = LowerBound(ox) - 1; i >= 0; i--)
            {
                var c = _small[i];
                float reach = q.Limit;
                float xEnd = float.IsPositiveInfinity(reach) ? float.NegativeInfinity : ox + dx * reach;
                if (c.Min.X < xEnd - LargeSpan) break;
                TryRay(c, ref q);
            }
        }
    }

    private static void TryRay(Collider c, ref RayQuery q)
    {
        if (c.Kind == ShapeKind.None || c.IsDestroyed) return;
        if (!q.Triggers && c.IsTrigger) return;
        if ((q.Mask & (1 << (c.Owner.Layer & 31))) == 0) return;
        float limit = q.Limit;
        if (!RayHitsBounds(q.O, q.InvD, c.Min, c.Max, limit)) return;
        if (!RayShape(c, q.O, q.D, limit, out float t, out var n)) return;
        if (q.All != null)
        {
            q.All.Add(new RayHit(c, q.O + q.D * t, n, t));
            return;
        }
        if (q.Best == null || t < q.BestT)
        {
            q.Best = c; q.BestT = t; q.BestNormal = n;
        }
    }

    private static bool RayHitsBounds(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float tMax)
    {
        float t0 = 0f, t1 = tMax;
        for (int i = 0; i < 3; i++)
        {
            float oi = Geometry.Get(o, i), inv = Geometry.Get(invD, i);
            float lo = Geometry.Get(min, i), hi = Geometry.Get(max, i);
            if (float.IsInfinity(inv))
            {
                if (oi < lo || oi > hi) return false;
                continue;
            }
            float a = (lo - oi) * inv, b = (hi - oi) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Exact ray test of one shape; false when the origin lies inside it.</summary>
    private static bool RayShape(Collider c, Vector3 o, Vector3 d, float tMax, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        switch (c.Kind)
        {
            case ShapeKind.Box:
            {
                if (!Geometry.RayBox(c.ToBox(o), c.DirToBox(d), c.Half, tMax, out t, out var nl)) return false;
                normal = c.DirFromBox(nl);
                return true;
            }
            case ShapeKind.Capsule:
                return Geometry.RayCapsule(o, d, c.CapA, c.CapB, c.CapRadius, tMax, out t, out normal);
            case ShapeKind.Mesh:
            {
                var tris = c.Tris;
                bool hit = false;
                float best = tMax;
                for (int i = 0, k = 0; i < c.TriCount; i++, k += 3)
                {
                    if (Geometry.RayTriangleFront(o, d, tris[k], tris[k + 1], tris[k + 2], best, out float ti) && (!hit || ti < best))
                    {
                        hit = true; best = ti;
                        normal = Vector3.Normalize(Vector3.Cross(tris[k + 1] - tris[k], tris[k + 2] - tris[k]));
                    }
                }
                t = best;
                return hit;
            }
            case ShapeKind.Sphere:
            case ShapeKind.Cylinder:
            case ShapeKind.CapsulePrimitive:
                return RayPrimitive(c, o, d, tMax, out t, out normal);
            default:
                return false;
        }
    }

    /// <summary>Unit primitives, traced in their own space; the ray parameter is the same there
    /// because the local direction is not renormalised.</summary>
    private static bool RayPrimitive(Collider c, Vector3 o, Vector3 d, float tMax, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var s = c.PrimScale;
        if (MathF.Abs(s.X) < 1e-9f || MathF.Abs(s.Y) < 1e-9f || MathF.Abs(s.Z) < 1e-9f) return false;
        var inv = Quaternion.Conjugate(c.PrimRot);
        var ol = Vector3.Transform(o - c.PrimPos, inv) / s;
        var dl = Vector3.Transform(d, inv) / s;
        Vector3 nl;
        switch (c.Kind)
        {
            case ShapeKind.Sphere:
                if (!Geometry.RaySphere(ol, dl, Vector3.Zero, 0.5f, tMax, out t)) return false;
                nl = ol + dl * t;
                break;
            case ShapeKind.CapsulePrimitive:
                if (!Geometry.RayCapsule(ol, dl, new Vector3(0f, -0.5f, 0f), new Vector3(0f, 0.5f, 0f), 0.5f, tMax, out t, out nl)) return false;
                break;
            default:
                if (!RayUnitCylinder(ol, dl, tMax, out t, out nl)) return false;
                break;
        }
        normal = Geometry.SafeNormalize(Vector3.Transform(nl / s, c.PrimRot), Vector3.UnitY);
        return true;
    }

    /// <summary>Cylinder of radius 0.5 about y, from y -1 to 1.</summary>
    private static bool RayUnitCylinder(Vector3 o, Vector3 d, float tMax, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        const float r2 = 0.25f;
        float rr = o.X * o.X + o.Z * o.Z;
        if (rr < r2 && o.Y > -1f && o.Y < 1f) return false;
        float best = float.PositiveInfinity;
        // Side.
        float a = d.X * d.X + d.Z * d.Z;
        if (a > 1e-12f)
        {
            float b = o.X * d.X + o.Z * d.Z;
            float cc = rr - r2;
            float disc = b * b - a * cc;
            if (cc > 0f && b < 0f && disc >= 0f)
            {
                float ts = (-b - MathF.Sqrt(disc)) / a;
                float y = o.Y + d.Y * ts;
                if (ts >= 0f && ts <= tMax && y >= -1f && y <= 1f)
                {
                    best = ts;
                    var p = o + d * ts;
                    normal = new Vector3(p.X, 0f, p.Z);
                }
            }
        }
        // Caps.
        if (MathF.Abs(d.Y) > 1e-12f)
        {
            float cap = o.Y >= 1f ? 1f : o.Y <= -1f ? -1f : 0f;
            if (cap != 0f && d.Y * cap < 0f)
            {
                float tc = (cap - o.Y) / d.Y;
                var p = o + d * tc;
                if (tc >= 0f && tc <= tMax && tc < best && p.X * p.X + p.Z * p.Z <= r2)
                {
                    best = tc;
                    normal = new Vector3(0f, cap, 0f);
                }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    // ---- overlap queries ------------------------------------------------------------------

    /// <summary>Colliders overlapping the oriented box (centre, half extents, rotation), into
    /// <paramref name="results"/> (cleared first) in registration order. Returns the count.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask, List<Collider> results, bool hitTriggers = true)
    {
        results.Clear();
        Prepare();
        var q = rotation == Quaternion.Identity ? rotation : Quaternion.Normalize(rotation);
        var a0 = Geometry.SnapAxis(Vector3.Transform(Vector3.UnitX, q));
        var a1 = Geometry.SnapAxis(Vector3.Transform(Vector3.UnitY, q));
        var a2 = Geometry.SnapAxis(Vector3.Transform(Vector3.UnitZ, q));
        var h = Vector3.Abs(halfExtents);
        var e = Vector3.Abs(a0) * h.X + Vector3.Abs(a1) * h.Y + Vector3.Abs(a2) * h.Z;
        Gather(center - e, center + e, results, includeBodies: true);
        for (int i = results.Count - 1; i >= 0; i--)
        {
            var c = results[i];
            bool keep = Accepts(c, layerMask, hitTriggers) && (c.Kind == ShapeKind.Capsule
                ? CapsuleBox(c.CapA, c.CapB, c.CapRadius, center, a0, a1, a2, h)
                : Geometry.BoxesOverlap(c.BoxCenter, c.Ax0, c.Ax1, c.Ax2, c.Half, center, a0, a1, a2, h));
            if (!keep) results.RemoveAt(i);
        }
        SortBySeq(results);
        return results.Count;
    }

    /// <summary>Colliders overlapping the sphere, into <paramref name="results"/> (cleared first)
    /// in registration order. Returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool hitTriggers = true)
    {
        results.Clear();
        Prepare();
        var e = new Vector3(MathF.Abs(radius));
        Gather(center - e, center + e, results, includeBodies: true);
        for (int i = results.Count - 1; i >= 0; i--)
        {
            var c = results[i];
            bool keep = Accepts(c, layerMask, hitTriggers) && (c.Kind == ShapeKind.Capsule
                ? Geometry.DistanceSqPointSegment(center, c.CapA, c.CapB) < (c.CapRadius + radius) * (c.CapRadius + radius)
                : Geometry.SignedDistancePointBox(c.ToBox(center), c.Half, out _) < radius);
            if (!keep) results.RemoveAt(i);
        }
        SortBySeq(results);
        return results.Count;
    }

    private static bool Accepts(Collider c, int mask, bool triggers)
        => c.Kind != ShapeKind.None && !c.IsDestroyed && (triggers || !c.IsTrigger) && (mask & (1 << (c.Owner.Layer & 31))) != 0;

    /// <summary>Capsule (core segment a-b, radius r) against an oriented box. The segment is
    /// widened to the box's axes, which is exact for boxes turned about the vertical only.</summary>
    private static bool CapsuleBox(Vector3 a, Vector3 b, float r, Vector3 center, Vector3 a0, Vector3 a1, Vector3 a2, Vector3 h)
    {
        var mid = (a + b) * 0.5f - center;
        var w = (b - a) * 0.5f;
        var p = new Vector3(Vector3.Dot(mid, a0), Vector3.Dot(mid, a1), Vector3.Dot(mid, a2));
        var wl = new Vector3(MathF.Abs(Vector3.Dot(w, a0)), MathF.Abs(Vector3.Dot(w, a1)), MathF.Abs(Vector3.Dot(w, a2)));
        return Geometry.SignedDistancePointBox(p, h + wl, out _) < r;
    }

    /// <summary>Do the two volumes overlap? Meshes and primitives count by their oriented bounds.</summary>
    internal static bool Overlap(Collider a, Collider b)
    {
        if (a.Kind == ShapeKind.None || b.Kind == ShapeKind.None) return false;
        if (a.Kind == ShapeKind.Capsule && b.Kind == ShapeKind.Capsule)
        {
            float r = a.CapRadius + b.CapRadius;
            return Geometry.ClosestPointsSegmentSegment(a.CapA, a.CapB, b.CapA, b.CapB, out _, out _) < r * r;
        }
        if (a.Kind == ShapeKind.Capsule) return CapsuleBox(a.CapA, a.CapB, a.CapRadius, b.BoxCenter, b.Ax0, b.Ax1, b.Ax2, b.Half);
        if (b.Kind == ShapeKind.Capsule) return CapsuleBox(b.CapA, b.CapB, b.CapRadius, a.BoxCenter, a.Ax0, a.Ax1, a.Ax2, a.Half);
        return Geometry.BoxesOverlap(a.BoxCenter, a.Ax0, a.Ax1, a.Ax2, a.Half, b.BoxCenter, b.Ax0, b.Ax1, b.Ax2, b.Half);
    }

    private static void SortBySeq(List<Collider> list)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && list[j].Seq > x.Seq) { list[j + 1] = list[j]; j--; }
            list[j + 1] = x;
        }
    }

    /// <summary>Registered colliders whose bounds touch [min, max] (level colliders, and
    /// those of movers when asked), unsorted.</summary>
    private void Gather(Vector3 min, Vector3 max, List<Collider> into, bool includeBodies)
    {
        if (includeBodies)
            for (int i = 0; i < _bodies.Count; i++)
                if (Touches(_bodies[i], min, max)) into.Add(_bodies[i]);
        for (int i = 0; i < _large.Count; i++)
            if (Touches(_large[i], min, max)) into.Add(_large[i]);
        for (int i = LowerBound(min.X - LargeSpan); i < _smallCount; i++)
        {
            var c = _small[i];
            if (c.Min.X > max.X) break;
            if (Touches(c, min, max)) into.Add(c);
        }
    }

    private static bool Touches(Collider c, Vector3 min, Vector3 max)
        => c.Min.X <= max.X && c.Max.X >= min.X && c.Min.Y <= max.Y && c.Max.Y >= min.Y && c.Min.Z <= max.Z && c.Max.Z >= min.Z;

    // ---- registration -----------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Registered || c.IsDestroyed) return;
        c.Registered = true;
        c.Seq = ++_seq;
        c.Node = _cache.Acquire(c.Transform);
        c.Node.Refresh(_cache, ++_stamp);
        c.UpdateShape(force: true);
        _colliders.Add(c);
        if (c is CapsuleMover)
        {
            // Colliders on its object or below it now move with it.
            _bodiesDirty = true;
            c.BodyMover = (CapsuleMover)c;
            _bodies.Add(c);
            return;
        }
        c.BodyMover = FindMover(c);
        if (c.BodyMover != null) _bodies.Add(c);
        else BroadInsert(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        _colliders.Remove(c);
        if (c.BroadIndex >= 0 || c.InLarge) BroadRemove(c);
        else _bodies.Remove(c);
        DropContactsOf(c);
        if (c is CapsuleMover m)
        {
            DropContactsOfBody(m);
            _bodiesDirty = true;
        }
        if (c.Node != null) _cache.Release(c.Node);
        c.Node = null;
        c.ShapeVersion = -1;
        c.BodyMover = null;
    }

    private static CapsuleMover? FindMover(Collider c)
    {
        if (c is CapsuleMover self) return self;
        for (var o = c.Owner; o != null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CapsuleMover m && m.Registered) return m;
        }
        return null;
    }

    /// <summary>Re-sorts colliders into movers' and the level's after movers came or went.</summary>
    internal void RefreshBodies()
    {
        if (!_bodiesDirty) return;
        _bodiesDirty = false;
        _bodies.Clear();
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var m = FindMover(c);
            bool wasLevel = c.BroadIndex >= 0 || c.InLarge;
            c.BodyMover = m;
            if (m != null)
            {
                if (wasLevel) BroadRemove(c);
                _bodies.Add(c);
            }
            else if (!wasLevel)
            {
                c.UpdateShape(force: true);
                BroadInsert(c);
            }
        }
    }

    // ---- keeping placements current -----------------------------------------------------------

    /// <summary>Reads every collider's placement from its transform now.</summary>
    public void SyncTransforms()
    {
        var t = _world.Time;
        _synced = true;
        _syncFrame = t.FrameCount;
        _syncPhysics = t.PhysicsTime;
        int stamp = ++_stamp;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.Node!.Refresh(_cache, stamp)) _bodiesDirty = true;
            if (c.UpdateShape(force: false) && (c.BroadIndex >= 0 || c.InLarge)) BroadMoved(c);
        }
        RefreshBodies();
    }

    /// <summary>Before any query: level placements once per step and frame, movers' always.</summary>
    private void Prepare()
    {
        var t = _world.Time;
        if (!_synced || t.FrameCount != _syncFrame || t.PhysicsTime != _syncPhysics) SyncTransforms();
        RefreshBodies();
        int stamp = ++_stamp;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Node!.Refresh(_cache, stamp)) _bodiesDirty = true;
            b.UpdateShape(force: false);
        }
        if (_bodiesDirty) RefreshBodies();
    }

    internal void RefreshOne(Collider c)
    {
        if (c.Node == null) return;
        if (c.Node.Refresh(_cache, ++_stamp)) _bodiesDirty = true;
        if (c.UpdateShape(force: false) && (c.BroadIndex >= 0 || c.InLarge)) BroadMoved(c);
    }

    // ---- broad phase: level colliders sorted by low x ------------------------------------------

    private static bool IsLarge(Collider c) => !(c.Max.X - c.Min.X <= LargeSpan);

    private static bool Before(Collider a, Collider b) => a.Min.X < b.Min.X || (a.Min.X == b.Min.X && a.Seq < b.Seq);

    /// <summary>First index whose low x is at least <paramref name="x"/>.</summary>
    private int LowerBound(float x)
    {
        int lo = 0, hi = _smallCount;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (_small[mid].Min.X < x) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private void BroadInsert(Collider c)
    {
        if (IsLarge(c))
        {
            c.InLarge = true;
            c.BroadIndex = -1;
            _large.Add(c);
            return;
        }
        c.InLarge = false;
        if (_smallCount == _small.Length) Array.Resize(ref _small, _small.Length * 2);
        int at = _smallCount;
        while (at > 0 && Before(c, _small[at - 1]))
        {
            _small[at] = _small[at - 1];
            _small[at].BroadIndex = at;
            at--;
        }
        _small[at] = c;
        c.BroadIndex = at;
        _smallCount++;
    }

    private void BroadRemove(Collider c)
    {
        if (c.InLarge)
        {
            _large.Remove(c);
            c.InLarge = false;
            return;
        }
        int at = c.BroadIndex;
        for (int i = at; i < _smallCount - 1; i++)
        {
            _small[i] = _small[i + 1];
            _small[i].BroadIndex = i;
        }
        _smallCount--;
        _small[_smallCount] = null!;
        c.BroadIndex = -1;
    }

    private void BroadMoved(Collider c)
    {
        if (c.InLarge != IsLarge(c))
        {
            BroadRemove(c);
            BroadInsert(c);
            return;
        }
        if (c.InLarge) return;
        int i = c.BroadIndex;
        while (i > 0 && Before(c, _small[i - 1]))
        {
            _small[i] = _small[i - 1];
            _small[i].BroadIndex = i;
            i--;
        }
        while (i < _smallCount - 1 && Before(_small[i + 1], c))
        {
            _small[i] = _small[i + 1];
            _small[i].BroadIndex = i;
            i++;
        }
        _small[i] = c;
        c.BroadIndex = i;
    }
}
