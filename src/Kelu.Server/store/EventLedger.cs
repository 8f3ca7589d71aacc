using System.Collections.Concurrent;

namespace Kelu.Server.Store;

/// <summary>
/// Hourly counts of what the API did that its records do not keep by time: ads shown and failed per network,
/// reward claims issued per network and refused per reason. Counting costs the request path no database
/// write: counts gather in memory and are added to the database about once a second (and at shutdown), so
/// several server processes add to the same counters.
/// </summary>
public sealed partial class EventLedger(SqlStore store, TimeProvider clock, ILogger<EventLedger> log) : BackgroundService
{
    /// <summary>Kind of a shown ad; detail: the network.</summary>
    public const string Shown = "shown";

    /// <summary>Kind of a failed ad; detail: the network.</summary>
    public const string Failed = "failed";

    /// <summary>Kind of an issued reward claim; detail: the network.</summary>
    public const string Issued = "issued";

    /// <summary>Kind of a refused claim or credit; detail: the reason.</summary>
    public const string Refused = "refused";

    private static readonly TimeSpan FlushEvery = TimeSpan.FromSeconds(1);
    private readonly SemaphoreSlim flushing = new(1, 1);
    private readonly ConcurrentDictionary<EventKey, long> pending = new();

    /// <summary>Counts one event of <paramref name="kind"/> with <paramref name="detail"/> in the current hour.</summary>
    public void Count(string kind, string detail)
    {
        var ms = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var key = new EventKey(ms - ms % 3_600_000, kind, detail);
        pending.AddOrUpdate(key, 1, static (_, n) => n + 1);
    }

    /// <summary>The reason a credit outcome is counted under ("daily", "hourly", "unknown", ...).</summary>
    public static string ReasonOf(CreditOutcome outcome) => outcome switch
    {
        CreditOutcome.DailyLimitReached => "daily",
        CreditOutcome.HourlyLimitReached => "hourly",
        CreditOutcome.NotFound => "unknown",
        CreditOutcome.Expired => "expired",
        CreditOutcome.AlreadyCredited => "repeated",
        CreditOutcome.TooSoon => "gap",
        CreditOutcome.AccountDailyLimitReached => "account",
        _ => outcome.ToString().ToLowerInvariant(),
    };

    /// <summary>Adds the gathered counts to the database; on failure they stay gathered for the next try.</summary>
    public async Task FlushAsync(CancellationToken ct)
    {
        await flushing.WaitAsync(ct);
        try
        {
            // Taking each counter out atomically loses no increment: one made after it was taken starts it afresh.
            var counts = new List<KeyValuePair<EventKey, long>>();
            foreach (var key in pending.Keys)
            {
                if (pending.TryRemove(key, out var n))
                {
                    counts.Add(new(key, n));
                }
            }
            try
            {
                await store.AddEventCountsAsync(counts, ct);
            }
            catch
            {
                foreach (var (key, n) in counts)
                {
                    pending.AddOrUpdate(key, n, (_, m) => m + n);
                }

                throw;
            }
        }
        finally
        {
            flushing.Release();
        }
    }

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(FlushEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                await TryFlushAsync(stoppingToken);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    /// <inheritdoc />
    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        await TryFlushAsync(cancellationToken);
    }

    private async Task TryFlushAsync(CancellationToken ct)
    {
        try
        {
            await FlushAsync(ct);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            LogFlushFailed(log, e);
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Console counters not written; kept for the next try")]
    private static partial void LogFlushFailed(ILogger log, Exception e);
}
