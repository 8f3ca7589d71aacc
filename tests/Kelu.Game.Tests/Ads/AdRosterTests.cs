/*
 * Checks how the ad manager turns a configuration into a roster of adapters, and what it does with
 * entries it can't use. The tests build an AdRig, shape the data or the templates first, then hand
 * the configuration over and let the host run, because start-up and preload happen over game time.
 * They read the outcome from the manager's slots, the selected index and the log. Selection starts
 * from index 0 and scans from the slot after it, so with two usable networks the first choice is
 * slot 1.
 */
using Kelu.Protocol;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

public sealed class AdRosterTests
{
    [Fact]
    public void DisabledEntriesTakeNoSlot_AndTheSlotsAfterTheLastStayEmpty()
    {
        using var rig = new AdRig();
        var data = AdRig.Config("admob", "unity", "vu");
        data.units[0].enabled = false;

        rig.Configure(data);

        // The count is the number of configured entries, not of adapters: three entries with one
        // disabled still give 3, while only slots 0 and 1 are filled.
        Assert.Equal(3, rig.Manager.AdUnitCount());
        Assert.Equal("unity", rig.Unit(0).Name);
        Assert.Equal("vu", rig.Unit(1).Name);
        Assert.Null(rig.Manager.GetAdUnit(2));
        Assert.Null(rig.Manager.GetAdUnit(-1));
    }

    [Fact]
    public void EntriesThatAreNotRecords_EachTakeTheirSlot_AsAnEmptyOne()
    {
        // The raw JSON goes through the real reader here instead of AdRig.Config, so the test has
        // to run the host itself to get through start-up and preload.
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Manager.ServerInitialize(Kelu.Game.Net.ServerApi.ReadGameAds("""
            {"success":"yes","enabled":true,"perDay":5,"units":[
              null, 7, "admob",
              {"name":"unity","enabled":true,"reward":"u"},
              {"name":"vu","enabled":true,"reward":"v"}]}
            """));
        rig.Host.RunFor(0.5f);

        Assert.Equal(5, rig.Manager.AdUnitCount());
        Assert.All([0, 1, 2], i => Assert.Null(rig.Manager.GetAdUnit(i)));
        Assert.Equal("unity", rig.Unit(3).Name);
        Assert.Equal("vu", rig.Unit(4).Name);
        // The scan starts at 1, passes the empty slots 1 and 2, and stops at unity in slot 3.
        Assert.Equal(3, rig.Manager.GetSelectedAd(AdTypes.Reward));
    }

    [Fact]
    public void AConfiguredNetworkWithoutAnAdapter_IsLogged_AndItsSlotStaysEmpty()
    {
        using var rig = new AdRig(m =>
        {
            m.preloadBanner = false;
            // A known key with its template removed and a key with no template at all must end the
            // same way.
            m.SetTemplate("unity", null);
        });
        rig.Configure(AdRig.Config("unity", "vu", "nosuch"));

        Assert.True(rig.Logged("No adapter for ad network-> unity"));
        Assert.True(rig.Logged("No adapter for ad network-> nosuch"));
        Assert.Null(rig.Manager.GetAdUnit(0));
        Assert.Equal("vu", rig.Unit(1).Name);
        Assert.Null(rig.Manager.GetAdUnit(2));
    }

    [Fact]
    public void AnUnknownKey_LeavesItsSlotEmpty_AndRotationSkipsIt()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        // Keys are matched with case, so "Unity" finds no adapter.
        rig.Configure(AdRig.Config("Unity", "vu"));

        Assert.Null(rig.Manager.GetAdUnit(0));
        Assert.Equal(1, rig.Manager.GetSelectedAd(AdTypes.Reward));
        // With vu failed, the scan wraps to the empty slot 0 and has nothing left to choose.
        rig.Unit(1).FailReward();
        Assert.True(rig.Logged("No Reward ad to show"));
    }

    [Fact]
    public void TwoEntriesOfOneKey_GiveTwoAdaptersWithTheirOwnIdentifiers()
    {
        using var rig = new AdRig();
        var data = AdRig.Config("vu", "vu");
        data.units[1].reward = "second-reward";

        rig.Configure(data);

        Assert.NotSame(rig.Unit(0), rig.Unit(1));
        Assert.Equal("vu-reward", rig.Unit(0).RewardUnitId);
        Assert.Equal("second-reward", rig.Unit(1).RewardUnitId);
    }

    [Fact]
    public void AnAdapterWhoseStartThrows_StaysInTheRosterAsNotLoaded_AndIsNeverChosen()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        var data = AdRig.Config("unity", "vu");
        data.units[1].app = "throw";

        rig.Configure(data);

        Assert.Contains(rig.Log.Lines, l => l.StartsWith("AdObj initialization failed... ", StringComparison.Ordinal));
        // A start that throws still counts as finished, so it doesn't hold up the preload; Loaded
        // is what keeps the unit out of selection, and the scan wraps from 1 to 0.
        Assert.True(rig.Unit(1).initialized);
        Assert.False(rig.Unit(1).Loaded);
        Assert.True(rig.Logged("Ad objects initialized"));
        Assert.Equal(0, rig.Manager.GetSelectedAd(AdTypes.Reward));
    }

    [Fact]
    public void AnAdapterThatNeverReports_HoldsThePreloadForAboutTenSeconds()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        var data = AdRig.Config("unity", "vu");
        data.units[0].app = "never";

        // At 9.5 s the preload is still waiting for unity; by 10.5 s it has gone ahead with vu,
        // without logging that the adapters are initialised.
        rig.Configure(data, run: 9.5f);
        Assert.Empty(rig.Unit(1).Requests);

        rig.Host.RunFor(1f);
        Assert.Equal([AdTypes.Reward], rig.Unit(1).Requests);
        Assert.False(rig.Logged("Ad objects initialized"));
    }

    [Fact]
    public void AnEmptyList_GivesAnEmptyRoster_AndEveryRequestFindsNothing()
    {
        using var rig = new AdRig();
        rig.Configure(AdRig.Config());

        Assert.Equal(0, rig.Manager.AdUnitCount());
        // With no adapter to wait for, initialisation completes and the preload runs, unlike the
        // refused configuration below.
        Assert.True(rig.Logged("Ad objects initialized"));
        Assert.True(rig.Logged("No Banner ad to show"));
        Assert.True(rig.Logged("No Reward ad to show"));
    }

    [Fact]
    public void ARefusedConfiguration_BuildsNoRoster_AndTheManagerStaysIdle()
    {
        using var rig = new AdRig();
        rig.Configure(new AdData { success = "no", enabled = true, perDay = 5, units = [new AdUnitData { name = "unity", enabled = true }] });

        Assert.True(rig.Manager.HasConfiguration);
        Assert.Equal(0, rig.Manager.AdUnitCount());
        Assert.False(rig.Logged("Preloading ads..."));
        // With entries but no success, even direct calls must stop before the scan; otherwise they
        // would log that no ad was found.
        rig.Manager.RequestRewardAd();
        rig.Manager.CheckResetAds();
        Assert.False(rig.Logged("No Reward ad to show"));
        Assert.False(rig.Logged("Checking ad failed..."));
    }

    [Fact]
    public void TheConfigurationsTestMode_ReplacesTheManagers()
    {
        using var rig = new AdRig();
        var data = AdRig.Config("unity");
        data.testMode = true;

        rig.Configure(data);

        Assert.True(rig.Manager.testMode);
    }
}
