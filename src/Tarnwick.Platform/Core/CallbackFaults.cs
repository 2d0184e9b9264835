namespace Tarnwick.Platform;

/// <summary>
/// Logs exceptions thrown by game callbacks without flooding: the first failure of a kind (same source, same
/// callback, same exception type thrown from the same place) is logged with its stack trace; repeats are counted
/// and reported as one line at most every <see cref="RepeatReportFrames"/> frames, and once more when the
/// engine is disposed.
/// </summary>
internal sealed class CallbackFaults(Engine engine)
{
    /// <summary>Frames between two reports of the same repeating failure (one second at 60 frames per second).</summary>
    public const int RepeatReportFrames = 60;

    /// <summary>Distinct failures remembered; past it the counts are reported and forgotten.</summary>
    private const int MaxKinds = 256;

    private readonly Dictionary<Key, Entry> seen = new();

    private readonly record struct Key(object? Source, string Callback, Type Type, string? Site);

    private sealed class Entry(string summary, long frame)
    {
        public readonly string Summary = summary;
        public long ReportedAt = frame;
        public int Unreported;
    }

    /// <summary>Logs or counts a failure of <paramref name="callback"/> on <paramref name="source"/> (a behaviour, or null for the engine itself).</summary>
    public void Report(object? source, string callback, Exception e)
    {
        long frame = engine.Time.FrameCount;
        var key = new Key(source, callback, e.GetType(), e.StackTrace);
        if (seen.TryGetValue(key, out var entry))
        {
            entry.Unreported++;
            if (frame - entry.ReportedAt >= RepeatReportFrames) Repeat(key, entry, frame);
            return;
        }
        if (seen.Count >= MaxKinds) Flush();
        seen.Add(key, new Entry($"{e.GetType().Name}: {e.Message}", frame));
        Log.Error($"{Describe(source)}{callback} failed: {e}");
    }

    private static string Describe(object? source) => source == null ? "" : $"{source}.";

    private static void Repeat(Key key, Entry entry, long frame)
    {
        Log.Error($"{Describe(key.Source)}{key.Callback} failed {entry.Unreported} more time{(entry.Unreported == 1 ? "" : "s")} ({entry.Summary}; stack trace as logged before)");
        entry.Unreported = 0;
        entry.ReportedAt = frame;
    }

    /// <summary>Reports every count not yet reported and forgets the failures seen.</summary>
    public void Flush()
    {
        long frame = engine.Time.FrameCount;
        foreach (var (key, entry) in seen)
        {
            if (entry.Unreported > 0) Repeat(key, entry, frame);
        }
        seen.Clear();
    }
}
