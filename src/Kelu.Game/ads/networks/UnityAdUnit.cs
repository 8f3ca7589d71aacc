using Kelu.Platform.Log;
using Kelu.AdSandbox;
using Kelu.AdSandbox.Unity;
using Kelu.Protocol;
using Kelu.Game.Logging;

namespace Kelu.Game.Ads.Networks;

/// <summary>
/// The ad unit for Unity Ads. The component is the SDK's initialisation, load and show listener
/// and the banner's callbacks; the SDK keeps the loaded ads, so everything goes by placement
/// identifier. A callback's placement is compared with the interstitial and with the rewarded
/// identifier separately, so one identifier used for both kinds reports both. The SDK answers a load
/// through the listener handed to it, not through an event the unit can leave: a unit switched off or
/// destroyed ignores those answers, as the other adapters' units hear nothing then.
/// </summary>
public class UnityAdUnit : AdUnit, IUnityAdsInitializationListener, IUnityAdsLoadListener, IUnityAdsShowListener
{
    private UnityAds Sdk => UnityAds.For(Sandbox.For(Engine));

    public override void Initialize(AdUnitData d)
    {
        base.Initialize(d);
        var sdk = Sdk;
        Subscriptions.Add(() => sdk.AdExpired += OnUnityAdsAdExpired, () => sdk.AdExpired -= OnUnityAdsAdExpired);
        sdk.Initialize(d.app ?? "", d.testOnly, this);
    }

    public override void RequestBanner()
    {
        var banner = Sdk.Banner;
        banner.SetPosition(BannerPosition.BottomCenter);
        banner.Load(bannerAdUnit, new BannerLoadOptions { LoadCallback = OnBannerLoaded, ErrorCallback = OnBannerError });
    }

    public override void RequestInterstitial() => Sdk.Load(instAdUnit, this);

    public override void RequestReward() => Sdk.Load(rewardAdUnit, this);

    public override void ShowBanner() =>
        Sdk.Banner.Show(bannerAdUnit, new BannerOptions { ClickCallback = OnBannerClicked, ShowCallback = OnBannerShown, HideCallback = OnBannerHidden });

    public override void ShowInterstitial() => Sdk.Show(instAdUnit, this);

    public override void ShowReward() => Sdk.Show(rewardAdUnit, this);

    /// <summary>The SDK's readiness check of the placement tells whether its loaded ad can still be shown.</summary>
    public override bool StillLoaded(AdManager.AdTypes type) => type switch
    {
        AdManager.AdTypes.Interstitial => Sdk.IsReady(instAdUnit),
        AdManager.AdTypes.Reward => Sdk.IsReady(rewardAdUnit),
        _ => true,
    };

    public void OnInitializationComplete()
    {
        Logger.Log("Unity Ads initialization complete.");
        Loaded = true;
    }

    public void OnInitializationFailed(UnityAdsInitializationError error, string message)
    {
        Logger.Log("Unity Ads Initialization Failed: " + error + " - " + message);
        Loaded = false;
    }

    public void OnUnityAdsAdLoaded(string placementId)
    {
        if (!Subscriptions.Subscribed)
        {
            return;
        }

        Logger.Log("UnityAd unit loaded-> " + placementId);
        if (IsInterstitial(placementId))
        {
            ReadyInterstitial();
        }

        if (IsReward(placementId))
        {
            ReadyReward();
        }
    }

    /// <summary>The placement's loaded ad expired unshown.</summary>
    public void OnUnityAdsAdExpired(string placementId)
    {
        Logger.Log("UnityAd unit expired-> " + placementId);
        if (IsInterstitial(placementId))
        {
            ExpireInterstitial();
        }

        if (IsReward(placementId))
        {
            ExpireReward();
        }
    }

    public void OnUnityAdsFailedToLoad(string placementId, UnityAdsLoadError error, string message)
    {
        if (!Subscriptions.Subscribed)
        {
            return;
        }

        Logger.Log("UnityAd Error: " + placementId + " - " + error + " - " + message);
        FailByPlacement(placementId);
    }

    public void OnUnityAdsShowFailure(string placementId, UnityAdsShowError error, string message)
    {
        Logger.Log("UnityAd Error " + placementId + ": " + error + " - " + message);
        FailByPlacement(placementId);
    }

    // Not logged; the opening tells the manager that the show came up.
    public void OnUnityAdsShowStart(string placementId)
    {
        if (IsInterstitial(placementId))
        {
            OpenInterstitial();
        }

        if (IsReward(placementId))
        {
            OpenReward();
        }
    }

    public void OnUnityAdsShowClick(string placementId)
    {
    }

    public void OnUnityAdsShowComplete(string placementId, UnityAdsShowCompletionState state)
    {
        if (IsInterstitial(placementId))
        {
            SucceedInterstitial();
        }

        if (IsReward(placementId))
        {
            SucceedReward();
            if (state != UnityAdsShowCompletionState.Completed)
            {
                // The completion state says for certain that the view earned nothing.
                SkipReward();
            }

            if (state == UnityAdsShowCompletionState.Completed)
            {
                PlatformLog.Write("Unity Ads Rewarded Ad Completed");
                GrandReward();
            }
        }
    }

    public void OnBannerLoaded()
    {
        if (!Subscriptions.Subscribed)
        {
            return;
        }

        Logger.Log("Unity Banner loaded");
        ReadyBanner();
    }

    public void OnBannerClicked()
    {
    }

    public void OnBannerShown()
    {
    }

    public void OnBannerHidden()
    {
    }

    public void OnBannerError(string message)
    {
        if (!Subscriptions.Subscribed)
        {
            return;
        }

        Logger.Log("Unity Banner Error: " + message);
        FailBanner();
    }

    private void FailByPlacement(string placementId)
    {
        if (IsInterstitial(placementId))
        {
            FailInterstitial();
        }

        if (IsReward(placementId))
        {
            FailReward();
        }
    }

    private bool IsInterstitial(string placementId) => placementId == instAdUnit;

    private bool IsReward(string placementId) => placementId == rewardAdUnit;
}
