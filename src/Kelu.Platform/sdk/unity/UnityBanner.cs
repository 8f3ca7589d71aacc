namespace Kelu.Platform.Sdk.Unity;

/// <summary>
/// The SDK's banner: one at a time, at a settable screen position. A load reports to the load
/// options' callbacks; a show of the loaded placement puts it on screen (or as soon as it loads)
/// and reports to the banner options' callbacks.
/// </summary>
public sealed class UnityBanner
{
    private readonly UnityAds sdk;
    private SandboxAd? ad;
    private readonly List<BannerPosition> loadPositions = [];
    private BannerOptions? pendingShow;

    internal UnityBanner(UnityAds sdk) => this.sdk = sdk;

    /// <summary>Where the banner goes on screen.</summary>
    public BannerPosition Position { get; private set; } = BannerPosition.BottomCenter;

    /// <summary>The position each load was made with, oldest first.</summary>
    public IReadOnlyList<BannerPosition> LoadPositions => loadPositions;

    /// <summary>The placement of the banner loaded or loading now, or null.</summary>
    public string? PlacementId => ad?.UnitId;

    /// <summary>Whether the banner is on screen.</summary>
    public bool IsShowing => ad is not null && sdk.Sandbox.BannerOf(UnityAdsNetwork.Key)?.Ad == ad;

    public void SetPosition(BannerPosition position) => Position = position;

    /// <summary>Loads a banner for a placement, replacing the one loaded before.</summary>
    public void Load(string placementId, BannerLoadOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        loadPositions.Add(Position);
        var placement = placementId ?? "";
        if (!sdk.IsInitialized)
        {
            sdk.Sandbox.Schedule(0f, () => options.ErrorCallback?.Invoke("The SDK is not initialized"));
            return;
        }

        pendingShow = null;
        var loading = sdk.Sandbox.Load(UnityAdsNetwork.Key, UnityAdsNetwork.DisplayName, SandboxAdKind.Banner, placement,
            _ =>
            {
                options.LoadCallback?.Invoke();
                if (pendingShow is { } show)
                {
                    pendingShow = null;
                    Show(placement, show);
                }
            },
            message => options.ErrorCallback?.Invoke(message));
        ad = loading;
    }

    /// <summary>Shows the loaded banner of a placement; a banner still loading is shown once it has loaded.</summary>
    public void Show(string placementId, BannerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (ad is null || ad.UnitId != (placementId ?? ""))
        {
            return;
        }

        if (ad.State == SandboxAdState.Loading)
        {
            pendingShow = options;
            return;
        }

        if (sdk.Sandbox.ShowBanner(ad, options.ClickCallback))
        {
            options.ShowCallback?.Invoke();
        }
    }
}
