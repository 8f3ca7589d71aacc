using Kelu.AdSandbox;
using Kelu.AdSandbox.Audience;
using Kelu.Protocol;
using Kelu.Game.Logging;

namespace Kelu.Game.Ads.Networks;

/// <summary>
/// The ad unit for Audience Network. The SDK starts at once; every request disposes of the ad
/// object held for its kind and loads a new one registered with this unit's scene object. The
/// banner counts as shown when it logs its impression; a full-screen ad's impression is its opening.
/// A rewarded video earns its reward only when the SDK reported it watched to the end, and a
/// full-screen ad that fails to show fails its kind.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "A component's end of life is OnDestroyed, which disposes the ads.")]
public class FaceBookAdUnit : AdUnit
{
    /// <summary>Height of the banner in the SDK's layout units.</summary>
    public const int BannerHeight = 50;

    protected internal AdView? bannerView;
    protected internal InterstitialAd? instView;
    protected internal RewardedVideoAd? rewardView;
    private bool rewardWatched;

    private Sandbox Sandbox => Sandbox.For(Engine);

    public override void Initialize(AdUnitData d)
    {
        base.Initialize(d);
        Logger.Log("FB Network initialized...");
        AudienceNetworkAds.For(Sandbox).Initialize();
        Loaded = true;
    }

    /// <summary>The adapter's ads go with it; its banner leaves the screen.</summary>
    protected override void OnDestroyed()
    {
        bannerView?.Dispose();
        instView?.Dispose();
        rewardView?.Dispose();
    }

    public override void RequestBanner()
    {
        bannerView?.Dispose();
        bannerView = new AdView(Sandbox, bannerAdUnit, AdSize.BannerHeight50);
        bannerView.Register(SceneObject);
        bannerView.AdViewDidLoad = HandleBannerLoaded;
        bannerView.AdViewDidFailWithError = HandleBannerFailed;
        bannerView.AdViewWillLogImpression = HandleBannerImpression;
        bannerView.AdViewDidClick = HandleBannerClicked;
        bannerView.LoadAd();
    }

    public override void RequestInterstitial()
    {
        instView?.Dispose();
        instView = new InterstitialAd(Sandbox, instAdUnit);
        instView.Register(SceneObject);
        instView.InterstitialAdDidLoad = HandleInterstitialLoaded;
        instView.InterstitialAdDidFailWithError = HandleInterstitialFailed;
        instView.InterstitialAdWillLogImpression = HandleInterstitialImpression;
        instView.InterstitialAdDidClick = HandleInterstitialClicked;
        instView.InterstitialAdDidClose = HandleInterstitialClosed;
        instView.InterstitialAdDidFailToShowWithError = HandleInterstitialFailedToShow;
        instView.InterstitialAdDidExpire = HandleInterstitialExpired;
        instView.LoadAd();
    }

    public override void RequestReward()
    {
        rewardView?.Dispose();
        rewardWatched = false;
        rewardView = new RewardedVideoAd(Sandbox, rewardAdUnit);
        rewardView.Register(SceneObject);
        rewardView.RewardedVideoAdDidLoad = HandleRewardLoaded;
        rewardView.RewardedVideoAdDidFailWithError = HandleRewardFailed;
        rewardView.RewardedVideoAdWillLogImpression = HandleRewardImpression;
        rewardView.RewardedVideoAdDidClick = HandleRewardClicked;
        rewardView.RewardedVideoAdDidClose = HandleRewardClosed;
        rewardView.RewardedVideoAdComplete = HandleRewardComplete;
        rewardView.RewardedVideoAdDidFailToShowWithError = HandleRewardFailedToShow;
        rewardView.RewardedVideoAdDidExpire = HandleRewardExpired;
        rewardView.LoadAd();
    }

    /// <summary>Shows the banner along the bottom: its top 50 layout units above the screen's bottom edge.</summary>
    public override void ShowBanner() =>
        bannerView?.Show(AudienceNetworkAds.For(Sandbox).ConvertPixels(Engine.ViewSize.Y) - BannerHeight);

    public override void ShowInterstitial() => instView?.Show();

    public override void ShowReward() => rewardView?.Show();

    /// <summary>The SDK's validity check of the held ad tells whether it can still be shown.</summary>
    public override bool StillLoaded(AdManager.AdTypes type) => type switch
    {
        AdManager.AdTypes.Interstitial => instView?.IsValid == true,
        AdManager.AdTypes.Reward => rewardView?.IsValid == true,
        _ => true,
    };

    private void HandleBannerLoaded()
    {
        Logger.Log("FB Banner loaded.");
        ReadyBanner();
    }

    private void HandleBannerFailed(string error)
    {
        Logger.Log("FB Banner failed to load with error: " + error);
        FailBanner();
    }

    private void HandleBannerImpression()
    {
        Logger.Log("FB Banner logged impression.");
        SucceedBanner();
    }

    private void HandleBannerClicked() => Logger.Log("FB Banner clicked.");

    private void HandleInterstitialLoaded()
    {
        Logger.Log("FB Interstitial ad loaded.");
        ReadyInterstitial();
    }

    private void HandleInterstitialFailed(string error)
    {
        Logger.Log("FB Interstitial ad failed to load with error: " + error);
        FailInterstitial();
    }

    // The impression is the opening the manager waits for.
    private void HandleInterstitialImpression()
    {
        Logger.Log("FB Interstitial ad logged impression.");
        OpenInterstitial();
    }

    private void HandleInterstitialClicked() => Logger.Log("FB Interstitial ad clicked.");

    protected internal void HandleInterstitialClosed()
    {
        Logger.Log("FB Interstitial ad did close.");
        if (instView is not null)
        {
            instView.Dispose();
            instView = null;
        }

        SucceedInterstitial();
    }

    private void HandleInterstitialFailedToShow(string error)
    {
        Logger.Log("FB Interstitial ad failed to show with error: " + error);
        FailInterstitial();
    }

    private void HandleInterstitialExpired()
    {
        Logger.Log("FB Interstitial ad expired.");
        ExpireInterstitial();
    }

    private void HandleRewardExpired()
    {
        Logger.Log("FB RewardedVideo ad expired.");
        ExpireReward();
    }

    private void HandleRewardLoaded()
    {
        Logger.Log("FB RewardedVideo ad loaded.");
        ReadyReward();
    }

    private void HandleRewardFailed(string error)
    {
        Logger.Log("FB RewardedVideo ad failed to load with error: " + error);
        FailReward();
    }

    private void HandleRewardImpression()
    {
        Logger.Log("FB RewardedVideo ad logged impression.");
        OpenReward();
    }

    private void HandleRewardClicked() => Logger.Log("FB RewardedVideo ad clicked.");

    private void HandleRewardComplete()
    {
        Logger.Log("FB RewardedVideo ad completed.");
        rewardWatched = true;
    }

    // The reward goes only with a view the SDK reported complete; a skipped view just ends.
    protected internal void HandleRewardClosed()
    {
        Logger.Log("FB Rewarded video ad did close.");
        if (rewardView is null)
        {
            return;
        }

        rewardView.Dispose();
        rewardView = null;
        var watched = rewardWatched;
        rewardWatched = false;
        if (watched)
        {
            GrandReward();
        }

        SucceedReward();
        if (!watched)
        {
            // Closed without the SDK's completion: for certain, the view earned nothing.
            SkipReward();
        }
    }

    private void HandleRewardFailedToShow(string error)
    {
        Logger.Log("FB RewardedVideo ad failed to show with error: " + error);
        FailReward();
    }
}
