using System.Runtime.CompilerServices;

namespace Kelu.Platform.Sdk.IronSource;

/// <summary>
/// The ironSource stand-in over the sandbox exchange, one instance per sandbox. The SDK is
/// initialised with the app key once per ad format and reports its start once; it keeps one ad of
/// each format and makes up the ad unit of each format from the app key, since the game names
/// none. A banner is placed on screen as soon as it loads. Outcomes come back as events of
/// <see cref="Events"/> (start-up, banner, interstitial) and <see cref="RewardedVideo"/>, on the
/// main thread. Loads asked for while the SDK is still starting run once it has started.
/// </summary>
public sealed class IronSourceSdk
{
    private static readonly ConditionalWeakTable<AdSandbox, IronSourceSdk> Instances = new();

    private readonly AdSandbox sandbox;
    private readonly HashSet<IronSourceAdFormat> formats = [];
    private readonly List<Action> waitingForStart = [];
    private readonly List<string> calls = [];
    private string appKey = "";
    private bool starting;
    private bool startOver;
    private Banner? banner;
    private SandboxAd? interstitial;
    private SandboxAd? rewardedVideo;
    private bool rewardedLoading;

    private IronSourceSdk(AdSandbox sandbox) => this.sandbox = sandbox;

    public IronSourceEvents Events { get; } = new();

    public IronSourceRewardedVideoEvents RewardedVideo { get; } = new();

    /// <summary>The SDK started successfully.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The app's pause state as last passed to <see cref="OnApplicationPause"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The calls the game made, oldest first ("Init RewardedVideo key", "DestroyBanner", …), for testers.</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>The banner strip on screen, or null.</summary>
    public SandboxBannerView? BannerView => banner?.Ad is { } ad && sandbox.BannerOf(IronSourceNetwork.Key) is { } v && v.Ad == ad ? v : null;

    /// <summary>The SDK of a sandbox, made on first use.</summary>
    public static IronSourceSdk For(AdSandbox sandbox)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        return Instances.GetValue(sandbox, static s => new IronSourceSdk(s));
    }

    /// <summary>The ad unit the SDK uses for a format of an app key.</summary>
    public static string UnitOf(string appKey, IronSourceAdFormat format) => (appKey ?? "") + "/" + format;

    /// <summary>
    /// Initialises the SDK with an app key for one ad format. The first call starts the SDK; the
    /// start is reported once, by <see cref="IronSourceEvents.OnSdkInitializationCompletedEvent"/>,
    /// when it succeeds (it does not without an app key). A later call with another key is ignored.
    /// </summary>
    public void Init(string appKey, IronSourceAdFormat format)
    {
        var key = appKey ?? "";
        calls.Add("Init " + format + " " + key);
        if (starting && key != this.appKey)
        {
            return;
        }

        formats.Add(format);
        if (starting)
        {
            return;
        }

        starting = true;
        this.appKey = key;
        sandbox.StartNetwork(IronSourceNetwork.Key, started =>
        {
            startOver = true;
            IsStarted = started && key.Length > 0;
            if (IsStarted)
            {
                Events.RaiseSdkInitializationCompleted();
            }

            var waiting = waitingForStart.ToArray();
            waitingForStart.Clear();
            foreach (var load in waiting)
            {
                load();
            }
        });
    }

    /// <summary>Passes the app's pause state on (true while the app is paused).</summary>
    public void OnApplicationPause(bool paused)
    {
        calls.Add(paused ? "Pause" : "Resume");
        IsPaused = paused;
    }

    /// <summary>Loads a banner, replacing the one there was, and puts it on screen once loaded.</summary>
    public void LoadBanner(IronSourceBannerSize size, IronSourceBannerPosition position)
    {
        ArgumentNullException.ThrowIfNull(size);
        calls.Add("LoadBanner");
        RemoveBannerView();
        var b = new Banner();
        banner = b;
        WhenStarted(IronSourceAdFormat.Banner, Events.RaiseBannerAdLoadFailed, () =>
            sandbox.Load(IronSourceNetwork.Key, IronSourceNetwork.DisplayName, SandboxAdKind.Banner, UnitOf(appKey, IronSourceAdFormat.Banner),
                ad =>
                {
                    if (banner != b)
                    {
                        return;
                    }

                    b.Ad = ad;
                    if (!b.Hidden)
                    {
                        sandbox.ShowBanner(ad, Events.RaiseBannerAdClicked);
                    }

                    Events.RaiseBannerAdLoaded();
                },
                message =>
                {
                    if (banner == b)
                    {
                        Events.RaiseBannerAdLoadFailed(LoadError(message));
                    }
                }));
    }

    /// <summary>Removes the banner, loaded or loading; with none, nothing happens.</summary>
    public void DestroyBanner()
    {
        calls.Add("DestroyBanner");
        RemoveBannerView();
        banner = null;
    }

    /// <summary>Takes the banner off the screen, or keeps a loading one off it, until <see cref="DisplayBanner"/>.</summary>
    public void HideBanner()
    {
        calls.Add("HideBanner");
        if (banner is { } b)
        {
            b.Hidden = true;
            RemoveBannerView();
        }
    }

    /// <summary>Puts a hidden banner back on screen (at once when it has loaded).</summary>
    public void DisplayBanner()
    {
        calls.Add("DisplayBanner");
        if (banner is { } b)
        {
            b.Hidden = false;
            if (b.Ad is { } ad)
            {
                sandbox.ShowBanner(ad, Events.RaiseBannerAdClicked);
            }
        }
    }

    public void LoadInterstitial()
    {
        calls.Add("LoadInterstitial");
        WhenStarted(IronSourceAdFormat.Interstitial, Events.RaiseInterstitialAdLoadFailed, () =>
            sandbox.Load(IronSourceNetwork.Key, IronSourceNetwork.DisplayName, SandboxAdKind.Interstitial, UnitOf(appKey, IronSourceAdFormat.Interstitial),
                ad =>
                {
                    interstitial = ad;
                    Events.RaiseInterstitialAdReady();
                },
                message => Events.RaiseInterstitialAdLoadFailed(LoadError(message))));
    }

    public bool IsInterstitialReady() => interstitial?.State == SandboxAdState.Loaded;

    /// <summary>Shows the loaded interstitial; without one, the show fails.</summary>
    public void ShowInterstitial(string? placementName = null)
    {
        calls.Add("ShowInterstitial");
        var ad = interstitial;
        interstitial = null;
        if (ad is null)
        {
            sandbox.Schedule(0f, () => Events.RaiseInterstitialAdShowFailed(new IronSourceError(IronSourceError.ShowFailed, "No interstitial has been loaded")));
            return;
        }

        sandbox.Show(ad, new SandboxShowHandlers
        {
            Opening = () =>
            {
                Events.RaiseInterstitialAdOpened();
                Events.RaiseInterstitialAdShowSucceeded();
            },
            FailedToShow = message => Events.RaiseInterstitialAdShowFailed(new IronSourceError(IronSourceError.ShowFailed, message)),
            Closed = Events.RaiseInterstitialAdClosed,
        });
    }

    /// <summary>Whether a rewarded video has loaded and can be shown now.</summary>
    public bool IsRewardedVideoAvailable() => rewardedVideo?.State == SandboxAdState.Loaded;

    /// <summary>
    /// Loads a rewarded video, unless one is loading or available already. The outcome comes as
    /// <see cref="IronSourceRewardedVideoEvents.OnAdAvailableEvent"/> or, when none is found, as
    /// <see cref="IronSourceRewardedVideoEvents.OnAdUnavailableEvent"/>.
    /// </summary>
    public void LoadRewardedVideo()
    {
        calls.Add("LoadRewardedVideo");
        if (rewardedLoading || IsRewardedVideoAvailable())
        {
            return;
        }

        rewardedLoading = true;
        WhenStarted(IronSourceAdFormat.RewardedVideo, _ => RewardedLoadOver(null), () =>
            sandbox.Load(IronSourceNetwork.Key, IronSourceNetwork.DisplayName, SandboxAdKind.Rewarded, UnitOf(appKey, IronSourceAdFormat.RewardedVideo),
                RewardedLoadOver, _ => RewardedLoadOver(null)));
    }

    /// <summary>
    /// Shows the available rewarded video: it opens, grants its reward when watched to its end, and
    /// closes. The video is unavailable from the moment it opens. Without one, the show fails.
    /// </summary>
    public void ShowRewardedVideo(string? placementName = null)
    {
        calls.Add("ShowRewardedVideo");
        var ad = rewardedVideo;
        var info = RewardedInfo();
        rewardedVideo = null;
        if (ad is null)
        {
            sandbox.Schedule(0f, () => RewardedVideo.RaiseShowFailed(new IronSourceError(IronSourceError.ShowFailed, "No rewarded video is available"), info));
            return;
        }

        var placement = new IronSourcePlacement(placementName ?? "DefaultRewardedVideo", "coins", 10);
        sandbox.Show(ad, new SandboxShowHandlers
        {
            Opening = () =>
            {
                RewardedVideo.RaiseOpened(info);
                RewardedVideo.RaiseUnavailable();
            },
            FailedToShow = message => RewardedVideo.RaiseShowFailed(new IronSourceError(IronSourceError.ShowFailed, message), info),
            Earned = () => RewardedVideo.RaiseRewarded(placement, info),
            Closed = () => RewardedVideo.RaiseClosed(info),
        });
    }

    private void RewardedLoadOver(SandboxAd? ad)
    {
        rewardedLoading = false;
        rewardedVideo = ad;
        if (ad is null)
        {
            RewardedVideo.RaiseUnavailable();
        }
        else
        {
            RewardedVideo.RaiseAvailable(RewardedInfo());
        }
    }

    private IronSourceAdInfo RewardedInfo() => new(UnitOf(appKey, IronSourceAdFormat.RewardedVideo), "sandbox");

    // Runs a load once the SDK has started; a load for a format the SDK was not initialised for,
    // or after a start that failed, fails on the next frame.
    private void WhenStarted(IronSourceAdFormat format, Action<IronSourceError> failed, Action load)
    {
        if (!startOver)
        {
            if (starting)
            {
                waitingForStart.Add(() => WhenStarted(format, failed, load));
                return;
            }
        }
        else if (IsStarted && formats.Contains(format))
        {
            load();
            return;
        }

        var why = IsStarted ? "The SDK was not initialised for " + format : "The SDK has not been initialised";
        sandbox.Schedule(0f, () => failed(new IronSourceError(IronSourceError.NotInitialized, why)));
    }

    private static IronSourceError LoadError(string message) =>
        new(message == "No fill" ? IronSourceError.NoFill : IronSourceError.NotInitialized, message);

    private void RemoveBannerView()
    {
        if (BannerView is { } view)
        {
            sandbox.Engine.Destroy(view.SceneObject);
        }
    }

    private sealed class Banner
    {
        public SandboxAd? Ad { get; set; }

        public bool Hidden { get; set; }
    }
}
