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

    /// <summary>Kind of a shown ad by format; detail: <see cref="AdDetail"/>.</summary>
    public const string Impression = "impression";

    /// <summary>Revenue of shown ads in micros of USD; detail: <see cref="AdDetail"/>.</summary>
    public const string Revenue = "revenue";

    /// <summary>Revenue reported past the per-report or per-device-day bound and cut off, in micros of USD; detail: <see cref="AdDetail"/>.</summary>
    public const string RevenueCut = "revenue-cut";

    /// <summary>Networks' reward callbacks; detail: "network|outcome" (credited, replayed, bad-signature, stale, ...).</summary>
    public const string Callback = "callback";

    /// <summary>Reports whose revenue was cut; detail: <see cref="AdDetail"/>.</summary>
    public const string RevenueCutReports = "revenue-cut-reports";

    /// <summary>Kind of a load that was filled; detail: <see cref="AdDetail"/>.</summary>
    public const string Loaded = "loaded";

    /// <summary>Kind of a load that was not filled; detail: <see cref="AdDetail"/>.</summary>
    public const string Unfilled = "unfilled";

    /// <summary>Kind of a shown ad by the game's platform or version; detail: <see cref="ByDetail"/>.</summary>
    public const string ShownBy = "shown-by";

    /// <summary>Kind of a failed ad by the game's platform or version; detail: <see cref="ByDetail"/>.</summary>
    public const string FailedBy = "failed-by";

    /// <summary>Revenue in micros of USD by the game's platform or version; detail: <see cref="ByDetail"/>.</summary>
    public const string RevenueBy = "revenue-by";

    /// <summary>
    /// The details a report is also counted under: "platform:android" and "version:9" (a platform named with other than
    /// up to 16 letters, digits, '-' or '_' is counted as "other"; a version that is no number as "?").
    /// </summary>
    public static string[] ByDetail(string platform, int? version)
    {
        var p = (platform ?? "").Trim().ToLowerInvariant();
        var key = p.Length is > 0 and <= 16 && p.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_') ? p : "other";
        return ["platform:" + key, "version:" + (version is { } v ? v.ToString(System.Globalization.CultureInfo.InvariantCulture) : "?")];
    }

    /// <summary>Kind of a game's report that it skips a network as failing; detail: the network.</summary>
    public const string Skipped = "skipped";

    /// <summary>Kind of an issued reward claim; detail: the network.</summary>
    public const string Issued = "issued";

    /// <summary>Kind of a refused claim or credit; detail: the reason.</summary>
    public const string Refused = "refused";

    /// <summary>
    /// Kind of an issued claim counted by the second of its issue (detail ""): claims leave no row until credited,
    /// so these tell the ones that may still be credited from those that expired unused. Kept for a day.
    /// </summary>
    public const string IssuedPerSecond = "issued-second";

    private static readonly TimeSpan KeepPerSecond = TimeSpan.FromDays(1);
    private long prunedHour;

    private static readonly TimeSpan FlushEvery = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LastFlushTime = TimeSpan.FromSeconds(5);
    private readonly SemaphoreSlim flushing = new(1, 1);
    private readonly ConcurrentDictionary<EventKey, long> pending = new();

    /// <summary>Counts one event of <paramref name="kind"/> with <paramref name="detail"/> in the current hour.</summary>
    public void Count(string kind, string detail) => Add(clock.GetUtcNow(), 3_600_000, kind, detail, 1);

    /// <summary>Adds <paramref name="amount"/> (a count, or micros of revenue) to <paramref name="kind"/> with <paramref name="detail"/> in the current hour.</summary>
    public void Add(string kind, string detail, long amount) => Add(clock.GetUtcNow(), 3_600_000, kind, detail, amount);

    /// <summary>Counts a claim on <paramref name="network"/> issued at <paramref name="issuedAt"/>, by the hour and by the second.</summary>
    public void CountIssued(string network, DateTimeOffset issuedAt)
    {
        Add(issuedAt, 3_600_000, Issued, network, 1);
        Add(issuedAt, 1_000, IssuedPerSecond, "", 1);
    }

    private void Add(DateTimeOffset at, long bucketMs, string kind, string detail, long amount)
    {
        var ms = at.ToUnixTimeMilliseconds();
        var key = new EventKey(ms - ms % bucketMs, kind, detail);
        pending.AddOrUpdate(key, amount, (_, n) => n + amount);
    }

    /// <summary>The detail of an ad's format-level counts: "admob|rewarded" ("admob|unknown" when the game named none).</summary>
    public static string AdDetail(string network, string? format) => network + "|" + (format ?? "unknown");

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
        CreditOutcome.WaitingForNetwork => "waiting",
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

        // Once an hour, the counts by the second older than a day go.
        var now = clock.GetUtcNow();
        var hour = now.ToUnixTimeMilliseconds() / 3_600_000;
        if (hour != Interlocked.Exchange(ref prunedHour, hour))
        {
            await store.DeleteEventCountsAsync(IssuedPerSecond, now - KeepPerSecond, ct);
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
    /// <remarks>
    /// The last counts go out even when the host's time to stop has run out (a request that outlasted it, a stalled
    /// client): that flush has a few seconds of its own, and a flush that cannot finish in them is logged, not thrown.
    /// </remarks>
    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken);
        using var last = new CancellationTokenSource(LastFlushTime);
        try
        {
            await TryFlushAsync(last.Token);
        }
        catch (OperationCanceledException e)
        {
            LogFlushFailed(log, e);
        }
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
