/*
 * Carries start-up, banner and interstitial outcomes from IronSourceSdk to the app. C# lets only
 * the declaring class invoke an event, so IronSourceSdk goes through the internal raisers; an
 * event without subscribers is skipped.
 */
namespace Kelu.AdSandbox.IronSource;

/// <summary>The SDK's general event set: its start-up, the banner and the interstitial.</summary>
public sealed class IronSourceEvents
{
    public event Action? OnSdkInitializationCompletedEvent;

    public event Action? OnBannerAdLoadedEvent;

    public event Action<IronSourceError>? OnBannerAdLoadFailedEvent;

    public event Action? OnBannerAdClickedEvent;

    public event Action? OnBannerAdScreenPresentedEvent;

    public event Action? OnBannerAdScreenDismissedEvent;

    public event Action? OnBannerAdLeftApplicationEvent;

    public event Action? OnInterstitialAdReadyEvent;

    public event Action<IronSourceError>? OnInterstitialAdLoadFailedEvent;

    public event Action? OnInterstitialAdShowSucceededEvent;

    public event Action<IronSourceError>? OnInterstitialAdShowFailedEvent;

    public event Action? OnInterstitialAdClickedEvent;

    public event Action? OnInterstitialAdOpenedEvent;

    public event Action? OnInterstitialAdClosedEvent;

    /// <summary>
    /// Runs before the loads that waited for the start, so handlers see this event ahead of their
    /// outcomes.
    /// </summary>
    internal void RaiseSdkInitializationCompleted() => OnSdkInitializationCompletedEvent?.Invoke();

    /// <summary>
    /// By now the banner has been placed, unless HideBanner was called while it loaded; a banner
    /// replaced during its load raises nothing.
    /// </summary>
    internal void RaiseBannerAdLoaded() => OnBannerAdLoadedEvent?.Invoke();

    internal void RaiseBannerAdLoadFailed(IronSourceError error) => OnBannerAdLoadFailedEvent?.Invoke(error);

    internal void RaiseBannerAdClicked() => OnBannerAdClickedEvent?.Invoke();

    internal void RaiseBannerAdScreenPresented() => OnBannerAdScreenPresentedEvent?.Invoke();

    internal void RaiseBannerAdScreenDismissed() => OnBannerAdScreenDismissedEvent?.Invoke();

    internal void RaiseBannerAdLeftApplication() => OnBannerAdLeftApplicationEvent?.Invoke();

    internal void RaiseInterstitialAdReady() => OnInterstitialAdReadyEvent?.Invoke();

    /// <summary>
    /// A load for a format never passed to Init arrives here with code 508, one that finds no ad
    /// with 509.
    /// </summary>
    internal void RaiseInterstitialAdLoadFailed(IronSourceError error) => OnInterstitialAdLoadFailedEvent?.Invoke(error);

    /// <summary>
    /// Follows RaiseInterstitialAdOpened in the same opening step, so handlers of the opened event
    /// run first.
    /// </summary>
    internal void RaiseInterstitialAdShowSucceeded() => OnInterstitialAdShowSucceededEvent?.Invoke();

    /// <summary>
    /// Showing an expired interstitial arrives here with code 510.
    /// </summary>
    internal void RaiseInterstitialAdShowFailed(IronSourceError error) => OnInterstitialAdShowFailedEvent?.Invoke(error);

    internal void RaiseInterstitialAdClicked() => OnInterstitialAdClickedEvent?.Invoke();

    internal void RaiseInterstitialAdOpened() => OnInterstitialAdOpenedEvent?.Invoke();

    internal void RaiseInterstitialAdClosed() => OnInterstitialAdClosedEvent?.Invoke();
}
