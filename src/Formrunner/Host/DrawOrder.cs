namespace Formrunner.Host;

/// <summary>
/// The order in which the renderer draws its items, as one sortable number per item: opaque
/// before transparent, lower queues first; opaque ones grouped by mesh and program (one
/// instanced draw each) and near to far within a group; transparent ones far to near. The low
/// bits hold the item's index, so every key is distinct and says where its item is.
/// </summary>
public static class DrawOrder
{
    public const int IndexBits = 20;
    public const int MaxItems = 1 << IndexBits;
    public const int MaxQueue = (1 << 12) - 1;
    private const ulong IndexMask = MaxItems - 1;

    /// <summary>The key of one item; <paramref name="meshId"/> (its low 15 bits) and <paramref name="program"/> (0 to 3) group opaque items.</summary>
    public static ulong Key(int index, bool transparent, int queue, int meshId, int program, float distance)
    {
        ulong q = (ulong)Math.Clamp(queue, 0, MaxQueue) << 51;
        // A positive float's bits grow with it, so they sort as the distance does.
        uint d = BitConverter.SingleToUInt32Bits(float.IsNaN(distance) ? 0f : Math.Max(distance, 0f));
        ulong i = (ulong)index & IndexMask;
        if (transparent) return 1UL << 63 | q | (ulong)(~d >> 1 & 0x7FFF_FFFF) << 20 | i;
        return q | (ulong)(meshId & 0x7FFF) << 36 | (ulong)(program & 3) << 34 | (ulong)(d >> 17 & 0x3FFF) << 20 | i;
    }

    public static int IndexOf(ulong key) => (int)(key & IndexMask);

    /// <summary>
    /// Sorts ascending in place. PERF: our own code, so it is compiled ahead with the program; the
    /// library's sort over a struct of ours is compiled at run time, slowly at first.
    /// </summary>
    public static void Sort(Span<ulong> keys)
    {
        while (keys.Length > 16)
        {
            // Median of three as the pivot, then the smaller side by recursion (depth stays logarithmic).
            int mid = keys.Length / 2, last = keys.Length - 1;
            if (keys[mid] < keys[0]) (keys[mid], keys[0]) = (keys[0], keys[mid]);
            if (keys[last] < keys[0]) (keys[last], keys[0]) = (keys[0], keys[last]);
            if (keys[last] < keys[mid]) (keys[last], keys[mid]) = (keys[mid], keys[last]);
            ulong pivot = keys[mid];
            int a = 0, b = last;
            while (a <= b)
            {
                while (keys[a] < pivot) a++;
                while (keys[b] > pivot) b--;
                if (a <= b)
                {
                    (keys[a], keys[b]) = (keys[b], keys[a]);
                    a++;
                    b--;
                }
            }
            var left = keys[..(b + 1)];
            var right = keys[a..];
            if (left.Length < right.Length) { Sort(left); keys = right; }
            else { Sort(right); keys = left; }
        }
        for (int i = 1; i < keys.Length; i++)
        {
            ulong k = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > k) { keys[j + 1] = keys[j]; j--; }
            keys[j + 1] = k;
        }
    }
}
