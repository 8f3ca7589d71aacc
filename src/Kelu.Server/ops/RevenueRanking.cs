using Kelu.Server.Config;

namespace Kelu.Server.Ops;

/// <summary>
/// The networks' figures per format over a window of days, as computed at <see cref="At"/>, and the orders they give:
/// ranked networks by expected revenue, highest first (ties in the operator's order), then those with too few reports
/// in the operator's order.
/// </summary>
public sealed class RevenueRanking
{
    /// <summary>The formats ranked, as the reports name them.</summary>
    public static readonly IReadOnlyList<string> Formats = ["rewarded", "interstitial", "banner"];

    private readonly Dictionary<(string Network, string Format), RevenueFigures> figures;

    private RevenueRanking(DateTimeOffset at, int days, Dictionary<(string, string), RevenueFigures> figures)
    {
        At = at;
        Days = days;
        this.figures = figures;
    }

    /// <summary>None computed yet: every network has too few reports.</summary>
    public static RevenueRanking Empty { get; } = new(DateTimeOffset.MinValue, 0, []);

    /// <summary>When the figures were read.</summary>
    public DateTimeOffset At { get; }

    /// <summary>The window's length in UTC days, today included.</summary>
    public int Days { get; }

    /// <summary>The figures of the window's daily rows, summed per network and format.</summary>
    public static RevenueRanking From(IEnumerable<RevenueRow> rows, DateTimeOffset at, int days)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var sums = new Dictionary<(string, string), RevenueFigures>();
        var shows = new Dictionary<string, (long Shown, long Failed)>(StringComparer.Ordinal);
        foreach (var r in rows)
        {
            var key = (r.Network, r.Format);
            var f = sums.GetValueOrDefault(key) ?? new RevenueFigures(r.Network, r.Format, 0, 0, 0, 0, 0, 0);
            sums[key] = f with
            {
                Impressions = f.Impressions + r.Impressions, RevenueMicros = f.RevenueMicros + r.RevenueMicros,
                Loaded = f.Loaded + r.Loaded, Unfilled = f.Unfilled + r.Unfilled,
            };
            // The network's shows are repeated on each of its formats' rows of a day: counted once per day.
            if (!shows.ContainsKey(r.Network + "|" + r.Day.DayNumber))
            {
                shows[r.Network + "|" + r.Day.DayNumber] = (r.NetworkShown, r.NetworkFailed);
            }
        }

        var byNetwork = shows.GroupBy(s => s.Key[..s.Key.IndexOf('|', StringComparison.Ordinal)], StringComparer.Ordinal)
            .ToDictionary(g => g.Key, g => (Shown: g.Sum(s => s.Value.Shown), Failed: g.Sum(s => s.Value.Failed)), StringComparer.Ordinal);
        var done = sums.ToDictionary(s => s.Key, s => s.Value with
        {
            Shown = byNetwork.GetValueOrDefault(s.Key.Item1).Shown, Failed = byNetwork.GetValueOrDefault(s.Key.Item1).Failed,
        });
        return new RevenueRanking(at, days, done);
    }

    /// <summary>The figures of <paramref name="network"/> for <paramref name="format"/> (zeros without reports).</summary>
    public RevenueFigures Of(string network, string format) =>
        figures.GetValueOrDefault((network, format)) ?? new RevenueFigures(network, format, 0, 0, 0, 0, 0, 0);

    /// <summary>
    /// The order of <paramref name="manual"/> (the operator's list) for <paramref name="format"/> when it is ordered by
    /// revenue: ranked networks by <see cref="RevenueFigures.Expected"/>, then the others as listed.
    /// </summary>
    public IReadOnlyList<string> Ordered(IReadOnlyList<string> manual, string format)
    {
        ArgumentNullException.ThrowIfNull(manual);
        var ranked = manual.Select((n, i) => (n, i, f: Of(n, format))).Where(x => !x.f.FewData)
            .OrderByDescending(x => x.f.Expected).ThenBy(x => x.i).Select(x => x.n);
        return ranked.Concat(manual.Where(n => Of(n, format).FewData)).ToList();
    }

    /// <summary>The order in force of <paramref name="format"/> under the settings <paramref name="ads"/>.</summary>
    public IReadOnlyList<string> OrderInForce(AdsOptions ads, string format)
    {
        ArgumentNullException.ThrowIfNull(ads);
        var manual = ads.Units.Select(u => u.Name).ToList();
        return ads.OrderOf(format) == AdsOptions.RevenueOrder ? Ordered(manual, format) : manual;
    }
}
