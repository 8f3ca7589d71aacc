namespace Kelu.AdSandbox.AdMob;

/// <summary>What interstitial and rewarded ads share: one ad unit, loaded through the sandbox, shown once.</summary>
public abstract class FullScreenAd
{
    private readonly SandboxAdKind kind;

    private protected FullScreenAd(Sandbox sandbox, string adUnitId, SandboxAdKind kind)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        Sandbox = sandbox;
        AdUnitId = adUnitId ?? "";
        this.kind = kind;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    /// <summary>The loaded ad expired unshown: it can no longer be shown (a stand-in's event; see <see cref="IsLoaded"/>).</summary>
    public event EventHandler<EventArgs>? OnAdExpired;

    /// <summary>The loaded ad could not be shown (not loaded, expired, used, or the display failed).</summary>
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;

    public string AdUnitId { get; }

    private protected Sandbox Sandbox { get; }

    /// <summary>The ad last asked for, or null before the first load.</summary>
    private protected SandboxAd? Ad { get; private set; }

    public bool IsLoaded() => Ad?.State == SandboxAdState.Loaded;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        Ad = Sandbox.Load(AdMobNetwork.Key, AdMobNetwork.DisplayName, kind, AdUnitId,
            loaded =>
            {
                // The exchange keeps the ad until its expiry; it must not keep this object alive with it.
                var self = new WeakReference<FullScreenAd>(this);
                loaded.Expired += _ =>
                {
                    if (self.TryGetTarget(out var ad))
                    {
                        ad.OnAdExpired?.Invoke(ad, EventArgs.Empty);
                    }
                };
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
            },
            error => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error)));
    }

    /// <summary>Shows the loaded ad once; a show that cannot happen raises <see cref="OnAdFailedToShow"/>.</summary>
    public void Show()
    {
        var handlers = Handlers();
        if (Ad is null)
        {
            Sandbox.FailShow(AdMobNetwork.Key, kind.ToString(), SandboxError.NotRequested, handlers);
            return;
        }

        Sandbox.Show(Ad, handlers);
    }

    private protected virtual SandboxShowHandlers Handlers() => new()
    {
        Opening = RaiseOpening,
        FailedToShow = RaiseFailedToShow,
        Closed = RaiseClosed,
    };

    private protected void RaiseFailedToShow(SandboxError error) => OnAdFailedToShow?.Invoke(this, new AdErrorEventArgs(error));

    private protected void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    private protected void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
