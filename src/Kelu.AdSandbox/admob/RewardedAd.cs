namespace Kelu.AdSandbox.AdMob;

/// <summary>
/// A rewarded ad for one ad unit: load, then show once. A view that runs to its end raises
/// <see cref="OnUserEarnedReward"/> and then, when the ad leaves the screen, the closed event;
/// a skipped view raises only the latter.
/// </summary>
public sealed class RewardedAd(Sandbox sandbox, string adUnitId)
    : FullScreenAd(sandbox, adUnitId, SandboxAdKind.Rewarded)
{
    /// <summary>The reward every sandbox rewarded view grants.</summary>
    public const string RewardType = "coins";

    public const double RewardAmount = 10;

    public event EventHandler<RewardEarnedEventArgs>? OnUserEarnedReward;

    private protected override SandboxShowHandlers Handlers() => new()
    {
        Opening = RaiseOpening,
        FailedToShow = RaiseFailedToShow,
        Earned = () => OnUserEarnedReward?.Invoke(this, new RewardEarnedEventArgs(RewardType, RewardAmount)),
        Closed = RaiseClosed,
        RewardMayFollowClose = true,
    };
}
