/*
 * Sets what the games counted against what the networks reported, as a full outer join in memory
 * on network and UTC day. The games' side comes from the hourly counts through HourlyAsync, with
 * formats summed into their network; the other side comes from the stored network reports, whose
 * days are text.
 */
using System.Globalization;
using Kelu.Server.Store;

namespace Kelu.Server.Ops;

/// <summary>The reconciliation of the games' reports with the networks' own, per network and UTC day.</summary>
public sealed partial class OpsStore
{
    /// <summary>Per network and day of <paramref name="period"/>: the games' impressions and revenue beside the network's report.</summary>
    public async Task<List<ReconciliationRow>> GetReconciliationAsync(OpsPeriod period, SqlStore records, CancellationToken ct)
    {
        ArgumentNullException.ThrowIfNull(period);
        ArgumentNullException.ThrowIfNull(records);
        List<(long Hour, string Kind, string Detail, long Count)> rows;
        // The block ends this session before the network reports are read, so it is not held
        // during that second read.
        await using (var c = await store.ReadSessionAsync(ct))
        {
            rows = await HourlyAsync(c, period, [EventLedger.Impression, EventLedger.Revenue], ct);
        }

        const long dayMs = 86_400_000;
        static DateOnly DayOf(long ms) => DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime);
        // Rows of "admob|rewarded" at 01:00 and 23:00 of one day both fall under that day's
        // "admob" key.
        var games = rows.GroupBy(r => (Network: NetworkOf(r.Detail), Day: DayOf(r.Hour / dayMs * dayMs)))
            .ToDictionary(g => g.Key, g => (Impressions: g.Where(r => r.Kind == EventLedger.Impression).Sum(r => r.Count),
                Revenue: g.Where(r => r.Kind == EventLedger.Revenue).Sum(r => r.Count)));
        var first = DayOf(period.FromMs);
        // ToMs is exclusive: a period ending at midnight must not take in the day that starts
        // there.
        var last = DayOf(period.ToMs - 1);
        var kept = await records.GetNetworkReportsAsync(Text(first), Text(last), ct);
        var networks = kept.GroupBy(k => (k.Row.Network, Day: DateOnly.ParseExact(k.Row.Day, "yyyy-MM-dd", CultureInfo.InvariantCulture)))
            .ToDictionary(g => g.Key, g => (Impressions: g.Sum(k => k.Row.Impressions), Revenue: g.Sum(k => k.Row.RevenueMicros),
                FetchedAt: g.Max(k => k.FetchedAt)));
        return games.Keys.Concat(networks.Keys).Distinct()
            .OrderBy(k => k.Day).ThenBy(k => k.Network, StringComparer.Ordinal)
            .Select(k =>
            {
                // A key missing here gives zeros, while a missing network report gives nulls,
                // which keeps "no report" apart from a reported zero.
                var g = games.GetValueOrDefault(k);
                var found = networks.TryGetValue(k, out var n);
                return new ReconciliationRow(k.Network, k.Day, g.Impressions, g.Revenue, found ? n.Impressions : null, found ? n.Revenue : null,
                    found ? n.FetchedAt : null);
            })
            .ToList();
    }

    private static string Text(DateOnly d) => d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
