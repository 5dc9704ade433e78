/*
 * Hands out loggers that append their formatted text to one shared queue, whatever the category or
 * level, for tests to search.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Kivrane.Server.Tests;

/// <summary>Keeps the server's log lines so tests can see what it reported.</summary>
public sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Concurrent, because the server may log from several threads while a test reads.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Sink(this);

    public void Dispose() { }

    private sealed class Sink(LogCapture owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// An exception is kept only as far as the formatter writes it out.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) => owner.Lines.Enqueue(formatter(state, exception));
    }
}
