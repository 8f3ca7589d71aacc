using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// An offer stands only for an ad that can be shown: an expired ad is not offered while its replacement
/// loads, and a network whose replacement does not come in time hands the kind to the next network.
/// </summary>
public sealed class ReplacementFailoverTests
{
    [Fact]
    public void AReplacementThatDoesNotComeInTime_FailsTheKindOverToTheNextNetwork()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Configure(AdRig.Config("unity", "vu"));
        var vu = rig.Unit(1);
        var unity = rig.Unit(0);
        Assert.Same(vu, rig.Manager.GetCurUnit(AdTypes.Reward));
        vu.ReadyReward();
        Assert.True(rig.Manager.rewardAvailable);

        // The ad expires; the network is asked for a new one, which never comes.
        vu.ExpireReward();
        rig.Host.Step();
        Assert.False(rig.Manager.rewardAvailable);
        Assert.Equal(2, vu.Requests.Count(k => k == AdTypes.Reward));
        var requestsBefore = unity.Requests.Count(k => k == AdTypes.Reward);

        rig.Host.RunFor(FreshAdWait + 0.5f);

        Assert.Same(unity, rig.Manager.GetCurUnit(AdTypes.Reward));
        Assert.True(vu.CheckFail(AdTypes.Reward));
        Assert.Equal(requestsBefore + 1, unity.Requests.Count(k => k == AdTypes.Reward));
        Assert.True(rig.Logged("No fresh ad in time-> vu, Type-> Reward"));
        unity.ReadyReward();
        Assert.True(rig.Manager.rewardAvailable);
        Assert.Equal("unity", rig.Manager.OfferedNetwork);
    }
}
