namespace Kelu.AdSandbox.IronSource;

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
    private readonly Sandbox sandbox;
    private readonly SandboxPlacements ads;
    private readonly HashSet<IronSourceAdFormat> formats = [];
    private readonly List<Action> waitingForStart = [];
    private readonly List<string> calls = [];
    private string appKey = "";
    private bool starting;
    private bool startOver;
    private bool bannerHidden;
    private bool rewardedLoading;

    private IronSourceSdk(Sandbox sandbox)
    {
        this.sandbox = sandbox;
        ads = sandbox.Placements(IronSourceNetwork.Key, IronSourceNetwork.DisplayName);
    }

    public IronSourceEvents Events { get; } = new();

    public IronSourceRewardedVideoEvents RewardedVideo { get; } = new();

    /// <summary>The SDK started successfully.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The app's pause state as last passed to <see cref="OnApplicationPause"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The calls the game made, oldest first ("Init RewardedVideo key", "DestroyBanner", …), for testers.</summary>
    public IReadOnlyList<string> Calls => calls;

    /// <summary>The banner strip on screen, or null.</summary>
    public SandboxBannerView? BannerView =>
        ads.AdOf(Unit(IronSourceAdFormat.Banner)) is { } ad && sandbox.BannerOf(IronSourceNetwork.Key) is { } v && v.Ad == ad ? v : null;

    /// <summary>The SDK of a sandbox, made on first use.</summary>
    public static IronSourceSdk For(Sandbox sandbox)
    {
        ArgumentNullException.ThrowIfNull(sandbox);
        return sandbox.Sdk(static s => new IronSourceSdk(s));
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
        sandbox.Record(IronSourceNetwork.Key + (paused ? " paused" : " resumed"));
    }

    /// <summary>Loads a banner, replacing the one there was, and puts it on screen once loaded.</summary>
    public void LoadBanner(IronSourceBannerSize size, IronSourceBannerPosition position)
    {
        ArgumentNullException.ThrowIfNull(size);
        calls.Add("LoadBanner");
        var unit = Unit(IronSourceAdFormat.Banner);
        ads.DestroyBanner(unit);
        bannerHidden = false;
        WhenStarted(IronSourceAdFormat.Banner, Events.RaiseBannerAdLoadFailed, () =>
        {
            // Only the latest banner counts: one destroyed while it loaded reports nothing.
            SandboxAd? banner = null;
            banner = ads.Load(SandboxAdKind.Banner, unit,
                ad =>
                {
                    if (ads.AdOf(unit) == ad)
                    {
                        if (!bannerHidden)
                        {
                            PlaceBanner();
                        }

                        Events.RaiseBannerAdLoaded();
                    }
                },
                error =>
                {
                    if (ads.AdOf(unit) == banner)
                    {
                        Events.RaiseBannerAdLoadFailed(IronSourceError.From(error));
                    }
                });
        });
    }

    /// <summary>Removes the banner, loaded or loading; with none, nothing happens.</summary>
    public void DestroyBanner()
    {
        calls.Add("DestroyBanner");
        ads.DestroyBanner(Unit(IronSourceAdFormat.Banner));
    }

    /// <summary>Takes the banner off the screen, or keeps a loading one off it, until <see cref="DisplayBanner"/>.</summary>
    public void HideBanner()
    {
        calls.Add("HideBanner");
        bannerHidden = true;
        ads.HideBanner(Unit(IronSourceAdFormat.Banner));
    }

    /// <summary>Puts a hidden banner back on screen (at once when it has loaded).</summary>
    public void DisplayBanner()
    {
        calls.Add("DisplayBanner");
        bannerHidden = false;
        PlaceBanner();
    }

    public void LoadInterstitial()
    {
        calls.Add("LoadInterstitial");
        WhenStarted(IronSourceAdFormat.Interstitial, Events.RaiseInterstitialAdLoadFailed, () =>
            ads.Load(SandboxAdKind.Interstitial, Unit(IronSourceAdFormat.Interstitial),
                _ => Events.RaiseInterstitialAdReady(),
                error => Events.RaiseInterstitialAdLoadFailed(IronSourceError.From(error))));
    }

    public bool IsInterstitialReady() => ads.IsReady(Unit(IronSourceAdFormat.Interstitial));

    /// <summary>Shows the loaded interstitial; without one (or with one that expired), the show fails.</summary>
    public void ShowInterstitial(string? placementName = null)
    {
        calls.Add("ShowInterstitial");
        ads.Show(Unit(IronSourceAdFormat.Interstitial), new SandboxShowHandlers
        {
            Opening = () =>
            {
                Events.RaiseInterstitialAdOpened();
                Events.RaiseInterstitialAdShowSucceeded();
            },
            FailedToShow = error => Events.RaiseInterstitialAdShowFailed(IronSourceError.From(error)),
            Closed = Events.RaiseInterstitialAdClosed,
        });
    }

    /// <summary>Whether a rewarded video has loaded and can be shown now.</summary>
    public bool IsRewardedVideoAvailable() => ads.IsReady(Unit(IronSourceAdFormat.RewardedVideo));

    /// <summary>
    /// Loads a rewarded video, unless one is loading or available already. The outcome comes as
    /// <see cref="IronSourceRewardedVideoEvents.OnAdAvailableEvent"/> or, when none is found, as
    /// <see cref="IronSourceRewardedVideoEvents.OnAdUnavailableEvent"/>; a video that expires unshown
    /// becomes unavailable too.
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
            ads.Load(SandboxAdKind.Rewarded, Unit(IronSourceAdFormat.RewardedVideo), RewardedLoadOver, _ => RewardedLoadOver(null)));
    }

    /// <summary>
    /// Shows the available rewarded video: it opens, grants its reward when watched to its end, and
    /// closes. The video is unavailable from the moment it opens. Without one, the show fails.
    /// </summary>
    public void ShowRewardedVideo(string? placementName = null)
    {
        calls.Add("ShowRewardedVideo");
        var info = RewardedInfo();
        var placement = new IronSourcePlacement(placementName ?? "DefaultRewardedVideo", "coins", 10);
        ads.Show(Unit(IronSourceAdFormat.RewardedVideo), new SandboxShowHandlers
        {
            Opening = () =>
            {
                RewardedVideo.RaiseOpened(info);
                RewardedVideo.RaiseUnavailable();
            },
            FailedToShow = error => RewardedVideo.RaiseShowFailed(IronSourceError.From(error), info),
            Earned = () => RewardedVideo.RaiseRewarded(placement, info),
            Closed = () => RewardedVideo.RaiseClosed(info),
            RewardMayFollowClose = true,
        });
    }

    private string Unit(IronSourceAdFormat format) => UnitOf(appKey, format);

    private void PlaceBanner() =>
        ads.ShowBanner(Unit(IronSourceAdFormat.Banner), new SandboxBannerOptions { Clicked = Events.RaiseBannerAdClicked });

    private void RewardedLoadOver(SandboxAd? ad)
    {
        rewardedLoading = false;
        if (ad is null)
        {
            RewardedVideo.RaiseUnavailable();
            return;
        }

        ad.Expired += _ =>
        {
            if (ads.AdOf(ad.UnitId) == ad)
            {
                RewardedVideo.RaiseUnavailable();
            }
        };
        RewardedVideo.RaiseAvailable(RewardedInfo());
    }

    private IronSourceAdInfo RewardedInfo() => new(Unit(IronSourceAdFormat.RewardedVideo), "sandbox");

    // Runs a load once the SDK has started; a load for a format the SDK was not initialised for,
    // or after a start that failed, fails on the next frame.
    private void WhenStarted(IronSourceAdFormat format, Action<IronSourceError> failed, Action load)
    {
        if (!startOver && starting)
        {
            waitingForStart.Add(() => WhenStarted(format, failed, load));
            return;
        }

        if (IsStarted && formats.Contains(format))
        {
            load();
            return;
        }

        var why = IsStarted ? "The SDK was not initialised for " + format : "The SDK has not been initialised";
        sandbox.Schedule(0f, () => failed(new IronSourceError(IronSourceError.NotInitialized, why)));
    }
}
