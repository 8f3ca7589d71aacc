using Kelu.Platform.Log;
using Microsoft.Extensions.Logging;

namespace Kelu;

/// <summary>
/// Hands the embedded server's warnings and errors (with their exceptions) to the platform log, so
/// they reach kelu.log beside the game's own lines: "Game server warning (ClaimSweeper): …".
/// </summary>
internal sealed class ServerLogToPlatformLog : ILoggerProvider
{
    /// <summary>The least severe level that reaches the log.</summary>
    public const LogLevel Threshold = LogLevel.Warning;

    /// <summary>Adds the provider to an embedded server's logging.</summary>
    public static void AddTo(ILoggingBuilder logging)
    {
        ArgumentNullException.ThrowIfNull(logging);
        logging.AddProvider(new ServerLogToPlatformLog());
        logging.SetMinimumLevel(Threshold);
    }

    public ILogger CreateLogger(string categoryName) => new Writer(ShortName(categoryName));

    public void Dispose()
    {
    }

    // "Kelu.Server.Host.ClaimSweeper" reads as "ClaimSweeper".
    private static string ShortName(string category)
    {
        var dot = category.LastIndexOf('.');
        return dot < 0 ? category : category[(dot + 1)..];
    }

    private sealed class Writer(string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= Threshold && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            ArgumentNullException.ThrowIfNull(formatter);
            var level = logLevel == LogLevel.Warning ? "warning" : "error";
            var line = "Game server " + level + " (" + category + "): " + formatter(state, exception);
            PlatformLog.Write(exception is null ? line : line + Environment.NewLine + exception);
        }
    }
}
