using System.Globalization;
using Kelu.Game.Ads;
using Kelu.Game.Screens;
using Kelu.Platform.Loop;
using Kelu.Protocol;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// The pace the server keeps for a device survives the game's restarts: "game_ads" and every "ssv_req" reply
/// carry what this device may do now, and the game offers no view the server would refuse.
/// </summary>
public sealed class PacingAcrossRestartsTests
{
    private const string Email = "pacing@example.com";

    // The server reading game time; long runs take half a second of game time per frame.
    private static Task<RewardRoadRig> StartAsync(int frequency, int elapse, float frameTime = HeadlessHost.DefaultFrameTime) =>
        RewardRoadRig.StartAsync(Email, new Dictionary<string, string?>
        {
            ["Ads:Frequency"] = frequency.ToString(CultureInfo.InvariantCulture),
            ["Ads:Elapse"] = elapse.ToString(CultureInfo.InvariantCulture),
            ["Ads:PerDay"] = "100",
        }, frameTime, gameClock: true);

    // Opened from the test itself, so that the log capture holds for the whole test.
    private static void Open(RewardRoadRig rig)
    {
        rig.Open(n => n.AdSeconds = 2f);
        rig.Ads.Clock = rig.Clock;
        rig.Host.Step();
    }

    // The game restarts: a new game screen, the same settings store (and so the same device).
    private static void Reopen(RewardRoadRig rig)
    {
        rig.Engine.LoadScreen(GameScreen.ScreenName);
        rig.Engine.FindComponent<Kelu.Game.Net.Server>(includeInactive: true)!.debug = true;
        rig.Ads.Clock = rig.Clock;
        rig.Host.Step();
        rig.RunUntil(() => rig.Ads.HasRoster, "the configuration after the restart");
    }

    // Shows the rewarded ad offered now and waits for the view's outcome.
    private static RewardOutcome Watch(RewardRoadRig rig)
    {
        rig.Ads.ShowRewardAd();
        rig.RunUntil(() => rig.Ads.LastRewardView is { Pending: false }, "the outcome of the view", 60);
        return rig.Ads.LastRewardView!.Outcome!.Value;
    }

    [Fact]
    public async Task AfterACreditedViewAndARestart_TheGapStillHolds_ThenTheNextViewIsOffered()
    {
        await using var rig = await StartAsync(frequency: 0, elapse: 60);
        Open(rig);
        rig.RunUntil(() => rig.Ads.rewardAvailable, "a rewarded ad");
        Assert.Equal(RewardOutcome.Confirmed, Watch(rig));
        var credited = rig.Engine.Time.Now;

        Reopen(rig);
        rig.RunUntil(() => rig.Ads.GetCurUnit(AdManager.AdTypes.Reward)?.CheckReady(AdManager.AdTypes.Reward) == true, "a loaded rewarded ad");
        rig.Host.RunFor(Math.Max(0f, 13f - (rig.Engine.Time.Now - credited)));
        Assert.InRange(rig.Engine.Time.Now - credited, 13f, 50f);

        // Thirteen seconds after the credit, with an ad loaded: the server's wait for this device rules it out.
        Assert.False(rig.Ads.rewardAvailable, $"offered {rig.Engine.Time.Now - credited} s after the credit");
        Assert.Equal("the server asks to wait", rig.Ads.NoOfferReason);
        Assert.Equal(OfferHeldBack.ServerWait, rig.Ads.HeldBack);
        rig.Host.RunFor(60f - (rig.Engine.Time.Now - credited) + 1f);
        Assert.True(rig.Ads.rewardAvailable);
        Assert.Equal(RewardOutcome.Confirmed, Watch(rig));
        Assert.Equal(2, await rig.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task WithTwoViewsAnHour_ARestartAtMinute61_OffersOnlyViewsTheServerCredits()
    {
        await using var rig = await StartAsync(frequency: 2, elapse: 0, frameTime: 0.5f);
        Open(rig);
        rig.RunUntil(() => rig.Ads.rewardAvailable, "a rewarded ad");
        Assert.Equal(RewardOutcome.Confirmed, Watch(rig));
        var first = rig.Engine.Time.Now;
        rig.Host.RunFor(30 * 60f);
        rig.RunUntil(() => rig.Ads.rewardAvailable, "the second view of the hour");
        Assert.Equal(RewardOutcome.Confirmed, Watch(rig));
        rig.Host.RunFor(61 * 60f - (rig.Engine.Time.Now - first));

        Reopen(rig);
        var outcomes = new List<RewardOutcome>();
        while (rig.Engine.Time.Now - first < 125 * 60f)
        {
            // Polled every few seconds, as the game-over and status panels do.
            rig.Host.RunFor(5f);
            if (rig.Ads.rewardAvailable)
            {
                outcomes.Add(Watch(rig));
            }
        }

        // Every offered view was credited; the hour's views came as the server's hour had room for them.
        Assert.All(outcomes, o => Assert.Equal(RewardOutcome.Confirmed, o));
        Assert.InRange(outcomes.Count, 2, 3);
        Assert.Equal(2 + outcomes.Count, await rig.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken));
        Assert.DoesNotContain(rig.Log.Lines, l => l.StartsWith("No reward -> the server refused", StringComparison.Ordinal));
    }

    [Fact]
    public void AClaimsReply_GrantedOrRefused_SetsTheWaitAndTheViewsLeft()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Configure(AdRig.Config("unity"));
        rig.Unit(0).ReadyReward();
        Assert.True(rig.Manager.rewardAvailable);

        rig.Manager.SSVRequest(Kelu.Game.Net.ServerApi.ReadClaim("""{"success":"no","reason":"hourly","wait":120,"perDay":4}"""));
        Assert.False(rig.Manager.rewardAvailable);
        Assert.Equal(4, rig.Manager.TotalAds);
        rig.Host.RunFor(119f);
        Assert.False(rig.Manager.rewardAvailable);
        rig.Host.RunFor(1.5f);
        Assert.True(rig.Manager.rewardAvailable);

        // A reply that does not say (an older server) changes neither.
        rig.Manager.SSVRequest(Kelu.Game.Net.ServerApi.ReadClaim("""{"success":"no"}"""));
        Assert.True(rig.Manager.rewardAvailable);
        Assert.Equal(4, rig.Manager.TotalAds);
        Assert.Equal(-1, new AdMgrCallResult().wait);
    }
}
