/*
 * Maps the load and show outcomes of the base classes onto callback properties the app sets.
 * Outcomes reach the overrides through Deliver, so the app must register an active scene object
 * first; a callback left null is skipped.
 */
namespace Kelu.AdSandbox.Audience;

/// <summary>An interstitial ad for one placement: load, then show once.</summary>
public sealed class InterstitialAd(Sandbox sandbox, string placementId)
    : AudienceFullScreenAd(sandbox, placementId, SandboxAdKind.Interstitial)
{
    public Action? InterstitialAdDidLoad { get; set; }

    public Action<string>? InterstitialAdDidFailWithError { get; set; }

    public Action? InterstitialAdWillLogImpression { get; set; }

    public Action? InterstitialAdDidClick { get; set; }

    public Action? InterstitialAdDidClose { get; set; }

    /// <summary>The loaded ad expired unshown.</summary>
    public Action? InterstitialAdDidExpire { get; set; }

    /// <summary>The loaded ad could not be shown; the text says why.</summary>
    public Action<string>? InterstitialAdDidFailToShowWithError { get; set; }

    private protected override void RaiseLoaded() => InterstitialAdDidLoad?.Invoke();

    private protected override void RaiseExpired() => InterstitialAdDidExpire?.Invoke();

    private protected override void RaiseFailed(string error) => InterstitialAdDidFailWithError?.Invoke(error);

    private protected override void RaiseImpression() => InterstitialAdWillLogImpression?.Invoke();

    /// <summary>
    /// Also reached when Show is called before any load, since the base class then reports
    /// NotRequested.
    /// </summary>
    private protected override void RaiseFailedToShow(string error) => InterstitialAdDidFailToShowWithError?.Invoke(error);

    /// <summary>
    /// Delivered with displaying set, so an ad disposed while on screen still reports its close.
    /// </summary>
    private protected override void RaiseClosed() => InterstitialAdDidClose?.Invoke();
}
