namespace Kelu.AdSandbox.AdColony;

/// <summary>
/// A full-screen ad the SDK delivered for a zone: an interstitial, or a rewarded ad when the zone
/// serves rewards. It is shown through <see cref="AdColonyAds.ShowAd"/> and released with
/// <see cref="DestroyAd"/>; once it has expired or been destroyed it can no longer be shown.
/// </summary>
public sealed class InterstitialAd
{
    internal InterstitialAd(string zoneId, AdOptions? options, SandboxAd ad)
    {
        ZoneId = zoneId;
        Options = options;
        Ad = ad;
    }

    public string ZoneId { get; }

    /// <summary>The options the ad was requested with (null: none).</summary>
    public AdOptions? Options { get; }

    /// <summary>The ad's time ran out before it was shown.</summary>
    public bool Expired => Ad.State == SandboxAdState.Expired;

    /// <summary>The app released the ad.</summary>
    public bool Destroyed { get; private set; }

    internal SandboxAd Ad { get; }

    /// <summary>Releases the ad. A display already on screen runs to its close.</summary>
    public void DestroyAd() => Destroyed = true;
}
