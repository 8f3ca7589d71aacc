using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// A network whose loads or shows keep failing is skipped for a kind, for a time that grows with each skip in
/// a row; a shown ad starts it over.
/// </summary>
public sealed class NetworkSkipTests
{
    [Fact]
    public void TwoFailuresInARow_SkipTheNetwork_ForAGrowingTime_UntilAnAdIsShown()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Configure(AdRig.Config("unity", "vu"));
        var unity = rig.Unit(0);
        var vu = rig.Unit(1);
        Assert.Same(vu, rig.Manager.GetCurUnit(AdTypes.Reward));

        // Two failed loads of "vu" in a row (with the reset between them that gives it another round).
        vu.FailReward();
        Assert.False(rig.Manager.Skipped(vu, AdTypes.Reward));
        unity.FailReward();
        rig.Manager.CheckResetAds();
        Assert.Same(vu, rig.Manager.GetCurUnit(AdTypes.Reward));
        vu.FailReward();

        Assert.True(rig.Manager.Skipped(vu, AdTypes.Reward));
        Assert.True(rig.Logged("Ad network skipped-> vu, Type-> Reward, for 60 s"));
        Assert.Same(unity, rig.Manager.GetCurUnit(AdTypes.Reward));

        // While skipped, a reset gives it no round: the other network is asked.
        unity.FailReward();
        rig.Manager.CheckResetAds();
        Assert.Same(unity, rig.Manager.GetCurUnit(AdTypes.Reward));

        // Once the skip is over it is asked again; two more failures skip it twice as long.
        rig.Host.RunFor(FirstSkip + 1f);
        Assert.False(rig.Manager.Skipped(vu, AdTypes.Reward));
        unity.FailReward();
        rig.Manager.CheckResetAds();
        Assert.Same(vu, rig.Manager.GetCurUnit(AdTypes.Reward));
        vu.FailReward();
        unity.FailReward();
        rig.Manager.CheckResetAds();
        vu.FailReward();
        Assert.True(rig.Logged("Ad network skipped-> vu, Type-> Reward, for 120 s"));

        // A shown ad of the network starts its count over.
        rig.Host.RunFor(2 * FirstSkip + 1f);
        unity.FailReward();
        rig.Manager.CheckResetAds();
        Assert.Same(vu, rig.Manager.GetCurUnit(AdTypes.Reward));
        vu.ReadyReward();
        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(ShowDelay + 0.1f);
        vu.SucceedReward();
        rig.Host.Step();
        vu.FailReward();
        Assert.False(rig.Manager.Skipped(vu, AdTypes.Reward));
    }
}
