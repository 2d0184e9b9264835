using System.Globalization;
using System.Text;
using Tarnwick.Desktop.Simulation;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Crash;

/// <summary>
/// The latest game events and log lines of the process, for a crash report. Both rings are filled in place: keeping
/// an event copies a struct into an array made once, so the game's frames allocate nothing for it.
/// </summary>
internal sealed class CrashHistory
{
    private readonly GameEvent[] events;
    private readonly (DateTime At, LogLevel Level, string Text)[] lines;
    private long eventCount, lineCount;
    private readonly object gate = new();

    public CrashHistory(int length)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(length, 1);
        events = new GameEvent[length];
        lines = new (DateTime, LogLevel, string)[length];
    }

    public int Length => events.Length;

    public void AddEvent(GameEvent e)
    {
        lock (gate) events[eventCount++ % events.Length] = e;
    }

    public void AddLine(LogLevel level, string text)
    {
        var at = DateTime.UtcNow;
        lock (gate) lines[lineCount++ % lines.Length] = (at, level, text);
    }

    /// <summary>The kept events as JSON lines, oldest first, and how many were kept of how many seen.</summary>
    public string Events(out int kept, out long seen)
    {
        GameEvent[] copy;
        lock (gate)
        {
            seen = eventCount;
            copy = Oldest(events, eventCount);
        }
        kept = copy.Length;
        using var buffer = new MemoryStream();
        using (var log = new EventLog(buffer))
        {
            foreach (var e in copy) log.Add(e);
            log.TryWritePending(out _);
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The kept log lines, oldest first, each with its UTC time and level.</summary>
    public string Lines(out int kept, out long seen)
    {
        (DateTime At, LogLevel Level, string Text)[] copy;
        lock (gate)
        {
            seen = lineCount;
            copy = Oldest(lines, lineCount);
        }
        kept = copy.Length;
        var text = new StringBuilder();
        foreach (var (at, level, line) in copy)
        {
            string tag = level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
            text.Append(at.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ').Append(tag).Append(": ").Append(line).Append('\n');
        }
        return text.ToString();
    }

    private static T[] Oldest<T>(T[] ring, long count)
    {
        int n = (int)Math.Min(count, ring.Length);
        var copy = new T[n];
        long first = count - n;
        for (int i = 0; i < n; i++) copy[i] = ring[(first + i) % ring.Length];
        return copy;
    }
}
