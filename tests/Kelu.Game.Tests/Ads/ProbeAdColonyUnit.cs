using Kelu.Game.Ads.Networks;
using Kelu.Platform.Scene;
using Kelu.AdSandbox.AdColony;

namespace Kelu.Tests.Ads;

/// <summary>The real AdColony adapter with its SDK objects readable, and a trace of its notifications.</summary>
internal sealed class ProbeAdColonyUnit : AdColonyUnit
{
    /// <summary>An "AdColony" object carrying this adapter, for the manager's AdColony template.</summary>
    public static readonly ObjectTemplate Template = With(null);

    public AdColonyAdView? Banner => adView;

    public InterstitialAd? Interstitial => instView;

    public InterstitialAd? Rewarded => rewardView;

    /// <summary>Notifications in order, each with whether the rewarded ad held at that moment was already destroyed.</summary>
    public List<string> Trace { get; } = [];

    /// <summary>A template whose adapter sends these privacy values (the defaults when null).</summary>
    public static ObjectTemplate With(AdColonyPrivacy? privacy) => new("AdColony", e =>
    {
        var o = e.CreateObject("AdColony");
        o.AddComponent<ProbeAdColonyUnit>(u => u.privacy = privacy ?? u.privacy);
        return o;
    });

    protected override void GrandReward()
    {
        Trace.Add("GrandReward");
        base.GrandReward();
    }

    public override void SucceedReward()
    {
        Trace.Add("SucceedReward, held ad destroyed: " + (rewardView?.Destroyed ?? true));
        base.SucceedReward();
    }

    public override void SucceedInterstitial()
    {
        Trace.Add("SucceedInterstitial, held ad destroyed: " + (instView?.Destroyed ?? true));
        base.SucceedInterstitial();
    }

    public override void ReadyInterstitial()
    {
        Trace.Add("ReadyInterstitial");
        base.ReadyInterstitial();
    }

    public override void ReadyReward()
    {
        Trace.Add("ReadyReward");
        base.ReadyReward();
    }

    public override void FailInterstitial()
    {
        Trace.Add("FailInterstitial");
        base.FailInterstitial();
    }

    public override void FailReward()
    {
        Trace.Add("FailReward");
        base.FailReward();
    }
}
