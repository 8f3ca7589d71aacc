using Kelu.Platform.Scene;

namespace Kelu.AdSandbox.AppLovin;

/// <summary>
/// The AppLovin MAX stand-in over the sandbox exchange, one instance per sandbox. The SDK gets its
/// key, starts once and reports the start with <see cref="OnSdkInitializedEvent"/>; from then on
/// every ad is held by the SDK and addressed by its ad unit identifier: a banner starts loading when
/// it is created, and an interstitial or rewarded ad is loaded, asked whether it is ready and shown.
/// Every outcome comes back as an event of <see cref="Banner"/>, <see cref="Interstitial"/> or
/// <see cref="Rewarded"/>, naming the ad unit, on the main thread.
/// </summary>
public sealed class MaxSdk
{
    private readonly Sandbox sandbox;
    private readonly SandboxPlacements ads;
    private readonly Dictionary<string, BannerState> banners = new(StringComparer.Ordinal);
    private readonly List<string> calls = [];
    private string sdkKey = "";
    private bool initializing;

    private MaxSdk(Sandbox sandbox)
    {
        this.sandbox = sandbox;
        ads = sandbox.Placements(AppLovinNetwork.Key, AppLovinNetwork.DisplayName);
    }

    /// <summary>The SDK's start-up is over (see <see cref="MaxSdkConfiguration"/> for how it went).</summary>
    public event Action<MaxSdkConfiguration>? OnSdkInitializedEvent;

    public MaxBannerEvents Banner { get; } = new();

    public MaxInterstitialEvents Interstitial { get; } = new();

    public MaxRewardedEvents Rewarded { get; } = new();

    /// <summary>The SDK started successfully and serves ads.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The key given with <see cref="SetSdkKey"/>.</summary>
    public string SdkKey => sdkKey;

    /// <summary>The calls the game made, oldest first ("CreateBanner unit", "ShowBanner unit", …), for testers.</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>The SDK of a sandbox, made on first use.</summary>
    public static MaxSdk For(Sandbox sandbox)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        return sandbox.Sdk(static s => new MaxSdk(s));
    }

    /// <summary>Gives the SDK the key of the game's account; needed before <see cref="InitializeSdk"/>.</summary>
    public void SetSdkKey(string key)
    {
        sdkKey = key ?? "";
        calls.Add("SetSdkKey " + sdkKey);
    }

    /// <summary>
    /// Starts the SDK. Only the first call counts; the start ends in one
    /// <see cref="OnSdkInitializedEvent"/>, which says whether it succeeded (it does not without a key).
    /// </summary>
    public void InitializeSdk(IReadOnlyList<string>? adUnitIds = null)
    {
        calls.Add("InitializeSdk " + (adUnitIds?.Count ?? 0));
        if (initializing)
        {
            return;
        }

        initializing = true;
        var hasKey = sdkKey.Length > 0;
        sandbox.StartNetwork(AppLovinNetwork.Key, started =>
        {
            IsInitialized = started && hasKey;
            OnSdkInitializedEvent?.Invoke(new MaxSdkConfiguration(IsInitialized));
        });
    }

    /// <summary>Creates the banner of an ad unit, replacing any it had, and starts loading it.</summary>
    public void CreateBanner(string adUnitId, MaxBannerPosition position)
    {
        var id = adUnitId ?? "";
        calls.Add("CreateBanner " + id);
        RemoveBanner(id);
        var banner = new BannerState();
        banners[id] = banner;
        Load(SandboxAdKind.Banner, id,
            ad =>
            {
                if (ads.AdOf(id) != ad)
                {
                    return;
                }

                Banner.RaiseLoaded(id);
                if (banner.ShowRequested)
                {
                    Display(id, banner);
                }
            },
            error =>
            {
                if (banners.GetValueOrDefault(id) == banner)
                {
                    Banner.RaiseLoadFailed(id, error);
                }
            });
    }

    /// <summary>Sets the colour behind an ad unit's banner, across the screen's width.</summary>
    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        calls.Add("SetBannerBackgroundColor " + adUnitId);
        var id = adUnitId ?? "";
        if (banners.TryGetValue(id, out var banner))
        {
            banner.Background = color;
            ApplyBackground(id, banner);
        }
    }

    /// <summary>
    /// Shows an ad unit's banner, now or as soon as it has loaded. Each time it comes on screen is
    /// an impression, for which the SDK reports revenue.
    /// </summary>
    public void ShowBanner(string adUnitId)
    {
        var id = adUnitId ?? "";
        calls.Add("ShowBanner " + id);
        if (banners.TryGetValue(id, out var banner))
        {
            banner.ShowRequested = true;
            Display(id, banner);
        }
    }

    /// <summary>Takes an ad unit's banner off the screen; it can be shown again.</summary>
    public void HideBanner(string adUnitId)
    {
        var id = adUnitId ?? "";
        calls.Add("HideBanner " + id);
        if (banners.TryGetValue(id, out var banner))
        {
            banner.ShowRequested = false;
            ads.HideBanner(id);
            banner.RemoveBand();
        }
    }

    /// <summary>Removes an ad unit's banner altogether.</summary>
    public void DestroyBanner(string adUnitId)
    {
        calls.Add("DestroyBanner " + adUnitId);
        RemoveBanner(adUnitId ?? "");
    }

    /// <summary>The band behind an ad unit's banner on screen, or null while none is shown or no colour is set.</summary>
    public MaxBannerBand? BannerBand(string adUnitId) =>
        banners.TryGetValue(adUnitId ?? "", out var b) && b.Band is { } band && IsOnScreen(adUnitId ?? "") ? band : null;

    public void LoadInterstitial(string adUnitId)
    {
        var id = adUnitId ?? "";
        calls.Add("LoadInterstitial " + id);
        Load(SandboxAdKind.Interstitial, id, ad =>
        {
            ad.Expired += _ =>
            {
                if (ads.AdOf(id) == ad)
                {
                    Interstitial.RaiseExpired(id);
                }
            };
            Interstitial.RaiseLoaded(id);
        }, error => Interstitial.RaiseLoadFailed(id, error));
    }

    public bool IsInterstitialReady(string adUnitId) => IsReady(SandboxAdKind.Interstitial, adUnitId);

    /// <summary>Shows an ad unit's loaded interstitial; one that is not ready fails to display.</summary>
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null)
    {
        var id = adUnitId ?? "";
        calls.Add("ShowInterstitial " + id);
        ShowFullScreen(SandboxAdKind.Interstitial, id, new SandboxShowHandlers
        {
            Opening = () => Interstitial.RaiseDisplayed(id),
            FailedToShow = error => Interstitial.RaiseDisplayFailed(id, MaxErrorInfo.From(error)),
            Closed = () => Interstitial.RaiseHidden(id),
        });
    }

    public void LoadRewardedAd(string adUnitId)
    {
        var id = adUnitId ?? "";
        calls.Add("LoadRewardedAd " + id);
        Load(SandboxAdKind.Rewarded, id, ad =>
        {
            ad.Expired += _ =>
            {
                if (ads.AdOf(id) == ad)
                {
                    Rewarded.RaiseExpired(id);
                }
            };
            Rewarded.RaiseLoaded(id);
        }, error => Rewarded.RaiseLoadFailed(id, error));
    }

    public bool IsRewardedAdReady(string adUnitId) => IsReady(SandboxAdKind.Rewarded, adUnitId);

    /// <summary>
    /// Shows an ad unit's loaded rewarded ad. A view watched to its end receives the reward before
    /// the ad is hidden; a skipped view is only hidden. One that is not ready fails to display.
    /// </summary>
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null)
    {
        var id = adUnitId ?? "";
        calls.Add("ShowRewardedAd " + id);
        ShowFullScreen(SandboxAdKind.Rewarded, id, new SandboxShowHandlers
        {
            Opening = () =>
            {
                Rewarded.RaiseDisplayed(id);
                Rewarded.RaiseRevenuePaid(id);
            },
            FailedToShow = error => Rewarded.RaiseDisplayFailed(id, MaxErrorInfo.From(error)),
            Earned = () => Rewarded.RaiseReceivedReward(id, new MaxReward("coins", 10)),
            Closed = () => Rewarded.RaiseHidden(id),
            RewardMayFollowClose = true,
        });
    }

    private bool IsOnScreen(string adUnitId) => ads.AdOf(adUnitId) is { } ad && sandbox.BannerOf(ad.Network)?.Ad == ad;

    private void Display(string adUnitId, BannerState banner)
    {
        if (!ads.IsReady(adUnitId) && !IsOnScreen(adUnitId))
        {
            // Not loaded yet: shown once it has.
            return;
        }

        ads.ShowBanner(adUnitId, new SandboxBannerOptions
        {
            Position = SandboxBannerPosition.BottomCenter,
            Clicked = () => Banner.RaiseClicked(adUnitId),
            Impression = () => Banner.RaiseRevenuePaid(adUnitId),
        });
        ApplyBackground(adUnitId, banner);
    }

    private void ApplyBackground(string adUnitId, BannerState banner)
    {
        if (banner.Background is { } color && IsOnScreen(adUnitId))
        {
            banner.Band ??= MaxBannerBand.Create(sandbox);
            banner.Band.SetColor(color);
        }
    }

    private void RemoveBanner(string adUnitId)
    {
        if (banners.Remove(adUnitId, out var banner))
        {
            ads.DestroyBanner(adUnitId);
            banner.RemoveBand();
        }
    }

    private void Load(SandboxAdKind kind, string unitId, Action<SandboxAd> loaded, Action<MaxErrorInfo> failed)
    {
        if (!IsInitialized)
        {
            sandbox.Schedule(0f, () => failed(new MaxErrorInfo(MaxErrorInfo.InvalidRequest, "The SDK has not been initialized")));
            return;
        }

        ads.Load(kind, unitId, loaded, error => failed(MaxErrorInfo.From(error)));
    }

    private bool IsReady(SandboxAdKind kind, string adUnitId) => ads.AdOf(adUnitId ?? "") is { Kind: var k, IsReady: true } && k == kind;

    // The ad unit's ad of the format; any other (none, or another format's) fails as not loaded.
    private void ShowFullScreen(SandboxAdKind kind, string adUnitId, SandboxShowHandlers handlers)
    {
        if (ads.AdOf(adUnitId)?.Kind == kind)
        {
            ads.Show(adUnitId, handlers);
        }
        else
        {
            sandbox.FailShow(AppLovinNetwork.Key, kind.ToString(), SandboxError.NotRequested, handlers);
        }
    }

    private sealed class BannerState
    {
        public bool ShowRequested { get; set; }

        public Color? Background { get; set; }

        public MaxBannerBand? Band { get; set; }

        public void RemoveBand()
        {
            Band?.Remove();
            Band = null;
        }
    }
}
