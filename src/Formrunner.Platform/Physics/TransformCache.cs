using System.Numerics;

namespace Formrunner.Platform;

/// <summary>
/// World placement of one transform, kept by the physics world. Reading
/// <see cref="Transform.Position"/> walks the parent chain each time; a node instead compares its
/// own local values and its parent node's version, so checking a whole static level for changes
/// costs a few comparisons per object. The arithmetic is that of <see cref="Transform"/>, so the
/// cached values are bit for bit what the transform would return.
/// </summary>
internal sealed class TransformNode
{
    public readonly Transform Transform;
    public TransformNode? Parent;
    public int Refs;
    public int Stamp = -1;
    public int Version;
    private int _parentVersion = -1;
    private bool _valid;

    private Vector3 _lp;
    private Quaternion _lr;
    private Vector3 _ls;

    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;

    public TransformNode(Transform t) => Transform = t;

    /// <summary>Brings the node up to date; returns true if the parent link changed.</summary>
    public bool Refresh(TransformCache cache, int stamp)
    {
        if (Stamp == stamp) return false;
        Stamp = stamp;
        bool relinked = false;
        var pt = Transform.Parent;
        if (!ReferenceEquals(pt, Parent?.Transform))
        {
            var old = Parent;
            Parent = pt == null ? null : cache.Acquire(pt);
            if (old != null) cache.Release(old);
            _valid = false;
            relinked = true;
        }
        var p = Parent;
        if (p != null && p.Refresh(cache, stamp)) relinked = true;

        var t = Transform;
        if (_valid && t.LocalPosition == _lp && t.LocalRotation == _lr && t.LocalScale == _ls
            && (p == null || p.Version == _parentVersion))
            return relinked;

        _lp = t.LocalPosition;
        _lr = t.LocalRotation;
        _ls = t.LocalScale;
        if (p == null)
        {
            Position = _lp;
            Rotation = _lr;
            Scale = _ls;
        }
        else
        {
            Position = p.Position + Vector3.Transform(_lp * p.Scale, p.Rotation);
            Rotation = Quaternion.Normalize(p.Rotation * _lr);
            Scale = p.Scale * _ls;
            _parentVersion = p.Version;
        }
        _valid = true;
        Version++;
        return relinked;
    }

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);
}

internal sealed class TransformCache
{
    private readonly Dictionary<Transform, TransformNode> _nodes = new(ReferenceEqualityComparer.Instance);

    public int Count => _nodes.Count;

    public TransformNode Acquire(Transform t)
    {
        if (!_nodes.TryGetValue(t, out var n))
        {
            n = new TransformNode(t);
            _nodes.Add(t, n);
            var pt = t.Parent;
            if (pt != null) n.Parent = Acquire(pt);
        }
        n.Refs++;
        return n;
    }

    public void Release(TransformNode n)
    {
        if (--n.Refs > 0) return;
        _nodes.Remove(n.Transform);
        var p = n.Parent;
        n.Parent = null;
        if (p != null) Release(p);
    }
}
