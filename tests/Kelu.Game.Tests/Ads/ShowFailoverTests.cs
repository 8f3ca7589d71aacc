using Kelu.Game.Ads;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// A rewarded show that fails (reported by its SDK, or not opened within the bound) falls over, within the same
/// offer, to the next network in rotation with an ad ready now; the game hears of the failure only when none has.
/// </summary>
public sealed class ShowFailoverTests
{
    public static TheoryData<string> Failures() => ["fails", "hangs"];

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedRewardedShow_IsShownByTheNextNetworkWithAnAdReady_AndClaimedOnceForThatView(string how)
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Configure(AdRig.Config("unity", "vu"));
        var unity = rig.Unit(0);
        var vu = rig.Unit(1);
        Assert.Same(vu, rig.Manager.GetCurUnit(AdTypes.Reward));
        vu.ReadyReward();
        unity.ReadyReward();
        vu.ReportsOpening = how != "hangs";

        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(ShowDelay + 0.1f);
        var failedView = rig.Manager.LastRewardView!;
        Assert.Same(vu, failedView.Unit);
        FailTheShow(rig, vu, how);

        // The next network's ad is on show in the same offer; the game was not told of a failure.
        Assert.Contains(AdTypes.Reward, unity.Shows);
        Assert.DoesNotContain(NoRewardMessage, rig.Probe.Messages);
        Assert.Equal(RewardOutcome.Failed, failedView.Outcome);
        var view = rig.Manager.LastRewardView!;
        Assert.NotSame(failedView, view);
        Assert.Same(unity, view.Unit);
        Assert.True(view.Pending);
        Assert.True(rig.Logged("Showing reward ad failed over-> vu to unity"));

        // The failed network's late reward is not claimed; the view on show is, once.
        vu.EarnReward();
        Assert.False(view.Earned);
        Assert.True(rig.Logged("Reward not claimed: not the ad on show -> vu"));
        unity.EarnReward();
        unity.EarnReward();
        Assert.True(view.Earned);
        Assert.Equal(1, rig.LogCount("Reward not claimed: its view is over -> unity"));
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedRewardedShow_WithNoOtherAdReady_TellsTheGameAtOnce(string how)
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Configure(AdRig.Config("unity", "vu"));
        var unity = rig.Unit(0);
        var vu = rig.Unit(1);
        vu.ReadyReward();
        vu.ReportsOpening = how != "hangs";

        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(ShowDelay + 0.1f);
        FailTheShow(rig, vu, how);

        Assert.DoesNotContain(AdTypes.Reward, unity.Shows);
        Assert.Contains(NoRewardMessage, rig.Probe.Messages);
        Assert.Equal(RewardOutcome.Failed, rig.Manager.LastRewardView!.Outcome);
    }

    // The show on screen fails as the row says: its SDK reports the failure, or nothing opens within the bound.
    private static void FailTheShow(AdRig rig, FakeAdUnit unit, string how)
    {
        if (how == "fails")
        {
            unit.FailReward();
        }
        else
        {
            rig.Host.RunFor(ShowOpenLimit);
        }

        rig.Host.RunFor(0.1f);
    }
}
