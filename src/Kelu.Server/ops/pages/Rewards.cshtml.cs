namespace Kelu.Server.Ops.Pages;

/// <summary>Reward claims issued, credited, refused and expired.</summary>
public sealed class RewardsModel(OpsPageServices services) : OpsPage(services)
{
    /// <summary>The report.</summary>
    public RewardReport Rewards { get; private set; } = null!;

    /// <summary>Reads the report.</summary>
    public async Task OnGetAsync() => Rewards = await Store.GetRewardReportAsync(Period, Now, HttpContext.RequestAborted);
}
