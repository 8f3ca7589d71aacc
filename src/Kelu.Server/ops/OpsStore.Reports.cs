using System.Data.Common;
using Kelu.Server.Store;

namespace Kelu.Server.Ops;

/// <summary>The console's reports, read from the records and the hourly counts.</summary>
public sealed partial class OpsStore
{
    // Up to this many devices of a network in a period are listed from the network's outcomes, sorted.
    private const long FewDevices = 50_000;

    /// <summary>
    /// Ads shown and failed, and loads filled and unfilled, per network in <paramref name="period"/>;
    /// <paramref name="networks"/> first, in their order.
    /// </summary>
    public async Task<List<NetworkTotals>> GetAdReportAsync(OpsPeriod period, IEnumerable<string> networks, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        await using var c = await store.ReadSessionAsync(ct);
        var rows = await HourlyAsync(c, period, [EventLedger.Shown, EventLedger.Failed, EventLedger.Loaded, EventLedger.Unfilled], ct);
        var names = networks.Concat(rows.Where(r => r.Kind is EventLedger.Shown or EventLedger.Failed).Select(r => r.Detail))
            .Distinct(StringComparer.Ordinal);
        return names.Select(name =>
        {
            var shown = Series(period, rows.Where(r => r.Kind == EventLedger.Shown && r.Detail == name));
            var failed = Series(period, rows.Where(r => r.Kind == EventLedger.Failed && r.Detail == name));
            long Loads(string kind) => rows.Where(r => r.Kind == kind && NetworkOf(r.Detail) == name).Sum(r => r.Count);
            return new NetworkTotals(name, shown.Sum(), failed.Sum(), shown, failed, Loads(EventLedger.Loaded), Loads(EventLedger.Unfilled));
        }).ToList();
    }

    /// <summary>
    /// Impressions and revenue of <paramref name="period"/> per network and format and per UTC day, with the daily
    /// active devices they are shared by; <paramref name="networks"/> first, in their order.
    /// </summary>
    public async Task<MoneyReport> GetMoneyReportAsync(OpsPeriod period, IEnumerable<string> networks, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        List<(long Hour, string Kind, string Detail, long Count)> rows;
        await using (var c = await store.ReadSessionAsync(ct))
        {
            rows = await HourlyAsync(c, period, [EventLedger.Impression, EventLedger.Revenue, EventLedger.RevenueCut, EventLedger.RevenueCutReports], ct);
        }

        var cut = rows.Where(r => r.Kind == EventLedger.RevenueCut).Sum(r => r.Count);
        var cutReports = rows.Where(r => r.Kind == EventLedger.RevenueCutReports).Sum(r => r.Count);
        rows = rows.Where(r => r.Kind is EventLedger.Impression or EventLedger.Revenue).ToList();

        var active = await store.GetActiveDevicesPerDayAsync(period.From, period.To, ct);
        var deviceDays = active.Values.Sum();
        Earnings Sum(IEnumerable<(long Hour, string Kind, string Detail, long Count)> part, long devices)
        {
            var list = part.ToList();
            return new Earnings(list.Where(r => r.Kind == EventLedger.Impression).Sum(r => r.Count),
                list.Where(r => r.Kind == EventLedger.Revenue).Sum(r => r.Count), devices);
        }

        var names = networks.Concat(rows.Select(r => NetworkOf(r.Detail))).Distinct(StringComparer.Ordinal)
            .Where(n => rows.Any(r => NetworkOf(r.Detail) == n));
        var byNetwork = names.Select(n =>
        {
            var ofNetwork = rows.Where(r => NetworkOf(r.Detail) == n).ToList();
            var formats = ofNetwork.Select(r => FormatOf(r.Detail)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)
                .Select(f => (f, Sum(ofNetwork.Where(r => FormatOf(r.Detail) == f), deviceDays))).ToList();
            return new MoneyReport.Network(n, Sum(ofNetwork, deviceDays), formats);
        }).ToList();
        const long dayMs = 86_400_000;
        var days = Enumerable.Range(0, (int)((period.ToMs - 1) / dayMs - period.FromMs / dayMs + 1))
            .Select(i => period.FromMs / dayMs + i)
            .Select(d => (DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(d * dayMs).UtcDateTime),
                Sum(rows.Where(r => r.Hour / dayMs == d), active.GetValueOrDefault(d))))
            .ToList();
        return new MoneyReport(Sum(rows, deviceDays), byNetwork, days, cut, cutReports);
    }

    /// <summary>Reward claims in <paramref name="period"/>, judged open or expired at <paramref name="now"/>.</summary>
    public async Task<RewardReport> GetRewardReportAsync(OpsPeriod period, DateTimeOffset now, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        // The ledger reads on sessions of its own: this one is not held meanwhile, so a report takes one connection at a time.
        var nowMs = now.ToUnixTimeMilliseconds();
        var expiredBefore = Math.Max(period.FromMs - 1, nowMs - Math.Max(1, options.Ads.ClaimLifetimeSeconds) * 1000L);
        List<(long Hour, string Kind, string Detail, long Count)> counted;
        long issuedRecently;
        await using (var c = await store.ReadSessionAsync(ct))
        {
            counted = await HourlyAsync(c, period, [EventLedger.Issued, EventLedger.Refused], ct);
            issuedRecently = SqlSession.Number(await c.ScalarAsync(
                "SELECT SUM(n) FROM ops_hourly WHERE kind = @kind AND hour > @expired AND hour < @to", ct,
                ("kind", EventLedger.IssuedPerSecond), ("expired", expiredBefore), ("to", period.ToMs)));
        }

        var issued = counted.Where(r => r.Kind == EventLedger.Issued).ToList();
        var refused = counted.Where(r => r.Kind == EventLedger.Refused)
            .GroupBy(r => r.Detail).Select(g => (g.Key, g.Sum(r => r.Count))).OrderByDescending(g => g.Item2).ToList();
        var byNetwork = issued.GroupBy(r => r.Detail).Select(g => (g.Key, g.Sum(r => r.Count))).OrderByDescending(g => g.Item2).ToList();

        var credited = new long[period.BucketCount];
        foreach (var (hour, n) in await claims.CreditsPerHourAsync(period.From, period.To, ct))
        {
            if (period.BucketIndex(hour) is >= 0 and var i)
            {
                credited[i] += n;
            }
        }

        // Claims made in the period that were credited, and those still open: a claim leaves no row until it is
        // credited, so the open ones are those issued within a claim's lifetime (counted by the second) and not
        // credited yet, plus unused rows of an earlier version that have not expired. The expired ones are the rest.
        var (creditedOfIssued, openRows, creditedRecently) = await claims.TallyClaimsMadeAsync(period.From, period.To, now,
            DateTimeOffset.FromUnixTimeMilliseconds(expiredBefore), ct);
        var open = openRows + Math.Max(0, issuedRecently - creditedRecently);
        var issuedTotal = issued.Sum(r => r.Count);
        return new RewardReport(issuedTotal, credited.Sum(), open, Math.Max(0, issuedTotal - creditedOfIssued - open),
            refused, byNetwork, credited, Series(period, issued));
    }

    /// <summary>
    /// Devices seen in <paramref name="period"/> that pass <paramref name="filter"/>: how many, how many new, their
    /// versions, and a page of them, most recently seen first, after <paramref name="after"/> (null: from the newest).
    /// </summary>
    public async Task<DeviceReport> GetDeviceReportAsync(OpsPeriod period, DeviceFilter filter, DeviceCursor? after, int limit,
        CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        ArgumentNullException.ThrowIfNull(filter);
        await using var c = await store.ReadSessionAsync(ct);
        var (where, parameters) = DeviceWhere(filter);
        // Counted from the network's outcomes when there is one (a few of the devices), else over the index of
        // the times seen; a device is new when it was first seen in the period.
        var from = filter.Network is null ? "devices d" : "ad_outcomes o CROSS JOIN devices d";
        var range = Range(period);
        var seen = SqlSession.Number(await c.ScalarAsync(
            $"SELECT COUNT(*) FROM {from} WHERE d.last_seen >= @from AND d.last_seen < @to{where}", ct, [.. range, .. parameters]));
        var fresh = SqlSession.Number(await c.ScalarAsync(
            $"SELECT COUNT(*) FROM {from} WHERE d.first_seen >= @from AND d.last_seen < @to{where}", ct, [.. range, .. parameters]));
        var versions = await c.RowsAsync($"""
            SELECT d.version, COUNT(*) FROM {from} WHERE d.last_seen >= @from AND d.last_seen < @to{where}
            GROUP BY d.version ORDER BY d.version DESC
            """, r => ((int)SqlSession.Number(r, 0), SqlSession.Number(r, 1)), ct, [.. range, .. parameters]);
        if (limit <= 0)
        {
            return new DeviceReport(seen, fresh, versions, [], null);
        }

        // Keyset paging: a page starts just after the last row of the one before, and its range of the index
        // ends there, so a page deep in a million rows costs what the first does.
        var to = after is null ? period.ToMs : Math.Min(period.ToMs, after.LastSeenMs + 1);
        // A network's devices are found by walking the devices most recently seen first and asking for each whether
        // it reported the network; when they are few, that walk could cover most of the table, so then they are
        // read from the network's outcomes and sorted instead.
        var (table, network) = filter.Network is null ? ("devices d", "")
            : seen <= FewDevices ? ("ad_outcomes o CROSS JOIN devices d", " AND d.device = o.device AND o.network = @network")
            : ("devices d", " AND EXISTS (SELECT 1 FROM ad_outcomes o WHERE o.network = @network AND o.device = d.device)");
        var page = await c.RowsAsync($"""
            SELECT d.device, d.version, d.first_seen, d.last_seen FROM {table}
            WHERE d.last_seen >= @from AND d.last_seen < @to{(filter.Version is null ? "" : " AND d.version = @version")}{network}
            {(after is null ? "" : "AND (d.last_seen < @afterSeen OR d.device < @afterDevice)")}
            ORDER BY d.last_seen DESC, d.device DESC LIMIT @limit
            """, ReadDevice, ct,
            [("from", period.FromMs), ("to", to), .. parameters, ("limit", limit + 1),
             .. after is { } a ? new[] { ("afterSeen", (object)a.LastSeenMs), ("afterDevice", a.Device) } : []]);
        var next = page.Count > limit ? new DeviceCursor(page[limit - 1].LastSeen.ToUnixTimeMilliseconds(), page[limit - 1].Device) : null;
        return new DeviceReport(seen, fresh, versions, page.Take(limit).ToList(), next);
    }

    /// <summary>
    /// What the records hold for <paramref name="query"/>: the device with that identifier and the account with that
    /// e-mail address (in any case), with their claims; and the devices whose identifier, and the accounts whose
    /// address (in any case), begins with it.
    /// </summary>
    public async Task<SearchResult> SearchAsync(string query, int limit, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(query);
        var q = ("q", (object)query);
        var lim = ("limit", (object)limit);
        DeviceRow? device;
        List<(string, long, long)> ads;
        List<DeviceRow> devices;
        await using (var c = await store.ReadSessionAsync(ct))
        {
            device = (await c.RowsAsync(
                "SELECT device, version, first_seen, last_seen FROM devices WHERE device = @q", ReadDevice, ct, q)).FirstOrDefault();
            ads = await c.RowsAsync("SELECT network, shown, failed FROM ad_outcomes WHERE device = @q ORDER BY network",
                r => (r.GetString(0), SqlSession.Number(r, 1), SqlSession.Number(r, 2)), ct, q);
            // A prefix is the range from itself up to the same text with its last character one higher.
            devices = await c.RowsAsync($"""
                SELECT device, version, first_seen, last_seen FROM devices
                WHERE {store.InByteOrder("device")} >= @lo AND {store.InByteOrder("device")} < @hi ORDER BY {store.InByteOrder("device")} LIMIT @limit
                """, ReadDevice, ct, ("lo", query), ("hi", SqlSession.PrefixEnd(query)), lim);
        }

        // The account's side from the ledger, on sessions of its own (one connection at a time).
        var rewards = await claims.RewardsOfAddressAsync(query, ct);
        var claimRows = await claims.ClaimsOfAsync(query, query, limit, ct);
        var accounts = await claims.AccountsByPrefixAsync(query, limit, ct);
        return new SearchResult(query, device, rewards, ads, claimRows, devices, accounts);
    }

    /// <summary>Credits per e-mail address in <paramref name="period"/>, most first.</summary>
    public Task<List<AccountRow>> GetAccountsAsync(OpsPeriod period, int limit, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        return claims.CreditsPerAccountAsync(period.From, period.To, limit, ct);
    }

    /// <summary>Hands every credit of <paramref name="period"/> to <paramref name="write"/>, oldest first, without holding them all.</summary>
    public Task ForEachCreditAsync(OpsPeriod period, Func<ClaimRow, Task> write, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        return claims.ForEachCreditAsync(period.From, period.To, write, ct);
    }

    private static (string Name, object Value)[] Range(OpsPeriod p) => [("from", p.FromMs), ("to", p.ToMs)];

    // The filter's conditions on "devices d" (and "ad_outcomes o" when it names a network), and their parameters.
    private static (string Where, (string Name, object Value)[] Parameters) DeviceWhere(DeviceFilter filter)
    {
        var where = "";
        var parameters = new List<(string Name, object Value)>();
        if (filter.Version is { } version)
        {
            where += " AND d.version = @version";
            parameters.Add(("version", version));
        }

        if (filter.Network is { } network)
        {
            where += " AND d.device = o.device AND o.network = @network";
            parameters.Add(("network", network));
        }

        return (where, parameters.ToArray());
    }


    // The hourly counts of some kinds of event within the period.
    private static Task<List<(long Hour, string Kind, string Detail, long Count)>> HourlyAsync(SqlSession c, OpsPeriod period,
        string[] kinds, CancellationToken ct) =>
        c.RowsAsync($"""
            SELECT hour, kind, detail, n FROM ops_hourly
            WHERE hour >= @from AND hour < @to AND ({string.Join(" OR ", kinds.Select((_, i) => "kind = @k" + i))})
            """, r => (SqlSession.Number(r, 0), r.GetString(1), r.GetString(2), SqlSession.Number(r, 3)), ct,
            [.. Range(period), .. kinds.Select((k, i) => ("k" + i, (object)k))]);

    // The network and the format of a format-level detail ("admob|rewarded").
    private static string NetworkOf(string detail) => detail.Split('|')[0];

    private static string FormatOf(string detail) => detail.Split('|') is [_, var f, ..] ? f : "unknown";

    private static long[] Series(OpsPeriod period, IEnumerable<(long Hour, string Kind, string Detail, long Count)> rows)
    {
        var series = new long[period.BucketCount];
        foreach (var row in rows)
        {
            if (period.BucketIndex(row.Hour) is >= 0 and var i)
            {
                series[i] += row.Count;
            }
        }
        return series;
    }

    private static DeviceRow ReadDevice(DbDataReader r) =>
        new(r.GetString(0), (int)SqlSession.Number(r, 1), Time(r, 2), Time(r, 3));

    private static DateTimeOffset Time(DbDataReader r, int i) => DateTimeOffset.FromUnixTimeMilliseconds(SqlSession.Number(r, i));
}
