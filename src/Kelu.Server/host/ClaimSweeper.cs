/*
 * Waits on a timer until the host stops, and at each tick passes the injected clock's time to the
 * store, which decides what has expired. A failed sweep costs one tick, not the service.
 */
using Kelu.Server.Config;
using Kelu.Server.Store;

namespace Kelu.Server.Host;

/// <summary>Removes expired unused reward claims in the background, every <see cref="AdsOptions.ClaimSweepSeconds"/>.</summary>
internal sealed partial class ClaimSweeper(IKeluStore store, ServerOptions options, TimeProvider clock, ILogger<ClaimSweeper> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var seconds = options.Ads.ClaimSweepSeconds;
        // Zero or a negative setting turns sweeping off.
        if (!(seconds > 0))
        {
            return;
        }

        // PeriodicTimer rejects periods under a millisecond, so 0.0001 is raised to 0.01 (10 ms).
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(Math.Max(0.01, seconds)));
        try
        {
            // The first sweep comes one full period after start; sweeps can't overlap, as the next
            // tick is awaited after the last sweep ends.
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                // Caught inside the loop, since an escaping exception would end sweeping.
                try
                {
                    var removed = await store.SweepExpiredClaimsAsync(clock.GetUtcNow(), stoppingToken);
                    if (removed > 0)
                    {
                        LogSwept(log, removed);
                    }
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    LogSweepFailed(log, e.Message);
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            // Shutting down.
        }
    }

    [LoggerMessage(Level = LogLevel.Debug, Message = "Removed {Count} expired reward claims")]
    private static partial void LogSwept(ILogger log, int count);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Sweep of expired reward claims failed: {Reason}")]
    private static partial void LogSweepFailed(ILogger log, string reason);
}
