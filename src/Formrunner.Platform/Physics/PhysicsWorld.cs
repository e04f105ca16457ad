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
/// Placements are never polled: a transform that moves (or is re-parented) and a shape field that
/// changes queue their colliders, and the next query reads just those.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Layer 2: trigger volumes that no probe should see.</summary>
    public const int IgnoreRaysLayer = 2;
    public const int DefaultMask = ~(1 << IgnoreRaysLayer);
    public const int AllLayers = ~0;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _bodies = new();
    private readonly BroadPhase _broad = new();
    private readonly List<Collider> _scratch = new(64);
    // Colliders whose placement or shape changed since the last query.
    private readonly List<Collider> _changed = new(64);
    private int _seq;
    // Where colliders may have come under a mover or left one: subtrees of movers that came and
    // of objects that moved in the tree, and movers that went.
    private readonly List<SceneObject> _recheckBelow = new();
    private readonly List<CapsuleMover> _moversGone = new();
    private readonly List<Collider> _recheck = new(32);
    private int _recheckMark;

    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Slots the level's collider index has written so far (tests bound its work).</summary>
    internal long IndexWrites => _broad.Writes;

    /// <summary>Registered colliders, in no particular order.</summary>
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
            // A zero component gets a huge finite reciprocal: the slabs it spans then come out
            // as (-huge, huge) or empty, with no 0 * infinity.
            InvD = new Vector3(1f / NonZero(d.X), 1f / NonZero(d.Y), 1f / NonZero(d.Z));
            Best = null; BestT = maxT; BestNormal = default;
        }

        private static float NonZero(float x) => MathF.Abs(x) < 1e-30f ? 1e-30f : x;

        /// <summary>The limit for the next shape: the nearest hit so far, or the full length when
        /// every hit is wanted.</summary>
        public readonly float Limit => All != null ? MaxT : BestT;
    }

    private void Trace(ref RayQuery q)
    {
        for (int i = 0; i < _bodies.Count; i++) TryRay(_bodies[i], ref q);
        _broad.Ready();
        var huge = _broad.HugeList;
        for (int i = 0; i < huge.Count; i++) TryRay(huge[i], ref q);
        // Long classes first: a hit on a floor shortens the walk through the many short ones.
        for (int k = BroadPhase.Classes - 1; k >= 0; k--) TraceClass(k, ref q);
    }

    /// <summary>Walks one sorted class from the origin in the ray's x direction, stopping once no
    /// remaining collider can start before the nearest hit.</summary>
    private void TraceClass(int k, ref RayQuery q)
    {
        var list = _broad.List(k);
        if (list.Length == 0) return;
        var xs = _broad.MinX(k);
        float span = BroadPhase.Spans[k];
        float ox = q.O.X, dx = q.D.X;
        if (dx >= 0f)
        {
            for (int i = _broad.LowerBound(k, ox - span); i < list.Length; i++)
            {
                float reach = q.Limit;
                float xEnd = dx == 0f ? ox : float.IsPositiveInfinity(reach) ? float.PositiveInfinity : ox + dx * reach;
                if (xs[i] > xEnd) break;
                if (list[i] is { } c) TryRay(c, ref q);
            }
            return;
        }
        int start = _broad.LowerBound(k, ox);
        for (int i = start; i < list.Length && xs[i] <= ox; i++)
            if (list[i] is { } c) TryRay(c, ref q);
        for (int i = start - 1; i >= 0; i--)
        {
            float reach = q.Limit;
            float xEnd = float.IsPositiveInfinity(reach) ? float.NegativeInfinity : ox + dx * reach;
            if (xs[i] < xEnd - span) break;
            if (list[i] is { } c) TryRay(c, ref q);
        }
    }

    private static void TryRay(Collider c, ref RayQuery q)
    {
        float limit = q.Limit;
        if (!RayHitsBounds(q.O, q.InvD, c.Min, c.Max, limit)) return;
        if (c.Kind == ShapeKind.None || c.IsDestroyed) return;
        if (!q.Triggers && c.IsTrigger) return;
        if ((q.Mask & (1 << (c.Owner.Layer & 31))) == 0) return;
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

    /// <summary>Slab test against bounds; <paramref name="invD"/> has no infinities (see
    /// <see cref="RayQuery"/>), so there are no NaNs either.</summary>
    private static bool RayHitsBounds(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float tMax)
    {
        var t1 = (min - o) * invD;
        var t2 = (max - o) * invD;
        var lo = Vector3.Min(t1, t2);
        var hi = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, tMax));
        return enter <= exit;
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
                if (BroadPhase.Touches(_bodies[i], min, max)) into.Add(_bodies[i]);
        _broad.Gather(min, max, into);
    }

    // ---- registration -----------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.Registered || c.IsDestroyed) return;
        c.Registered = true;
        c.Seq = ++_seq;
        var t = c.Transform;
        c.NextOnTransform = t.Colliders;
        t.Colliders = c;
        c.UpdateShape();
        c.RegisteredIndex = _colliders.Count;
        _colliders.Add(c);
        if (c is CapsuleMover self)
        {
            // Colliders on its object or below it now move with it.
            _recheckBelow.Add(c.Owner);
            c.BodyMover = self;
            AddBody(c);
            return;
        }
        c.BodyMover = FindMover(c);
        if (c.BodyMover != null) AddBody(c);
        else _broad.Insert(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        // The last one takes its place: switching many off costs no shifting.
        int at = c.RegisteredIndex, last = _colliders.Count - 1;
        _colliders[at] = _colliders[last];
        _colliders[at].RegisteredIndex = at;
        _colliders.RemoveAt(last);
        c.RegisteredIndex = -1;
        if (c.InBroad) _broad.Remove(c);
        else _bodies.Remove(c);
        DropContactsOf(c);
        if (c is CapsuleMover m)
        {
            DropContactsOfBody(m);
            _moversGone.Add(m);
        }
        var t = c.Transform;
        if (t.Colliders == c) t.Colliders = c.NextOnTransform;
        else
            for (var x = t.Colliders; x != null; x = x.NextOnTransform)
                if (x.NextOnTransform == c) { x.NextOnTransform = c.NextOnTransform; break; }
        c.NextOnTransform = null;
        c.BodyMover = null;
    }

    private void AddBody(Collider c) => _bodies.Add(c);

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

    /// <summary>Re-sorts colliders into movers' and the level's after movers came or went, or
    /// objects moved in the tree: only those that may have changed side are looked at.</summary>
    internal void RefreshBodies()
    {
        if (_recheckBelow.Count == 0 && _moversGone.Count == 0) return;
        int mark = ++_recheckMark;
        _recheck.Clear();
        for (int i = 0; i < _moversGone.Count; i++)
            for (int k = 0; k < _bodies.Count; k++)
                if (_bodies[k].BodyMover == _moversGone[i]) Recheck(_bodies[k], mark);
        for (int i = 0; i < _recheckBelow.Count; i++) RecheckBelow(_recheckBelow[i], mark);
        _moversGone.Clear();
        _recheckBelow.Clear();
        // In registration order, as a pass over every collider would meet them.
        SortBySeq(_recheck);
        bool joined = false;
        for (int i = 0; i < _recheck.Count; i++)
        {
            var c = _recheck[i];
            if (!c.Registered) continue;
            var m = FindMover(c);
            bool wasLevel = c.InBroad;
            c.BodyMover = m;
            if (m != null)
            {
                if (!wasLevel) continue;
                _broad.Remove(c);
                _bodies.Add(c);
                joined = true;
            }
            else if (!wasLevel)
            {
                _bodies.Remove(c);
                c.UpdateShape();
                _broad.Insert(c);
            }
        }
        _recheck.Clear();
        if (joined) SortBySeq(_bodies);
    }

    private void Recheck(Collider c, int mark)
    {
        if (c.RecheckMark == mark) return;
        c.RecheckMark = mark;
        _recheck.Add(c);
    }

    private void RecheckBelow(SceneObject o, int mark)
    {
        for (var c = o.Transform.Colliders; c != null; c = c.NextOnTransform) Recheck(c, mark);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) RecheckBelow(ch[i], mark);
    }

    // ---- keeping placements current -----------------------------------------------------------

    /// <summary>A collider's placement or shape changed: read it again before the next query.</summary>
    internal void Changed(Collider c) => _changed.Add(c);

    /// <summary>Something moved in the tree: colliders may have come under a mover or left one.</summary>
    internal void TreeMoved(SceneObject o)
    {
        if (_colliders.Count > 0) _recheckBelow.Add(o);
    }

    /// <summary>Reads every changed collider now (queries do it themselves).</summary>
    public void SyncTransforms() => Prepare();

    private void Prepare()
    {
        if (_changed.Count > 0) Flush();
        RefreshBodies();
    }

    private void Flush()
    {
        // Reading placements runs no game code, so nothing joins the list meanwhile.
        var list = _changed;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Queued) continue;
            c.Queued = false;
            if (c.Registered) UpdateShape(c);
        }
        list.Clear();
    }

    private void UpdateShape(Collider c)
    {
        if (c.UpdateShape() && c.InBroad) _broad.Moved(c);
    }

    /// <summary>Brings one collider up to date now, if it changed.</summary>
    internal void RefreshOne(Collider c)
    {
        if (!c.Queued || !c.Registered) return;
        c.Queued = false;
        UpdateShape(c);
    }
}
