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
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            do
            {
                try
                {
                    await store.UpdateStatisticsAsync(stoppingToken);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    LogFailed(log, e);
                }
            }
            while (await Delay(stoppingToken));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private static async Task<bool> Delay(CancellationToken ct)
    {
        await Task.Delay(Every, ct);
        return true;
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "The database's statistics could not be gathered; the next try is in a few hours")]
    private static partial void LogFailed(ILogger log, Exception e);
}
