using System.Globalization;
using Kelu.Platform.Scene;
using Kelu.Platform.Ui;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Ads;

/// <summary>
/// The testers' ad panel: which network the manager uses for each kind of ad, stepping through
/// the networks, loading and showing each kind on demand, clearing the failure marks, and the
/// allowance, availability, rating and device identifiers. It acts only when its controls call it.
/// </summary>
public sealed class AdCtrlUI : Component
{
    public const string LoadingText = "Loading...";

    public Label? bannerCaption;
    public Label? interstitialCaption;
    public Label? rewardCaption;
    public Label? totalAdLeft;
    public Label? adAvailable;
    public Label? ipRating;
    public Label? deviceID;
    public Label? advertisingID;

    /// <summary>The ad manager the panel works, handed in by the screen.</summary>
    public AdManager? ads;

    /// <summary>The server client whose advertising identifier the panel shows, handed in by the screen.</summary>
    public Net.Server? server;

    // The manager while it lives.
    private AdManager? Ads => ads is { IsDestroyed: false } m ? m : null;

    /// <summary>Opens or closes the panel; a panel just opened is filled in.</summary>
    public void ToggleUI()
    {
        SceneObject.SetActive(!SceneObject.ActiveSelf);
        if (SceneObject.ActiveSelf)
        {
            UpdateUI();
        }
    }

    public void UpdateUI()
    {
        var ads = Ads;
        SetCaption(bannerCaption, ads, AdTypes.Banner);
        SetCaption(interstitialCaption, ads, AdTypes.Interstitial);
        SetCaption(rewardCaption, ads, AdTypes.Reward);
        if (ads is not null)
        {
            Set(totalAdLeft, Decimal(ads.TotalAds));
            Set(adAvailable, ads.rewardAvailable ? "Yes" : "No");
            if (ads.HasConfiguration)
            {
                Set(ipRating, Decimal(ads.IPRating));
            }
        }

        Set(deviceID, Engine.Device.DeviceId);
        Set(advertisingID, server?.AdvertisingID ?? "");
    }

    public void NextBanner() => NextAdIndex(AdTypes.Banner);

    public void NextInterstitial() => NextAdIndex(AdTypes.Interstitial);

    public void NextReward() => NextAdIndex(AdTypes.Reward);

    public void PrevBanner() => PrevAdIndex(AdTypes.Banner);

    public void PrevInterstitial() => PrevAdIndex(AdTypes.Interstitial);

    public void PrevReward() => PrevAdIndex(AdTypes.Reward);

    /// <summary>Selects the next network of the kind, up to the last slot, and refreshes.</summary>
    public void NextAdIndex(AdTypes type)
    {
        if (Ads is { HasRoster: true } ads)
        {
            var i = ads.GetSelectedAd(type);
            if (i < ads.AdUnitCount() - 1)
            {
                ads.SelectAd(type, i + 1);
            }
        }

        UpdateUI();
    }

    /// <summary>Selects the previous network of the kind, down to the first slot, and refreshes.</summary>
    public void PrevAdIndex(AdTypes type)
    {
        if (Ads is { HasRoster: true } ads)
        {
            var i = ads.GetSelectedAd(type);
            if (i > 0)
            {
                ads.SelectAd(type, i - 1);
            }
        }

        UpdateUI();
    }

    public void LoadBanner() => Ads?.RequestBannerAd();

    public void LoadInterstitial() => Ads?.RequestInterstitialAd();

    public void LoadReward() => Ads?.RequestRewardAd();

    public void ShowBanner() => Ads?.ShowBannerAd();

    public void ShowInterstitial() => Ads?.ShowInterstitialAd();

    public void ShowReward() => Ads?.ShowRewardAd();

    /// <summary>Clears every network's failure marks.</summary>
    public void ResetAds() => Ads?.ResetAllAds();

    private static void SetCaption(Label? caption, AdManager? ads, AdTypes type)
    {
        if (caption is null)
        {
            return;
        }

        if (ads is not { HasRoster: true })
        {
            caption.text = LoadingText;
            return;
        }

        var i = ads.GetSelectedAd(type);
        var name = ads.GetAdUnit(i) is { } unit ? unit.Name : LoadingText;
        caption.text = "[ " + Decimal(i) + " ] " + name;
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null)
        {
            label.text = text;
        }
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
