namespace Kelu.Server.Ops.Pages;

/// <summary>Ads shown, failed and fill per network.</summary>
public sealed class NetworksModel(OpsPageServices services) : OpsPage(services)
{
    /// <summary>Ads per network, configured ones first in rotation order.</summary>
    public IReadOnlyList<NetworkTotals> Networks { get; private set; } = [];

    /// <summary>Reads the report.</summary>
    public async Task OnGetAsync() =>
        Networks = await Store.GetAdReportAsync(Period, Live.Ads.Units.Select(u => u.Name), HttpContext.RequestAborted);

    /// <summary>Fill of each hour as a percentage; no point for an hour without requests.</summary>
    public static IEnumerable<double?> FillSeries(NetworkTotals n)
    {
        ArgumentNullException.ThrowIfNull(n);
        return n.ShownSeries.Zip(n.FailedSeries, (s, f) => s + f == 0 ? (double?)null : Math.Round(100.0 * s / (s + f), 1));
    }
}
