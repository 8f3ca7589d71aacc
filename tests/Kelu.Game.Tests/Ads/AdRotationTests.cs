/*
 * Checks how the ad manager moves between networks as ads are requested, shown, failed, closed and
 * reset. Each test drives fake adapters by hand through an AdRig, advances the host's clock for
 * anything delayed, and compares the selected index, the adapters' recorded requests and shows,
 * the messages sent to the game, and the stored index. A scan begins one past the current index
 * and wraps, so a fresh manager at 0 picks slot 1 first. Stored indices have to be written before
 * the rig is built, because the manager reads them as it starts.
 */
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

public sealed class AdRotationTests
{
    /// <summary>
    /// Turning the banner preload off leaves the rewarded request as the only preload, so request
    /// counts and log lines belong to that kind alone.
    /// </summary>
    private static AdRig RewardOnly(bool overlay = true) => new(m => m.preloadBanner = false, overlay);

    [Fact]
    public void RewardedRequests_FailOverInRosterOrder_ThenTheResetCycleStartsAfterTheLastCurrent()
    {
        using var rig = RewardOnly();
        rig.Configure(AdRig.Config("unity", "vu", "fb"));
        Assert.Equal(1, rig.Manager.GetSelectedAd(AdTypes.Reward));
        Assert.True(rig.Logged("Requesting Reward Ad-> vu"));

        // The failures walk 1, 2, then round to 0. When 0 fails too, no network is left and the
        // index stays at 0.
        rig.Unit(1).FailReward();
        Assert.Equal(2, rig.Manager.GetSelectedAd(AdTypes.Reward));
        rig.Unit(2).FailReward();
        Assert.Equal(0, rig.Manager.GetSelectedAd(AdTypes.Reward));
        rig.Unit(0).FailReward();

        Assert.True(rig.Logged("No Reward ad to show"));
        Assert.True(rig.Manager.AllFailed(AdTypes.Reward));
        Assert.Equal(0, rig.Manager.GetSelectedAd(AdTypes.Reward));

        // This reaches the thirty-second check, which clears the failed marks and requests again.
        // The scan continues from index 0, so vu at 1 gets its second request.
        rig.Host.RunFor(30f);
        Assert.True(rig.Logged("Resetting ads -> Reward"));
        Assert.False(rig.Manager.AllFailed(AdTypes.Reward));
        Assert.Equal(1, rig.Manager.GetSelectedAd(AdTypes.Reward));
        Assert.Equal(2, rig.Unit(1).Requests.Count);
    }

    [Fact]
    public void AFailureOfANetworkThatIsNotCurrent_OnlyMarksIt()
    {
        using var rig = RewardOnly();
        rig.Configure(AdRig.Config("unity", "vu", "fb"));
        // The total over the three adapters is taken before the failure, so a request sent to any
        // of them afterwards would show up.
        var requestsBefore = Enumerable.Range(0, 3).Sum(i => rig.Unit(i).Requests.Count);

        rig.Unit(2).FailReward();

        Assert.True(rig.Unit(2).CheckFail(AdTypes.Reward));
        Assert.Equal(1, rig.Manager.GetSelectedAd(AdTypes.Reward));
        Assert.Equal(requestsBefore, Enumerable.Range(0, 3).Sum(i => rig.Unit(i).Requests.Count));
        Assert.Single(rig.Log.Lines, l => l.StartsWith("Requesting Reward Ad-> ", StringComparison.Ordinal));
    }

    [Fact]
    public void ShowRewardAd_WhenTheCurrentNetworkIsNotReady_ShowsNothing_AndTellsTheGameNoRewardComes()
    {
        using var rig = RewardOnly();
        rig.Configure(AdRig.Config("unity", "vu"));

        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(1f);

        Assert.Empty(rig.Unit(1).Shows);
        Assert.False(rig.Manager.adUI!.ActiveSelf);
        // The refusal comes before the overlay is raised: there is no OnAdShow, and no next index
        // is stored because no show took place.
        Assert.Equal([NoRewardMessage], rig.Probe.Messages);
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("Showing Reward Ad-> ", StringComparison.Ordinal));
        Assert.False(rig.Store.HasKey("ad.reward"));
    }

    [Fact]
    public void ARewardedShow_RaisesTheOverlay_ShowsHalfASecondLater_AndTheEndClosesIt()
    {
        using var rig = RewardOnly();
        rig.Configure(AdRig.Config("unity", "vu", "fb"));
        var unit = rig.Unit(1);
        unit.ReadyReward();

        rig.Manager.ShowRewardAd();
        Assert.True(rig.Manager.adUI!.ActiveSelf);
        Assert.Equal(["OnAdShow"], rig.Probe.Messages);
        // The adapter isn't called until the overlay has been up for half a second; 0.55 s is just
        // past that delay.
        Assert.Empty(unit.Shows);
        rig.Host.RunFor(0.55f);
        Assert.Equal([AdTypes.Reward], unit.Shows);
        // The next index is stored at the show, before the ad has ended, so it is kept even if the
        // success never arrives.
        Assert.Equal(2, rig.Store.GetInt("ad.reward"));

        // A banner's success meanwhile (its impression) leaves the overlay up and tells the game nothing.
        unit.SucceedBanner();
        // Longer than the overlay's fade-out, so a close wrongly started by the banner would have
        // finished and be seen here.
        rig.Host.RunFor(0.6f);
        Assert.True(rig.Manager.adUI!.ActiveSelf);
        Assert.Equal(["OnAdShow"], rig.Probe.Messages);

        unit.SucceedReward();
        Assert.Equal(["OnAdShow", "OnAdClose"], rig.Probe.Messages);
        Assert.Equal(2, rig.Manager.GetSelectedAd(AdTypes.Reward));
        // OnAdClose is sent at once on success, but the overlay needs its fade-out before it is
        // inactive.
        rig.Host.RunFor(0.6f);
        Assert.False(rig.Manager.adUI!.ActiveSelf);
    }

    [Fact]
    public void WithoutAnOverlay_AnInterstitialShowsAtOnce_AndNoMessageIsSent()
    {
        using var rig = new AdRig(m =>
        {
            m.preloadBanner = false;
            m.preloadReward = false;
            m.preloadInterstitial = true;
        }, overlay: false);
        rig.Configure(AdRig.Config("unity", "vu"));
        var unit = rig.Unit(1);
        unit.ReadyInterstitial();

        rig.Manager.ShowInterstitialAd();
        // With no overlay there is no delay, so the show is checked without running the host.
        Assert.Equal([AdTypes.Interstitial], unit.Shows);
        unit.SucceedInterstitial();

        Assert.Empty(rig.Probe.Messages);
        Assert.Equal(0, rig.Manager.GetSelectedAd(AdTypes.Interstitial));
        // The fallback of 99 tells a stored 0 apart from a key that was never written. Here 0 is
        // slot 1's successor after wrapping round two networks.
        Assert.Equal(0, rig.Store.GetInt("ad.inst", 99));
    }

    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, -1)]
    public void TheIndexStoredAfterAShow_IsTheNextEligibleNetwork_OrMinusOne(bool noneEligible, int stored)
    {
        using var rig = RewardOnly();
        rig.Configure(AdRig.Config("unity", "vu", "fb"));
        rig.Unit(1).ReadyReward();
        // The failed marks are set after the ad is ready: they don't stop this show, but they
        // leave the search for a successor with no candidate, which is stored as -1.
        if (noneEligible)
        {
            for (var i = 0; i < 3; i++)
            {
                rig.Unit(i).SetFail(AdTypes.Reward);
            }
        }

        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(0.6f);

        Assert.Equal(stored, rig.Store.GetInt("ad.reward", 99));
    }

    /// <summary>
    /// The scan begins one past the stored index: -1 gives 0, 0 gives 1, and 2 wraps to 0 in a
    /// roster of three. Values beyond the roster, 3 and 7, also begin at 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(3, 0)]
    [InlineData(7, 0)]
    [InlineData(0, 1)]
    [InlineData(2, 0)]
    public void AStoredStartingIndex_DecidesWhereTheFirstScanBegins(int storedIndex, int firstChoice)
    {
        // Declared before the rig so that it is disposed after it, while the manager may still be
        // using the store.
        using var store = new StoreScope();
        store.Store.SetInt("ad.banner", storedIndex);
        store.Store.SetInt("ad.reward", storedIndex);
        using var rig = new AdRig(m => m.autoBanner = false, store: store.Store);
        // The middle number is the interstitial index, which stays 0 because nothing was stored
        // for it.
        Assert.True(rig.Logged($"Starting indices: {storedIndex}, 0, {storedIndex}"));

        rig.Configure(AdRig.Config("unity", "vu", "fb"));

        Assert.Equal(firstChoice, rig.Manager.GetSelectedAd(AdTypes.Reward));
        Assert.Equal(firstChoice, rig.Manager.GetSelectedAd(AdTypes.Banner));
    }

    [Fact]
    public void AStoredIndexBeyondTheRoster_MeansNoCurrentNetworkForShows()
    {
        using var store = new StoreScope();
        store.Store.SetInt("ad.banner", 5);
        store.Store.SetInt("ad.reward", 5);
        using var rig = new AdRig(m =>
        {
            // Both preloads are off because a scan would replace the out-of-range index with a
            // valid one before the shows are tried.
            m.preloadReward = false;
            m.preloadBanner = false;
        }, store: store.Store);
        rig.Configure(AdRig.Config("unity", "vu"));

        rig.Manager.ShowRewardAd();
        rig.Manager.ShowBannerAd();
        rig.Host.RunFor(0.6f);

        Assert.Null(rig.Manager.GetCurUnit(AdTypes.Reward));
        Assert.Equal([NoRewardMessage], rig.Probe.Messages);
        Assert.False(rig.Manager.adUI!.ActiveSelf);
        // A show that finds no current network leaves the stored index as it was.
        Assert.Equal(5, rig.Store.GetInt("ad.reward"));
    }

    [Fact]
    public void WithoutStartingBannerIndex_TheOtherStoredIndicesAreNotRead()
    {
        using var store = new StoreScope();
        store.Store.SetInt("ad.reward", 2);
        using var rig = new AdRig(m => m.preloadBanner = false, store: store.Store);
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("Starting indices: ", StringComparison.Ordinal));

        rig.Configure(AdRig.Config("unity", "vu", "fb"));

        // Had the stored 2 been read, the scan would have wrapped to 0; 1 shows that it started
        // from the default index 0. The banner key decides whether the others are read.
        Assert.Equal(1, rig.Manager.GetSelectedAd(AdTypes.Reward));
    }

    [Fact]
    public void TheBannerWatcher_ShowsTheBannerOnceReady_AndABannerSuccessRequestsNoNewBanner()
    {
        using var rig = new AdRig(m => m.preloadReward = false);
        rig.Configure(AdRig.Config("unity", "vu"));
        var unit = rig.Unit(1);
        Assert.Equal([AdTypes.Banner], unit.Requests);

        unit.ReadyBanner();
        // Nothing calls ShowBannerAd: one frame is enough for the watcher to notice the ready
        // banner and show it.
        rig.Host.Step();
        Assert.Equal([AdTypes.Banner], unit.Shows);
        Assert.True(rig.Logged("Showing Banner Ad-> vu"));
        Assert.Equal(0, rig.Store.GetInt("ad.banner", 99));

        unit.SucceedBanner();
        rig.Host.Step();
        Assert.Equal([AdTypes.Banner], unit.Requests);
        Assert.Empty(rig.Probe.Messages);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void ABannerClosedForGood_AsksTheNextNetworkForABannerAndShowsIt_OnlyWhenItWasCurrent(int closing, bool renewed)
    {
        using var rig = new AdRig(m => m.preloadReward = false);
        rig.Configure(AdRig.Config("unity", "vu"));
        rig.Unit(1).ReadyBanner();
        rig.Host.Step();
        Assert.Equal([AdTypes.Banner], rig.Unit(1).Shows);

        rig.Manager.OnBannerClosed(rig.Unit(closing));
        // Slot 0 is made ready in both rows, so in the row where nothing should change, a wrongly
        // moved index would lead to a visible show.
        rig.Unit(0).ReadyBanner();
        rig.Host.Step(2);

        Assert.Equal(renewed ? [AdTypes.Banner] : [], rig.Unit(0).Requests);
        Assert.Equal(renewed ? [AdTypes.Banner] : [], rig.Unit(0).Shows);
        Assert.Equal(renewed ? 0 : 1, rig.Manager.GetSelectedAd(AdTypes.Banner));
    }

    [Fact]
    public void TheResetCheck_RunsEveryThirtySeconds_AfterPreload()
    {
        using var rig = new AdRig();
        rig.Configure(AdRig.Config("unity"));
        Assert.Equal(0, rig.LogCount("Checking ad failed..."));

        // The checks stay silent at 29 s, then count 1 at 30.5 s and 2 at 60.5 s. With nothing
        // failed, a check resets nothing.
        rig.Host.RunFor(29f);
        Assert.Equal(0, rig.LogCount("Checking ad failed..."));
        rig.Host.RunFor(1.5f);
        Assert.Equal(1, rig.LogCount("Checking ad failed..."));
        rig.Host.RunFor(30f);
        Assert.Equal(2, rig.LogCount("Checking ad failed..."));
        Assert.Equal(0, rig.LogCount("Resetting ads -> Banner"));
    }

    [Fact]
    public void AThrowingRequest_IsLogged_AndNeitherMarksTheUnitNorMovesOn()
    {
        using var rig = new AdRig(m =>
        {
            // Without preloads, the throwing request is the first one the adapter gets, and it is
            // made by the scan from 0 to 1.
            m.preloadBanner = false;
            m.preloadReward = false;
        });
        rig.Configure(AdRig.Config("unity", "vu"));
        rig.Unit(1).ThrowOnRequest = true;

        rig.Manager.RequestRewardAd();

        Assert.Contains(rig.Log.Lines, l => l.StartsWith("Requesting reward ad failed -> ", StringComparison.Ordinal));
        // An exception while requesting is only logged. Unlike a reported failure, it leaves the
        // network current and unmarked.
        Assert.False(rig.Unit(1).CheckFail(AdTypes.Reward));
        Assert.Equal(1, rig.Manager.GetSelectedAd(AdTypes.Reward));
    }

    [Theory]
    [InlineData(AdTypes.Reward)]
    [InlineData(AdTypes.Interstitial)]
    public void AThrowingShow_IsLogged_CountsAsAFailedShow_AndTheOverlayComesDown(AdTypes type)
    {
        using var rig = new AdRig(m =>
        {
            m.preloadBanner = false;
            m.preloadInterstitial = true;
        });
        rig.Configure(AdRig.Config("unity", "vu"));
        var unit = rig.Unit(1);
        unit.ReadyReward();
        unit.ReadyInterstitial();
        // The unit is ready first, so the manager accepts the show and raises the overlay; the
        // exception comes only when the adapter is called.
        unit.ThrowOnShow = true;

        if (type == AdTypes.Reward)
        {
            rig.Manager.ShowRewardAd();
        }
        else
        {
            rig.Manager.ShowInterstitialAd();
        }

        // The show comes 0.5 s after the overlay, whose fade-out then takes another 0.5 s.
        rig.Host.RunFor(0.6f);
        Assert.Contains(rig.Log.Lines, l => l.StartsWith("Showing " + (type == AdTypes.Reward ? "reward" : "interstitial") + " ad failed -> ", StringComparison.Ordinal));
        Assert.True(rig.Logged("Ad Request failed-> vu, Type-> " + type));
        // From here the exception has the effects of a reported failure: the kind is no longer
        // ready, it is marked failed, and the selection wraps from 1 to 0.
        Assert.True(unit.CheckFail(type));
        Assert.False(unit.CheckReady(type));
        Assert.Equal(0, rig.Manager.GetSelectedAd(type));
        rig.Host.RunFor(0.5f);

        Assert.False(rig.Manager.adUI!.ActiveSelf);
        // Only a rewarded show owes the game an answer about a reward, so an interstitial adds
        // nothing after OnAdShow.
        Assert.Equal(type == AdTypes.Reward ? ["OnAdShow", NoRewardMessage] : ["OnAdShow"], rig.Probe.Messages);
    }
}
