namespace Formrunner.Platform;

/// <summary>
/// Level colliders by the low x of their bounds (the track runs along +x). Colliders are split
/// by their extent along x into classes, each sorted; a query over [x0, x1] looks in each class
/// from x0 less the class's span, so a few long floors cost nothing for the many short posts.
/// The longest ones sit in a plain list.
/// Changes cost no shifting: a removed collider leaves an empty slot (its low x stays, so the
/// searches still hold), and new ones wait unsorted until the next query sorts them in with one
/// merge, which also drops the empty slots. A collider whose bounds moved a little is shifted in
/// place, as before.
/// </summary>
internal sealed class BroadPhase
{
    public static readonly float[] Spans = { 4f, 16f, 64f };
    public const int Classes = 3;
    public const sbyte Huge = 3;

    // Sorted slots; null where a collider left.
    private readonly Collider?[][] _lists = { new Collider?[32], new Collider?[32], new Collider?[32] };
    // Low x of each slot, side by side with the lists: the binary searches stay in one array.
    private readonly float[][] _minX = { new float[32], new float[32], new float[32] };
    private readonly int[] _counts = new int[Classes];
    private readonly int[] _empty = new int[Classes];
    // Colliders that joined since the last query, unsorted; their BroadIndex is -2 - their place.
    private readonly Collider[][] _pending = { new Collider[8], new Collider[8], new Collider[8] };
    private readonly int[] _pendingCounts = new int[Classes];
    private bool _untidy;
    // Where a merge writes; swapped with the class's arrays after it.
    private Collider?[] _spareList = new Collider?[32];
    private float[] _spareX = new float[32];
    private readonly List<Collider> _huge = new();

    /// <summary>Slots written so far (joins, leaves, shifts and merges): the index's work, for tests.</summary>
    internal long Writes;

    public List<Collider> HugeList => _huge;

    /// <summary>Slots of class k in order; empty slots are null. Call <see cref="Ready"/> first.</summary>
    public ReadOnlySpan<Collider?> List(int k) => _lists[k].AsSpan(0, _counts[k]);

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
        int p = _pendingCounts[k];
        if (p == _pending[k].Length) Array.Resize(ref _pending[k], p * 2);
        _pending[k][p] = c;
        Writes++;
        c.BroadIndex = -2 - p;
        _pendingCounts[k] = p + 1;
        _untidy = true;
    }

    public void Remove(Collider c)
    {
        int k = c.BroadClass;
        if (k < 0) return;
        c.BroadClass = -1;
        int i = c.BroadIndex;
        c.BroadIndex = -1;
        if (k == Huge)
        {
            _huge.Remove(c);
            return;
        }
        if (i <= -2)
        {
            var pending = _pending[k];
            int last = --_pendingCounts[k];
            int at = -2 - i;
            pending[at] = pending[last];
            pending[at].BroadIndex = -2 - at;
            pending[last] = null!;
            Writes++;
            return;
        }
        _lists[k][i] = null;
        Writes++;
        _empty[k]++;
        // Tidied once the empty slots outnumber the filled ones: each removal pays a bounded share.
        if (_empty[k] * 2 > _counts[k]) _untidy = true;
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
        if (k == Huge || c.BroadIndex < 0) return; // waiting ones are sorted when they join
        var list = _lists[k];
        var xs = _minX[k];
        int n = _counts[k];
        int i = c.BroadIndex, from = i;
        float x = c.Min.X;
        // Empty slots are passed on ties as well, so c still meets every collider it ranks against.
        while (i > 0 && (list[i - 1] is { } l ? Before(c, l) : x <= xs[i - 1]))
        {
            Shift(list, xs, i - 1, i);
            i--;
        }
        if (i == from)
            while (i < n - 1 && (list[i + 1] is { } r ? Before(r, c) : xs[i + 1] <= x))
            {
                Shift(list, xs, i + 1, i);
                i++;
            }
        list[i] = c;
        xs[i] = x;
        c.BroadIndex = i;
    }

    private void Shift(Collider?[] list, float[] xs, int from, int to)
    {
        Writes++;
        var o = list[from];
        list[to] = o;
        xs[to] = xs[from];
        if (o != null) o.BroadIndex = to;
    }

    /// <summary>Sorts in the colliders that joined and drops empty slots, if either is due.</summary>
    public void Ready()
    {
        if (!_untidy) return;
        _untidy = false;
        for (int k = 0; k < Classes; k++)
            if (_pendingCounts[k] > 0 || _empty[k] * 2 > _counts[k]) Merge(k);
    }

    private static readonly Comparison<Collider> ByPlace = (a, b) => Before(a, b) ? -1 : Before(b, a) ? 1 : 0;

    private void Merge(int k)
    {
        var pending = _pending[k];
        int p = _pendingCounts[k];
        if (p > 1) pending.AsSpan(0, p).Sort(ByPlace);
        var list = _lists[k];
        var xs = _minX[k];
        int n = _counts[k];
        int size = n - _empty[k] + p;
        int cap = Math.Max(list.Length, size);
        if (_spareList.Length < cap)
        {
            _spareList = new Collider?[cap];
            _spareX = new float[cap];
        }
        var outList = _spareList;
        var outX = _spareX;
        int i = 0, j = 0, w = 0;
        while (true)
        {
            while (i < n && list[i] == null) i++;
            Collider c;
            if (i < n && (j >= p || !Before(pending[j], list[i]!))) c = list[i++]!;
            else if (j < p) c = pending[j++];
            else break;
            outList[w] = c;
            outX[w] = c.Min.X;
            c.BroadIndex = w;
            w++;
            Writes++;
        }
        Array.Clear(list, 0, n);
        Array.Clear(pending, 0, p);
        _spareList = list;
        _spareX = xs;
        _lists[k] = outList;
        _minX[k] = outX;
        _counts[k] = w;
        _empty[k] = 0;
        _pendingCounts[k] = 0;
    }

    /// <summary>Colliders whose bounds touch [min, max], unsorted.</summary>
    public void Gather(System.Numerics.Vector3 min, System.Numerics.Vector3 max, List<Collider> into)
    {
        Ready();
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
                if (c != null && Touches(c, min, max)) into.Add(c);
            }
        }
    }

    public static bool Touches(Collider c, System.Numerics.Vector3 min, System.Numerics.Vector3 max)
        => c.Min.X <= max.X && c.Max.X >= min.X && c.Min.Y <= max.Y && c.Max.Y >= min.Y && c.Min.Z <= max.Z && c.Max.Z >= min.Z;
}
