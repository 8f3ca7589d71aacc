namespace Kelu.AdSandbox.Vungle;

/// <summary>
/// The Vungle stand-in: one instance per sandbox exchange, so that its events, which every
/// adapter of that engine hears, never reach another engine's adapters. Everything goes by
/// placement identifier: loads and plays of full-screen placements, and banners. Outcomes arrive
/// as events on the main thread; errors carry only a message, which names the placement
/// concerned. Each placement is set up on the network's side as rewarded or not; the sandbox reads
/// that off the identifier (one that contains "reward" is a rewarded placement). A shown banner's
/// ad ends after <see cref="BannerSeconds"/>.
/// </summary>
public sealed class VungleSdk
{
    private readonly HashSet<SandboxAd> bannerEnds = [];

    private VungleSdk(Sandbox sandbox)
    {
        Sandbox = sandbox;
        Placements = sandbox.Placements(VungleNetwork.Key, VungleNetwork.DisplayName);
    }

    /// <summary>The SDK has started.</summary>
    public event Action? Initialized;

    /// <summary>A placement became playable (true) or stopped being playable (false).</summary>
    public event Action<string, bool>? PlayableStateChanged;

    /// <summary>A placement's ad started playing, or its banner came on screen.</summary>
    public event Action<string>? AdStarted;

    /// <summary>Something failed; the message names the placement concerned.</summary>
    public event Action<string>? Error;

    /// <summary>The viewer tapped a placement's ad.</summary>
    public event Action<string>? AdClicked;

    /// <summary>The viewer of a rewarded placement earned the reward.</summary>
    public event Action<string>? AdRewarded;

    /// <summary>A placement's ad ended.</summary>
    public event Action<string>? AdEnded;

    /// <summary>The application identifier the SDK was started with.</summary>
    public string AppId { get; private set; } = "";

    public bool IsInitialized { get; private set; }

    /// <summary>Seconds a shown banner's ad runs before it ends.</summary>
    public float BannerSeconds { get; set; } = 30f;

    /// <summary>The size of the latest banner load.</summary>
    public VungleBannerSize BannerSize { get; private set; }

    /// <summary>The screen position of the latest banner load.</summary>
    public VungleBannerPosition BannerPosition { get; private set; }

    private Sandbox Sandbox { get; }

    private SandboxPlacements Placements { get; }

    /// <summary>The SDK of a sandbox exchange, made on first use.</summary>
    public static VungleSdk For(Sandbox sandbox)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        return sandbox.Sdk(static s => new VungleSdk(s));
    }

    /// <summary>Starts the SDK; <see cref="Initialized"/> follows once the sandbox's start latency has passed.</summary>
    public void Init(string appId)
    {
        AppId = appId ?? "";
        if (IsInitialized)
        {
            Sandbox.Schedule(0f, () => Initialized?.Invoke());
            return;
        }

        Sandbox.StartNetwork(VungleNetwork.Key, started =>
        {
            if (started && AppId.Length > 0)
            {
                IsInitialized = true;
                Initialized?.Invoke();
            }
            else
            {
                Error?.Invoke("SDK initialization failed for application '" + AppId + "'");
            }
        });
    }

    /// <summary>Whether a full-screen placement has an ad ready to play.</summary>
    public bool IsAdvertAvailable(string placementId) => Placements.IsReady(placementId);

    /// <summary>Loads a full-screen placement: it turns playable, or an error names it.</summary>
    public void LoadAd(string placementId)
    {
        var placement = placementId ?? "";
        Load(placement, placement.Contains("reward", StringComparison.OrdinalIgnoreCase) ? SandboxAdKind.Rewarded : SandboxAdKind.Interstitial);
    }

    /// <summary>Plays a full-screen placement's loaded ad.</summary>
    public void PlayAd(string placementId)
    {
        var placement = placementId ?? "";
        if (!IsInitialized)
        {
            Sandbox.Schedule(0f, () => Error?.Invoke("Placement " + placement + " cannot play: the SDK is not initialized"));
            return;
        }

        Placements.Show(placement, new SandboxShowHandlers
        {
            Opening = () =>
            {
                PlayableStateChanged?.Invoke(placement, false);
                AdStarted?.Invoke(placement);
            },
            FailedToShow = error => Error?.Invoke("Placement " + placement + " could not be played: " + error.Message),
            Earned = () => AdRewarded?.Invoke(placement),
            Closed = () => AdEnded?.Invoke(placement),
            RewardMayFollowClose = true,
        });
    }

    /// <summary>Loads a banner for a placement, in a size and at a screen position.</summary>
    public void LoadBanner(string placementId, VungleBannerSize size, VungleBannerPosition position)
    {
        BannerSize = size;
        BannerPosition = position;
        Load(placementId ?? "", SandboxAdKind.Banner);
    }

    /// <summary>Shows a placement's loaded banner; its ad ends after <see cref="BannerSeconds"/>.</summary>
    public void ShowBanner(string placementId)
    {
        var placement = placementId ?? "";
        var options = new SandboxBannerOptions
        {
            Position = PlaceOf(BannerPosition),
            Size = SizeOf(BannerSize),
            Clicked = () => AdClicked?.Invoke(placement),
        };
        if (Placements.AdOf(placement) is not { Kind: SandboxAdKind.Banner } ad || !Placements.ShowBanner(placement, options))
        {
            Sandbox.Schedule(0f, () => Error?.Invoke("Banner " + placement + " is not ready to show"));
            return;
        }

        AdStarted?.Invoke(placement);
        if (bannerEnds.Add(ad))
        {
            Sandbox.Schedule(BannerSeconds, () =>
            {
                bannerEnds.Remove(ad);
                if (Placements.AdOf(placement) == ad && ad.State == SandboxAdState.Showing)
                {
                    AdEnded?.Invoke(placement);
                }
            });
        }
    }

    /// <summary>Takes a placement's banner off the screen and drops it.</summary>
    public void CloseBanner(string placementId) => Placements.DestroyBanner(placementId ?? "");

    /// <summary>Whether a placement's banner is on screen.</summary>
    public bool IsBannerShowing(string placementId) =>
        Placements.AdOf(placementId ?? "") is { } ad && Sandbox.BannerOf(VungleNetwork.Key)?.Ad == ad;

    private void Load(string placement, SandboxAdKind kind)
    {
        if (!IsInitialized)
        {
            Sandbox.Schedule(0f, () => Error?.Invoke("Placement " + placement + " cannot load: the SDK is not initialized"));
            return;
        }

        Placements.Load(kind, placement,
            ad =>
            {
                // A loaded ad that expires unplayed is no longer playable (one a newer load replaced says nothing).
                ad.Expired += _ =>
                {
                    if (Placements.AdOf(placement) == ad)
                    {
                        PlayableStateChanged?.Invoke(placement, false);
                    }
                };
                PlayableStateChanged?.Invoke(placement, true);
            },
            error => Error?.Invoke("Placement " + placement + " failed to load: " + error.Message));
    }

    private SandboxBannerPosition PlaceOf(VungleBannerPosition position) => position switch
    {
        VungleBannerPosition.TopLeft or VungleBannerPosition.TopCenter or VungleBannerPosition.TopRight => SandboxBannerPosition.TopCenter,
        VungleBannerPosition.Centered => SandboxBannerPosition.AtY((Sandbox.PixelsToUnits(Sandbox.Engine.ViewSize.Y) - SizeOf(BannerSize).Y) / 2),
        _ => SandboxBannerPosition.BottomCenter,
    };

    private static System.Numerics.Vector2 SizeOf(VungleBannerSize size) => size switch
    {
        VungleBannerSize.BannerShort => new(300, 50),
        _ => new(320, 50),
    };
}
