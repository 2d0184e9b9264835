namespace Tarnwick.Platform;

/// <summary>An action waiting in an ad scheduler, ordered by due time and then by the order it came in.</summary>
internal readonly record struct ScheduledAction(double Due, long Order, Action Action)
{
    /// <summary>Inserts <paramref name="item"/> into a list kept in run order.</summary>
    public static void Insert(List<ScheduledAction> list, in ScheduledAction item)
    {
        // Appending is the usual case: most actions are due after everything already waiting.
        int i = list.Count;
        while (i > 0 && list[i - 1].Due > item.Due) i--;
        list.Insert(i, item);
    }

    /// <summary>A delay a scheduler can wait: NaN and negatives are now, infinity is never asked for.</summary>
    public static double Clean(double delaySeconds) =>
        double.IsNaN(delaySeconds) || delaySeconds < 0 ? 0 : Math.Min(delaySeconds, 1e9);
}
