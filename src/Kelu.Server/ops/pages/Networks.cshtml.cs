namespace Kelu.Server.Ops.Pages;

/// <summary>Loads, fill, ads shown and failed, and show rate per network.</summary>
public sealed class NetworksModel(OpsPageServices services) : OpsPage(services)
{
    /// <summary>Ads per network, configured ones first in rotation order.</summary>
    public IReadOnlyList<NetworkTotals> Networks { get; private set; } = [];

    /// <summary>Reads the report.</summary>
    public async Task OnGetAsync() =>
        Networks = await Store.GetAdReportAsync(Period, Live.Ads.Units.Select(u => u.Name), HttpContext.RequestAborted);

    /// <summary>The show rate of each bucket as a percentage; no point for a bucket without shows.</summary>
    public static IEnumerable<double?> ShowRateSeries(NetworkTotals n)
    {
        ArgumentNullException.ThrowIfNull(n);
        return n.ShownSeries.Zip(n.FailedSeries, (s, f) => s + f == 0 ? (double?)null : Math.Round(100.0 * s / (s + f), 1));
    }
}
