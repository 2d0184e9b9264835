namespace Tarnwick.Platform;

/// <summary>
/// What each child of an element below a mask covers (its graphics and everything under it, in the element's own
/// space), measured once and kept until something below changes. The walks skip children that miss what shows;
/// when the children run top to bottom or left to right (a list, a grid) they find the ones that show by binary
/// search, so a long list costs about what its visible rows cost.
/// </summary>
internal sealed class ChildExtents
{
    private UIRect[] extents = new UIRect[4];
    private bool[] shows = new bool[4];
    // Search keys along the list's direction, each non-increasing with the index: (bottom, top) for a list that
    // runs down, (-right, -left) for one that runs across. Children that show nothing take their neighbour's.
    private float[] lows = new float[4];
    private float[] highs = new float[4];
    private Direction direction;

    private enum Direction { None, Down, Across }

    /// <summary>Children measured.</summary>
    public int Count { get; private set; }

    /// <summary>The element's rectangle they were measured in (children stretched by their anchors follow it).</summary>
    public UIRect Rect { get; private set; }

    /// <summary>Whether any child covers anything.</summary>
    public bool Any { get; private set; }

    /// <summary>Everything the children cover, when <see cref="Any"/>.</summary>
    public UIRect Union { get; private set; }

    public void Begin(int count, in UIRect rect)
    {
        if (extents.Length < count)
        {
            int n = Math.Max(count, extents.Length * 2);
            extents = new UIRect[n];
            shows = new bool[n];
            lows = new float[n];
            highs = new float[n];
        }
        Count = count;
        Rect = rect;
        Any = false;
        Union = default;
    }

    public void Set(int i, bool covers, in UIRect extent)
    {
        shows[i] = covers;
        extents[i] = extent;
        if (!covers) return;
        Union = Any ? Graphic.Union(Union, extent) : extent;
        Any = true;
    }

    /// <summary>Finds whether the children run down or across, for <see cref="Range"/>.</summary>
    public void End()
    {
        direction = Runs(Direction.Down) ? Direction.Down : Runs(Direction.Across) ? Direction.Across : Direction.None;
        if (direction == Direction.None) return;
        float low = float.PositiveInfinity, high = float.PositiveInfinity;
        for (int i = 0; i < Count; i++)
        {
            if (shows[i]) (low, high) = Keys(extents[i], direction);
            lows[i] = low;
            highs[i] = high;
        }
    }

    /// <summary>The children from <paramref name="from"/> up to (not including) <paramref name="to"/> are the only ones that may meet <paramref name="window"/>.</summary>
    public void Range(in UIRect window, out int from, out int to)
    {
        if (direction == Direction.None)
        {
            from = 0;
            to = Count;
            return;
        }
        // Down: the window's bottom and top; across: its negated right and left, as the keys are.
        float w0 = direction == Direction.Down ? window.YMin : -window.XMax;
        float w1 = direction == Direction.Down ? window.YMax : -window.XMin;
        // Lows fall with the index, so those at or under the window's high end form a tail; highs fall too, so
        // those at or over its low end form a head. The children that may meet it are where the two overlap.
        from = First(lows, Count, w1, atOrUnder: true);
        to = First(highs, Count, w0, atOrUnder: false);
        if (to < from) to = from;
    }

    /// <summary>Whether child <paramref name="i"/> covers anything that meets <paramref name="window"/>.</summary>
    public bool Meets(int i, in UIRect window)
    {
        if (!shows[i]) return false;
        ref readonly var e = ref extents[i];
        return e.XMin <= window.XMax && window.XMin <= e.XMax && e.YMin <= window.YMax && window.YMin <= e.YMax;
    }

    private bool Runs(Direction d)
    {
        bool first = true;
        float lastLow = 0f, lastHigh = 0f;
        for (int i = 0; i < Count; i++)
        {
            if (!shows[i]) continue;
            var (low, high) = Keys(extents[i], d);
            if (!first && (low > lastLow || high > lastHigh)) return false;
            (lastLow, lastHigh, first) = (low, high, false);
        }
        return true;
    }

    private static (float Low, float High) Keys(in UIRect e, Direction d) => d == Direction.Down ? (e.YMin, e.YMax) : (-e.XMax, -e.XMin);

    /// <summary>The first index whose key is at or under (or, with <paramref name="atOrUnder"/> false, under) <paramref name="value"/>; keys fall with the index.</summary>
    private static int First(float[] keys, int count, float value, bool atOrUnder)
    {
        int lo = 0, hi = count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            bool past = atOrUnder ? keys[mid] <= value : keys[mid] < value;
            if (past) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }
}
