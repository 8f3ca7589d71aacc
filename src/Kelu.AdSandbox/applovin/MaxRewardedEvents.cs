namespace Kelu.AdSandbox.AppLovin;

/// <summary>The rewarded-ad events of the SDK; each names the ad unit it concerns.</summary>
public sealed class MaxRewardedEvents
{
    public event Action<string, MaxAdInfo>? OnAdLoadedEvent;

    public event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;

    public event Action<string, MaxAdInfo>? OnAdDisplayedEvent;

    public event Action<string, MaxAdInfo>? OnAdClickedEvent;

    public event Action<string, MaxAdInfo>? OnAdRevenuePaidEvent;

    public event Action<string, MaxAdInfo>? OnAdHiddenEvent;

    public event Action<string, MaxErrorInfo, MaxAdInfo>? OnAdDisplayFailedEvent;

    /// <summary>The viewer watched the ad to its end; raised before the ad is hidden.</summary>
    public event Action<string, MaxReward, MaxAdInfo>? OnAdReceivedRewardEvent;

    /// <summary>The loaded ad expired unshown (a stand-in's event; see the SDK's readiness check).</summary>
    public event Action<string, MaxAdInfo>? OnAdExpiredEvent;

    internal void RaiseExpired(string unitId) => OnAdExpiredEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseLoaded(string unitId) => OnAdLoadedEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseLoadFailed(string unitId, MaxErrorInfo error) => OnAdLoadFailedEvent?.Invoke(unitId, error);

    internal void RaiseDisplayed(string unitId) => OnAdDisplayedEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseClicked(string unitId) => OnAdClickedEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseRevenuePaid(string unitId) => OnAdRevenuePaidEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseHidden(string unitId) => OnAdHiddenEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseDisplayFailed(string unitId, MaxErrorInfo error) => OnAdDisplayFailedEvent?.Invoke(unitId, error, Info(unitId));

    internal void RaiseReceivedReward(string unitId, MaxReward reward) => OnAdReceivedRewardEvent?.Invoke(unitId, reward, Info(unitId));

    private static MaxAdInfo Info(string unitId) => new(unitId, "REWARDED");
}
