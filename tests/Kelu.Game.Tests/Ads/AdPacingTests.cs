/*
 * Checks when the manager offers a rewarded view, given the hourly frequency window, the pause
 * between views, the daily allowance and the readiness of the selected network. Rig configures two
 * fake networks and readies the second; VerifiedView plays one complete view with its server
 * confirmation. The tests read rewardAvailable, which is not a pure query: it opens or renews the
 * window and writes "ad.fq" and "ad.dt" to the store. Window age follows the manual clock, while
 * the pause between views follows the host's game time.
 */
using Kelu.Protocol;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

public sealed class AdPacingTests
{
    /// <summary>
    /// The change is applied before Configure, which passes the data on as JSON. Unit 1 is readied
    /// afterwards, because without a ready reward rewardAvailable would be false whatever the
    /// limits say.
    /// </summary>
    private static AdRig Rig(Action<AdData> change)
    {
        var rig = new AdRig(m => m.preloadBanner = false);
        var data = AdRig.Config("unity", "vu");
        change(data);
        rig.Configure(data);
        rig.Unit(1).ReadyReward();
        return rig;
    }

    // One verified view: the ad's end, then the server's confirmation with its limits.
    private static void VerifiedView(AdRig rig, int perDay = 9, int elapse = 0)
    {
        // One such view raises "ad.fq" by two, for example from 1 to 3. The credit's frequency of
        // 3 does not displace the configured one during these tests: with 4 configured, a count of
        // 3 still passes.
        var unit = rig.Manager.GetCurUnit(AdTypes.Reward)!;
        unit.SucceedReward();
        rig.Manager.RewardDeliver(Kelu.Game.Net.ServerApi.ReadCredit($$"""{"success":"yes","frequency":3,"elapse":{{elapse}},"perDay":{{perDay}}}"""));
        // The unit is looked up again, so the right one is readied even if the selection has
        // moved, and a later refusal can then come only from the limits.
        rig.Manager.GetCurUnit(AdTypes.Reward)!.ReadyReward();
    }

    [Fact]
    public void FrequencyThree_OneVerifiedViewFillsTheWindow_UntilItIsAnHourOld()
    {
        using var rig = Rig(d => d.frequency = 3);
        Assert.True(rig.Manager.rewardAvailable);
        // The query above opened the window and set the count to 1; the verified view below brings
        // it to 3, which reaches the limit.
        Assert.Equal(1, rig.Store.GetInt("ad.fq"));

        VerifiedView(rig);
        Assert.Equal(3, rig.Store.GetInt("ad.fq"));
        Assert.False(rig.Manager.rewardAvailable);

        rig.Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.False(rig.Manager.rewardAvailable);
        // Exactly 60 minutes after the start the window counts as over, so the same query passes
        // and restarts the count at 1.
        rig.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(rig.Manager.rewardAvailable);
        Assert.Equal(1, rig.Store.GetInt("ad.fq"));
    }

    [Fact]
    public void FrequencyFour_PassesAfterOneView_AndFailsAfterTwo()
    {
        using var rig = Rig(d => d.frequency = 4);
        Assert.True(rig.Manager.rewardAvailable);
        VerifiedView(rig);
        Assert.True(rig.Manager.rewardAvailable);
        // The count goes 1, 3, 5 over the two views: 3 is below the limit of 4 and 5 is not.
        VerifiedView(rig);
        Assert.False(rig.Manager.rewardAvailable);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void FrequencyZeroOrLess_NeverLimits_ButTheWindowIsKept(int frequency)
    {
        using var rig = Rig(d => d.frequency = frequency);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(rig.Manager.rewardAvailable);
            VerifiedView(rig);
        }

        // The first query sets 1 and four views add two each, giving 9; the count is kept although
        // it limits nothing.
        Assert.Equal(9, rig.Store.GetInt("ad.fq"));
        Assert.StartsWith("-", rig.Store.GetString("ad.dt"), StringComparison.Ordinal);
    }

    [Fact]
    public void ElapseSixty_HoldsOffTheNextViewForSixtySecondsOfGameTime()
    {
        using var rig = Rig(d => d.elapse = 60);
        Assert.True(rig.Manager.rewardAvailable);

        rig.Unit(1).SucceedReward();
        rig.Manager.GetCurUnit(AdTypes.Reward)!.ReadyReward();
        Assert.False(rig.Manager.rewardAvailable);
        // Only the host is run here, not the manual clock: 59 seconds are too few, and the further
        // 1.1 carry the total just past 60.
        rig.Host.RunFor(59f);
        Assert.False(rig.Manager.rewardAvailable);
        rig.Host.RunFor(1.1f);
        Assert.True(rig.Manager.rewardAvailable);
    }

    [Fact]
    public void PerDayZero_OffersNothingFromTheStart()
    {
        using var rig = Rig(d => d.perDay = 0);
        Assert.False(rig.Manager.rewardAvailable);
        Assert.Equal(0, rig.Manager.TotalAds);
    }

    [Fact]
    public void AConfigurationWithRewardsDisabled_OffersNothing()
    {
        using var rig = Rig(d => d.enabled = false);
        Assert.False(rig.Manager.rewardAvailable);
    }

    [Fact]
    public void TheClockSetBack_DoesNotRestartTheWindow_UntilAnHourAfterItsRecordedStart()
    {
        using var rig = Rig(d => d.frequency = 1);
        // With a frequency of 1 the query that opens a window passes, and every later one inside
        // that window is refused.
        Assert.True(rig.Manager.rewardAvailable);
        var start = rig.Store.GetString("ad.dt");

        rig.Clock.Advance(TimeSpan.FromHours(-3));
        Assert.False(rig.Manager.rewardAvailable);
        Assert.Equal(start, rig.Store.GetString("ad.dt"));

        // Three hours back and four forward put the clock one hour after the recorded start, which
        // is when a new window may open.
        rig.Clock.Advance(TimeSpan.FromHours(4));
        Assert.True(rig.Manager.rewardAvailable);
        Assert.NotEqual(start, rig.Store.GetString("ad.dt"));
    }

    [Fact]
    public void AWindowStartThatDoesNotRead_StartsANewWindow()
    {
        using var rig = Rig(d => d.frequency = 1);
        // A count of 5 is over the limit of 1, so the query can pass only if the unreadable start
        // makes the manager discard the old window.
        rig.Store.SetInt("ad.fq", 5);
        rig.Store.SetString("ad.dt", "yesterday");

        Assert.True(rig.Manager.rewardAvailable);
        Assert.Equal(1, rig.Store.GetInt("ad.fq"));
    }

    [Fact]
    public void TheWindowStart_IsStoredAsMarkedUtcTicks()
    {
        using var rig = Rig(_ => { });
        _ = rig.Manager.rewardAvailable;

        var value = long.Parse(rig.Store.GetString("ad.dt"), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(value < 0);
        // The stored number has its sign bit set, which makes it negative; masking with
        // long.MaxValue clears that bit and leaves the plain UTC ticks.
        Assert.Equal(rig.Clock.GetUtcNow().UtcTicks, value & long.MaxValue);
    }

    [Fact]
    public void ARefusedDelivery_GrantsNothing_ButItsLimitsAreTakenOver()
    {
        using var rig = Rig(_ => { });
        Assert.True(rig.Manager.rewardAvailable);

        rig.Manager.RewardDeliver(Kelu.Game.Net.ServerApi.ReadCredit("""{"success":"no","frequency":2,"elapse":45,"perDay":0}"""));

        Assert.Empty(rig.Probe.Messages);
        Assert.Equal(0, rig.Manager.TotalAds);
        Assert.Equal(2, rig.Store.GetInt("ad.tfq"));
        Assert.Equal(45f, rig.Store.GetFloat("ad.tel"));
        // The count rises from 1 to 2 although the delivery was refused, so a refusal also uses up
        // part of the window.
        Assert.Equal(2, rig.Store.GetInt("ad.fq"));
        Assert.False(rig.Manager.rewardAvailable);
    }

    [Fact]
    public void AConfirmedDelivery_SendsOnAdReward_AndReplacesTheAllowance()
    {
        using var rig = Rig(_ => { });

        rig.Manager.RewardDeliver(Kelu.Game.Net.ServerApi.ReadCredit("""{"success":"yes","frequency":4,"elapse":0,"perDay":7}"""));

        Assert.Equal(["OnAdReward"], rig.Probe.Messages);
        Assert.Equal(7, rig.Manager.TotalAds);
    }

    [Fact]
    public void ARefusedClaim_AndAnUnreadableReply_ChangeNothing()
    {
        using var rig = Rig(_ => { });
        _ = rig.Manager.rewardAvailable;

        rig.Manager.SSVRequest(Kelu.Game.Net.ServerApi.ReadClaim("""{"success":"no"}"""));
        rig.Manager.RewardDeliver(Kelu.Game.Net.ServerApi.ReadCredit("not json"));

        Assert.Empty(rig.Probe.Messages);
        // The allowance is still the 10 from the configuration: a reply that cannot be read must
        // not be taken for a refusal with a limit of zero.
        Assert.Equal(10, rig.Manager.TotalAds);
        Assert.Equal(1, rig.Store.GetInt("ad.fq"));
    }

    [Fact]
    public void AFailoverToANetworkNotYetLoaded_MakesTheRewardUnavailableUntilItIsReady()
    {
        using var rig = Rig(_ => { });
        Assert.True(rig.Manager.rewardAvailable);

        // The failure moves the selection to unit 0, which has not loaded a reward, so nothing is
        // offered although a network is selected.
        rig.Unit(1).FailReward();
        Assert.Equal(0, rig.Manager.GetSelectedAd(AdTypes.Reward));
        Assert.False(rig.Manager.rewardAvailable);

        rig.Unit(0).ReadyReward();
        Assert.True(rig.Manager.rewardAvailable);
    }

    [Fact]
    public void BeforeAnyConfiguration_NothingIsOffered_AndTheRatingIsZero()
    {
        using var rig = new AdRig();
        Assert.False(rig.Manager.rewardAvailable);
        Assert.Equal(0, rig.Manager.IPRating);
        Assert.Equal(0, rig.Manager.TotalAds);
    }
}
