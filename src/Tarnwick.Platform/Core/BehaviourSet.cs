namespace Tarnwick.Platform;

/// <summary>
/// Behaviours of one kind that are enabled on active objects, in creation order. Behaviours join when they are
/// enabled and leave when they are disabled or destroyed, so walking a set never visits the inactive ones (pooled
/// objects waiting for reuse). A <c>for</c> loop over <see cref="Count"/> or a <c>foreach</c> allocates nothing.
/// </summary>
public sealed class BehaviourSet<T> : IReadOnlyList<T> where T : Behaviour
{
    private T[] items = new T[16];
    private int count;

    // Index of the member being visited while the engine walks the set, else -1. Joins and leaves before it move
    // it along, so a walk neither skips nor repeats a member when the set changes under it.
    internal int Cursor = -1;

    public int Count => count;

    /// <summary>Room for members before the next growth.</summary>
    internal int Capacity => items.Length;

    public T this[int index] =>
        (uint)index < (uint)count ? items[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"the set holds {count}");

    /// <summary>The earliest made member, or null when the set is empty.</summary>
    public T? First => count > 0 ? items[0] : null;

    internal T At(int index) => items[index];

    internal void Add(T b)
    {
        int p = Find(b.Serial);
        if (p >= 0) return;
        p = ~p;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        if (p < count) Array.Copy(items, p, items, p + 1, count - p);
        items[p] = b;
        count++;
        if (Cursor >= 0 && p <= Cursor) Cursor++;
    }

    internal void Remove(T b)
    {
        int p = Find(b.Serial);
        if (p < 0) return;
        count--;
        if (p < count) Array.Copy(items, p + 1, items, p, count - p);
        items[count] = null!;
        if (Cursor >= 0 && p <= Cursor) Cursor--;
    }

    public bool Contains(T b)
    {
        int p = Find(b.Serial);
        return p >= 0 && ReferenceEquals(items[p], b);
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the members as they are; not meant for a set that changes during the walk.</summary>
    public struct Enumerator(BehaviourSet<T> set) : IEnumerator<T>
    {
        private int index = -1;

        public readonly T Current => set.items[index];

        readonly object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext() => ++index < set.count;

        public void Reset() => index = -1;

        public readonly void Dispose() { }
    }

    /// <summary>Index of the member with this serial, or the complement of where it would go.</summary>
    private int Find(long serial)
    {
        int lo = 0, hi = count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            long s = items[mid].Serial;
            if (s == serial) return mid;
            if (s < serial) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
