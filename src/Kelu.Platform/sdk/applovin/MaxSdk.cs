using System.Runtime.CompilerServices;
using Kelu.Platform.Scene;

namespace Kelu.Platform.Sdk.AppLovin;

/// <summary>
/// The AppLovin MAX stand-in over the sandbox exchange, one instance per sandbox. The SDK gets its
/// key, starts once and reports the start with <see cref="OnSdkInitializedEvent"/>; from then on
/// every ad is addressed by its ad unit identifier: a banner starts loading when it is created, and
/// an interstitial or rewarded ad is loaded, asked whether it is ready and shown. Every outcome
/// comes back as an event of <see cref="Banner"/>, <see cref="Interstitial"/> or
/// <see cref="Rewarded"/>, naming the ad unit, on the main thread.
/// </summary>
public sealed class MaxSdk
{
    private static readonly ConditionalWeakTable<AdSandbox, MaxSdk> Instances = new();

    private readonly AdSandbox sandbox;
    private readonly Dictionary<string, MaxBanner> banners = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SandboxAd> interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SandboxAd> rewardedAds = new(StringComparer.Ordinal);
    private readonly List<string> calls = [];
    private string sdkKey = "";
    private bool initializing;

    private MaxSdk(AdSandbox sandbox) => this.sandbox = sandbox;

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
    public static MaxSdk For(AdSandbox sandbox)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        return Instances.GetValue(sandbox, static s => new MaxSdk(s));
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
        var banner = new MaxBanner(id, position);
        banners[id] = banner;
        Load(SandboxAdKind.Banner, id,
            ad =>
            {
                if (!IsCurrent(banner))
                {
                    return;
                }

                banner.Ad = ad;
                Banner.RaiseLoaded(id);
                if (banner.ShowRequested)
                {
                    Display(banner);
                }
            },
            error =>
            {
                if (IsCurrent(banner))
                {
                    Banner.RaiseLoadFailed(id, error);
                }
            });
    }

    /// <summary>Sets the colour behind an ad unit's banner, across the screen's width.</summary>
    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        calls.Add("SetBannerBackgroundColor " + adUnitId);
        if (banners.TryGetValue(adUnitId ?? "", out var banner))
        {
            banner.Background = color;
            banner.View?.SetBackground(color);
        }
    }

    /// <summary>Shows an ad unit's banner, now or as soon as it has loaded; each time it goes on screen is an impression.</summary>
    public void ShowBanner(string adUnitId)
    {
        calls.Add("ShowBanner " + adUnitId);
        if (!banners.TryGetValue(adUnitId ?? "", out var banner))
        {
            return;
        }

        banner.ShowRequested = true;
        if (banner.Ad is not null)
        {
            Display(banner);
        }
    }

    /// <summary>Takes an ad unit's banner off the screen; it can be shown again.</summary>
    public void HideBanner(string adUnitId)
    {
        calls.Add("HideBanner " + adUnitId);
        if (banners.TryGetValue(adUnitId ?? "", out var banner))
        {
            banner.ShowRequested = false;
            TakeOffScreen(banner);
        }
    }

    /// <summary>Removes an ad unit's banner altogether.</summary>
    public void DestroyBanner(string adUnitId)
    {
        calls.Add("DestroyBanner " + adUnitId);
        RemoveBanner(adUnitId ?? "");
    }

    /// <summary>Whether an ad unit's banner is on screen.</summary>
    public bool IsBannerShowing(string adUnitId) =>
        banners.TryGetValue(adUnitId ?? "", out var b) && b.View is { IsShowing: true };

    /// <summary>The sandbox view of an ad unit's banner on screen, or null.</summary>
    public MaxBannerView? BannerView(string adUnitId) =>
        banners.TryGetValue(adUnitId ?? "", out var b) && b.View is { IsShowing: true } v ? v : null;

    public void LoadInterstitial(string adUnitId) =>
        LoadFullScreen("LoadInterstitial", interstitials, SandboxAdKind.Interstitial, adUnitId, Interstitial.RaiseLoaded, Interstitial.RaiseLoadFailed);

    public bool IsInterstitialReady(string adUnitId) => IsReady(interstitials, adUnitId);

    /// <summary>Shows an ad unit's loaded interstitial; one that is not ready fails to display.</summary>
    public void ShowInterstitial(string adUnitId, string? placement = null, string? customData = null)
    {
        calls.Add("ShowInterstitial " + adUnitId);
        var id = adUnitId ?? "";
        ShowFullScreen(interstitials, id, new SandboxShowHandlers
        {
            Opening = () => Interstitial.RaiseDisplayed(id),
            FailedToShow = message => Interstitial.RaiseDisplayFailed(id, new MaxErrorInfo(MaxErrorInfo.DisplayFailed, message)),
            Closed = () => Interstitial.RaiseHidden(id),
        });
    }

    public void LoadRewardedAd(string adUnitId) =>
        LoadFullScreen("LoadRewardedAd", rewardedAds, SandboxAdKind.Rewarded, adUnitId, Rewarded.RaiseLoaded, Rewarded.RaiseLoadFailed);

    public bool IsRewardedAdReady(string adUnitId) => IsReady(rewardedAds, adUnitId);

    /// <summary>
    /// Shows an ad unit's loaded rewarded ad. A view watched to its end receives the reward before
    /// the ad is hidden; a skipped view is only hidden. One that is not ready fails to display.
    /// </summary>
    public void ShowRewardedAd(string adUnitId, string? placement = null, string? customData = null)
    {
        calls.Add("ShowRewardedAd " + adUnitId);
        var id = adUnitId ?? "";
        ShowFullScreen(rewardedAds, id, new SandboxShowHandlers
        {
            Opening = () =>
            {
                Rewarded.RaiseDisplayed(id);
                Rewarded.RaiseRevenuePaid(id);
            },
            FailedToShow = message => Rewarded.RaiseDisplayFailed(id, new MaxErrorInfo(MaxErrorInfo.DisplayFailed, message)),
            Earned = () => Rewarded.RaiseReceivedReward(id, new MaxReward("coins", 10)),
            Closed = () => Rewarded.RaiseHidden(id),
        });
    }

    private void RemoveBanner(string adUnitId)
    {
        if (banners.Remove(adUnitId, out var banner))
        {
            TakeOffScreen(banner);
        }
    }

    private static void TakeOffScreen(MaxBanner banner)
    {
        banner.View?.Remove();
        banner.View = null;
    }

    private bool IsCurrent(MaxBanner banner) => banners.TryGetValue(banner.UnitId, out var b) && b == banner;

    private void Display(MaxBanner banner)
    {
        if (banner.View is { IsShowing: true })
        {
            return;
        }

        var view = MaxBannerView.Show(sandbox, banner.Ad!, () => Banner.RaiseClicked(banner.UnitId));
        if (view is null)
        {
            return;
        }

        banner.View = view;
        if (banner.Background is { } color)
        {
            view.SetBackground(color);
        }

        Banner.RaiseRevenuePaid(banner.UnitId);
    }

    private void LoadFullScreen(string call, Dictionary<string, SandboxAd> store, SandboxAdKind kind, string adUnitId,
        Action<string> loaded, Action<string, MaxErrorInfo> failed)
    {
        var id = adUnitId ?? "";
        calls.Add(call + " " + id);
        Load(kind, id,
            ad =>
            {
                store[id] = ad;
                loaded(id);
            },
            error => failed(id, error));
    }

    private void Load(SandboxAdKind kind, string unitId, Action<SandboxAd> loaded, Action<MaxErrorInfo> failed)
    {
        if (!IsInitialized)
        {
            sandbox.Schedule(0f, () => failed(new MaxErrorInfo(MaxErrorInfo.InvalidRequest, "The SDK has not been initialized")));
            return;
        }

        sandbox.Load(AppLovinNetwork.Key, AppLovinNetwork.DisplayName, kind, unitId, loaded,
            message => failed(new MaxErrorInfo(message == "No fill" ? MaxErrorInfo.NoFill : MaxErrorInfo.InvalidRequest, message)));
    }

    private static bool IsReady(Dictionary<string, SandboxAd> store, string adUnitId) =>
        store.TryGetValue(adUnitId ?? "", out var ad) && ad.State == SandboxAdState.Loaded;

    private void ShowFullScreen(Dictionary<string, SandboxAd> store, string adUnitId, SandboxShowHandlers handlers)
    {
        if (!store.TryGetValue(adUnitId, out var ad))
        {
            sandbox.Schedule(0f, () => handlers.FailedToShow?.Invoke("No ad has been loaded for this ad unit"));
            return;
        }

        // One load, one display: the next show of this unit needs a new load.
        store.Remove(adUnitId);
        sandbox.Show(ad, handlers);
    }

    private sealed class MaxBanner(string unitId, MaxBannerPosition position)
    {
        public string UnitId { get; } = unitId;

        public MaxBannerPosition Position { get; } = position;

        public SandboxAd? Ad { get; set; }

        public bool ShowRequested { get; set; }

        public Color? Background { get; set; }

        public MaxBannerView? View { get; set; }
    }
}
