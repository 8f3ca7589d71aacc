using Kelu.Ads.Networks;
using Kelu.Platform.Sdk.AdMob;

namespace Kelu.Tests.Ads;

/// <summary>The real AdMob adapter with its SDK objects readable.</summary>
internal sealed class ProbeAdMobUnit : AdMobUnit
{
    public BannerView? Banner => bannerView;

    public InterstitialAd? Interstitial => interstitial;

    public RewardedAd? Rewarded => rewardedAd;
}
