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
        await using var q = await BoundedAsync(ct);
        var c = q.Session;
        ct = q.Token;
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

    /// <summary>The period's revenue per UTC day, network and format, oldest day first, networks and formats in order.</summary>
    public async Task<List<RevenueRow>> GetRevenueRowsAsync(OpsPeriod period, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        await using var q = await BoundedAsync(ct);
        var rows = await HourlyAsync(q.Session, period,
            [EventLedger.Impression, EventLedger.Revenue, EventLedger.Loaded, EventLedger.Unfilled, EventLedger.Shown, EventLedger.Failed], q.Token);
        const long dayMs = 86_400_000;
        long Sum(long day, string kind, Func<string, bool> detail) =>
            rows.Where(r => r.Hour / dayMs == day && r.Kind == kind && detail(r.Detail)).Sum(r => r.Count);
        return rows.Where(r => r.Kind is EventLedger.Impression or EventLedger.Revenue or EventLedger.Loaded or EventLedger.Unfilled)
            .Select(r => (Day: r.Hour / dayMs, Network: NetworkOf(r.Detail), Format: FormatOf(r.Detail), r.Detail))
            .Distinct().OrderBy(k => k.Day).ThenBy(k => k.Network, StringComparer.Ordinal).ThenBy(k => k.Format, StringComparer.Ordinal)
            .Select(k => new RevenueRow(DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(k.Day * dayMs).UtcDateTime), k.Network, k.Format,
                Sum(k.Day, EventLedger.Impression, d => d == k.Detail), Sum(k.Day, EventLedger.Revenue, d => d == k.Detail),
                Sum(k.Day, EventLedger.Loaded, d => d == k.Detail), Sum(k.Day, EventLedger.Unfilled, d => d == k.Detail),
                Sum(k.Day, EventLedger.Shown, d => d == k.Network), Sum(k.Day, EventLedger.Failed, d => d == k.Network)))
            .ToList();
    }

    /// <summary>
    /// Retention of the devices first seen on each UTC day of <paramref name="period"/> (at most the last 62), newest
    /// first; and the period's active days per active device (its daily active devices summed over the distinct
    /// devices active in it).
    /// </summary>
    public async Task<(List<CohortRow> Cohorts, double? DaysPerDevice)> GetRetentionAsync(OpsPeriod period, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        const long dayMs = 86_400_000;
        var today = clock.GetUtcNow().ToUnixTimeMilliseconds() / dayMs;
        var first = Math.Max(period.FromMs / dayMs, (period.ToMs - 1) / dayMs - 61);
        var cohorts = new List<CohortRow>();
        await using var q = await BoundedAsync(ct);
        for (var d = (period.ToMs - 1) / dayMs; d >= first; d--)
        {
            if (!closedCohorts.TryGetValue(d, out var row))
            {
                // A cohort still within its seven days, over many devices, is kept for a minute.
                var counts = await summaries.GetAsync(string.Join('|', "cohort", d, today), async () => (await q.Session.RowsAsync("""
                    SELECT COUNT(*),
                           COALESCE(SUM(CASE WHEN EXISTS (SELECT 1 FROM device_days x WHERE x.day = @d1 AND x.device = d.device) THEN 1 ELSE 0 END), 0),
                           COALESCE(SUM(CASE WHEN EXISTS (SELECT 1 FROM device_days x WHERE x.day = @d7 AND x.device = d.device) THEN 1 ELSE 0 END), 0)
                    FROM devices d WHERE d.first_seen >= @from AND d.first_seen < @to
                    """, r => (SqlSession.Number(r, 0), SqlSession.Number(r, 1), SqlSession.Number(r, 2)), q.Token,
                    ("d1", d + 1), ("d7", d + 7), ("from", d * dayMs), ("to", (d + 1) * dayMs)))[0], c => c.Item1);
                row = new CohortRow(DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(d * dayMs).UtcDateTime), counts.Item1,
                    d + 1 <= today ? counts.Item2 : null, d + 7 <= today ? counts.Item3 : null);
                // A cohort whose seventh day is over no longer changes.
                if (d + 8 <= today)
                {
                    closedCohorts[d] = row;
                }
            }

            cohorts.Add(row);
        }

        var key = string.Join('|', "active", period.FromMs, period.ToMs);
        var (deviceDays, distinct) = await summaries.GetAsync(key, async () =>
        {
            var r = (await q.Session.RowsAsync("SELECT COUNT(*), COUNT(DISTINCT device) FROM device_days WHERE day >= @from AND day < @to",
                x => (SqlSession.Number(x, 0), SqlSession.Number(x, 1)), q.Token,
                ("from", period.FromMs / dayMs), ("to", (period.ToMs + dayMs - 1) / dayMs)))[0];
            return r;
        }, r => r.Item1);
        return (cohorts, distinct == 0 ? null : (double)deviceDays / distinct);
    }

    /// <summary>Revenue (micros of USD) and impressions per bucket of <paramref name="period"/>, per network that earned in it.</summary>
    public async Task<List<(string Network, long[] Revenue, long[] Impressions)>> GetRevenueSeriesAsync(OpsPeriod period, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        await using var q = await BoundedAsync(ct);
        var rows = await HourlyAsync(q.Session, period, [EventLedger.Impression, EventLedger.Revenue], q.Token);
        return rows.Select(r => NetworkOf(r.Detail)).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal)
            .Select(n => (n, Series(period, rows.Where(r => r.Kind == EventLedger.Revenue && NetworkOf(r.Detail) == n)),
                Series(period, rows.Where(r => r.Kind == EventLedger.Impression && NetworkOf(r.Detail) == n))))
            .Where(x => x.Item3.Sum() > 0 || x.Item2.Sum() > 0).ToList();
    }

    /// <summary>
    /// Ads shown and failed and revenue (micros of USD) of <paramref name="period"/> by the games' platform ("platform")
    /// and by their version ("version"), most shown first.
    /// </summary>
    public async Task<List<(string Dimension, string Key, long Shown, long Failed, long RevenueMicros)>> GetBreakdownAsync(OpsPeriod period,
        CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        await using var q = await BoundedAsync(ct);
        var rows = await HourlyAsync(q.Session, period, [EventLedger.ShownBy, EventLedger.FailedBy, EventLedger.RevenueBy], q.Token);
        long Sum(string kind, string detail) => rows.Where(r => r.Kind == kind && r.Detail == detail).Sum(r => r.Count);
        return rows.Select(r => r.Detail).Distinct(StringComparer.Ordinal)
            .Select(d => (Dimension: d.Split(':')[0], Key: d[(d.IndexOf(':', StringComparison.Ordinal) + 1)..],
                Shown: Sum(EventLedger.ShownBy, d), Failed: Sum(EventLedger.FailedBy, d), Revenue: Sum(EventLedger.RevenueBy, d)))
            .OrderBy(x => x.Dimension, StringComparer.Ordinal).ThenByDescending(x => x.Shown).ThenBy(x => x.Key, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>How many times the games reported skipping each network as failing in <paramref name="period"/>.</summary>
    public async Task<Dictionary<string, long>> GetSkippedAsync(OpsPeriod period, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        await using var q = await BoundedAsync(ct);
        var rows = await HourlyAsync(q.Session, period, [EventLedger.Skipped], q.Token);
        return rows.GroupBy(r => r.Detail).ToDictionary(g => g.Key, g => g.Sum(r => r.Count), StringComparer.Ordinal);
    }

    /// <summary>
    /// Impressions and revenue of <paramref name="period"/> per network and format and per UTC day, with the daily
    /// active devices they are shared by; <paramref name="networks"/> first, in their order.
    /// </summary>
    public async Task<MoneyReport> GetMoneyReportAsync(OpsPeriod period, IEnumerable<string> networks, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        List<(long Hour, string Kind, string Detail, long Count)> rows;
        await using (var q = await BoundedAsync(ct))
        {
            rows = await HourlyAsync(q.Session, period, [EventLedger.Impression, EventLedger.Revenue, EventLedger.RevenueCut, EventLedger.RevenueCutReports], q.Token);
        }

        var cut = rows.Where(r => r.Kind == EventLedger.RevenueCut).Sum(r => r.Count);
        var cutReports = rows.Where(r => r.Kind == EventLedger.RevenueCutReports).Sum(r => r.Count);
        rows = rows.Where(r => r.Kind is EventLedger.Impression or EventLedger.Revenue).ToList();

        var active = await ActiveDevicesPerDayAsync(period, ct);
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

    // Active devices per UTC day of the period. A day that ended over an hour ago no longer changes, so its count
    // is kept once read: a month's figures then read only the days not read before.
    private async Task<Dictionary<long, long>> ActiveDevicesPerDayAsync(OpsPeriod period, CancellationToken ct)
    {
        const long dayMs = 86_400_000;
        var first = period.FromMs / dayMs;
        var end = (period.ToMs + dayMs - 1) / dayMs;
        var closedBefore = (clock.GetUtcNow().ToUnixTimeMilliseconds() - 3_600_000) / dayMs;
        var from = first;
        while (from < end && from < closedBefore && closedDays.ContainsKey(from))
        {
            from++;
        }

        var read = from < end
            ? await store.GetActiveDevicesPerDayAsync(DateTimeOffset.FromUnixTimeMilliseconds(from * dayMs), period.To, ct)
            : [];
        for (var d = from; d < end && d < closedBefore; d++)
        {
            closedDays[d] = read.GetValueOrDefault(d);
        }

        var days = new Dictionary<long, long>();
        for (var d = first; d < end; d++)
        {
            var n = d < from ? closedDays[d] : read.GetValueOrDefault(d);
            if (n > 0)
            {
                days[d] = n;
            }
        }

        return days;
    }

    /// <summary>Reward claims in <paramref name="period"/>, judged open or expired at <paramref name="now"/>.</summary>
    public Task<RewardReport> GetRewardReportAsync(OpsPeriod period, DateTimeOffset now, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        // Over many claims the report is kept for a minute (the open and expired ones then as of its reading).
        return summaries.GetAsync(string.Join('|', "rewards", period.FromMs, period.ToMs), () => ReadRewardReportAsync(period, now, ct),
            r => r.Issued + r.Credited);
    }

    private async Task<RewardReport> ReadRewardReportAsync(OpsPeriod period, DateTimeOffset now, CancellationToken ct)
    {
        // The ledger reads on sessions of its own: this one is not held meanwhile, so a report takes one connection at a time.
        var nowMs = now.ToUnixTimeMilliseconds();
        var expiredBefore = Math.Max(period.FromMs - 1, nowMs - Math.Max(1, options.Ads.ClaimLifetimeSeconds) * 1000L);
        List<(long Hour, string Kind, string Detail, long Count)> counted;
        long issuedRecently;
        await using (var q = await BoundedAsync(ct))
        {
            var c = q.Session;
            counted = await HourlyAsync(c, period, [EventLedger.Issued, EventLedger.Refused], q.Token);
            issuedRecently = SqlSession.Number(await c.ScalarAsync(
                "SELECT SUM(n) FROM ops_hourly WHERE kind = @kind AND hour > @expired AND hour < @to", q.Token,
                ("kind", EventLedger.IssuedPerSecond), ("expired", expiredBefore), ("to", period.ToMs)));
        }

        var issued = counted.Where(r => r.Kind == EventLedger.Issued).ToList();
        var refused = counted.Where(r => r.Kind == EventLedger.Refused)
            .GroupBy(r => r.Detail).Select(g => (g.Key, g.Sum(r => r.Count))).OrderByDescending(g => g.Item2).ToList();
        var byNetwork = issued.GroupBy(r => r.Detail).Select(g => (g.Key, g.Sum(r => r.Count))).OrderByDescending(g => g.Item2).ToList();

        var credited = new long[period.BucketCount];
        using var limited = Limited(ct);
        foreach (var (hour, n) in await claims.CreditsPerHourAsync(period.From, period.To, limited.Token))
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
            DateTimeOffset.FromUnixTimeMilliseconds(expiredBefore), limited.Token);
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
        await using var q = await BoundedAsync(ct);
        var c = q.Session;
        ct = q.Token;
        var key = string.Join('|', "devices", period.FromMs, period.ToMs, filter.Version, filter.Network);
        // (SQLite keeps the tables of a CROSS JOIN in their order: the one read first is chosen here, not by the planner.)
        var (seen, fresh, versions, _, ofNetwork, inPeriod) = await summaries.GetAsync(key, () => DeviceSummaryAsync(c, period, filter, ct), r => r.Read);
        if (limit <= 0)
        {
            return new DeviceReport(seen, fresh, versions, [], null);
        }

        // Keyset paging: a page starts just after the last row of the one before, and its range of the index
        // ends there, so a page deep in a million rows costs what the first does.
        var to = after is null ? period.ToMs : Math.Min(period.ToMs, after.LastSeenMs + 1);
        // A network's devices are found by walking the devices most recently seen first and asking for each whether
        // it reported the network; when they are few, that walk could cover most of the table, so then they are
        // read from the network's outcomes, each device by its key ("+" keeps the planner off the other indexes
        // of devices, whatever its statistics say), and sorted.
        // Walking the period's devices finds a page after about limit × (devices in the period ÷ those that pass);
        // reading the network's outcomes costs all of them.
        var few = filter.Network is not null && (inPeriod == long.MaxValue ? seen <= FewDevices
            : (double)(limit + 1) * inPeriod / Math.Max(1, seen) > ofNetwork);
        var (table, network) = filter.Network is null ? ("devices d", "")
            : few ? ("ad_outcomes o CROSS JOIN devices d", " AND d.device = o.device AND o.network = @network")
            : ("devices d", " AND EXISTS (SELECT 1 FROM ad_outcomes o WHERE o.network = @network AND o.device = d.device)");
        // A walk on one version goes down that version's part of its index ("+" keeps the planner, which cannot see
        // the period's bounds in a prepared statement, off the index of the times seen).
        var plus = few || filter.Version is not null ? "+" : "";
        var parameters = new List<(string Name, object Value)> { ("from", period.FromMs), ("to", to), ("limit", limit + 1) };
        if (filter.Version is { } version)
        {
            parameters.Add(("version", version));
        }

        if (filter.Network is { } name)
        {
            parameters.Add(("network", name));
        }

        if (after is not null)
        {
            parameters.Add(("afterSeen", after.LastSeenMs));
            parameters.Add(("afterDevice", after.Device));
        }

        var page = await c.RowsAsync($"""
            SELECT d.device, d.version, d.first_seen, d.last_seen FROM {table}
            WHERE {plus}d.last_seen >= @from AND {plus}d.last_seen < @to{(filter.Version is null ? "" : $" AND {(few ? "+" : "")}d.version = @version")}{network}
            {(after is null ? "" : "AND (d.last_seen < @afterSeen OR d.device < @afterDevice)")}
            ORDER BY d.last_seen DESC, d.device DESC LIMIT @limit
            """, ReadDevice, ct, [.. parameters]);
        var next = page.Count > limit ? new DeviceCursor(page[limit - 1].LastSeen.ToUnixTimeMilliseconds(), page[limit - 1].Device) : null;
        return new DeviceReport(seen, fresh, versions, page.Take(limit).ToList(), next);
    }

    /// <summary>
    /// The cursor just after the first <paramref name="skip"/> devices of the list (most recently seen first), for a
    /// jump to a page by its number; null when the list is shorter. It steps over the index entries before it.
    /// </summary>
    public async Task<DeviceCursor?> GetDeviceCursorAtAsync(OpsPeriod period, DeviceFilter filter, long skip, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        ArgumentNullException.ThrowIfNull(filter);
        if (skip <= 0)
        {
            return null;
        }

        await using var q = await BoundedAsync(ct);
        var parameters = new List<(string Name, object Value)> { ("from", period.FromMs), ("to", period.ToMs), ("skip", skip - 1) };
        var where = "";
        if (filter.Version is { } version)
        {
            where += " AND d.version = @version";
            parameters.Add(("version", version));
        }

        if (filter.Network is { } network)
        {
            where += " AND EXISTS (SELECT 1 FROM ad_outcomes o WHERE o.network = @network AND o.device = d.device)";
            parameters.Add(("network", network));
        }

        var rows = await q.Session.RowsAsync($"""
            SELECT d.last_seen, d.device FROM devices d WHERE {(filter.Version is null ? "" : "+")}d.last_seen >= @from AND {(filter.Version is null ? "" : "+")}d.last_seen < @to{where}
            ORDER BY d.last_seen DESC, d.device DESC LIMIT 1 OFFSET @skip
            """, r => new DeviceCursor(SqlSession.Number(r, 0), r.GetString(1)), q.Token, [.. parameters]);
        return rows.FirstOrDefault();
    }

    // How many devices pass the filter in the period, how many of them are new, per version, and about how many rows
    // that took to read. Without a network:
    // the versions are found by walking the version index from the top (one seek each), and each is counted over
    // its range of that index; with one: the network's outcomes are joined to the devices by their key.
    private async Task<(long Seen, long New, IReadOnlyList<(int Version, long Count)> Versions, long Read, long OfNetwork, long InPeriod)> DeviceSummaryAsync(SqlSession c,
        OpsPeriod period, DeviceFilter filter, CancellationToken ct)
    {
        var range = Range(period);
        if (filter.Network is { } network)
        {
            // Read from whichever side is smaller: the network's outcomes (each device then found by its key), or
            // the devices seen in the period (each then asked for its outcome of the network, by their key).
            var ofNetwork = SqlSession.Number(await c.ScalarAsync("SELECT COUNT(*) FROM ad_outcomes WHERE network = @network", ct,
                ("network", network)));
            var inPeriod = ofNetwork < OpsSummaries.ManyRows ? long.MaxValue : SqlSession.Number(await c.ScalarAsync(filter.Version is null
                ? "SELECT COUNT(*) FROM devices WHERE last_seen >= @from AND last_seen < @to"
                : "SELECT COUNT(*) FROM devices WHERE version = @version AND last_seen >= @from AND last_seen < @to", ct,
                filter.Version is { } pv ? [("version", pv), .. range] : range));
            var join = ofNetwork <= inPeriod
                ? "ad_outcomes o CROSS JOIN devices d WHERE d.device = o.device AND o.network = @network AND +d.last_seen >= @from AND +d.last_seen < @to"
                : "devices d CROSS JOIN ad_outcomes o WHERE o.device = d.device AND o.network = @network AND d.last_seen >= @from AND d.last_seen < @to";
            (string, object)[] parameters = filter.Version is { } v ? [.. range, ("network", network), ("version", v)] : [.. range, ("network", network)];
            var rows = await c.RowsAsync($"""
                SELECT d.version, COUNT(*), SUM(CASE WHEN d.first_seen >= @from THEN 1 ELSE 0 END)
                FROM {join}{(filter.Version is null ? "" : ofNetwork <= inPeriod ? " AND +d.version = @version" : " AND d.version = @version")}
                GROUP BY d.version ORDER BY d.version DESC
                """, r => ((int)SqlSession.Number(r, 0), SqlSession.Number(r, 1), SqlSession.Number(r, 2)), ct, parameters);
            return (rows.Sum(r => r.Item2), rows.Sum(r => r.Item3), rows.Select(r => (r.Item1, r.Item2)).ToList(), Math.Min(ofNetwork, inPeriod),
                ofNetwork, inPeriod);
        }

        var versions = filter.Version is { } only ? [only] : await c.RowsAsync("""
            WITH RECURSIVE v(x) AS (
                SELECT MAX(version) FROM devices
                UNION ALL
                SELECT (SELECT MAX(version) FROM devices WHERE version < v.x) FROM v WHERE v.x IS NOT NULL)
            SELECT x FROM v WHERE x IS NOT NULL
            """, r => (int)SqlSession.Number(r, 0), ct);
        var counts = new List<(int Version, long Count)>();
        foreach (var version in versions)
        {
            var n = SqlSession.Number(await c.ScalarAsync(
                "SELECT COUNT(*) FROM devices WHERE version = @version AND last_seen >= @from AND last_seen < @to", ct,
                [("version", version), .. range]));
            if (n > 0)
            {
                counts.Add((version, n));
            }
        }

        var fresh = SqlSession.Number(await c.ScalarAsync(filter.Version is null
            ? "SELECT COUNT(*) FROM devices WHERE first_seen >= @from AND first_seen < @to AND last_seen < @to"
            : "SELECT COUNT(*) FROM devices WHERE version = @version AND last_seen >= @from AND last_seen < @to AND first_seen >= @from", ct,
            filter.Version is { } fv ? [("version", fv), .. range] : range));
        var seen = counts.Sum(x => x.Count);
        return (seen, fresh, counts, seen, 0, seen);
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
        using var limited = Limited(ct);
        ct = limited.Token;
        await using (var bounded = await BoundedAsync(ct))
        {
            var c = bounded.Session;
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
    public async Task<List<AccountRow>> GetAccountsAsync(OpsPeriod period, int limit, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        using var limited = Limited(ct);
        // Over many credits the list on screen is kept for a minute; an export (every account) is always read afresh.
        if (limit == int.MaxValue)
        {
            return await claims.CreditsPerAccountAsync(period.From, period.To, limit, limited.Token);
        }

        return await summaries.GetAsync(string.Join('|', "accounts", period.FromMs, period.ToMs, limit),
            () => claims.CreditsPerAccountAsync(period.From, period.To, limit, limited.Token),
            r => r.Count >= limit ? OpsSummaries.ManyRows : r.Sum(a => a.Credits));
    }

    /// <summary>Hands every credit of <paramref name="period"/> to <paramref name="write"/>, oldest first, without holding them all.</summary>
    public async Task ForEachCreditAsync(OpsPeriod period, Func<ClaimRow, Task> write, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        ArgumentNullException.ThrowIfNull(write);
        using var limited = Limited(ct, unlimited: true);
        await claims.ForEachCreditAsync(period.From, period.To, write, limited.Token);
    }

    private static (string Name, object Value)[] Range(OpsPeriod p) => [("from", p.FromMs), ("to", p.ToMs)];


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
