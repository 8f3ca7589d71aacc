namespace Kelu.Platform.Sdk.AdMob;

/// <summary>An interstitial for one ad unit: load, then show once.</summary>
public sealed class InterstitialAd(AdSandbox sandbox, string adUnitId)
    : FullScreenAd(sandbox, adUnitId, SandboxAdKind.Interstitial);
