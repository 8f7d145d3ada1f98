/*
 * Collects server log entries in memory so tests can search them. Every logger made here writes to
 * the one shared queue, which is concurrent because requests log from several threads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace TavroRunner.Scores.Tests.Support;

/// <summary>Keeps every line the server logs, with the values of its structured fields.</summary>
internal sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<(int EventId, string Category, string Text)> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(LogCapture capture, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Field values are appended to the formatted message, so a search also finds values
            // the message text leaves out or formats differently.
            var fields = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(' ', pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            capture.Lines.Enqueue((eventId.Id, category, $"{formatter(state, exception)} {fields} {exception}"));
        }
    }
}
