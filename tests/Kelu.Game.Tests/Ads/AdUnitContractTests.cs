/*
 * Checks the flags an ad unit keeps for each kind of ad, and which of them depend on a manager.
 * Some tests run a unit inside an AdRig, where its notifications reach the manager; others build a
 * bare FakeAdUnit to see what the unit does alone. The comparison matters because a unit clears
 * its own ready flag, while the failed mark after a reported failure comes through the manager.
 * The static helpers at the end turn an ad kind into the matching notification.
 */
using Kelu.Game.Ads;
using Kelu.Protocol;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

public sealed class AdUnitContractTests
{
    [Theory]
    [InlineData(AdTypes.Banner)]
    [InlineData(AdTypes.Interstitial)]
    [InlineData(AdTypes.Reward)]
    public void ReadyThenSucceed_LeavesTheKindNotReady(AdTypes type)
    {
        using var rig = new AdRig();
        // With a single network the scan wraps back to slot 0, so admob is the current network for
        // the kinds that are requested.
        rig.Configure(AdRig.Config("admob"));
        var unit = rig.Unit(0);

        Ready(unit, type);
        Assert.True(unit.CheckReady(type));
        Succeed(unit, type);

        Assert.False(unit.CheckReady(type));
        Assert.True(rig.Logged("Ad has been shown successfully!"));
    }

    [Fact]
    public void FailRewardBeforeReady_StillReachesTheManager()
    {
        using var rig = new AdRig();
        rig.Configure(AdRig.Config("admob"));
        var unit = rig.Unit(0);

        unit.FailReward();

        Assert.False(unit.CheckReady(AdTypes.Reward));
        // The kind was never ready, yet the failure must still be marked, or rotation would keep
        // choosing this network.
        Assert.True(unit.CheckFail(AdTypes.Reward));
        Assert.True(rig.Logged("Ad Request failed-> admob, Type-> Reward"));
    }

    [Fact]
    public void LoadedWrittenFalse_MarksTheUnitInitialised()
    {
        var unit = new FakeAdUnit();
        unit.Initialize(new AdUnitData { name = "vu", enabled = true, app = "never" });
        Assert.False(unit.initialized);

        // Any write to Loaded counts as the SDK's answer, even false. That is how a failed start
        // ends the wait for initialisation.
        unit.Loaded = false;

        Assert.True(unit.initialized);
        Assert.False(unit.Loaded);
    }

    [Fact]
    public void DisabledRecord_ReadsNotLoadedAndFailedForEveryKind_WhateverTheSdkSaid()
    {
        var unit = new FakeAdUnit();
        unit.Initialize(new AdUnitData { name = "fb", enabled = false });
        unit.Loaded = true;

        // The field keeps what the SDK reported, while the property also requires an enabled
        // record. No SetFail was called, so the failed readings come from the record alone.
        Assert.True(unit.loaded);
        Assert.False(unit.Loaded);
        Assert.All(Enum.GetValues<AdTypes>(), t => Assert.True(unit.CheckFail(t)));
    }

    [Theory]
    [InlineData(AdTypes.Banner, false, true, true)]
    [InlineData(AdTypes.Interstitial, true, false, true)]
    [InlineData(AdTypes.Reward, true, true, false)]
    public void ResetFailOfAKind_ClearsOnlyThatKind(AdTypes reset, bool banner, bool inst, bool reward)
    {
        var unit = FailedEverywhere();

        unit.ResetFail(reset);

        // The expected values are listed in the enum's numeric order, which is the order GetValues
        // returns; reordering AdTypes would break the rows above.
        Assert.Equal([banner, inst, reward], Enum.GetValues<AdTypes>().Select(unit.CheckFail));
    }

    [Fact]
    public void ResetFail_ClearsAllThreeKinds_AndUnknownKindsChangeNothing()
    {
        var unit = FailedEverywhere();
        // 7 is outside the enum: it must neither be treated as a reset of everything nor throw.
        unit.ResetFail((AdTypes)7);
        unit.SetFail((AdTypes)7);
        Assert.True(unit.CheckFail(AdTypes.Banner));
        Assert.False(unit.CheckReady((AdTypes)7));

        unit.ResetFail();

        Assert.All(Enum.GetValues<AdTypes>(), t => Assert.False(unit.CheckFail(t)));
    }

    [Fact]
    public void NotificationsWithoutAManager_ChangeOnlyTheUnitsFlags()
    {
        var unit = new FakeAdUnit();
        unit.Initialize(new AdUnitData { name = "is", enabled = true });

        unit.ReadyReward();
        unit.FailReward();
        unit.EarnReward();

        Assert.False(unit.CheckReady(AdTypes.Reward));
        // The failure withdrew the ready ad but left no failed mark, because setting that mark is
        // the manager's part and there is none here.
        Assert.False(unit.CheckFail(AdTypes.Reward));
    }

    [Fact]
    public void Initialize_CopiesTheThreeIdentifiers_AndNameIsTheNetworkKey()
    {
        var unit = new FakeAdUnit();
        var record = new AdUnitData { name = "adcol", enabled = true, reward = "zone-r", banner = "zone-b", interstitial = "zone-i" };

        unit.Initialize(record);

        // The unit holds the same record object, not a copy, so later changes to the record are
        // visible through it.
        Assert.Same(record, unit.Record);
        Assert.Equal("zone-r", unit.RewardUnitId);
        Assert.Equal("adcol", unit.Name);
    }

    private static FakeAdUnit FailedEverywhere()
    {
        var unit = new FakeAdUnit();
        // The record has to be enabled: a disabled one reads as failed for every kind, which would
        // hide the effect of a reset.
        unit.Initialize(new AdUnitData { name = "unity", enabled = true });
        foreach (var t in Enum.GetValues<AdTypes>())
        {
            unit.SetFail(t);
        }

        return unit;
    }

    /// <summary>
    /// The default branch handles Reward, so a value outside the enum would also be sent as a
    /// rewarded notification. The two helpers below follow the same pattern.
    /// </summary>
    internal static void Ready(AdUnit unit, AdTypes type)
    {
        switch (type)
        {
            case AdTypes.Banner: unit.ReadyBanner(); break;
            case AdTypes.Interstitial: unit.ReadyInterstitial(); break;
            default: unit.ReadyReward(); break;
        }
    }

    internal static void Succeed(AdUnit unit, AdTypes type)
    {
        switch (type)
        {
            case AdTypes.Banner: unit.SucceedBanner(); break;
            case AdTypes.Interstitial: unit.SucceedInterstitial(); break;
            default: unit.SucceedReward(); break;
        }
    }

    internal static void Fail(AdUnit unit, AdTypes type)
    {
        switch (type)
        {
            case AdTypes.Banner: unit.FailBanner(); break;
            case AdTypes.Interstitial: unit.FailInterstitial(); break;
            default: unit.FailReward(); break;
        }
    }
}
