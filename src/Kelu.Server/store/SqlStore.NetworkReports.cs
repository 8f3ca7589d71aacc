namespace Kelu.Server.Store;

/// <summary>
/// The networks' own reports as last fetched, per UTC day, network, unit and format: what the console reconciles the
/// games' reports with. A fetch replaces the rows of the days it covers.
/// </summary>
public abstract partial class SqlStore
{
    private const string NetworkReportsSchema = """
        CREATE TABLE IF NOT EXISTS network_reports (
            day TEXT NOT NULL,
            network TEXT NOT NULL,
            unit TEXT NOT NULL,
            format TEXT NOT NULL,
            impressions BIGINT NOT NULL,
            revenue_micros BIGINT NOT NULL,
            fetched_at BIGINT NOT NULL,
            PRIMARY KEY (day, network, unit, format));
        """;

    /// <summary>Keeps the rows of a fetch of the days <paramref name="days"/> of <paramref name="network"/>, replacing what was kept of them.</summary>
    public Task<int> SaveNetworkReportAsync(string network, IReadOnlyList<string> days, IReadOnlyList<NetworkReportRow> rows, DateTimeOffset fetchedAt,
        CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(days);
        ArgumentNullException.ThrowIfNull(rows);
        return WriteAsync("network-report:" + network, async (s, t) =>
        {
            foreach (var day in days)
            {
                await s.ExecuteAsync("DELETE FROM network_reports WHERE network = @network AND day = @day", t, ("network", network), ("day", day));
            }

            foreach (var r in rows.Where(r => r.Network == network))
            {
                await s.ExecuteAsync("""
                    INSERT INTO network_reports (day, network, unit, format, impressions, revenue_micros, fetched_at)
                    VALUES (@day, @network, @unit, @format, @impressions, @revenue, @at)
                    ON CONFLICT (day, network, unit, format) DO UPDATE SET impressions = excluded.impressions,
                        revenue_micros = excluded.revenue_micros, fetched_at = excluded.fetched_at
                    """, t, ("day", r.Day), ("network", r.Network), ("unit", r.Unit), ("format", r.Format), ("impressions", r.Impressions),
                    ("revenue", r.RevenueMicros), ("at", Ms(fetchedAt)));
            }

            return rows.Count;
        }, ct);
    }

    /// <summary>The kept rows of the days from <paramref name="fromDay"/> to <paramref name="toDay"/> (both included), with when each was fetched.</summary>
    public async Task<List<(NetworkReportRow Row, DateTimeOffset FetchedAt)>> GetNetworkReportsAsync(string fromDay, string toDay, CancellationToken ct)
    {
        await using var s = await ReadSessionAsync(ct);
        return await s.RowsAsync("""
            SELECT day, network, unit, format, impressions, revenue_micros, fetched_at FROM network_reports
            WHERE day >= @from AND day <= @to ORDER BY day, network, unit, format
            """, r => (new NetworkReportRow(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4), r.GetInt64(5)),
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(6))), ct, ("from", fromDay), ("to", toDay));
    }
}
