namespace Kelu.AdSandbox.Audience;

/// <summary>
/// A rewarded video ad for one placement: load, then show once. A view that runs to its end calls
/// <see cref="RewardedVideoAdComplete"/> before the close; a skipped view calls only the close.
/// </summary>
public sealed class RewardedVideoAd(Sandbox sandbox, string placementId)
    : AudienceFullScreenAd(sandbox, placementId, SandboxAdKind.Rewarded)
{
    public Action? RewardedVideoAdDidLoad { get; set; }

    public Action<string>? RewardedVideoAdDidFailWithError { get; set; }

    public Action? RewardedVideoAdWillLogImpression { get; set; }

    public Action? RewardedVideoAdDidClick { get; set; }

    public Action? RewardedVideoAdDidClose { get; set; }

    /// <summary>The loaded ad expired unshown.</summary>
    public Action? RewardedVideoAdDidExpire { get; set; }

    /// <summary>The viewer watched the video to its end.</summary>
    public Action? RewardedVideoAdComplete { get; set; }

    /// <summary>The loaded ad could not be shown; the text says why.</summary>
    public Action<string>? RewardedVideoAdDidFailToShowWithError { get; set; }

    private protected override void RaiseLoaded() => RewardedVideoAdDidLoad?.Invoke();

    private protected override void RaiseExpired() => RewardedVideoAdDidExpire?.Invoke();

    private protected override void RaiseFailed(string error) => RewardedVideoAdDidFailWithError?.Invoke(error);

    private protected override void RaiseImpression() => RewardedVideoAdWillLogImpression?.Invoke();

    private protected override void RaiseFailedToShow(string error) => RewardedVideoAdDidFailToShowWithError?.Invoke(error);

    private protected override void RaiseComplete() => RewardedVideoAdComplete?.Invoke();

    private protected override void RaiseClosed() => RewardedVideoAdDidClose?.Invoke();
}
