namespace Kelu.AdSandbox.AdMob;

/// <summary>An interstitial for one ad unit: load, then show once.</summary>
public sealed class InterstitialAd(Sandbox sandbox, string adUnitId)
    : FullScreenAd(sandbox, adUnitId, SandboxAdKind.Interstitial);
