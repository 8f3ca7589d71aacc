namespace Kelu.Platform.Sdk.AdMob;

/// <summary>An interstitial for one ad unit: load, then show once.</summary>
public sealed class InterstitialAd
{
    private readonly AdSandbox sandbox;
    private SandboxAd? ad;

    public InterstitialAd(AdSandbox sandbox, string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        this.sandbox = sandbox;
        AdUnitId = adUnitId ?? "";
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public string AdUnitId { get; }

    public bool IsLoaded() => ad?.State == SandboxAdState.Loaded;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        ad = sandbox.Load(AdMobNetwork.Key, AdMobNetwork.DisplayName, SandboxAdKind.Interstitial, AdUnitId,
            _ => OnAdLoaded?.Invoke(this, EventArgs.Empty),
            message => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));
    }

    /// <summary>Shows the loaded ad. An interstitial that cannot be shown raises no event.</summary>
    public void Show()
    {
        if (ad is null)
        {
            return;
        }

        sandbox.Show(ad, new SandboxShowHandlers
        {
            Opening = () => OnAdOpening?.Invoke(this, EventArgs.Empty),
            Closed = () => OnAdClosed?.Invoke(this, EventArgs.Empty),
        });
    }
}
