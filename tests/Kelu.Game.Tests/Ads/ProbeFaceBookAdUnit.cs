using Kelu.Game.Ads.Networks;
using Kelu.Platform.Scene;
using Kelu.AdSandbox.Audience;

namespace Kelu.Tests.Ads;

/// <summary>The real Audience Network adapter with its SDK objects readable, its close handlers callable, and a trace of its notifications.</summary>
internal sealed class ProbeFaceBookAdUnit : FaceBookAdUnit
{
    /// <summary>An "AudienceNetwork" object carrying this adapter, for the manager's Audience Network template.</summary>
    public static readonly ObjectTemplate Template = AdNetworks.Adapter<ProbeFaceBookAdUnit>("AudienceNetwork");

    public AdView? Banner => bannerView;

    public InterstitialAd? Interstitial => instView;

    public RewardedVideoAd? Rewarded => rewardView;

    /// <summary>Reward and succeed notifications in order, each with the state of the rewarded field at that moment.</summary>
    public List<string> Trace { get; } = [];

    /// <summary>The SDK's close callback of the interstitial, as if it came again.</summary>
    public void CloseInterstitial() => HandleInterstitialClosed();

    /// <summary>The SDK's close callback of the rewarded video, as if it came again.</summary>
    public void CloseReward() => HandleRewardClosed();

    protected override void GrandReward()
    {
        Trace.Add("GrandReward, field empty: " + (rewardView is null));
        base.GrandReward();
    }

    public override void SucceedReward()
    {
        Trace.Add("SucceedReward, field empty: " + (rewardView is null));
        base.SucceedReward();
    }

    public override void SucceedInterstitial()
    {
        Trace.Add("SucceedInterstitial");
        base.SucceedInterstitial();
    }
}
