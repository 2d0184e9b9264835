/*
 * Sends each message to stderr, if ConsoleEnabled and ConsoleLevel let it through, and to the
 * registered sinks whatever its level. Info, Warn and Error all go through Write. Gate guards the
 * sink list, which threads share.
 */
namespace Tarnwick.Platform;

/// <summary>
/// Declared in rising severity, because Write compares levels with &gt;=.
/// </summary>
public enum LogLevel { Info, Warning, Error }

/// <summary>Developer log. Writes to stderr by default; tests and tools add sinks.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Sinks = new();

    /// <summary>Least level written to stderr; the simulator raises it to keep its output clean.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static bool ConsoleEnabled { get; set; } = true;

    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warn(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] sinks;
        // Copied under the lock but called outside it, so a sink may add or remove sinks without
        // disturbing the loop; one removed meanwhile can still get this message.
        lock (Gate) sinks = Sinks.Count == 0 ? [] : Sinks.ToArray();
        if (ConsoleEnabled && level >= ConsoleLevel)
        {
            string tag = level switch { LogLevel.Error => "error", LogLevel.Warning => "warning", _ => "info" };
            Console.Error.WriteLine($"[tarnwick] {tag}: {message}");
        }
        foreach (var s in sinks) s(level, message);
    }
}
