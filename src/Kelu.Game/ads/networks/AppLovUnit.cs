/*
 * Runs AppLovin MAX ads behind the common ad unit calls, with Initialize starting the SDK and
 * putting handlers on its events. The Request and Show methods only pass an ad unit identifier to
 * the SDK; results come back later through the On… handlers, which call the Ready, Open, Succeed,
 * Fail, Expire or Grand methods declared outside this class. Handlers go through Subscriptions, so
 * they can be taken off and put back together. The rewarded path also keeps two flags, since the
 * reward may be reported before or after the ad is hidden, and both orders must end in one grant.
 */
using Kelu.Platform.Scene;
using Kelu.AdSandbox;
using Kelu.AdSandbox.AppLovin;
using Kelu.Protocol;
using Kelu.Game.Logging;

namespace Kelu.Game.Ads.Networks;

/// <summary>
/// The ad unit for AppLovin MAX. The SDK holds every loaded ad and addresses it by its ad unit
/// identifier, so the adapter keeps no ad objects: it starts the SDK with the configuration's key,
/// and its handlers turn the SDK's events into the unit's notifications. A banner counts as shown
/// when the SDK reports revenue for it; a rewarded ad ends when it is hidden, and its reward is
/// granted then only if the SDK reported the reward during that show.
/// </summary>
public class AppLovUnit : AdUnit
{
    /// <summary>
    /// Stays null until Sdk is first read. OnDestroyed reads this field and not the property, so
    /// destroying a unit that never used the SDK neither looks one up nor asks for a banner to be
    /// destroyed.
    /// </summary>
    private MaxSdk? sdk;

    // The SDK reported the reward of the rewarded ad now on screen.
    private bool rewardReceived;

    // The rewarded ad shown last was hidden before its reward was reported: a reward that follows still counts.
    private bool hiddenUnrewarded;

    /// <summary>The SDK this unit talks to (the one of its engine's sandbox).</summary>
    protected internal MaxSdk Sdk => sdk ??= MaxSdk.For(Sandbox.For(Engine));

    public override void Initialize(AdUnitData d)
    {
        base.Initialize(d);
        // The local is captured by the lambdas below, so subscribing and unsubscribing act on the
        // same SDK object.
        var max = Sdk;
        // Must come before InitializeSdk: if the SDK reports completion during that call, a
        // handler added later would miss it and Loaded would not be set here. Add subscribes at
        // once only while Subscriptions is active; otherwise the pair waits for SubscribeAll.
        Subscriptions.Add(() => max.OnSdkInitializedEvent += OnSdkInitialized, () => max.OnSdkInitializedEvent -= OnSdkInitialized);
        // The key has to be in place before InitializeSdk, which takes no key of its own.
        max.SetSdkKey(d.app);
        max.InitializeSdk();
        Subscribe(max);
    }

    /// <summary>
    /// Returns without a result: the outcome arrives in OnBannerAdLoadedEvent or
    /// OnBannerAdLoadFailedEvent.
    /// </summary>
    public override void RequestBanner() => Sdk.CreateBanner(bannerAdUnit, MaxBannerPosition.BottomCenter);

    public override void RequestInterstitial() => Sdk.LoadInterstitial(instAdUnit);

    public override void RequestReward() => Sdk.LoadRewardedAd(rewardAdUnit);

    public override void ShowBanner()
    {
        // Opaque white, set before the banner is shown so that it does not first appear with
        // another background.
        Sdk.SetBannerBackgroundColor(bannerAdUnit, new Color(1f, 1f, 1f, 1f));
        Sdk.ShowBanner(bannerAdUnit);
    }

    /// <summary>
    /// The show's course is learned from events: displayed leads to OpenInterstitial, hidden to
    /// SucceedInterstitial, and a failed display to FailInterstitial.
    /// </summary>
    public override void ShowInterstitial() => Sdk.ShowInterstitial(instAdUnit, null, null);

    public override void ShowReward()
    {
        // Both flags describe a single show, so they are cleared before the SDK call, which may
        // already raise events. If hiddenUnrewarded were left true from an earlier unrewarded
        // show, this show's reward would be granted at once instead of when the ad is hidden.
        rewardReceived = false;
        hiddenUnrewarded = false;
        Sdk.ShowRewardedAd(rewardAdUnit, null, null);
    }

    /// <summary>The SDK's readiness check of the ad unit tells whether its loaded ad can still be shown.</summary>
    public override bool StillLoaded(AdManager.AdTypes type) => type switch
    {
        AdManager.AdTypes.Interstitial => Sdk.IsInterstitialReady(instAdUnit),
        AdManager.AdTypes.Reward => Sdk.IsRewardedAdReady(rewardAdUnit),
        _ => true,
    };

    /// <summary>The adapter's banner leaves the screen with it (its handlers are already off).</summary>
    protected override void OnDestroyed() => sdk?.DestroyBanner(bannerAdUnit);

    private void OnSdkInitialized(MaxSdkConfiguration configuration)
    {
        // However the start went, the unit counts as loaded: a failed start shows in the loads.
        Logger.Log("AppLoving initialization completed.");
        Loaded = true;
    }

    // The twenty ad event handlers, each put on and taken off with the unit's subscriptions.
    private void Subscribe(MaxSdk max)
    {
        // The three event groups are read once into locals, so each pair of lambdas adds to and
        // removes from the same object. Each event gets its own pair; a handler must be named
        // identically in both halves, or it would stay on the event after UnsubscribeAll.
        var b = max.Banner;
        var i = max.Interstitial;
        var r = max.Rewarded;
        Subscriptions.Add(() => b.OnAdLoadedEvent += OnBannerAdLoadedEvent, () => b.OnAdLoadedEvent -= OnBannerAdLoadedEvent);
        Subscriptions.Add(() => b.OnAdLoadFailedEvent += OnBannerAdLoadFailedEvent, () => b.OnAdLoadFailedEvent -= OnBannerAdLoadFailedEvent);
        Subscriptions.Add(() => b.OnAdClickedEvent += OnBannerAdClickedEvent, () => b.OnAdClickedEvent -= OnBannerAdClickedEvent);
        Subscriptions.Add(() => b.OnAdRevenuePaidEvent += OnBannerAdRevenuePaidEvent, () => b.OnAdRevenuePaidEvent -= OnBannerAdRevenuePaidEvent);
        Subscriptions.Add(() => b.OnAdExpandedEvent += OnBannerAdExpandedEvent, () => b.OnAdExpandedEvent -= OnBannerAdExpandedEvent);
        Subscriptions.Add(() => b.OnAdCollapsedEvent += OnBannerAdCollapsedEvent, () => b.OnAdCollapsedEvent -= OnBannerAdCollapsedEvent);
        Subscriptions.Add(() => i.OnAdLoadedEvent += OnInterstitialLoadedEvent, () => i.OnAdLoadedEvent -= OnInterstitialLoadedEvent);
        Subscriptions.Add(() => i.OnAdLoadFailedEvent += OnInterstitialLoadFailedEvent, () => i.OnAdLoadFailedEvent -= OnInterstitialLoadFailedEvent);
        Subscriptions.Add(() => i.OnAdDisplayedEvent += OnInterstitialDisplayedEvent, () => i.OnAdDisplayedEvent -= OnInterstitialDisplayedEvent);
        Subscriptions.Add(() => i.OnAdClickedEvent += OnInterstitialClickedEvent, () => i.OnAdClickedEvent -= OnInterstitialClickedEvent);
        Subscriptions.Add(() => i.OnAdHiddenEvent += OnInterstitialHiddenEvent, () => i.OnAdHiddenEvent -= OnInterstitialHiddenEvent);
        Subscriptions.Add(() => i.OnAdDisplayFailedEvent += OnInterstitialAdFailedToDisplayEvent, () => i.OnAdDisplayFailedEvent -= OnInterstitialAdFailedToDisplayEvent);
        Subscriptions.Add(() => r.OnAdLoadedEvent += OnRewardedAdLoadedEvent, () => r.OnAdLoadedEvent -= OnRewardedAdLoadedEvent);
        Subscriptions.Add(() => r.OnAdLoadFailedEvent += OnRewardedAdLoadFailedEvent, () => r.OnAdLoadFailedEvent -= OnRewardedAdLoadFailedEvent);
        Subscriptions.Add(() => r.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent, () => r.OnAdDisplayedEvent -= OnRewardedAdDisplayedEvent);
        Subscriptions.Add(() => r.OnAdClickedEvent += OnRewardedAdClickedEvent, () => r.OnAdClickedEvent -= OnRewardedAdClickedEvent);
        Subscriptions.Add(() => r.OnAdRevenuePaidEvent += OnRewardedAdRevenuePaidEvent, () => r.OnAdRevenuePaidEvent -= OnRewardedAdRevenuePaidEvent);
        Subscriptions.Add(() => r.OnAdHiddenEvent += OnRewardedAdHiddenEvent, () => r.OnAdHiddenEvent -= OnRewardedAdHiddenEvent);
        Subscriptions.Add(() => r.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent, () => r.OnAdDisplayFailedEvent -= OnRewardedAdFailedToDisplayEvent);
        Subscriptions.Add(() => r.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent, () => r.OnAdReceivedRewardEvent -= OnRewardedAdReceivedRewardEvent);
        Subscriptions.Add(() => i.OnAdExpiredEvent += OnInterstitialExpiredEvent, () => i.OnAdExpiredEvent -= OnInterstitialExpiredEvent);
        Subscriptions.Add(() => r.OnAdExpiredEvent += OnRewardedAdExpiredEvent, () => r.OnAdExpiredEvent -= OnRewardedAdExpiredEvent);
    }

    private void OnBannerAdLoadedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("AppLoving banner loaded-> " + adUnitId);
        // The event names the ad unit it concerns; a load of any other identifier is logged but
        // does not make this unit's banner ready.
        if (adUnitId == bannerAdUnit)
        {
            ReadyBanner();
        }
    }

    private void OnBannerAdLoadFailedEvent(string adUnitId, MaxErrorInfo errorInfo)
    {
        Logger.Log("AppLoving banner loading failed-> " + adUnitId + ", " + errorInfo.Message);
        if (adUnitId == bannerAdUnit)
        {
            FailBanner();
        }
    }

    private void OnBannerAdClickedEvent(string adUnitId, MaxAdInfo adInfo) => Logger.Log("AppLoving banner has been clicked");

    private void OnBannerAdRevenuePaidEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("AppLoving banner app revenue paid event");
        SucceedBanner();
    }

    private void OnBannerAdExpandedEvent(string adUnitId, MaxAdInfo adInfo) => Logger.Log("AppLoving banner expand event");

    private void OnBannerAdCollapsedEvent(string adUnitId, MaxAdInfo adInfo) => Logger.Log("AppLoving banner collapse event");

    private void OnInterstitialLoadedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("AppLoving interstitial loaded event-> " + adUnitId);
        // Asks the SDK about this unit's own identifier instead of comparing adUnitId, so
        // readiness is announced only when the ad that ShowInterstitial would show is available.
        if (Sdk.IsInterstitialReady(instAdUnit))
        {
            ReadyInterstitial();
        }
    }

    private void OnInterstitialLoadFailedEvent(string adUnitId, MaxErrorInfo errorInfo)
    {
        Logger.Log("AppLoving interstitial failed to load-> " + adUnitId + ", " + errorInfo.Message);
        if (adUnitId == instAdUnit)
        {
            FailInterstitial();
        }
    }

    private void OnInterstitialDisplayedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("AppLoving interstitial display event");
        OpenInterstitial();
    }

    private void OnInterstitialClickedEvent(string adUnitId, MaxAdInfo adInfo) => Logger.Log("AppLoving interstitial clicked event");

    private void OnInterstitialHiddenEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("AppLoving interstitial was hidden");
        SucceedInterstitial();
    }

    private void OnInterstitialAdFailedToDisplayEvent(string adUnitId, MaxErrorInfo errorInfo, MaxAdInfo adInfo)
    {
        Logger.Log("AppLoving interstitial failed to display event-> " + adUnitId + ", " + errorInfo.Message);
        // A failed show ends in the same FailInterstitial call as a failed load, so only the log
        // text tells the two apart.
        if (adUnitId == instAdUnit)
        {
            FailInterstitial();
        }
    }

    private void OnInterstitialExpiredEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("AppLoving interstitial expired-> " + adUnitId);
        // Expiry is only reported; no replacement is requested here.
        if (adUnitId == instAdUnit)
        {
            ExpireInterstitial();
        }
    }

    private void OnRewardedAdExpiredEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("AppLoving reward ad expired-> " + adUnitId);
        if (adUnitId == rewardAdUnit)
        {
            ExpireReward();
        }
    }

    private void OnRewardedAdLoadedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("AppLoving reward ad has been loaded");
        // As with the interstitial, the SDK's readiness check for rewardAdUnit decides, not the
        // identifier in the event.
        if (Sdk.IsRewardedAdReady(rewardAdUnit))
        {
            ReadyReward();
        }
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, MaxErrorInfo errorInfo)
    {
        Logger.Log("AppLoving reward ad failed to load-> " + adUnitId + ", " + errorInfo.Message);
        if (adUnitId == rewardAdUnit)
        {
            FailReward();
        }
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("AppLoving reward ad is displaying");
        OpenReward();
    }

    private void OnRewardedAdClickedEvent(string adUnitId, MaxAdInfo adInfo) => Logger.Log("AppLoving reward ad was clicked");

    /// <summary>
    /// Revenue has no bearing on the player's reward, which depends on
    /// OnRewardedAdReceivedRewardEvent alone.
    /// </summary>
    private void OnRewardedAdRevenuePaidEvent(string adUnitId, MaxAdInfo adInfo) => Logger.Log("AppLoving reward ad revenue paid event");

    private void OnRewardedAdHiddenEvent(string adUnitId, MaxAdInfo adInfo)
    {
        Logger.Log("AppLoving reward ad was hidden");
        // Copied to a local and the flags settled before any notification, because SucceedReward
        // may lead to another ShowReward, which clears both flags; the grant below still follows
        // the show that just ended.
        var earned = rewardReceived;
        rewardReceived = false;
        // Opens the way for a late reward. Reward then hide: earned is true, this becomes false,
        // and the grant happens below. Hide then reward: earned is false, this becomes true, and
        // OnRewardedAdReceivedRewardEvent makes the grant.
        hiddenUnrewarded = !earned;
        // The close is reported before the reward, in both event orders.
        SucceedReward();
        if (earned)
        {
            GrandReward();
        }
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, MaxErrorInfo errorInfo, MaxAdInfo adInfo)
    {
        Logger.Log("AppLoving reward ad failed to display-> " + adUnitId + ", " + errorInfo.Message);
        // Nothing is granted on this path.
        if (adUnitId == rewardAdUnit)
        {
            FailReward();
        }
    }

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, MaxReward reward, MaxAdInfo adInfo)
    {
        Logger.Log("AppLoving reward receive reward event-> " + adUnitId);
        if (adUnitId != rewardAdUnit)
        {
            return;
        }

        // True only between an unrewarded hide and the next show or reward. Clearing it before the
        // grant means that a repeated reward event takes the other branch and grants nothing by
        // itself.
        if (hiddenUnrewarded)
        {
            // The SDK sent the reward after hiding the ad: it is granted now.
            hiddenUnrewarded = false;
            GrandReward();
        }
        else
        {
            // Only remembered while the ad has not been hidden: OnRewardedAdHiddenEvent grants it
            // after reporting the close. A flag set after a hide that already granted is cleared
            // by the next ShowReward.
            rewardReceived = true;
        }
    }
}
