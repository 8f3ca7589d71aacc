/*
 * Requests ads from the sandbox and turns each load's outcome into events. LoadAd keeps the
 * returned ad at once, while the outcome arrives later in a sandbox callback. Derived types report
 * the display through RaiseOpening and RaiseClosed, since C# lets only the declaring class raise
 * an event.
 */
namespace Kelu.Platform.Sdk.AdMob;

/// <summary>What interstitial and rewarded ads share: one ad unit, loaded through the sandbox, shown once.</summary>
public abstract class FullScreenAd
{
    private readonly SandboxAdKind kind;

    private protected FullScreenAd(AdSandbox sandbox, string adUnitId, SandboxAdKind kind)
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

    public string AdUnitId { get; }

    private protected AdSandbox Sandbox { get; }

    /// <summary>The ad last asked for, or null before the first load.</summary>
    private protected SandboxAd? Ad { get; private set; }

    public bool IsLoaded() => Ad?.State == SandboxAdState.Loaded;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        // The new ad replaces the old one while still Loading, so IsLoaded turns false until the
        // sandbox marks it Loaded, just before OnAdLoaded is raised.
        Ad = Sandbox.Load(AdMobNetwork.Key, AdMobNetwork.DisplayName, kind, AdUnitId,
            _ => OnAdLoaded?.Invoke(this, EventArgs.Empty),
            message => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message)));
    }

    private protected void RaiseOpening() => OnAdOpening?.Invoke(this, EventArgs.Empty);

    private protected void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);
}
