namespace Tarnwick.Leaderboard;

/// <summary>The service's log lines, compiled once so a line below the log's level costs nothing.</summary>
internal static partial class ServiceLog
{
    [LoggerMessage(Level = LogLevel.Error, Message = "storage failed: {Error}: {Message}")]
    public static partial void StorageFailed(this ILogger log, string error, string message);

    [LoggerMessage(Level = LogLevel.Information, Message = "leaderboard serving at {Addresses} on {Storage}")]
    public static partial void Serving(this ILogger log, string addresses, string storage);

    [LoggerMessage(Message = "{Request} {Status} in {ElapsedMs:0.0} ms from {Remote}")]
    public static partial void Request(this ILogger log, LogLevel level, string request, int status, double elapsedMs, string remote);
}
