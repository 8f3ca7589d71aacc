using Kelu.Game.Ads.Networks;
using Kelu.Platform.Scene;

namespace Kelu.Tests.Ads;

/// <summary>The real Unity Ads adapter, recording its succeed and reward notifications in order.</summary>
internal sealed class ProbeUnityAdUnit : UnityAdUnit
{
    /// <summary>An object carrying this adapter, for the manager's Unity template.</summary>
    public static readonly ObjectTemplate Template = AdNetworks.Adapter<ProbeUnityAdUnit>("Unity Ads");

    public List<string> Notifications { get; } = [];

    public string InstId => instAdUnit;

    public string RewardId => rewardAdUnit;

    public override void SucceedInterstitial()
    {
        Notifications.Add(nameof(SucceedInterstitial));
        base.SucceedInterstitial();
    }

    public override void SucceedReward()
    {
        Notifications.Add(nameof(SucceedReward));
        base.SucceedReward();
    }

    protected override void GrandReward()
    {
        Notifications.Add(nameof(GrandReward));
        base.GrandReward();
    }
}
