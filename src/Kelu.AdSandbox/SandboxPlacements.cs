namespace Kelu.AdSandbox;

/// <summary>
/// The ads of one network kept by placement (ad unit, zone), for stand-in SDKs that load and
/// show by placement identifier rather than through ad objects. A new load for a placement
/// replaces the ad held for it. One store per network and sandbox: <see cref="Sandbox.Placements"/>.
/// </summary>
public sealed class SandboxPlacements
{
    private readonly Sandbox sandbox;
    private readonly Dictionary<string, SandboxAd> ads = new(StringComparer.Ordinal);

    internal SandboxPlacements(Sandbox sandbox, string network, string displayName)
    {
        this.sandbox = sandbox;
        Network = network;
        DisplayName = displayName;
    }

    /// <summary>The network key whose settings apply.</summary>
    public string Network { get; }

    public string DisplayName { get; }

    /// <summary>The ad last requested for a placement, or null.</summary>
    public SandboxAd? AdOf(string placement) => ads.GetValueOrDefault(placement ?? "");

    /// <summary>Whether the placement holds a loaded ad that may be shown now.</summary>
    public bool IsReady(string placement) => AdOf(placement)?.IsReady == true;

    /// <summary>Loads an ad for a placement, replacing the one held for it; the outcome comes as for <see cref="Sandbox.Load"/>.</summary>
    public SandboxAd Load(SandboxAdKind kind, string placement, Action<SandboxAd> loaded, Action<SandboxError> failed)
    {
        var ad = sandbox.Load(Network, DisplayName, kind, placement, loaded, failed);
        ads[ad.UnitId] = ad;
        return ad;
    }

    /// <summary>Shows the placement's full-screen ad; with none, the show fails as an ad never requested.</summary>
    public void Show(string placement, SandboxShowHandlers handlers)
    {
        if (AdOf(placement) is { } ad)
        {
            sandbox.Show(ad, handlers);
        }
        else
        {
            sandbox.FailShow(Network, placement, SandboxError.NotRequested, handlers);
        }
    }

    /// <summary>Shows the placement's banner; false when it holds no loaded banner.</summary>
    public bool ShowBanner(string placement, SandboxBannerOptions? options = null) =>
        AdOf(placement) is { } ad && sandbox.ShowBanner(ad, options);

    /// <summary>Takes the placement's banner off the screen; it can be shown again.</summary>
    public bool HideBanner(string placement) => AdOf(placement) is { } ad && sandbox.HideBanner(ad);

    /// <summary>Takes the placement's banner off the screen for good and forgets it.</summary>
    public bool DestroyBanner(string placement)
    {
        if (AdOf(placement) is not { } ad)
        {
            return false;
        }

        ads.Remove(ad.UnitId);
        return sandbox.DestroyBanner(ad);
    }
}
