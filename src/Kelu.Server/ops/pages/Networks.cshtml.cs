namespace Kelu.Server.Ops.Pages;

/// <summary>Loads, fill, ads shown and failed, and show rate per network.</summary>
public sealed class NetworksModel(OpsPageServices services) : OpsPage(services)
{
    /// <summary>Ads per network, configured ones first in rotation order.</summary>
    public IReadOnlyList<NetworkTotals> Networks { get; private set; } = [];

    /// <summary>Revenue and impressions per bucket, per network that earned.</summary>
    public IReadOnlyList<(string Network, long[] Revenue, long[] Impressions)> Earning { get; private set; } = [];

    /// <summary>Reads the report.</summary>
    public async Task OnGetAsync()
    {
        Networks = await Store.GetAdReportAsync(Period, Live.Ads.Units.Select(u => u.Name), HttpContext.RequestAborted);
        Earning = await Store.GetRevenueSeriesAsync(Period, HttpContext.RequestAborted);
        Breakdown = await Store.GetBreakdownAsync(Period, HttpContext.RequestAborted);
    }

    /// <summary>Ads and revenue by the games' platform and by their version.</summary>
    public IReadOnlyList<(string Dimension, string Key, long Shown, long Failed, long RevenueMicros)> Breakdown { get; private set; } = [];

    /// <summary>Revenue of each bucket in USD.</summary>
    public static IEnumerable<double?> Dollars(long[] micros) => micros.Select(m => (double?)Math.Round(m / 1e6, 6));

    /// <summary>eCPM of each bucket in USD; no point for a bucket without impressions.</summary>
    public static IEnumerable<double?> EcpmSeries(long[] micros, long[] impressions) =>
        micros.Zip(impressions, (m, i) => i == 0 ? (double?)null : Math.Round(m * 1000.0 / i / 1e6, 6));

    /// <summary>The show rate of each bucket as a percentage; no point for a bucket without shows.</summary>
    public static IEnumerable<double?> ShowRateSeries(NetworkTotals n)
    {
        ArgumentNullException.ThrowIfNull(n);
        return n.ShownSeries.Zip(n.FailedSeries, (s, f) => s + f == 0 ? (double?)null : Math.Round(100.0 * s / (s + f), 1));
    }
}
