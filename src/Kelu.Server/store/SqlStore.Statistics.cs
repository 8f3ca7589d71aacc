namespace Kelu.Server.Store;

/// <summary>The planner's statistics: without them a two-table report on a million rows can pick a nested scan.</summary>
public abstract partial class SqlStore
{
    /// <summary>
    /// Gathers the tables' statistics for the query planner (SQLite: ANALYZE over a bounded sample of each index,
    /// milliseconds on a million rows; PostgreSQL: ANALYZE of the tables the reports read, which samples each), through the writer.
    /// </summary>
    public Task UpdateStatisticsAsync(CancellationToken ct) =>
        WriteAsync(null, async (s, t) =>
        {
            await s.ExecuteOnceAsync(IsShared ? "ANALYZE devices, ad_outcomes, accounts, claims, device_days, ops_hourly" : "PRAGMA analysis_limit = 1000; ANALYZE", t);
            return true;
        }, ct, durable: false);
}
