namespace Kelu.Platform.Sdk.AdMob;

/// <summary>
/// A rewarded ad for one ad unit: load, then show once. A view that runs to its end raises
/// <see cref="OnUserEarnedReward"/> and then, when the ad leaves the screen, <see cref="OnAdClosed"/>;
/// a skipped view raises only the latter.
/// </summary>
public sealed class RewardedAd
{
    /// <summary>The reward every sandbox rewarded view grants.</summary>
    public const string RewardType = "coins";

    public const double RewardAmount = 10;

    private readonly AdSandbox sandbox;
    private SandboxAd? ad;

    public RewardedAd(AdSandbox sandbox, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        this.sandbox = sandbox;
        AdUnitId = adUnitId ?? "";
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public event EventHandler<RewardEarnedEventArgs>? OnUserEarnedReward;

    public event EventHandler<EventArgs>? OnAdClosed;

    public string AdUnitId { get; }

    public bool IsLoaded() => ad?.State == SandboxAdState.Loaded;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        ad = sandbox.Load(AdMobNetwork.Key, AdMobNetwork.DisplayName, SandboxAdKind.Rewarded, AdUnitId,
            _ => OnAdLoaded?.Invoke(this, EventArgs.Empty),
            message => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));
    }

    public void Show()
    {
        if (ad is null)
        {
            sandbox.Schedule(0f, () => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs("The ad was not requested")));
            return;
        }

        sandbox.Show(ad, new SandboxShowHandlers
        {
            Opening = () => OnAdOpening?.Invoke(this, EventArgs.Empty),
            FailedToShow = message => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(message)),
            Earned = () => OnUserEarnedReward?.Invoke(this, new RewardEarnedEventArgs(RewardType, RewardAmount)),
            Closed = () => OnAdClosed?.Invoke(this, EventArgs.Empty),
        });
    }
}
