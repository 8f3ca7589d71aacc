/*
 * Gathers the log lines of all categories in one queue: each logger made here writes to the
 * provider's own queue, and a test reads it through a copy taken at that moment.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Kelu.Server.Tests;

/// <summary>Collects what a server logs, to assert on its lines.</summary>
internal sealed class LogCapture : ILoggerProvider
{
    /// <summary>
    /// Concurrent because a server may log from several threads while a test reads.
    /// </summary>
    private readonly ConcurrentQueue<(string Category, LogLevel Level, string Message)> lines = new();

    /// <summary>Every line logged so far, oldest first.</summary>
    public IReadOnlyList<(string Category, LogLevel Level, string Message)> Lines => lines.ToArray();

    /// <summary>Adds this capture to a server's logging.</summary>
    public void AddTo(ILoggingBuilder logging)
    {
        logging.SetMinimumLevel(LogLevel.Debug);
        logging.AddProvider(this);
    }

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    /// <summary>
    /// There is nothing to release, and the lines stay readable afterwards.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<(string, LogLevel, string)> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Debug;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            ArgumentNullException.ThrowIfNull(formatter);
            // The exception goes to the formatter but is not stored, so what remains of it is the
            // text the formatter returns.
            lines.Enqueue((category, logLevel, formatter(state, exception)));
        }
    }
}
