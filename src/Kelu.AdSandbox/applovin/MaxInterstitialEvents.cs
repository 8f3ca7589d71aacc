/*
 * Relays the outcomes of interstitial loads and shows to the game: the handlers in MaxSdk call a
 * Raise method with the ad unit identifier, which invokes the matching event, or does nothing
 * without a subscriber.
 */
namespace Kelu.AdSandbox.AppLovin;

/// <summary>The interstitial events of the SDK; each names the ad unit it concerns.</summary>
public sealed class MaxInterstitialEvents
{
    public event Action<string, MaxAdInfo>? OnAdLoadedEvent;

    /// <summary>
    /// A load requested before the SDK is initialized ends here with code -5601; one that finds no
    /// ad gives 204.
    /// </summary>
    public event Action<string, MaxErrorInfo>? OnAdLoadFailedEvent;

    public event Action<string, MaxAdInfo>? OnAdDisplayedEvent;

    public event Action<string, MaxAdInfo>? OnAdClickedEvent;

    public event Action<string, MaxAdInfo>? OnAdHiddenEvent;

    public event Action<string, MaxErrorInfo, MaxAdInfo>? OnAdDisplayFailedEvent;

    /// <summary>The loaded ad expired unshown (a stand-in's event; see the SDK's readiness check).</summary>
    public event Action<string, MaxAdInfo>? OnAdExpiredEvent;

    /// <summary>
    /// MaxSdk calls this only while the expired ad is still the unit's current one, so a replaced
    /// ad's expiry stays silent.
    /// </summary>
    internal void RaiseExpired(string unitId) => OnAdExpiredEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseLoaded(string unitId) => OnAdLoadedEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseLoadFailed(string unitId, MaxErrorInfo error) => OnAdLoadFailedEvent?.Invoke(unitId, error);

    internal void RaiseDisplayed(string unitId) => OnAdDisplayedEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseClicked(string unitId) => OnAdClickedEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseHidden(string unitId) => OnAdHiddenEvent?.Invoke(unitId, Info(unitId));

    internal void RaiseDisplayFailed(string unitId, MaxErrorInfo error) => OnAdDisplayFailedEvent?.Invoke(unitId, error, Info(unitId));

    private static MaxAdInfo Info(string unitId) => new(unitId, "INTER");
}
