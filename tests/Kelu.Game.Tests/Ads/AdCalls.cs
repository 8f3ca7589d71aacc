using Kelu.Game.Ads;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>The request and show calls of one kind of ad, on a unit or through the manager.</summary>
internal static class AdCalls
{
    public static void Request(AdUnit unit, AdTypes type)
    {
        switch (type)
        {
            case AdTypes.Banner: unit.RequestBanner(); break;
            case AdTypes.Interstitial: unit.RequestInterstitial(); break;
            default: unit.RequestReward(); break;
        }
    }

    public static void Show(AdUnit unit, AdTypes type)
    {
        switch (type)
        {
            case AdTypes.Banner: unit.ShowBanner(); break;
            case AdTypes.Interstitial: unit.ShowInterstitial(); break;
            default: unit.ShowReward(); break;
        }
    }

    /// <summary>The manager's show of a full-screen kind (through the overlay).</summary>
    public static void Show(AdManager manager, AdTypes type)
    {
        if (type == AdTypes.Reward)
        {
            manager.ShowRewardAd();
        }
        else
        {
            manager.ShowInterstitialAd();
        }
    }
}
