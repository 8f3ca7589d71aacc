using Kelu.Game.Ads;
using Kelu.Protocol;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// A network adapter double. Its record's <c>app</c> chooses how its SDK start goes: "" starts at
/// once, "fail" reports a failed start, "never" never reports, "throw" throws from Initialize.
/// Requests and shows are counted; a full-screen show reports its opening (unless told not to);
/// the test raises the other notifications itself.
/// </summary>
internal sealed class FakeAdUnit : AdUnit
{
    public List<AdManager.AdTypes> Requests { get; } = [];

    public List<AdManager.AdTypes> Shows { get; } = [];

    public bool ThrowOnShow { get; set; }

    public bool ThrowOnRequest { get; set; }

    /// <summary>Whether a full-screen show reports its opening at once, as an SDK whose ad came up.</summary>
    public bool ReportsOpening { get; set; } = true;

    public AdUnitData Record => unitData;

    public string RewardUnitId => rewardAdUnit;

    public override void Initialize(AdUnitData d)
    {
        base.Initialize(d);
        switch (d.app)
        {
            case "throw":
                throw new InvalidOperationException("SDK start exploded");
            case "never":
                break;
            case "fail":
                Loaded = false;
                break;
            default:
                Loaded = true;
                break;
        }
    }

    public override void RequestBanner() => Request(AdManager.AdTypes.Banner);

    public override void RequestInterstitial() => Request(AdManager.AdTypes.Interstitial);

    public override void RequestReward() => Request(AdManager.AdTypes.Reward);

    private void Request(AdManager.AdTypes type)
    {
        Requests.Add(type);
        if (ThrowOnRequest)
        {
            throw new InvalidOperationException("request exploded");
        }
    }

    public override void ShowBanner() => Show(AdManager.AdTypes.Banner);

    public override void ShowInterstitial() => Show(AdManager.AdTypes.Interstitial);

    public override void ShowReward() => Show(AdManager.AdTypes.Reward);

    /// <summary>The network reports an earned reward.</summary>
    public void EarnReward() => GrandReward();

    private void Show(AdManager.AdTypes type)
    {
        if (ThrowOnShow)
        {
            throw new InvalidOperationException("show exploded");
        }

        Shows.Add(type);
        if (ReportsOpening && type == AdManager.AdTypes.Interstitial)
        {
            OpenInterstitial();
        }
        else if (ReportsOpening && type == AdManager.AdTypes.Reward)
        {
            OpenReward();
        }
    }
}
