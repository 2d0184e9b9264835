/*
 * Carries the hosted service's log entries into the game's static log: the logging framework gets
 * a logger from the provider, and that logger filters by level, formats the text and picks the
 * matching game call.
 */
using Microsoft.Extensions.Logging;
using Tarnwick.Platform;
using MsLogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Tarnwick.Desktop.Leaderboard;

/// <summary>The hosted service's logs in the game's own log: information, warnings and errors; debug lines are dropped.</summary>
internal sealed class GameLogProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new GameLogger();

    public void Dispose()
    {
    }

    private sealed class GameLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is the enum's highest value (6, against Information's 2), so the lower bound alone
        /// would let it through.
        /// </summary>
        public bool IsEnabled(MsLogLevel logLevel) => logLevel >= MsLogLevel.Information && logLevel != MsLogLevel.None;

        public void Log<TState>(MsLogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A caller may log without asking IsEnabled first.
            if (!IsEnabled(logLevel)) return;
            string message = "leaderboard service: " + formatter(state, exception);
            // Critical goes out as an error too; the full name is needed because Log here means
            // this method.
            if (logLevel >= MsLogLevel.Error) Tarnwick.Platform.Log.Error(message);
            else if (logLevel == MsLogLevel.Warning) Tarnwick.Platform.Log.Warn(message);
            else Tarnwick.Platform.Log.Info(message);
        }
    }
}
