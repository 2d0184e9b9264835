/*
 * Keeps log output in memory so a test can search it as plain text. Every logger made here writes
 * to the provider's one queue, so lines of different categories share one sequence and threads can
 * log at the same time without a lock.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Tarnwick.Leaderboard.Tests;

/// <summary>Every line the service logs (past its own filters), with its structured values, to search for secrets.</summary>
public sealed class LogCapture : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public string All => string.Join('\n', lines);

    public ILogger CreateLogger(string categoryName) => new Capturing(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Capturing(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // State that is a list of pairs, such as Id = 7, adds "[Id=7]" to the line; other
            // state leaves "[]".
            string values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(' ', pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            owner.lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} [{values}] {exception}");
        }
    }
}
