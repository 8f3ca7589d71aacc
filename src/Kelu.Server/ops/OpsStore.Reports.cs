using System.Data.Common;
using Kelu.Server.Store;

namespace Kelu.Server.Ops;

/// <summary>The console's reports, read from the records and the hourly counts.</summary>
public sealed partial class OpsStore
{
    private const string ClaimColumns = "call_id, device, network, created_at, expires_at, credited_at, email";

    /// <summary>Ads shown and failed per network in <paramref name="period"/>; <paramref name="networks"/> first, in their order.</summary>
    public async Task<List<NetworkTotals>> GetAdReportAsync(OpsPeriod period, IEnumerable<string> networks, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        await using var c = await store.ReadSessionAsync(ct);
        var rows = await HourlyAsync(c, period, EventLedger.Shown, EventLedger.Failed, ct);
        var names = networks.Concat(rows.Select(r => r.Detail)).Distinct(StringComparer.Ordinal);
        return names.Select(name =>
        {
            var shown = Series(period, rows.Where(r => r.Kind == EventLedger.Shown && r.Detail == name));
            var failed = Series(period, rows.Where(r => r.Kind == EventLedger.Failed && r.Detail == name));
            return new NetworkTotals(name, shown.Sum(), failed.Sum(), shown, failed);
        }).ToList();
    }

    /// <summary>Reward claims in <paramref name="period"/>, judged open or expired at <paramref name="now"/>.</summary>
    public async Task<RewardReport> GetRewardReportAsync(OpsPeriod period, DateTimeOffset now, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        await using var c = await store.ReadSessionAsync(ct);
        var counted = await HourlyAsync(c, period, EventLedger.Issued, EventLedger.Refused, ct);
        var issued = counted.Where(r => r.Kind == EventLedger.Issued).ToList();
        var refused = counted.Where(r => r.Kind == EventLedger.Refused)
            .GroupBy(r => r.Detail).Select(g => (g.Key, g.Sum(r => r.Count))).OrderByDescending(g => g.Item2).ToList();
        var byNetwork = issued.GroupBy(r => r.Detail).Select(g => (g.Key, g.Sum(r => r.Count))).OrderByDescending(g => g.Item2).ToList();

        var credited = new long[period.HourCount];
        foreach (var (hour, n) in await c.RowsAsync("""
            SELECT credited_at / 3600000, COUNT(*) FROM claims WHERE credited_at >= @from AND credited_at < @to
            GROUP BY credited_at / 3600000
            """, r => (SqlSession.Number(r, 0) * 3_600_000, SqlSession.Number(r, 1)), ct, Range(period)))
        {
            if (period.HourIndex(hour) is >= 0 and var i)
            {
                credited[i] += n;
            }
        }

        // Claims made in the period that were credited, or are still open. Expired claims are swept from the
        // records, so the expired ones are what remains of the issued count.
        var (creditedOfIssued, open) = (await c.RowsAsync("""
            SELECT COALESCE(SUM(CASE WHEN credited_at IS NOT NULL THEN 1 ELSE 0 END), 0),
                   COALESCE(SUM(CASE WHEN credited_at IS NULL AND expires_at > @now THEN 1 ELSE 0 END), 0)
            FROM claims WHERE created_at >= @from AND created_at < @to
            """, r => (SqlSession.Number(r, 0), SqlSession.Number(r, 1)), ct,
            [.. Range(period), ("now", now.ToUnixTimeMilliseconds())]))[0];
        var issuedTotal = issued.Sum(r => r.Count);
        return new RewardReport(issuedTotal, credited.Sum(), open, Math.Max(0, issuedTotal - creditedOfIssued - open),
            refused, byNetwork, credited, Series(period, issued));
    }

    /// <summary>Devices seen in <paramref name="period"/>.</summary>
    public async Task<DeviceReport> GetDeviceReportAsync(OpsPeriod period, int limit, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        await using var c = await store.ReadSessionAsync(ct);
        var (seen, fresh) = (await c.RowsAsync("""
            SELECT COUNT(*), COALESCE(SUM(CASE WHEN first_seen >= @from THEN 1 ELSE 0 END), 0)
            FROM devices WHERE last_seen >= @from AND last_seen < @to
            """, r => (SqlSession.Number(r, 0), SqlSession.Number(r, 1)), ct, Range(period)))[0];
        var versions = await c.RowsAsync("""
            SELECT version, COUNT(*) FROM devices WHERE last_seen >= @from AND last_seen < @to GROUP BY version ORDER BY version DESC
            """, r => ((int)SqlSession.Number(r, 0), SqlSession.Number(r, 1)), ct, Range(period));
        var latest = await c.RowsAsync("""
            SELECT device, version, first_seen, last_seen FROM devices WHERE last_seen >= @from AND last_seen < @to
            ORDER BY last_seen DESC, device LIMIT @limit
            """, ReadDevice, ct, [.. Range(period), ("limit", limit)]);
        return new DeviceReport(seen, fresh, versions, latest);
    }

    /// <summary>The device with identifier <paramref name="query"/>, or the account with that e-mail address.</summary>
    public async Task<SearchResult> SearchAsync(string query, int limit, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(query);
        await using var c = await store.ReadSessionAsync(ct);
        var q = ("q", (object)query);
        var lim = ("limit", (object)limit);
        var device = (await c.RowsAsync(
            "SELECT device, version, first_seen, last_seen FROM devices WHERE device = @q", ReadDevice, ct, q)).FirstOrDefault();
        var rewards = SqlSession.Number(await c.ScalarAsync("SELECT rewards FROM accounts WHERE email = @q", ct, q));
        var ads = await c.RowsAsync("SELECT network, shown, failed FROM ad_outcomes WHERE device = @q ORDER BY network",
            r => (r.GetString(0), SqlSession.Number(r, 1), SqlSession.Number(r, 2)), ct, q);
        var claims = await c.RowsAsync($"""
            SELECT {ClaimColumns} FROM claims WHERE device = @q OR email = @q ORDER BY created_at DESC, call_id LIMIT @limit
            """, ReadClaim, ct, q, lim);
        return new SearchResult(query, device, rewards, ads, claims);
    }

    /// <summary>Credits per e-mail address in <paramref name="period"/>, most first.</summary>
    public async Task<List<AccountRow>> GetAccountsAsync(OpsPeriod period, int limit, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        await using var c = await store.ReadSessionAsync(ct);
        return await c.RowsAsync("""
            SELECT email, COUNT(*), MIN(credited_at), MAX(credited_at) FROM claims
            WHERE credited_at >= @from AND credited_at < @to AND email IS NOT NULL
            GROUP BY email ORDER BY COUNT(*) DESC, email LIMIT @limit
            """, r => new AccountRow(r.GetString(0), SqlSession.Number(r, 1), Time(r, 2), Time(r, 3)), ct,
            [.. Range(period), ("limit", limit)]);
    }

    /// <summary>Hands every credit of <paramref name="period"/> to <paramref name="write"/>, oldest first, without holding them all.</summary>
    public async Task ForEachCreditAsync(OpsPeriod period, Func<ClaimRow, Task> write, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        ArgumentNullException.ThrowIfNull(write);
        await using var c = await store.ReadSessionAsync(ct);
        await c.QueryAsync($"""
            SELECT {ClaimColumns} FROM claims WHERE credited_at >= @from AND credited_at < @to ORDER BY credited_at, call_id
            """, async (r, t) =>
        {
            while (await r.ReadAsync(t))
            {
                await write(ReadClaim(r));
            }

            return true;
        }, ct, Range(period));
    }

    private static (string Name, object Value)[] Range(OpsPeriod p) => [("from", p.FromMs), ("to", p.ToMs)];

    // The hourly counts of two kinds of event within the period.
    private static Task<List<(long Hour, string Kind, string Detail, long Count)>> HourlyAsync(SqlSession c, OpsPeriod period,
        string kind, string otherKind, CancellationToken ct) =>
        c.RowsAsync("""
            SELECT hour, kind, detail, n FROM ops_hourly WHERE hour >= @from AND hour < @to AND (kind = @k1 OR kind = @k2)
            """, r => (SqlSession.Number(r, 0), r.GetString(1), r.GetString(2), SqlSession.Number(r, 3)), ct,
            [.. Range(period), ("k1", kind), ("k2", otherKind)]);

    private static long[] Series(OpsPeriod period, IEnumerable<(long Hour, string Kind, string Detail, long Count)> rows)
    {
        var series = new long[period.HourCount];
        foreach (var row in rows)
        {
            if (period.HourIndex(row.Hour) is >= 0 and var i)
            {
                series[i] += row.Count;
            }
        }
        return series;
    }

    private static DeviceRow ReadDevice(DbDataReader r) =>
        new(r.GetString(0), (int)SqlSession.Number(r, 1), Time(r, 2), Time(r, 3));

    private static ClaimRow ReadClaim(DbDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), Time(r, 3), Time(r, 4), r.IsDBNull(5) ? null : Time(r, 5), SqlSession.Text(r, 6));

    private static DateTimeOffset Time(DbDataReader r, int i) => DateTimeOffset.FromUnixTimeMilliseconds(SqlSession.Number(r, i));
}
