using System.Diagnostics;

namespace Tarnwick.Leaderboard;

/// <summary>
/// One structured line per refused or failed request (every request at debug level): the kind of request, the
/// status, the time taken and the caller's address. Never the path: a submit's path holds its board's write code.
/// </summary>
internal sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            int status = context.Response.StatusCode;
            var level = status >= 500 ? LogLevel.Error : status >= 400 ? LogLevel.Information : LogLevel.Debug;
            if (log.IsEnabled(level))
            {
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                log.Request(level, Kind(context.Request.Path), status, ms, context.Connection.RemoteIpAddress?.ToString() ?? "?");
            }
        }
    }

    /// <summary>What a path asks for, in a word.</summary>
    internal static string Kind(PathString path)
    {
        string p = path.Value ?? "";
        if (p.StartsWith("/lb/", StringComparison.Ordinal))
            return p.Contains("/add-pipe/", StringComparison.Ordinal) ? "submit" : p.EndsWith("/pipe", StringComparison.Ordinal) ? "fetch" : "other";
        if (p.StartsWith("/board/", StringComparison.Ordinal)) return "page";
        if (p == "/healthz") return "health";
        return "other";
    }
}
