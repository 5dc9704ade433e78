using Kivrane.Engine;
using Microsoft.Extensions.Logging;

namespace Kivrane;

/// <summary>
/// Puts the built-in server's warnings and errors into the game's own log, as lines of the game's;
/// its per-request lines and everything quieter stay out, and nothing goes to a console of its own.
/// </summary>
internal sealed class ServerLogForwarder(Log log) : ILoggerProvider
{
    public const string Prefix = "Score server: ";
    private volatile bool _closed;
    private volatile bool _stopping;

    public void Configure(ILoggingBuilder builder)
    {
        builder.SetMinimumLevel(LogLevel.Warning);
        builder.AddProvider(this);
    }

    /// <summary>
    /// The game is ending and cancels the server's start if it is still under way; the server's
    /// complaint about that cancellation is the game's own doing, not a fault.
    /// </summary>
    public void Stopping() => _stopping = true;

    /// <summary>From now on the server's lines are dropped: the game's log is closing.</summary>
    public void Close() => _closed = true;

    public ILogger CreateLogger(string categoryName) => new Sink(this);

    // The server's logging disposes its providers when it stops; this one belongs to the game.
    public void Dispose() { }

    private void Write(LogLevel level, string message, Exception? exception)
    {
        if (_closed || (_stopping && exception is OperationCanceledException)) return;
        if (exception != null && !message.Contains(exception.Message, StringComparison.Ordinal))
            message += $" ({exception.GetType().Name}: {exception.Message})";
        if (level >= LogLevel.Error) log.Error(Prefix + message);
        else log.Warn(Prefix + message);
    }

    private sealed class Sink(ServerLogForwarder owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning && logLevel != LogLevel.None && !owner._closed;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) owner.Write(logLevel, formatter(state, exception), exception);
        }
    }
}
