using System.Text.Json;
using Kelu.AdSandbox;
using Kelu.Game.Ads;
using Kelu.Game.Gameplay;
using Kelu.Game.Ui;
using Kelu.Protocol;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// How a rewarded view ends for the player: a confirmation continues the game only while its view waits for
/// it; a refusal is told in the player's words; a network switched off in the console stops being offered
/// at the next game over, while a view already shown on it is still credited.
/// </summary>
public sealed class RewardOutcomeTests
{
    private const string Email = "outcome@example.com";

    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    [Fact]
    public async Task ALateConfirmation_DuringALevelChangeAtScoreNine_IsOnlyLogged()
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open(n => n.Rewarded = RewardedOutcome.Skipped);
        rig.LoseWithAnAdReady();
        rig.ChooseTheAd();
        rig.RunUntil(() => rig.Controller.gameMode == GameController.ModeGameOver, "the view given up", 30);
        var view = rig.Ads.LastRewardView!;
        Assert.Equal(RewardOutcome.Skipped, view.Outcome);

        // The player has moved on: a new run, nine notes, the level won and the next one on its way.
        rig.Controller.OnRestartGame();
        for (var i = 0; i < 9; i++)
        {
            rig.Controller.AddScore();
        }

        while (rig.Controller.KnivesLeft > 0)
        {
            rig.Controller.AddKnife();
        }

        Assert.True(rig.Controller.ProcessWin());
        Assert.Equal(GameController.ModeNext, rig.Controller.gameMode);
        var barrel = rig.Controller.CurrentBarrel;

        // The "ssv_add" yes of that view comes only now.
        rig.Ads.RewardDeliver(Kelu.Game.Net.ServerApi.ReadCredit("""{"success":"yes","frequency":8,"elapse":0,"perDay":9}"""));
        rig.Host.RunFor(2.5f);

        Assert.True(rig.Logged("Reward confirmed after its view ended -> admob"));
        Assert.False(rig.Logged("Restart Game"));
        // The score stands (a note of the burst barrel may still fly in), the next level came as usual.
        Assert.InRange(rig.Controller.Score, 9, 10);
        Assert.Equal(1, rig.Controller.Stage);
        Assert.Equal(GameController.ModeGame, rig.Controller.gameMode);
        Assert.NotSame(barrel, rig.Controller.CurrentBarrel);
    }

    public static TheoryData<string, string, RewardOutcome> Refusals() => new()
    {
        { RefusalReasons.Daily, GameOverPanel.DailyLimitText, RewardOutcome.RefusedDaily },
        { RefusalReasons.Hourly, GameOverPanel.HourlyLimitText, RewardOutcome.RefusedHourly },
        { RefusalReasons.Gap, GameOverPanel.TooSoonText, RewardOutcome.RefusedGap },
        { RefusalReasons.Account, GameOverPanel.AccountLimitText, RewardOutcome.RefusedAccount },
        { RefusalReasons.Address, GameOverPanel.BadAddressText, RewardOutcome.RefusedAddress },
        { RefusalReasons.Expired, GameOverPanel.ExpiredText, RewardOutcome.RefusedExpired },
        { RefusalReasons.Outstanding, GameOverPanel.OutstandingText, RewardOutcome.RefusedOutstanding },
        { RefusalReasons.Used, GameOverPanel.UsedText, RewardOutcome.RefusedUsed },
        { RefusalReasons.Unknown, GameOverPanel.UnknownClaimText, RewardOutcome.RefusedUnknown },
        { RefusalReasons.Unoffered, GameOverPanel.UnofferedText, RewardOutcome.RefusedUnoffered },
        { RefusalReasons.Failure, GameOverPanel.ServerFailureText, RewardOutcome.RefusedFailure },
        { RefusalReasons.Waiting, GameOverPanel.NetworkWaitText, RewardOutcome.RefusedWaiting },
        { RefusalReasons.NetworkDown, GameOverPanel.NetworkDownText, RewardOutcome.RefusedNetworkDown },
        { RefusalReasons.Rate, GameOverPanel.RateText, RewardOutcome.RefusedRate },
        { "", GameOverPanel.NoRewardText, RewardOutcome.Refused },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AServerRefusal_IsToldInThePlayersWords(string reason, string line, RewardOutcome outcome)
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open(n => n.AdSeconds = 1f);
        rig.LoseWithAnAdReady();
        rig.ChooseTheAd();
        rig.RunUntil(() => rig.Sandbox.CurrentAd is not null, "the sandbox ad");

        // The server's refusal of the view's claim, as it replies to "ssv_req" (the real claim's reply is
        // then of a view that is over).
        rig.Ads.SSVRequest(Kelu.Game.Net.ServerApi.ReadClaim(JsonSerializer.Serialize(new AdMgrCallResult { success = "no", reason = reason, wait = 0, perDay = 5 }, Json)));
        rig.RunUntil(() => rig.Controller.gameMode != GameController.ModeAd, "the way back from the ad", 30);

        Assert.Equal(GameController.ModeGameOver, rig.Controller.gameMode);
        Assert.Equal(line, rig.Controller.Panel!.RewardLine);
        Assert.Equal(outcome, rig.Ads.LastRewardView!.Outcome);
        Assert.Equal(reason, rig.Ads.LastRewardView.Reason);
        Assert.True(rig.Object("RestartBut").ActiveSelf);
    }

    [Fact]
    public void ANetworkSwitchedOff_IsNoLongerOffered_AfterTheRefresh_AndTheViewOnItIsStillClaimed()
    {
        using var rig = new AdRig(m => m.preloadBanner = false);
        var config = AdRig.Config("unity", "vu");
        rig.Configure(config);
        var vu = rig.Unit(1);
        Assert.Same(vu, rig.Manager.GetCurUnit(AdTypes.Reward));
        vu.ReadyReward();
        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(ShowDelay + 0.1f);
        Assert.Equal([AdTypes.Reward], vu.Shows);

        // The operator switches "vu" off; the game over's refresh brings the new configuration.
        config.units[1].enabled = false;
        rig.Manager.ConfigurationRefreshed(Kelu.Game.Net.ServerApi.ReadGameAds(JsonSerializer.Serialize(config, Json)));

        Assert.True(rig.Logged("Ad network switched off-> vu"));
        Assert.False(vu.Loaded);
        Assert.False(rig.Manager.rewardAvailable);
        vu.EarnReward();
        vu.SucceedReward();
        // The view shown before the switch is claimed as usual (the server honours a switch-off's grace)…
        Assert.True(rig.Manager.LastRewardView!.Earned);
        // …and the next rewarded ad comes from the network still on.
        Assert.Same(rig.Unit(0), rig.Manager.GetCurUnit(AdTypes.Reward));
        Assert.Contains(AdTypes.Reward, rig.Unit(0).Requests);
        rig.Unit(0).ReadyReward();
        Assert.True(rig.Manager.rewardAvailable);
        Assert.Equal("unity", rig.Manager.OfferedNetwork);

        // Switched on again, it takes its turns again.
        config.units[1].enabled = true;
        rig.Manager.ConfigurationRefreshed(Kelu.Game.Net.ServerApi.ReadGameAds(JsonSerializer.Serialize(config, Json)));
        Assert.True(vu.Loaded);
    }

    [Fact]
    public async Task EveryGameOver_AsksForTheConfigurationAgain()
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open();
        // Before a loss no configuration is on its way; the loss asks for it (at once), and the server answers.
        void AtGameOver(bool lost) => Assert.Equal(lost, rig.Ads.Refreshing);

        void Answered(string what) => rig.RunUntil(() => !rig.Ads.Refreshing, what, 5);

        rig.LoseWithAnAdReady(AtGameOver);
        Answered("the configuration answered at the game over");

        rig.Controller.OnRestartGame();
        AtGameOver(false);
        rig.Controller.OnGameOver();
        AtGameOver(true);
        Assert.Equal(GameController.ModeGameOver, rig.Controller.gameMode);
        Answered("the configuration answered at the second game over");
    }
}
