using Kelu.AdSandbox;
using Kelu.AdSandbox.IronSource;
using Kelu.Protocol;
using Kelu.Game.Logging;

namespace Kelu.Game.Ads.Networks;

/// <summary>
/// The ad unit for ironSource. The SDK is initialised with the configuration's app key once per
/// format and holds every loaded ad itself; the adapter names no ad units. The unit counts as
/// loaded at once. A banner request replaces the banner on screen with a freshly loaded one. A
/// rewarded request reports ready at once when a video is available; otherwise it has one loaded
/// and reports the outcome of that load: ready when the video comes, failed only when the SDK
/// says that none came, so the manager does not move on while a video is on its way.
/// </summary>
public class IronSourceUnit : AdUnit
{
    private IronSourceSdk? sdk;

    // A rewarded request found no video and awaits the outcome of the load it asked for.
    private bool videoAwaited;

    /// <summary>The SDK this unit talks to (the one of its engine's sandbox).</summary>
    protected internal IronSourceSdk Sdk => sdk ??= IronSourceSdk.For(Sandbox.For(Engine));

    public override void Initialize(AdUnitData d)
    {
        base.Initialize(d);
        Logger.Log("Initializing IronSource -> " + d.app);
        var s = Sdk;
        s.Init(d.app, IronSourceAdFormat.RewardedVideo);
        s.Init(d.app, IronSourceAdFormat.Interstitial);
        s.Init(d.app, IronSourceAdFormat.Banner);
        Loaded = true;
        InitCallbacks();
    }

    public override void RequestBanner()
    {
        var s = Sdk;
        s.DestroyBanner();
        s.LoadBanner(IronSourceBannerSize.Banner, IronSourceBannerPosition.Bottom);
        if (!AutoBanner)
        {
            // Kept off the screen until the manager shows it.
            s.HideBanner();
        }
    }

    public override void RequestInterstitial() => Sdk.LoadInterstitial();

    public override void RequestReward()
    {
        var s = Sdk;
        if (s.IsRewardedVideoAvailable())
        {
            ReadyReward();
            return;
        }

        videoAwaited = true;
        s.LoadRewardedVideo();
    }

    /// <summary>The banner is placed when it loads; only a banner kept off the screen is shown here.</summary>
    public override void ShowBanner()
    {
        if (!AutoBanner)
        {
            Sdk.DisplayBanner();
        }
    }

    public override void ShowInterstitial() => Sdk.ShowInterstitial();

    public override void ShowReward() => Sdk.ShowRewardedVideo();

    /// <summary>The SDK keeps its one rewarded video until it is shown or expires: a request does not renew it.</summary>
    public override bool RenewsOnRequest(AdManager.AdTypes type) => type != AdManager.AdTypes.Reward;

    /// <summary>The SDK's availability checks tell whether the loaded ad can still be shown.</summary>
    public override bool StillLoaded(AdManager.AdTypes type) => type switch
    {
        AdManager.AdTypes.Interstitial => Sdk.IsInterstitialReady(),
        AdManager.AdTypes.Reward => Sdk.IsRewardedVideoAvailable(),
        _ => true,
    };

    /// <summary>Passes the app's pause state (true while paused) on to the SDK.</summary>
    protected override void OnApplicationPause(bool paused) => Sdk.OnApplicationPause(paused);

    /// <summary>The adapter's banner leaves the screen with it (its handlers are already off).</summary>
    protected override void OnDestroyed() => sdk?.DestroyBanner();

    /// <summary>Subscribes the SDK's events, once, at the end of <see cref="Initialize"/>.</summary>
    protected void InitCallbacks() => Subscribe(Sdk);

    // Whether banners go on screen as soon as they load (the manager's switch; on without a manager).
    private bool AutoBanner => Manager is not { } m || m.autoBanner;

    private void Subscribe(IronSourceSdk s)
    {
        var e = s.Events;
        var r = s.RewardedVideo;
        Subscriptions.Add(() => e.OnSdkInitializationCompletedEvent += SdkInitialized, () => e.OnSdkInitializationCompletedEvent -= SdkInitialized);
        Subscriptions.Add(() => e.OnBannerAdLoadedEvent += BannerAdLoadedEvent, () => e.OnBannerAdLoadedEvent -= BannerAdLoadedEvent);
        Subscriptions.Add(() => e.OnBannerAdLoadFailedEvent += BannerAdLoadFailedEvent, () => e.OnBannerAdLoadFailedEvent -= BannerAdLoadFailedEvent);
        Subscriptions.Add(() => e.OnBannerAdClickedEvent += BannerAdClickedEvent, () => e.OnBannerAdClickedEvent -= BannerAdClickedEvent);
        Subscriptions.Add(() => e.OnBannerAdScreenPresentedEvent += BannerAdScreenPresentedEvent, () => e.OnBannerAdScreenPresentedEvent -= BannerAdScreenPresentedEvent);
        Subscriptions.Add(() => e.OnBannerAdScreenDismissedEvent += BannerAdScreenDismissedEvent, () => e.OnBannerAdScreenDismissedEvent -= BannerAdScreenDismissedEvent);
        Subscriptions.Add(() => e.OnBannerAdLeftApplicationEvent += BannerAdLeftApplicationEvent, () => e.OnBannerAdLeftApplicationEvent -= BannerAdLeftApplicationEvent);
        Subscriptions.Add(() => e.OnInterstitialAdReadyEvent += InterstitialAdReadyEvent, () => e.OnInterstitialAdReadyEvent -= InterstitialAdReadyEvent);
        Subscriptions.Add(() => e.OnInterstitialAdLoadFailedEvent += InterstitialAdLoadFailedEvent, () => e.OnInterstitialAdLoadFailedEvent -= InterstitialAdLoadFailedEvent);
        Subscriptions.Add(() => e.OnInterstitialAdShowSucceededEvent += InterstitialAdShowSucceededEvent, () => e.OnInterstitialAdShowSucceededEvent -= InterstitialAdShowSucceededEvent);
        Subscriptions.Add(() => e.OnInterstitialAdShowFailedEvent += InterstitialAdShowFailedEvent, () => e.OnInterstitialAdShowFailedEvent -= InterstitialAdShowFailedEvent);
        Subscriptions.Add(() => e.OnInterstitialAdClickedEvent += InterstitialAdClickedEvent, () => e.OnInterstitialAdClickedEvent -= InterstitialAdClickedEvent);
        Subscriptions.Add(() => e.OnInterstitialAdOpenedEvent += InterstitialAdOpenedEvent, () => e.OnInterstitialAdOpenedEvent -= InterstitialAdOpenedEvent);
        Subscriptions.Add(() => e.OnInterstitialAdClosedEvent += InterstitialAdClosedEvent, () => e.OnInterstitialAdClosedEvent -= InterstitialAdClosedEvent);
        Subscriptions.Add(() => r.OnAdOpenedEvent += onAdOpenedEvent, () => r.OnAdOpenedEvent -= onAdOpenedEvent);
        Subscriptions.Add(() => r.OnAdClosedEvent += onAdClosedEvent, () => r.OnAdClosedEvent -= onAdClosedEvent);
        Subscriptions.Add(() => r.OnAdAvailableEvent += OnAdAvailableEvent, () => r.OnAdAvailableEvent -= OnAdAvailableEvent);
        Subscriptions.Add(() => r.OnAdUnavailableEvent += OnAdUnAvailableEvent, () => r.OnAdUnavailableEvent -= OnAdUnAvailableEvent);
        Subscriptions.Add(() => r.OnAdShowFailedEvent += onAdShowFailedEvent, () => r.OnAdShowFailedEvent -= onAdShowFailedEvent);
        Subscriptions.Add(() => r.OnAdRewardedEvent += onAdRewardedEvent, () => r.OnAdRewardedEvent -= onAdRewardedEvent);
        Subscriptions.Add(() => r.OnAdClickedEvent += onAdClickedEvent, () => r.OnAdClickedEvent -= onAdClickedEvent);
    }

    private void SdkInitialized()
    {
        Logger.Log("IronSource Ads initialization complete.");
        Loaded = true;
    }

    private void BannerAdLoadedEvent()
    {
        Logger.Log("IronSource banner loaded");
        ReadyBanner();
    }

    private void BannerAdLoadFailedEvent(IronSourceError error)
    {
        Logger.Log("IronSource banner failed to load banner");
        FailBanner();
    }

    private void BannerAdClickedEvent() => Logger.Log("IronSource banner click event");

    private void BannerAdScreenPresentedEvent() => Logger.Log("IronSource banner screen presented");

    private void BannerAdScreenDismissedEvent() => Logger.Log("IronSource banner screen dismissed event");

    private void BannerAdLeftApplicationEvent() => Logger.Log("IronSource banner application left event");

    private void InterstitialAdReadyEvent()
    {
        Logger.Log("IronSource interstitial ad ready event");
        ReadyInterstitial();
    }

    private void InterstitialAdLoadFailedEvent(IronSourceError error)
    {
        Logger.Log("IronSource interstitial loaded fail");
        FailInterstitial();
    }

    private void InterstitialAdShowSucceededEvent() => Logger.Log("IronSource interstitial successfully shown");

    private void InterstitialAdShowFailedEvent(IronSourceError error)
    {
        Logger.Log("IronSource interstitial ad show failed");
        FailInterstitial();
    }

    private void InterstitialAdClickedEvent() => Logger.Log("IronSource interstitial click event");

    private void InterstitialAdOpenedEvent()
    {
        Logger.Log("IronSource interstitial open event");
        OpenInterstitial();
    }

    private void InterstitialAdClosedEvent()
    {
        Logger.Log("IronSource interstitial ad close event");
        SucceedInterstitial();
    }

    private void onAdOpenedEvent(IronSourceAdInfo adInfo)
    {
        Logger.Log("IS reward ad open event");
        OpenReward();
    }

    private void onAdClosedEvent(IronSourceAdInfo adInfo)
    {
        Logger.Log("IS reward ad closed event");
        SucceedReward();
    }

    private void OnAdAvailableEvent(IronSourceAdInfo adInfo)
    {
        Logger.Log("IS reward ad available");
        videoAwaited = false;
        ReadyReward();
    }

    private void OnAdUnAvailableEvent()
    {
        Logger.Log("IS reward ad unavailable event");
        if (videoAwaited)
        {
            // The load that a request asked for found no video.
            videoAwaited = false;
            FailReward();
        }
        else
        {
            // The video that was available is no more: it expired (or went on show, which the manager knows).
            ExpireReward();
        }
    }

    private void onAdShowFailedEvent(IronSourceError error, IronSourceAdInfo adInfo)
    {
        Logger.Log("IS reward ad failed to show -> " + error.Description);
        FailReward();
    }

    private void onAdRewardedEvent(IronSourcePlacement placement, IronSourceAdInfo adInfo)
    {
        Logger.Log("IS reward ad reward granted event");
        GrandReward();
    }

    private void onAdClickedEvent(IronSourcePlacement placement, IronSourceAdInfo adInfo) => Logger.Log("IS reward ad clicked event");
}
