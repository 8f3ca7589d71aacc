using System.Runtime.CompilerServices;

namespace Kelu.Platform.Sdk.Vungle;

/// <summary>
/// The Vungle stand-in: one instance per sandbox exchange, so that its events, which every
/// adapter of that engine hears, never reach another engine's adapters. Everything goes by
/// placement identifier: loads and plays of full-screen placements, and a banner per placement.
/// Outcomes arrive as events on the main thread; errors carry only a message, which names the
/// placement concerned.
/// </summary>
public sealed class VungleSdk
{
    private static readonly ConditionalWeakTable<AdSandbox, VungleSdk> Instances = new();

    private readonly Dictionary<string, SandboxAd> ads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SandboxAd> banners = new(StringComparer.Ordinal);
    private readonly HashSet<SandboxAd> endsScheduled = [];

    private VungleSdk(AdSandbox sandbox) => Sandbox = sandbox;

    /// <summary>The SDK has started.</summary>
    public event Action? Initialized;

    /// <summary>A placement became playable (true) or stopped being playable (false).</summary>
    public event Action<string, bool>? PlayableStateChanged;

    /// <summary>A placement's ad started playing.</summary>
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

    internal AdSandbox Sandbox { get; }

    /// <summary>The SDK of a sandbox exchange, made on first use.</summary>
    public static VungleSdk For(AdSandbox sandbox)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        return Instances.GetValue(sandbox, static s => new VungleSdk(s));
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
    public bool IsAdvertAvailable(string placementId) =>
        ads.TryGetValue(placementId ?? "", out var ad) && ad.State == SandboxAdState.Loaded;

    /// <summary>Loads a full-screen placement: it turns playable, or an error names it.</summary>
    public void LoadAd(string placementId) =>
        Load(ads, placementId, KindOf(placementId ?? ""));

    /// <summary>Plays a full-screen placement's loaded ad.</summary>
    public void PlayAd(string placementId)
    {
        var placement = placementId ?? "";
        if (!ads.TryGetValue(placement, out var ad) || ad.State != SandboxAdState.Loaded)
        {
            Sandbox.Schedule(0f, () => Error?.Invoke("Placement " + placement + " is not ready to play"));
            return;
        }

        ads.Remove(placement);
        Sandbox.Show(ad, new SandboxShowHandlers
        {
            Opening = () =>
            {
                PlayableStateChanged?.Invoke(placement, false);
                AdStarted?.Invoke(placement);
            },
            FailedToShow = message => Error?.Invoke("Placement " + placement + " could not be played: " + message),
            Earned = () => AdRewarded?.Invoke(placement),
            Closed = () => AdEnded?.Invoke(placement),
        });
    }

    /// <summary>Loads a banner for a placement, in a size and at a screen position.</summary>
    public void LoadBanner(string placementId, VungleBannerSize size, VungleBannerPosition position)
    {
        BannerSize = size;
        BannerPosition = position;
        Load(banners, placementId, SandboxAdKind.Banner);
    }

    /// <summary>The size of the latest banner load.</summary>
    public VungleBannerSize BannerSize { get; private set; }

    /// <summary>The screen position of the latest banner load.</summary>
    public VungleBannerPosition BannerPosition { get; private set; }

    /// <summary>Seconds a shown banner's ad runs before it ends.</summary>
    public float BannerSeconds { get; set; } = 30f;

    /// <summary>Shows a placement's loaded banner; its ad ends after <see cref="BannerSeconds"/>.</summary>
    public void ShowBanner(string placementId)
    {
        var placement = placementId ?? "";
        if (!banners.TryGetValue(placement, out var ad) || !Sandbox.ShowBanner(ad, () => AdClicked?.Invoke(placement)))
        {
            Sandbox.Schedule(0f, () => Error?.Invoke("Banner " + placement + " is not ready to show"));
            return;
        }

        AdStarted?.Invoke(placement);
        if (!endsScheduled.Add(ad))
        {
            return;
        }

        Sandbox.Schedule(BannerSeconds, () =>
        {
            endsScheduled.Remove(ad);
            if (banners.TryGetValue(placement, out var shown) && shown == ad)
            {
                AdEnded?.Invoke(placement);
            }
        });
    }

    /// <summary>Takes a placement's banner off the screen and drops it.</summary>
    public void CloseBanner(string placementId)
    {
        if (banners.Remove(placementId ?? "", out var ad) && Sandbox.BannerOf(VungleNetwork.Key) is { } view && view.Ad == ad)
        {
            Sandbox.Engine.Destroy(view.SceneObject);
        }
    }

    /// <summary>Whether a placement's banner is on screen.</summary>
    public bool IsBannerShowing(string placementId) =>
        banners.TryGetValue(placementId ?? "", out var ad) && Sandbox.BannerOf(VungleNetwork.Key)?.Ad == ad;

    private void Load(Dictionary<string, SandboxAd> store, string? placementId, SandboxAdKind kind)
    {
        var placement = placementId ?? "";
        if (!IsInitialized)
        {
            Sandbox.Schedule(0f, () => Error?.Invoke("Placement " + placement + " cannot load: the SDK is not initialized"));
            return;
        }

        store[placement] = Sandbox.Load(VungleNetwork.Key, VungleNetwork.DisplayName, kind, placement,
            _ => PlayableStateChanged?.Invoke(placement, true),
            message => Error?.Invoke("Placement " + placement + " failed to load: " + message));
    }

    // The network's dashboard sets each placement up as rewarded or not; the sandbox reads it off the name.
    private static SandboxAdKind KindOf(string placement) =>
        placement.Contains("reward", StringComparison.OrdinalIgnoreCase) ? SandboxAdKind.Rewarded : SandboxAdKind.Interstitial;
}
