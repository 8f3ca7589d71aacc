using System.Globalization;
using Kelu.AdSandbox;
using Kelu.AdSandbox.AdColony;
using Kelu.Protocol;
using Kelu.Game.Logging;

namespace Kelu.Game.Ads.Networks;

/// <summary>
/// The ad unit for AdColony. The record's three identifiers are zones, all declared at
/// configuration; interstitial and rewarded ads are the same kind of SDK object, told apart by
/// their zone. The SDK's events are global to it: they are subscribed once, before configuring,
/// and are off while the unit's object is disabled or gone. An ad that fails to show fails its kind.
/// </summary>
public class AdColonyUnit : AdUnit
{
    /// <summary>The privacy values sent with the application options.</summary>
    public AdColonyPrivacy privacy = new();

    protected internal AdColonyAdView? adView;
    protected internal InterstitialAd? instView;
    protected internal InterstitialAd? rewardView;

    // The SDK reported the rewarded view shown as not rewarded.
    private bool rewardLost;

    private AdColonyAds Sdk => AdColonyAds.For(Sandbox.For(Engine));

    public override void Initialize(AdUnitData d)
    {
        base.Initialize(d);
        var sdk = Sdk;
        Subscriptions.Add(
            () =>
            {
                sdk.OnConfigurationCompleted += OnConfigurationCompleted;
                sdk.OnRequestInterstitial += OnRequestInterstitial;
                sdk.OnExpiring += OnExpiring;
                sdk.OnRequestInterstitialFailedWithZone += OnRequestInterstitialFailedWithZone;
                sdk.OnClosed += OnClosed;
                sdk.OnRewardGranted += OnRewardGranted;
                sdk.OnAdViewLoaded += OnAdViewLoaded;
                sdk.OnAdViewFailedToLoad += OnAdViewFailedToLoad;
                sdk.OnOpened += OnOpened;
                sdk.OnShowFailed += OnShowFailed;
            },
            () =>
            {
                sdk.OnConfigurationCompleted -= OnConfigurationCompleted;
                sdk.OnRequestInterstitial -= OnRequestInterstitial;
                sdk.OnExpiring -= OnExpiring;
                sdk.OnRequestInterstitialFailedWithZone -= OnRequestInterstitialFailedWithZone;
                sdk.OnClosed -= OnClosed;
                sdk.OnRewardGranted -= OnRewardGranted;
                sdk.OnAdViewLoaded -= OnAdViewLoaded;
                sdk.OnAdViewFailedToLoad -= OnAdViewFailedToLoad;
                sdk.OnOpened -= OnOpened;
                sdk.OnShowFailed -= OnShowFailed;
            });

        var options = new AppOptions { TestModeEnabled = d.testOnly };
        options.SetPrivacyConsentString(PrivacyFramework.Gdpr, privacy.GdprConsent);
        options.SetPrivacyFrameworkRequired(PrivacyFramework.Gdpr, privacy.GdprApplies);
        options.SetPrivacyConsentString(PrivacyFramework.Ccpa, privacy.CcpaConsent);
        options.SetPrivacyFrameworkRequired(PrivacyFramework.Ccpa, privacy.CcpaApplies);
        options.SetPrivacyFrameworkRequired(PrivacyFramework.Coppa, privacy.CoppaApplies);
        sdk.Configure(d.app ?? "", options, bannerAdUnit, instAdUnit, rewardAdUnit);
    }

    /// <summary>The adapter's banner leaves the screen with it (its handlers are already off).</summary>
    protected override void OnDestroyed() => adView?.DestroyAdView();

    public override void RequestBanner()
    {
        if (adView is not null)
        {
            adView.DestroyAdView();
            adView = null;
        }

        Sdk.RequestAdView(bannerAdUnit, AdSize.Banner, AdPosition.Bottom, NoPopups());
    }

    /// <summary>Requests a full-screen ad for a zone, after releasing the ad held for that zone's kind.</summary>
    public void RequestInstAd(string id)
    {
        if (id == instAdUnit)
        {
            Release(ref instView);
        }

        if (id == rewardAdUnit)
        {
            Release(ref rewardView);
        }

        Sdk.RequestInterstitialAd(id, NoPopups());
    }

    public override void RequestInterstitial() => RequestInstAd(instAdUnit);

    public override void RequestReward() => RequestInstAd(rewardAdUnit);

    public override void ShowBanner() => adView?.ShowAdView();

    public override void ShowInterstitial()
    {
        if (instView is not null)
        {
            Sdk.ShowAd(instView);
        }
    }

    public override void ShowReward()
    {
        if (rewardView is not null)
        {
            Sdk.ShowAd(rewardView);
        }
    }

    private static AdOptions NoPopups() => new() { ShowPrePopup = false, ShowPostPopup = false };

    private static void Release(ref InterstitialAd? held)
    {
        held?.DestroyAd();
        held = null;
    }

    // Keeps a delivered ad in its kind's slot; the ad held before (an expired one) is released.
    private static void Hold(ref InterstitialAd? held, InterstitialAd ad)
    {
        if (held is not null && held != ad)
        {
            held.DestroyAd();
        }

        held = ad;
    }

    private void OnConfigurationCompleted(IReadOnlyList<Zone> zones)
    {
        Logger.Log("AdColony initialization complete.");
        Loaded = true;
    }

    private void OnRequestInterstitial(InterstitialAd ad)
    {
        Logger.Log("AdColony Interstitial ad received");
        if (ad.ZoneId == instAdUnit)
        {
            Hold(ref instView, ad);
            ReadyInterstitial();
        }

        if (ad.ZoneId == rewardAdUnit)
        {
            Hold(ref rewardView, ad);
            ReadyReward();
        }
    }

    private void OnExpiring(InterstitialAd ad)
    {
        Logger.Log("AdColony Interstitial ad is expiring, requesting new one...");
        Sdk.RequestInterstitialAd(ad.ZoneId, null);

        // The manager learns of the expiry, and does not offer the held ad until the new one has arrived.
        if (ad == rewardView)
        {
            RenewingExpired(AdManager.AdTypes.Reward);
        }

        if (ad == instView)
        {
            RenewingExpired(AdManager.AdTypes.Interstitial);
        }
    }

    /// <summary>The held ad of the kind can still be shown (it has neither expired nor been destroyed).</summary>
    public override bool StillLoaded(AdManager.AdTypes type) => type switch
    {
        AdManager.AdTypes.Interstitial => instView is { Expired: false, Destroyed: false },
        AdManager.AdTypes.Reward => rewardView is { Expired: false, Destroyed: false },
        _ => true,
    };

    private void OnRequestInterstitialFailedWithZone(string zoneId)
    {
        Logger.Log("AdColony.Ads.OnRequestInterstitialFailedWithZone called, zone: " + zoneId);
        FailByZone(zoneId);
    }

    // The manager hears that the full-screen ad of the zone's kind is on screen.
    private void OnOpened(InterstitialAd ad)
    {
        Logger.Log("AdColony Interstitial ad opened");
        if (ad.ZoneId == rewardAdUnit)
        {
            OpenReward();
        }

        if (ad.ZoneId == instAdUnit)
        {
            OpenInterstitial();
        }
    }

    private void OnShowFailed(InterstitialAd ad, string message)
    {
        Logger.Log("AdColony Interstitial ad failed to show: " + message);
        FailByZone(ad.ZoneId);
    }

    // Any zone other than the reward zone counts as an interstitial's.
    private void FailByZone(string zoneId)
    {
        if (zoneId == rewardAdUnit)
        {
            FailReward();
        }
        else
        {
            FailInterstitial();
        }
    }

    private void OnClosed(InterstitialAd ad)
    {
        Logger.Log("AdColony Interstitial ad has been closed");
        if (ad.ZoneId == rewardAdUnit)
        {
            SucceedReward();
            ReleaseClosed(ref rewardView, ad);
            if (rewardLost)
            {
                rewardLost = false;
                SkipReward();
            }
        }

        if (ad.ZoneId == instAdUnit)
        {
            SucceedInterstitial();
            ReleaseClosed(ref instView, ad);
        }
    }

    // The closed ad is used up; a fresh ad the slot may hold by now is kept.
    private static void ReleaseClosed(ref InterstitialAd? held, InterstitialAd closed)
    {
        closed.DestroyAd();
        if (held == closed)
        {
            held = null;
        }
    }

    private void OnRewardGranted(string zoneId, bool success, string name, int amount)
    {
        if (zoneId == rewardAdUnit && !success)
        {
            // The SDK says for certain that the view earned nothing; the manager hears it after the close.
            rewardLost = true;
        }

        if (zoneId != rewardAdUnit || !success)
        {
            return;
        }

        Logger.Log(string.Format(CultureInfo.InvariantCulture,
            "AdColony.Ads.OnRewardGranted called\n\tzoneId: {0}\n\tsuccess: {1}\n\tname: {2}\n\tamount: {3}", zoneId, success, name, amount));
        GrandReward();
    }

    private void OnAdViewLoaded(AdColonyAdView view)
    {
        Logger.Log("AdColony ad has been loaded");
        adView = view;
        ReadyBanner();
    }

    private void OnAdViewFailedToLoad(AdColonyAdView view)
    {
        Logger.Log("AdColony Banner ad failed to load-> ");
        FailBanner();
    }
}
