using System.Globalization;
using Kelu.AdSandbox;
using Kelu.AdSandbox.AdMob;
using Kelu.Protocol;
using Kelu.Game.Logging;

namespace Kelu.Game.Ads.Networks;

/// <summary>
/// The ad unit for Google AdMob through the Mobile Ads SDK. Each request makes a new SDK object
/// and keeps it in its field; the SDK's events become the unit's notifications. With the record's
/// testOnly set, Google's published sample units replace the configured identifiers. A full-screen
/// ad that fails to show is reported as the kind's failure, the interstitial's included; the
/// banner's closing is only logged.
/// </summary>
public class AdMobUnit : AdUnit
{
    protected internal BannerView? bannerView;
    protected internal InterstitialAd? interstitial;
    protected internal RewardedAd? rewardedAd;

    // The handlers on each field's object, taken off with the object when a new request replaces it.
    private IDisposable? bannerHandlers;
    private IDisposable? interstitialHandlers;
    private IDisposable? rewardedHandlers;

    // A rewarded ad that was shown may report its reward after its close, when a new ad has already taken the
    // field: its handlers stay until that reward, or until the next replacement.
    private IDisposable? shownRewardedHandlers;
    private bool rewardedShown;

    private Sandbox Sdk => Sandbox.For(Engine);

    public override void Initialize(AdUnitData d)
    {
        base.Initialize(d);
        if (d.testOnly)
        {
            bannerAdUnit = AdMobUnitIds.TestBanner;
            instAdUnit = AdMobUnitIds.TestInterstitial;
            rewardAdUnit = AdMobUnitIds.TestReward;
        }

        MobileAds.Initialize(Sdk, _ =>
        {
            Logger.Log("Admob initialization completed.");
            Loaded = true;
        });
    }

    public override void RequestBanner()
    {
        var view = new BannerView(Sdk, bannerAdUnit, AdSize.Banner, AdPosition.Bottom);
        bannerView = view;
        bannerHandlers?.Dispose();
        bannerHandlers = Subscriptions.Add(
            () =>
            {
                view.OnAdLoaded += HandleOnBannerAdLoaded;
                view.OnAdFailedToLoad += HandleOnBannerAdFailedToLoad;
                view.OnAdOpening += HandleOnBannerAdOpened;
                view.OnAdClosed += HandleOnBannerAdClosed;
            },
            () =>
            {
                view.OnAdLoaded -= HandleOnBannerAdLoaded;
                view.OnAdFailedToLoad -= HandleOnBannerAdFailedToLoad;
                view.OnAdOpening -= HandleOnBannerAdOpened;
                view.OnAdClosed -= HandleOnBannerAdClosed;
            });
        view.LoadAd(new AdRequest());
    }

    public override void RequestInterstitial()
    {
        var ad = new InterstitialAd(Sdk, instAdUnit);
        interstitial = ad;
        interstitialHandlers?.Dispose();
        interstitialHandlers = Subscriptions.Add(
            () =>
            {
                ad.OnAdLoaded += HandleOnInterstitialAdLoaded;
                ad.OnAdFailedToLoad += HandleOnInterstitialAdFailedToLoad;
                ad.OnAdOpening += HandleOnAdOpening;
                ad.OnAdFailedToShow += HandleOnInterstitialAdFailedToShow;
                ad.OnAdClosed += HandleOnAdClosed;
                ad.OnAdExpired += HandleOnInterstitialAdExpired;
            },
            () =>
            {
                ad.OnAdLoaded -= HandleOnInterstitialAdLoaded;
                ad.OnAdFailedToLoad -= HandleOnInterstitialAdFailedToLoad;
                ad.OnAdOpening -= HandleOnAdOpening;
                ad.OnAdFailedToShow -= HandleOnInterstitialAdFailedToShow;
                ad.OnAdClosed -= HandleOnAdClosed;
                ad.OnAdExpired -= HandleOnInterstitialAdExpired;
            });
        ad.LoadAd(new AdRequest());
    }

    public override void RequestReward()
    {
        var ad = new RewardedAd(Sdk, rewardAdUnit);
        rewardedAd = ad;
        shownRewardedHandlers?.Dispose();
        shownRewardedHandlers = null;
        if (rewardedShown)
        {
            shownRewardedHandlers = rewardedHandlers;
        }
        else
        {
            rewardedHandlers?.Dispose();
        }

        rewardedShown = false;
        rewardedHandlers = Subscriptions.Add(
            () =>
            {
                ad.OnAdLoaded += HandleRewardedAdLoaded;
                ad.OnAdFailedToLoad += HandleRewardedAdFailedToLoad;
                ad.OnAdOpening += HandleRewardedAdOpening;
                ad.OnAdFailedToShow += HandleRewardedAdFailedToShow;
                ad.OnUserEarnedReward += HandleUserEarnedReward;
                ad.OnAdClosed += HandleRewardedAdClosed;
                ad.OnAdExpired += HandleRewardedAdExpired;
            },
            () =>
            {
                ad.OnAdLoaded -= HandleRewardedAdLoaded;
                ad.OnAdFailedToLoad -= HandleRewardedAdFailedToLoad;
                ad.OnAdOpening -= HandleRewardedAdOpening;
                ad.OnAdFailedToShow -= HandleRewardedAdFailedToShow;
                ad.OnUserEarnedReward -= HandleUserEarnedReward;
                ad.OnAdClosed -= HandleRewardedAdClosed;
                ad.OnAdExpired -= HandleRewardedAdExpired;
            });
        ad.LoadAd(new AdRequest());
    }

    public override void ShowBanner() => Required(bannerView, "banner view").Show();

    public override void ShowInterstitial() => Required(interstitial, "interstitial").Show();

    public override void ShowReward()
    {
        Required(rewardedAd, "rewarded ad").Show();
        rewardedShown = true;
    }

    /// <summary>The SDK has no expiry event: its is-loaded check tells whether the loaded ad can still be shown.</summary>
    public override bool StillLoaded(AdManager.AdTypes type) => type switch
    {
        AdManager.AdTypes.Interstitial => interstitial?.IsLoaded() == true,
        AdManager.AdTypes.Reward => rewardedAd?.IsLoaded() == true,
        _ => true,
    };

    /// <summary>The adapter's banner leaves the screen with it (its handlers are already off).</summary>
    protected override void OnDestroyed() => bannerView?.Destroy();

    private static T Required<T>(T? sdkObject, string what) where T : class =>
        sdkObject ?? throw new InvalidOperationException("No AdMob " + what + " has been requested.");

    private void HandleOnBannerAdLoaded(object? sender, EventArgs args)
    {
        Logger.Log("Admob Banner Loaded event received");
        ReadyBanner();
    }

    private void HandleOnBannerAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Logger.Log("Admob Error message: " + args.Message);
        FailBanner();
    }

    private void HandleOnBannerAdOpened(object? sender, EventArgs args) => Logger.Log("AdMob Ad Opened event received");

    // A banner taken off the screen is neither a shown interstitial nor a shown banner: only logged.
    private void HandleOnBannerAdClosed(object? sender, EventArgs args) => Logger.Log("Admob Banner Closed event received");

    private void HandleOnInterstitialAdLoaded(object? sender, EventArgs args)
    {
        Logger.Log("Admob Inst Ad Loaded event received");
        ReadyInterstitial();
    }

    private void HandleOnInterstitialAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Logger.Log("Admob Error message: " + args.Message);
        FailInterstitial();
    }

    private void HandleOnAdOpening(object? sender, EventArgs args)
    {
        Logger.Log("AdMob Ad Opening event received");
        OpenInterstitial();
    }

    private void HandleOnInterstitialAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        Logger.Log("Admob Error message: " + args.Message);
        FailInterstitial();
    }

    private void HandleOnAdClosed(object? sender, EventArgs args)
    {
        Logger.Log("Admob Ad Closed event received");
        SucceedInterstitial();
    }

    private void HandleOnInterstitialAdExpired(object? sender, EventArgs args)
    {
        Logger.Log("Admob Inst Ad expired event received");
        ExpireInterstitial();
    }

    private void HandleRewardedAdExpired(object? sender, EventArgs args)
    {
        Logger.Log("Admob Rewarded Ad expired event received");
        ExpireReward();
    }

    private void HandleRewardedAdLoaded(object? sender, EventArgs args)
    {
        Logger.Log("AdMob AdLoaded event received");
        ReadyReward();
    }

    private void HandleRewardedAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Logger.Log("Admob Error message: " + args.Message);
        FailReward();
    }

    private void HandleRewardedAdOpening(object? sender, EventArgs args)
    {
        Logger.Log("Admob Rewarded Ad Opening event received");
        OpenReward();
    }

    private void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs args)
    {
        Logger.Log("Admob Error message: " + args.Message);
        FailReward();
    }

    private void HandleUserEarnedReward(object? sender, RewardEarnedEventArgs args)
    {
        Logger.Log("Admob Rewarded Ad Rewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        GrandReward();
        if (sender != rewardedAd)
        {
            // The shown ad's reward came after a new ad took its place: its handlers go now.
            shownRewardedHandlers?.Dispose();
            shownRewardedHandlers = null;
        }
    }

    private void HandleRewardedAdClosed(object? sender, EventArgs args)
    {
        Logger.Log("Admob Rewarded Ad Closed event received");
        SucceedReward();
    }
}
