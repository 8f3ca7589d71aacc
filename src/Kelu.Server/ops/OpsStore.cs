using Kelu.Server.Config;
using Kelu.Server.Store;

namespace Kelu.Server.Ops;

/// <summary>
/// The console's reports and its audit log, read from the server's database through the store's read
/// sessions. The console writes nothing here: its writes are the store's operations.
/// </summary>
public sealed partial class OpsStore(IRecordReader store, IClaimReports claims, ServerOptions options, IHostApplicationLifetime lifetime,
    TimeProvider clock)
{
    private readonly OpsSummaries summaries = new(clock);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, long> closedDays = new();
    private readonly System.Collections.Concurrent.ConcurrentDictionary<long, CohortRow> closedCohorts = new();

    /// <summary>
    /// A read session for one report, stopped with its request, with the server, or after the query time limit
    /// (<paramref name="unlimited"/>: an export, which reads every row on purpose, only by the first two).
    /// </summary>
    public Task<OpsQuery> BoundedAsync(CancellationToken ct, bool unlimited = false) =>
        OpsQuery.StartAsync(store, unlimited ? Timeout.InfiniteTimeSpan : QueryTimeout, lifetime.ApplicationStopping, ct);

    /// <summary>The bounds of <see cref="BoundedAsync"/> for a report's reads that open sessions of their own (the ledger's).</summary>
    public CancellationTokenSource Limited(CancellationToken ct, bool unlimited = false)
    {
        var limited = CancellationTokenSource.CreateLinkedTokenSource(ct, lifetime.ApplicationStopping);
        limited.CancelAfter(unlimited ? Timeout.InfiniteTimeSpan : QueryTimeout);
        return limited;
    }

    /// <summary>The longest a report's reading may take.</summary>
    public TimeSpan QueryTimeout => TimeSpan.FromSeconds(Math.Max(1, options.Ops.QueryTimeoutSeconds));

    /// <summary>The latest audit entries, newest first.</summary>
    public async Task<List<AuditEntry>> GetAuditAsync(int limit, CancellationToken ct)
    {
        await using var q = await BoundedAsync(ct);
        var s = q.Session;
        ct = q.Token;
        return await s.RowsAsync("SELECT id, at, who, setting, old_value, new_value FROM ops_audit ORDER BY id DESC LIMIT @limit",
            r => new AuditEntry(SqlSession.Number(r, 0), DateTimeOffset.FromUnixTimeMilliseconds(SqlSession.Number(r, 1)),
                r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)), ct, ("limit", limit));
    }

    /// <summary>The latest sign-ins, sign-outs, refused sign-ins and operator changes, newest first.</summary>
    public async Task<List<AccessEntryRow>> GetAccessAsync(int limit, CancellationToken ct)
    {
        await using var q = await BoundedAsync(ct);
        var s = q.Session;
        ct = q.Token;
        return await s.RowsAsync("SELECT id, at, who, action, detail FROM ops_access ORDER BY id DESC LIMIT @limit",
            r => new AccessEntryRow(SqlSession.Number(r, 0), DateTimeOffset.FromUnixTimeMilliseconds(SqlSession.Number(r, 1)),
                r.GetString(2), r.GetString(3), r.GetString(4)), ct, ("limit", limit));
    }
}
