namespace Formrunner.Platform;

/// <summary>
/// Level colliders by the low x of their bounds (the track runs along +x). Colliders are split
/// by their extent along x into classes, each sorted; a query over [x0, x1] looks in each class
/// from x0 less the class's span, so a few long floors cost nothing for the many short posts.
/// The longest ones sit in a plain list.
/// </summary>
internal sealed class BroadPhase
{
    public static readonly float[] Spans = { 4f, 16f, 64f };
    public const int Classes = 3;
    public const sbyte Huge = 3;

    private readonly Collider[][] _lists = { new Collider[32], new Collider[32], new Collider[32] };
    // Low x of each entry, side by side with the lists: the binary searches stay in one array.
    private readonly float[][] _minX = { new float[32], new float[32], new float[32] };
    private readonly int[] _counts = new int[Classes];
    private readonly List<Collider> _huge = new();

    public List<Collider> HugeList => _huge;

    public ReadOnlySpan<Collider> List(int k) => _lists[k].AsSpan(0, _counts[k]);

    public ReadOnlySpan<float> MinX(int k) => _minX[k].AsSpan(0, _counts[k]);

    private static sbyte ClassOf(Collider c)
    {
        float span = c.Max.X - c.Min.X;
        for (sbyte k = 0; k < Classes; k++)
            if (span <= Spans[k]) return k;
        return Huge; // also NaN
    }

    /// <summary>First index in class k whose low x is at least x.</summary>
    public int LowerBound(int k, float x)
    {
        var xs = _minX[k];
        int lo = 0, hi = _counts[k];
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (xs[mid] < x) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    private static bool Before(Collider a, Collider b) => a.Min.X < b.Min.X || (a.Min.X == b.Min.X && a.Seq < b.Seq);

    public void Insert(Collider c)
    {
        var k = ClassOf(c);
        c.BroadClass = k;
        if (k == Huge)
        {
            c.BroadIndex = -1;
            _huge.Add(c);
            return;
        }
        int n = _counts[k];
        if (n == _lists[k].Length)
        {
            Array.Resize(ref _lists[k], n * 2);
            Array.Resize(ref _minX[k], n * 2);
        }
        var list = _lists[k];
        var xs = _minX[k];
        int at = n;
        while (at > 0 && Before(c, list[at - 1]))
        {
            list[at] = list[at - 1];
            xs[at] = xs[at - 1];
            list[at].BroadIndex = at;
            at--;
        }
        list[at] = c;
        xs[at] = c.Min.X;
        c.BroadIndex = at;
        _counts[k] = n + 1;
    }

    public void Remove(Collider c)
    {
        int k = c.BroadClass;
        if (k < 0) return;
        c.BroadClass = -1;
        if (k == Huge)
        {
            _huge.Remove(c);
            return;
        }
        var list = _lists[k];
        var xs = _minX[k];
        int n = _counts[k];
        for (int i = c.BroadIndex; i < n - 1; i++)
        {
            list[i] = list[i + 1];
            xs[i] = xs[i + 1];
            list[i].BroadIndex = i;
        }
        list[n - 1] = null!;
        _counts[k] = n - 1;
        c.BroadIndex = -1;
    }

    /// <summary>The collider's bounds changed: move it within its class, or to another.</summary>
    public void Moved(Collider c)
    {
        int k = c.BroadClass;
        if (k < 0) return;
        if (ClassOf(c) != k)
        {
            Remove(c);
            Insert(c);
            return;
        }
        if (k == Huge) return;
        var list = _lists[k];
        var xs = _minX[k];
        int n = _counts[k];
        int i = c.BroadIndex;
        while (i > 0 && Before(c, list[i - 1]))
        {
            list[i] = list[i - 1];
            xs[i] = xs[i - 1];
            list[i].BroadIndex = i;
            i--;
        }
        while (i < n - 1 && Before(list[i + 1], c))
        {
            list[i] = list[i + 1];
            xs[i] = xs[i + 1];
            list[i].BroadIndex = i;
            i++;
        }
        list[i] = c;
        xs[i] = c.Min.X;
        c.BroadIndex = i;
    }

    /// <summary>Colliders whose bounds touch [min, max], unsorted.</summary>
    public void Gather(System.Numerics.Vector3 min, System.Numerics.Vector3 max, List<Collider> into)
    {
        for (int i = 0; i < _huge.Count; i++)
            if (Touches(_huge[i], min, max)) into.Add(_huge[i]);
        for (int k = 0; k < Classes; k++)
        {
            var list = _lists[k];
            var xs = _minX[k];
            int n = _counts[k];
            for (int i = LowerBound(k, min.X - Spans[k]); i < n && xs[i] <= max.X; i++)
            {
                var c = list[i];
                if (Touches(c, min, max)) into.Add(c);
            }
        }
    }

    public static bool Touches(Collider c, System.Numerics.Vector3 min, System.Numerics.Vector3 max)
        => c.Min.X <= max.X && c.Max.X >= min.X && c.Min.Y <= max.Y && c.Max.Y >= min.Y && c.Min.Z <= max.Z && c.Max.Z >= min.Z;
}
