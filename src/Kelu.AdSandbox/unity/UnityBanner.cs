namespace Kelu.AdSandbox.Unity;

/// <summary>
/// The SDK's banner: one at a time, at a settable screen position. A load reports to the load
/// options' callbacks; a show of the loaded placement puts it on screen (or as soon as it loads)
/// and reports to the banner options' callbacks; a hide takes it off again.
/// </summary>
public sealed class UnityBanner
{
    private readonly UnityAds sdk;
    private readonly List<BannerPosition> loadPositions = [];
    private string? placement;
    private BannerOptions? shown;
    private BannerOptions? pendingShow;

    internal UnityBanner(UnityAds sdk) => this.sdk = sdk;

    /// <summary>Where the banner goes on screen.</summary>
    public BannerPosition Position { get; private set; } = BannerPosition.BottomCenter;

    /// <summary>The position each load was made with, oldest first.</summary>
    public IReadOnlyList<BannerPosition> LoadPositions => loadPositions;

    /// <summary>Whether the banner is on screen.</summary>
    public bool IsShowing => Ad is { } ad && sdk.Sandbox.BannerOf(UnityAdsNetwork.Key)?.Ad == ad;

    private SandboxAd? Ad => placement is null ? null : sdk.Placements.AdOf(placement);

    public void SetPosition(BannerPosition position) => Position = position;

    /// <summary>Loads a banner for a placement, replacing the one loaded before.</summary>
    public void Load(string placementId, BannerLoadOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        loadPositions.Add(Position);
        var id = placementId ?? "";
        if (!sdk.IsInitialized)
        {
            sdk.Sandbox.Schedule(0f, () => options.ErrorCallback?.Invoke("The SDK is not initialized"));
            return;
        }

        if (placement is { } old && old != id)
        {
            sdk.Placements.DestroyBanner(old);
        }

        placement = id;
        pendingShow = null;
        sdk.Placements.Load(SandboxAdKind.Banner, id,
            ad =>
            {
                options.LoadCallback?.Invoke();
                if (pendingShow is { } show && Ad == ad)
                {
                    pendingShow = null;
                    Show(id, show);
                }
            },
            error => options.ErrorCallback?.Invoke(error.Message));
    }

    /// <summary>Shows the loaded banner of a placement; a banner still loading is shown once it has loaded.</summary>
    public void Show(string placementId, BannerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (Ad is not { } ad || ad.UnitId != (placementId ?? ""))
        {
            return;
        }

        if (ad.State == SandboxAdState.Loading)
        {
            pendingShow = options;
            return;
        }

        var place = new SandboxBannerOptions { Position = PlaceOf(Position), Clicked = options.ClickCallback };
        if (sdk.Sandbox.ShowBanner(ad, place))
        {
            shown = options;
            options.ShowCallback?.Invoke();
        }
    }

    /// <summary>Takes the banner off the screen; destroying it also drops the loaded banner.</summary>
    public void Hide(bool destroy = false)
    {
        if (placement is not { } id)
        {
            return;
        }

        var wasShowing = IsShowing;
        if (destroy)
        {
            sdk.Placements.DestroyBanner(id);
            placement = null;
        }
        else
        {
            sdk.Placements.HideBanner(id);
        }

        if (wasShowing && shown is { } options)
        {
            shown = null;
            options.HideCallback?.Invoke();
        }
    }

    // The sandbox centres banners horizontally: the position's row is what counts.
    private SandboxBannerPosition PlaceOf(BannerPosition position) => position switch
    {
        BannerPosition.TopLeft or BannerPosition.TopCenter or BannerPosition.TopRight => SandboxBannerPosition.TopCenter,
        BannerPosition.Center => SandboxBannerPosition.AtY((sdk.Sandbox.PixelsToUnits(sdk.Sandbox.Engine.ViewSize.Y) - SandboxBannerView.StripSize.Y) / 2),
        _ => SandboxBannerPosition.BottomCenter,
    };
}
