using System.Numerics;

namespace Formrunner.Platform;

/// <summary>
/// World placement of one transform, kept by the physics world. Reading
/// <see cref="Transform.Position"/> walks the parent chain each time; the cache instead keeps each
/// node's locals and compares them, so checking a whole static level for changes costs a few
/// comparisons per object. The arithmetic is that of <see cref="Transform"/>, so the cached values
/// are bit for bit what the transform would return.
/// </summary>
internal sealed class TransformNode
{
    public readonly Transform Transform;
    public TransformNode? Parent;
    public int Refs;
    public int Version;
    /// <summary>Slot in the cache's arrays; -1 once released.</summary>
    public int Index = -1;
    public int Depth;
    public int Mark;
    /// <summary>Colliders on this transform, linked through <see cref="Collider.NextOnNode"/>.</summary>
    public Collider? First;

    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public TransformNode(Transform t) => Transform = t;

    /// <summary>Is the parent link still the transform's parent?</summary>
    public bool LinkHolds => ReferenceEquals(Transform.Parent, Parent?.Transform);
}

/// <summary>
/// The nodes of every transform that carries a collider, and of their ancestors, ordered
/// parents first, so one pass brings them all up to date. The values compared in a pass sit in
/// one contiguous array.
/// </summary>
internal sealed class TransformCache
{
    private struct State
    {
        public Vector3 Lp;
        public Quaternion Lr;
        public Vector3 Ls;
        public int Parent;        // index, or -1
        public int ParentVersion;
        public int Version;
        public bool Valid;
    }

    private readonly Dictionary<Transform, TransformNode> _nodes = new(ReferenceEqualityComparer.Instance);
    private TransformNode?[] _order = new TransformNode?[64];
    private Transform?[] _transforms = new Transform?[64];
    private State[] _state = new State[64];
    private int _count;
    private int _holes;
    private bool _orderBroken;
    private int _linkCursor;
    // Link checks since the last parent change anywhere: once they have covered every node,
    // the links all hold until the next change, and checking them again finds nothing.
    private long _linkStamp;
    private int _linkPasses;
    private int _linkCount = -1;
    // A quarter a pass: from anywhere the cursor is back at 0 within four passes, and four
    // more from there see every node.
    private const int PassesToCoverAll = 8;

    public int Count => _count;

    /// <summary>Set when a parent link changed; <see cref="Repair"/> fixes the order.</summary>
    public bool OrderBroken => _orderBroken;

    public bool NeedsRepair => _orderBroken || _holes > 16;

    public TransformNode Acquire(Transform t)
    {
        if (_nodes.TryGetValue(t, out var n))
        {
            n.Refs++;
            return n;
        }
        var pt = t.Parent;
        var parent = pt == null ? null : Acquire(pt);
        n = new TransformNode(t) { Parent = parent, Refs = 1, Depth = parent == null ? 0 : parent.Depth + 1 };
        _nodes.Add(t, n);
        Append(n);
        return n;
    }

    public void Release(TransformNode n)
    {
        if (--n.Refs > 0) return;
        _nodes.Remove(n.Transform);
        if (n.Index >= 0)
        {
            _order[n.Index] = null;
            _transforms[n.Index] = null;
            n.Index = -1;
            _holes++;
        }
        var p = n.Parent;
        n.Parent = null;
        if (p != null) Release(p);
    }

    private void Append(TransformNode n)
    {
        if (_count == _order.Length)
        {
            Array.Resize(ref _order, _count * 2);
            Array.Resize(ref _transforms, _count * 2);
            Array.Resize(ref _state, _count * 2);
        }
        n.Index = _count;
        _order[_count] = n;
        _transforms[_count] = n.Transform;
        _state[_count] = new State { Parent = n.Parent?.Index ?? -1 };
        _count++;
    }

    /// <summary>
    /// One pass over every node, parents first. Calls back for each node whose world placement
    /// changed. Parent links are checked where the locals changed, and a quarter of the rest in
    /// turn (a reparenting that keeps the locals is noticed within four passes), or all of them
    /// when <paramref name="allLinks"/>.
    /// </summary>
    public void Pass<T>(ref T visitor, bool allLinks) where T : struct, INodeVisitor
    {
        int n = _count;
        int quarter = (n + 3) >> 2;
        int linkFrom = _linkCursor, linkTo = _linkCursor + quarter;
        _linkCursor = linkTo >= n ? 0 : linkTo;
        long stamp = SceneObject.ParentStamp;
        if (stamp != _linkStamp || n != _linkCount)
        {
            _linkStamp = stamp;
            _linkCount = n;
            _linkPasses = 0;
        }
        // The checks of this pass still run when the earlier ones may not have seen every link.
        bool linksKnown = _linkPasses >= PassesToCoverAll;
        if (allLinks) _linkPasses = PassesToCoverAll;
        else if (!linksKnown) _linkPasses++;
        if (linksKnown && !allLinks) { linkFrom = 0; linkTo = 0; }
        for (int i = 0; i < n; i++)
        {
            var t = _transforms[i];
            if (t == null) continue;
            ref var s = ref _state[i];
            int pv = s.Parent >= 0 ? _state[s.Parent].Version : 0;
            bool same = s.Valid && t.LocalPosition == s.Lp && t.LocalRotation == s.Lr && t.LocalScale == s.Ls && pv == s.ParentVersion;
            if (same && !allLinks && (i < linkFrom || i >= linkTo)) continue;
            var node = _order[i]!;
            if (!node.LinkHolds)
            {
                Relink(node);
                continue; // placed again after the repair
            }
            if (same) continue;
            Recompute(node, ref s);
            visitor.Moved(node);
        }
    }

    /// <summary>Brings one node up to date, its parent being current; its parent link is left to
    /// the passes. True if it moved.</summary>
    public bool UpdateOne(TransformNode node)
    {
        if (node.Index < 0) return false;
        ref var s = ref _state[node.Index];
        var t = node.Transform;
        int pv = s.Parent >= 0 ? _state[s.Parent].Version : 0;
        if (s.Valid && t.LocalPosition == s.Lp && t.LocalRotation == s.Lr && t.LocalScale == s.Ls && pv == s.ParentVersion)
            return false;
        Recompute(node, ref s);
        return true;
    }

    /// <summary>Brings one node and its ancestors up to date, outside a pass. True if it moved.</summary>
    public bool UpdateChain(TransformNode node)
    {
        if (node.Index < 0) return false;
        if (!node.LinkHolds) Relink(node);
        var p = node.Parent;
        if (p != null) UpdateChain(p);
        ref var s = ref _state[node.Index];
        var t = node.Transform;
        int pv = s.Parent >= 0 ? _state[s.Parent].Version : 0;
        if (s.Valid && t.LocalPosition == s.Lp && t.LocalRotation == s.Lr && t.LocalScale == s.Ls && pv == s.ParentVersion)
            return false;
        Recompute(node, ref s);
        return true;
    }

    private void Recompute(TransformNode node, ref State s)
    {
        var t = node.Transform;
        s.Lp = t.LocalPosition;
        s.Lr = t.LocalRotation;
        s.Ls = t.LocalScale;
        var p = node.Parent;
        if (p == null)
        {
            node.Position = s.Lp;
            node.Rotation = s.Lr;
            node.Scale = s.Ls;
            s.ParentVersion = 0;
        }
        else
        {
            node.Position = p.Position + Vector3.Transform(s.Lp * p.Scale, p.Rotation);
            node.Rotation = Quaternion.Normalize(p.Rotation * s.Lr);
            node.Scale = p.Scale * s.Ls;
            s.ParentVersion = _state[p.Index].Version;
        }
        s.Valid = true;
        s.Version++;
        node.Version = s.Version;
    }

    private void Relink(TransformNode n)
    {
        var pt = n.Transform.Parent;
        var old = n.Parent;
        n.Parent = pt == null ? null : Acquire(pt);
        if (old != null) Release(old);
        _orderBroken = true;
    }

    /// <summary>Puts parents before children again (after relinks) and squeezes out released
    /// nodes.</summary>
    public void Repair()
    {
        bool reorder = _orderBroken;
        if (reorder)
        {
            for (int i = 0; i < _count; i++)
            {
                var n = _order[i];
                if (n != null && !n.LinkHolds) Relink(n);
            }
            for (int i = 0; i < _count; i++)
            {
                var n = _order[i];
                if (n == null) continue;
                int d = 0;
                for (var p = n.Parent; p != null; p = p.Parent) d++;
                n.Depth = d;
            }
        }
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var n = _order[i];
            if (n == null) continue;
            _order[w] = n;
            _state[w] = _state[i];
            w++;
        }
        for (int i = w; i < _count; i++) _order[i] = null;
        _count = w;
        _holes = 0;
        _orderBroken = false;
        if (reorder)
        {
            // Stable insertion sort by depth: keeps the existing order within a depth. Every
            // slot is then computed afresh at the next pass (versions carry on).
            for (int i = 1; i < _count; i++)
            {
                var x = _order[i]!;
                int j = i - 1;
                while (j >= 0 && _order[j]!.Depth > x.Depth) { _order[j + 1] = _order[j]; j--; }
                _order[j + 1] = x;
            }
            for (int i = 0; i < _count; i++) _state[i] = new State { Version = _order[i]!.Version, ParentVersion = -1 };
        }
        for (int i = 0; i < _count; i++)
        {
            var n = _order[i]!;
            n.Index = i;
            _transforms[i] = n.Transform;
        }
        for (int i = 0; i < _count; i++) _state[i].Parent = _order[i]!.Parent?.Index ?? -1;
        for (int i = _count; i < _transforms.Length; i++) _transforms[i] = null;
        _linkCursor = 0;
        _linkPasses = 0;
    }
}

internal interface INodeVisitor
{
    void Moved(TransformNode node);
}
