namespace Tarnwick.Platform;

/// <summary>
/// Declared in rising severity, because Write compares levels with &gt;=.
/// </summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Developer log. Writes to stderr; sinks added with <see cref="AddSink"/> hear the lines of the flow that added
/// them (the calling code and what it starts: awaits, tasks, threads, engine frames it steps), not the whole
/// process, so tests side by side never read each other's lines.
/// </summary>
public static class Log
{
    // A scope object rather than a list value: work that captured the flow earlier (a timer, a started thread) sees
    // a sink removed later as removed.
    private static readonly AsyncLocal<SinkScope?> Scope = new();

    /// <summary>Least level written to stderr; the simulator raises it to keep its output clean.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>
    /// Hears every line of the process, whatever its level and flow (the host's crash report keeps the latest).
    /// Called on the writing thread: it must be quick, thread-safe and must not log.
    /// </summary>
    public static Action<LogLevel, string>? ProcessTap { get; set; }

    /// <summary>
    /// Hears every line written by this flow from now on, including work it starts afterwards. Lines written by
    /// other tests, or by threads the flow did not start, are not heard.
    /// </summary>
    public static void AddSink(Action<LogLevel, string> sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        var scope = Scope.Value;
        if (scope == null)
        {
            scope = new SinkScope();
            Scope.Value = scope;
        }
        scope.Add(sink);
    }

    public static void RemoveSink(Action<LogLevel, string> sink) => Scope.Value?.Remove(sink);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            string tag = level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
            Console.Error.WriteLine($"[tarnwick] {tag}: {message}");
        }
        ProcessTap?.Invoke(level, message);
        Scope.Value?.Write(level, message);
    }

    private sealed class SinkScope
    {
        private Action<LogLevel, string>[] sinks = [];

        public void Add(Action<LogLevel, string> sink)
        {
            lock (this) sinks = [.. sinks, sink];
        }

        public void Remove(Action<LogLevel, string> sink)
        {
            lock (this)
            {
                int i = Array.IndexOf(sinks, sink);
                if (i < 0) return;
                var left = new Action<LogLevel, string>[sinks.Length - 1];
                Array.Copy(sinks, 0, left, 0, i);
                Array.Copy(sinks, i + 1, left, i, left.Length - i);
                sinks = left;
            }
        }

        public void Write(LogLevel level, string message)
        {
            // Called outside the lock: a sink may log, or add and remove sinks.
            var now = Volatile.Read(ref sinks);
            foreach (var s in now) s(level, message);
        }
    }
}
