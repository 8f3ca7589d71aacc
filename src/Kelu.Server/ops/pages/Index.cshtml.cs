namespace Kelu.Server.Ops.Pages;

/// <summary>The overview: ads, rewards and devices of the period at a glance.</summary>
public sealed class IndexModel(OpsPageServices services) : OpsPage(services)
{
    /// <summary>Ads per network.</summary>
    public IReadOnlyList<NetworkTotals> Networks { get; private set; } = [];

    /// <summary>Impressions and revenue per network, format and day.</summary>
    public MoneyReport Money { get; private set; } = null!;

    /// <summary>Reward claims.</summary>
    public RewardReport Rewards { get; private set; } = null!;

    /// <summary>Devices.</summary>
    public DeviceReport Devices { get; private set; } = null!;

    /// <summary>Reads the reports.</summary>
    public async Task OnGetAsync()
    {
        var ct = HttpContext.RequestAborted;
        Networks = await Store.GetAdReportAsync(Period, Live.Ads.Units.Select(u => u.Name), ct);
        Money = await Store.GetMoneyReportAsync(Period, Live.Ads.Units.Select(u => u.Name), ct);
        Rewards = await Store.GetRewardReportAsync(Period, Now, ct);
        Devices = await Store.GetDeviceReportAsync(Period, DeviceFilter.None, null, 0, ct);
    }
}
