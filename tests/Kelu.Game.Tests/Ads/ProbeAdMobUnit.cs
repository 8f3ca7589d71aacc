using Kelu.Game.Ads.Networks;
using Kelu.Platform.Scene;
using Kelu.AdSandbox.AdMob;

namespace Kelu.Tests.Ads;

/// <summary>The real AdMob adapter with its SDK objects readable.</summary>
internal sealed class ProbeAdMobUnit : AdMobUnit
{
    /// <summary>An "AdMob" object carrying this adapter, for the manager's AdMob template.</summary>
    public static readonly ObjectTemplate Template = new("AdMob", e =>
    {
        var o = e.CreateObject("AdMob");
        o.AddComponent<ProbeAdMobUnit>();
        return o;
    });

    public BannerView? Banner => bannerView;

    public InterstitialAd? Interstitial => interstitial;

    public RewardedAd? Rewarded => rewardedAd;

    /// <summary>The handler pairs the adapter keeps on SDK objects.</summary>
    public int HandlerPairs => Subscriptions.Count;
}
