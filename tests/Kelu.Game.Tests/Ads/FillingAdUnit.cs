using Kelu.Game.Ads;
using Kelu.Game.Ads.Networks;
using Kelu.Platform.Scene;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// A second network that always has an ad: every request is ready at once, every show opens and
/// ends at once. It stands behind the network under test, so that a failover has somewhere to go.
/// </summary>
internal sealed class FillingAdUnit : AdUnit
{
    public static readonly ObjectTemplate Template = AdNetworks.Adapter<FillingAdUnit>("Backup");

    public List<AdManager.AdTypes> Requests { get; } = [];

    public override void Initialize(Kelu.Protocol.AdUnitData d)
    {
        base.Initialize(d);
        Loaded = true;
    }

    public override void RequestBanner()
    {
        Requests.Add(AdManager.AdTypes.Banner);
        ReadyBanner();
    }

    public override void RequestInterstitial()
    {
        Requests.Add(AdManager.AdTypes.Interstitial);
        ReadyInterstitial();
    }

    public override void RequestReward()
    {
        Requests.Add(AdManager.AdTypes.Reward);
        ReadyReward();
    }

    public override void ShowInterstitial()
    {
        OpenInterstitial();
        SucceedInterstitial();
    }

    public override void ShowReward()
    {
        OpenReward();
        SucceedReward();
    }
}
