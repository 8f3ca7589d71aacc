using System.Text.Json;
using Kelu.Game.Net;
using Kelu.Protocol;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// The configuration fetched again at a game over reaches the roster whole: the operator's new order,
/// networks switched on or added, changed identifiers. Adapters of entries that did not change stay,
/// with their loaded ads; a full-screen ad on show finishes on its own adapter first.
/// </summary>
public sealed class RosterRefreshTests
{
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    private static void Refresh(AdRig rig, AdData config) =>
        rig.Manager.ConfigurationRefreshed(ServerApi.ReadGameAds(JsonSerializer.Serialize(config, Json)));

    private static string[] Roster(AdRig rig) =>
        [.. Enumerable.Range(0, rig.Manager.AdUnitCount()).Select(i => rig.Manager.GetAdUnit(i)?.Name ?? "-")];

    [Fact]
    public void ANetworkAdded_OneSwitchedOn_AndANewOrder_MakeTheRoster_KeepingUnchangedAdapters()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        var config = AdRig.Config("unity", "vu", "admob");
        config.units[2].enabled = false;
        rig.Configure(config);
        var unity = rig.Unit(0);
        var vu = rig.Unit(1);
        Assert.Equal(["unity", "vu", "-"], Roster(rig));

        // The operator adds "fb" first, switches "admob" on and moves "unity" last.
        var changed = AdRig.Config("fb", "vu", "admob", "unity");
        Refresh(rig, changed);
        rig.Host.RunFor(0.5f);

        Assert.Equal(["fb", "vu", "admob", "unity"], Roster(rig));
        Assert.Same(vu, rig.Manager.GetAdUnit(1));
        Assert.Same(unity, rig.Manager.GetAdUnit(3));
        Assert.True(rig.Unit(0).Loaded);
        Assert.True(rig.Unit(2).Loaded);
        Assert.True(rig.Logged("Ad roster rebuilt-> fb, vu, admob, unity (new: fb, admob)"));

        // The rotation follows the new order: a failure of the current network moves on to the next in it.
        var current = rig.Manager.GetCurUnit(AdTypes.Reward)!;
        var at = Array.IndexOf(Roster(rig), current.Name);
        ((FakeAdUnit)current).FailReward();
        Assert.Same(rig.Manager.GetAdUnit((at + 1) % 4), rig.Manager.GetCurUnit(AdTypes.Reward));
    }

    [Fact]
    public void ChangedIdentifiers_GiveTheNetworkANewAdapter_AndTheOldOneLeaves()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Configure(AdRig.Config("unity", "vu"));
        var vu = rig.Unit(1);

        var changed = AdRig.Config("unity", "vu");
        changed.units[1].reward = "vu-reward-2";
        Refresh(rig, changed);
        rig.Host.RunFor(0.5f);

        var fresh = rig.Unit(1);
        Assert.NotSame(vu, fresh);
        Assert.Equal("vu-reward-2", fresh.RewardUnitId);
        Assert.True(vu.IsDestroyed || vu.SceneObject.IsDestroyed);
        Assert.Same(rig.Unit(0), rig.Manager.GetAdUnit(0));
    }

    [Fact]
    public void ARosterChangeDuringARewardedShow_WaitsForTheAdToEnd_AndTheViewIsClaimedOnItsOwnAdapter()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Configure(AdRig.Config("unity", "vu"));
        var vu = rig.Unit(1);
        Assert.Same(vu, rig.Manager.GetCurUnit(AdTypes.Reward));
        vu.ReadyReward();
        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(ShowDelay + 0.1f);
        vu.OpenReward();

        Refresh(rig, AdRig.Config("admob", "unity"));
        rig.Host.Step();
        Assert.Equal(["unity", "vu"], Roster(rig));

        vu.EarnReward();
        vu.SucceedReward();
        rig.Host.RunFor(0.5f);

        Assert.True(rig.Manager.LastRewardView!.Earned);
        Assert.Equal(["admob", "unity"], Roster(rig));
        Assert.True(vu.IsDestroyed || vu.SceneObject.IsDestroyed);
    }
}
