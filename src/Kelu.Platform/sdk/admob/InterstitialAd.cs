namespace Kelu.Platform.Sdk.AdMob;

/// <summary>An interstitial for one ad unit: load, then show once.</summary>
public sealed class InterstitialAd(AdSandbox sandbox, string adUnitId)
    : FullScreenAd(sandbox, adUnitId, SandboxAdKind.Interstitial)
{
    /// <summary>Shows the loaded ad. An interstitial that cannot be shown raises no event.</summary>
    public void Show()
    {
        if (Ad is null)
        {
            return;
        }

        Sandbox.Show(Ad, new SandboxShowHandlers { Opening = RaiseOpening, Closed = RaiseClosed });
    }
}
