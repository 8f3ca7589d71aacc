namespace Kelu.AdSandbox.AdMob;

/// <summary>
/// A banner view for one ad unit, size and anchor. <see cref="LoadAd"/> asks the sandbox for a
/// banner; <see cref="Show"/> puts the loaded banner on screen (or as soon as it loads), after
/// which <see cref="OnAdImpressionRecorded"/> follows. A tap on the banner raises
/// <see cref="OnAdOpening"/>; <see cref="Hide"/> and <see cref="Destroy"/> take it off the screen.
/// </summary>
public sealed class BannerView
{
    private readonly Sandbox sandbox;
    private SandboxAd? ad;
    private bool showWhenLoaded;

    public BannerView(Sandbox sandbox, string adUnitId, AdSize size, AdPosition position)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        ArgumentNullException.ThrowIfNull(size);
        this.sandbox = sandbox;
        AdUnitId = adUnitId ?? "";
        Size = size;
        Position = position;
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public event EventHandler<EventArgs>? OnAdImpressionRecorded;

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>Whether the banner is on screen.</summary>
    public bool IsShowing => ad is not null && sandbox.BannerOf(ad.Network)?.Ad == ad;

    public void LoadAd(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        ad = sandbox.Load(AdMobNetwork.Key, AdMobNetwork.DisplayName, SandboxAdKind.Banner, AdUnitId,
            loaded =>
            {
                OnAdLoaded?.Invoke(this, EventArgs.Empty);
                if (showWhenLoaded)
                {
                    Show();
                }
            },
            error => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(error)));
    }

    public void Show()
    {
        if (ad is null || ad.State == SandboxAdState.Loading)
        {
            showWhenLoaded = true;
            return;
        }

        showWhenLoaded = false;
        sandbox.ShowBanner(ad, new SandboxBannerOptions
        {
            Position = Position == AdPosition.Top ? SandboxBannerPosition.TopCenter : SandboxBannerPosition.BottomCenter,
            Size = new System.Numerics.Vector2(Size.Width, Size.Height),
            Clicked = () => OnAdOpening?.Invoke(this, EventArgs.Empty),
            Impression = () => OnAdImpressionRecorded?.Invoke(this, EventArgs.Empty),
        });
    }

    /// <summary>Takes the banner off the screen; the view can be shown again.</summary>
    public void Hide()
    {
        showWhenLoaded = false;
        if (ad is not null && sandbox.HideBanner(ad))
        {
            OnAdClosed?.Invoke(this, EventArgs.Empty);
        }
    }

    /// <summary>Takes the banner off the screen for good; the view shows nothing after this.</summary>
    public void Destroy()
    {
        showWhenLoaded = false;
        if (ad is not null)
        {
            var wasShowing = IsShowing;
            sandbox.DestroyBanner(ad);
            ad = null;
            if (wasShowing)
            {
                OnAdClosed?.Invoke(this, EventArgs.Empty);
            }
        }
    }
}
