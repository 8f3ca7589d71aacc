using Kelu.Server.Store;

namespace Kelu.Server.Ops;

/// <summary>
/// Keeps the database's statistics fresh for the reports' query plans: gathered once the server has started and
/// then every few hours, as the tables grow.
/// </summary>
public sealed partial class OpsStatistics(SqlStore store, ILogger<OpsStatistics> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromHours(3);

    /// <inheritdoc />
    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        PeriodicWork.RunAsync(Every, store.UpdateStatisticsAsync, e => LogFailed(log, e), stoppingToken);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The database's statistics could not be gathered; the next try is in a few hours")]
    private static partial void LogFailed(ILogger log, Exception e);
}
