using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// A load that its network does not answer within the bound of its kind counts as a failed load: the rotation
/// moves on, and the breaker counts it.
/// </summary>
public sealed class LoadTimeoutTests
{
    [Fact]
    public void ALoadNotAnsweredWithinItsBound_FailsOverToTheNextNetwork_AndCountsForTheSkip()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Configure(AdRig.Config("unity", "vu"));
        var unity = rig.Unit(0);
        var vu = rig.Unit(1);
        Assert.Same(vu, rig.Manager.GetCurUnit(AdTypes.Reward));
        Assert.Equal(FullScreenLoadTimeout, vu.LoadTimeout(AdTypes.Reward));
        Assert.Null(vu.LoadTimeout(AdTypes.Banner));
        var unityAsked = unity.Requests.Count(k => k == AdTypes.Reward);

        // Within the bound the load is awaited.
        rig.Host.RunFor(FullScreenLoadTimeout - 1f);
        Assert.Same(vu, rig.Manager.GetCurUnit(AdTypes.Reward));
        Assert.False(vu.CheckFail(AdTypes.Reward));

        // Past it, the load is a failed one and the next network is asked.
        rig.Host.RunFor(1.5f);
        Assert.True(rig.Logged("Ad load timed out-> vu, Type-> Reward"));
        Assert.True(vu.CheckFail(AdTypes.Reward));
        Assert.Same(unity, rig.Manager.GetCurUnit(AdTypes.Reward));
        Assert.Equal(unityAsked + 1, unity.Requests.Count(k => k == AdTypes.Reward));

        // That network answers: its ad is offered.
        unity.ReadyReward();
        Assert.True(rig.Manager.rewardAvailable);

        // A second load of "vu" that times out in a row skips it.
        unity.FailReward();
        rig.Manager.CheckResetAds();
        Assert.Same(vu, rig.Manager.GetCurUnit(AdTypes.Reward));
        rig.Host.RunFor(FullScreenLoadTimeout + 0.5f);
        Assert.True(rig.Logged("Ad network skipped-> vu, Type-> Reward, for 60 s"));
    }
}
