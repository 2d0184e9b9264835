using Tarnwick.Platform;

namespace Tarnwick;

/// <summary>
/// Picks an entry of a weighted list: while the weights sum to at most 1 each is its own probability and the rest
/// picks nothing; above 1 the entries share the draw in proportion to their weights.
/// </summary>
public static class WeightedPick
{
    /// <summary>One draw in [0, max(sum, 1)], made even for an empty list so the run's draw order never shifts.</summary>
    public static T? Pick<T>(IReadOnlyList<T> entries) where T : class, IWeightedEntry
    {
        float sum = 0f;
        for (int i = 0; i < entries.Count; i++) sum += entries[i].Frequency;
        float r = Rng.Range(0f, MathF.Max(sum, 1f));
        for (int i = 0; i < entries.Count; i++)
        {
            float f = entries[i].Frequency;
            if (r < f) return entries[i];
            r -= f;
        }
        return null;
    }
}
