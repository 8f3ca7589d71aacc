namespace Kelu.AdSandbox.AppLovin;

/// <summary>The banner events of the SDK; each names the ad unit it concerns.</summary>
public sealed class MaxBannerEvents
{
    public event Action<string, MaxAdInfo>? OnAdLoadedEvent;

    public event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;

    public event Action<string, MaxAdInfo>? OnAdClickedEvent;

    /// <summary>The banner made an impression (it went on screen); raised again for every later impression.</summary>
    public event Action<string, MaxAdInfo>? OnAdRevenuePaidEvent;

    public event Action<string, MaxAdInfo>? OnAdExpandedEvent;

    public event Action<string, MaxAdInfo>? OnAdCollapsedEvent;

    internal void RaiseLoaded(string unitId) => OnAdLoadedEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseLoadFailed(string unitId, MaxErrorInfo error) => OnAdLoadFailedEvent?.Invoke(unitId, error);

    internal void RaiseClicked(string unitId) => OnAdClickedEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseRevenuePaid(string unitId) => OnAdRevenuePaidEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseExpanded(string unitId) => OnAdExpandedEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseCollapsed(string unitId) => OnAdCollapsedEvent?.Invoke(unitId, Info(unitId));

    private static MaxAdInfo Info(string unitId) => new(unitId, "BANNER");
}
