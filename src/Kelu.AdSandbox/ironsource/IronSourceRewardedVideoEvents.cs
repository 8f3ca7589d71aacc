namespace Kelu.AdSandbox.IronSource;

/// <summary>The SDK's rewarded-video event set; most events carry the ad's information.</summary>
public sealed class IronSourceRewardedVideoEvents
{
    public event Action<IronSourceAdInfo>? OnAdOpenedEvent;

    public event Action<IronSourceAdInfo>? OnAdClosedEvent;

    /// <summary>A rewarded video has loaded and can be shown.</summary>
    public event Action<IronSourceAdInfo>? OnAdAvailableEvent;

    /// <summary>No rewarded video can be shown now (a load found none, or the one there was went on screen).</summary>
    public event Action? OnAdUnavailableEvent;

    public event Action<IronSourceError, IronSourceAdInfo>? OnAdShowFailedEvent;

    /// <summary>The viewer watched the video to its end; raised before the video closes.</summary>
    public event Action<IronSourcePlacement, IronSourceAdInfo>? OnAdRewardedEvent;

    public event Action<IronSourcePlacement, IronSourceAdInfo>? OnAdClickedEvent;

    internal void RaiseOpened(IronSourceAdInfo info) => OnAdOpenedEvent?.Invoke(info);

    internal void RaiseClosed(IronSourceAdInfo info) => OnAdClosedEvent?.Invoke(info);

    internal void RaiseAvailable(IronSourceAdInfo info) => OnAdAvailableEvent?.Invoke(info);

    internal void RaiseUnavailable() => OnAdUnavailableEvent?.Invoke();

    internal void RaiseShowFailed(IronSourceError error, IronSourceAdInfo info) => OnAdShowFailedEvent?.Invoke(error, info);

    internal void RaiseRewarded(IronSourcePlacement placement, IronSourceAdInfo info) => OnAdRewardedEvent?.Invoke(placement, info);

    internal void RaiseClicked(IronSourcePlacement placement, IronSourceAdInfo info) => OnAdClickedEvent?.Invoke(placement, info);
}
