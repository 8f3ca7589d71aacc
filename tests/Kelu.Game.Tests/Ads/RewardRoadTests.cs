/*
 * Plays the rewarded road from a lost game to what follows it, with the game, the sandbox ads and
 * a server joined in one RewardRoadRig. Each test starts the rig, opens it and loses a game with
 * an ad ready, in that order, because the ad is offered on the game-over panel. It then takes the
 * offer and, where an ad is shown, runs the rig until the ad and the game mode reach the awaited
 * state. A confirmed reward starts a new game; a skipped, refused or unavailable ad leads back to
 * the panel.
 */
using Kelu.Game.Gameplay;
using Kelu.Game.Ui;
using Kelu.AdSandbox;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

public sealed class RewardRoadTests
{
    private const string Email = "player@example.com";

    [Fact]
    public async Task AWatchedRewardedView_IsVerifiedByTheServer_AndRestartsTheGame()
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open();
        rig.LoseWithAnAdReady();
        var adButton = rig.Object("RestartAdBut");
        Assert.True(adButton.ActiveSelf);
        Assert.False(rig.Object("RestartBut").ActiveSelf);
        Assert.Equal("Watch AD To\nContinue(19)", rig.Controller.restartText!.text);
        Assert.Equal("3", rig.Object("GameMenu").GetComponent<Kelu.Game.Ui.GameMenu>()!.scores!.text);
        // The counter and the barrel are read before the press, so the checks below measure a
        // difference: a count grown by this view, and a barrel object replaced by the restart.
        var fqBefore = rig.Store.GetInt("ad.fq");
        var barrelBefore = rig.Engine.FindComponent<Barrel>();

        rig.Press(adButton);
        Assert.Equal(GameController.ModeAd, rig.Controller.gameMode);
        // The ad's appearance is awaited first because CurrentAd is also null before it opens;
        // without this, the wait for its end could pass at once.
        rig.RunUntil(() => rig.Sandbox.CurrentAd is not null, "the sandbox ad");
        Assert.Equal("AdMob rewarded ad", rig.Sandbox.CurrentAd!.Caption.text);
        rig.RunUntil(() => rig.Controller.gameMode == GameController.ModeGame, "the restart");
        rig.RunUntil(() => rig.Sandbox.CurrentAd is null, "the end of the ad");

        Assert.True(rig.Logged("Admob Rewarded Ad Rewarded event received for 10 coins"));
        Assert.True(rig.Logged("Admob Rewarded Ad Closed event received"));
        // The server holds one claim, for the network that showed the ad, credited to the player's address.
        Assert.Equal([new ServerRecords.ClaimRow("admob", true, Email)], ServerRecords.Claims(rig.DatabasePath));
        Assert.True(rig.Logged("Restart Game callback"));
        Assert.True(rig.Logged("Restart Game"));
        // The whole sequence is compared, so a second restart or a repeated offer would fail here
        // even if the final mode were right.
        Assert.Equal(["Game: start stage 1", "Game: lost at stage 1 (score 3)", "Game: offer ad (admob)", "Game: continue after reward", "Game: start stage 1"],
            rig.Log.Lines.Where(l => l.StartsWith("Game: ", StringComparison.Ordinal)));
        Assert.NotSame(barrelBefore, rig.Engine.FindComponent<Barrel>());
        Assert.Equal("0", rig.Object("GameMenu").GetComponent<Kelu.Game.Ui.GameMenu>()!.scores!.text);
        Assert.Equal(1, await rig.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken));
        // A watched and credited view adds two to the count, while a skipped one adds one.
        Assert.Equal(fqBefore + 2, rig.Store.GetInt("ad.fq"));

        var device = Kelu.Game.Net.Server.Of(rig.Engine)!.DeviceID;
        var ct = TestContext.Current.CancellationToken;
        // The success report reaches the server apart from the claim, so it is polled for.
        // RunUntil takes a plain condition, hence the blocking read of the async result.
        rig.RunUntil(() => rig.Server.Store.GetAdOutcomeAsync(device, "admob", ct).GetAwaiter().GetResult().Shown >= 1, "the success report", 5);
        // Six more seconds give a duplicate claim or credit time to arrive before the same records
        // are checked again.
        rig.Host.RunFor(6f);
        Assert.Single(ServerRecords.Claims(rig.DatabasePath));
        Assert.Equal(GameController.ModeGame, rig.Controller.gameMode);
        Assert.Equal(1, await rig.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// The rows are a view skipped with a good address, one watched with a malformed address, and
    /// one watched with none stored. Each expects its own text on the panel.
    /// </summary>
    [Theory]
    [InlineData(true, Email)]
    [InlineData(false, "not an address")]
    [InlineData(false, null)]
    public async Task AViewWithoutAConfirmedReward_ReturnsToTheGameOverPanel(bool skipped, string? email)
    {
        await using var rig = await RewardRoadRig.StartAsync(email);
        rig.Open(n => n.Rewarded = skipped ? RewardedOutcome.Skipped : RewardedOutcome.Watched);
        rig.LoseWithAnAdReady();

        rig.ChooseTheAd();
        rig.RunUntil(() => rig.Sandbox.CurrentAd is not null, "the sandbox ad");
        rig.RunUntil(() => rig.Sandbox.CurrentAd is null, "the end of the ad", 30);
        // Taken as soon as the ad is gone, so the time measured below leaves out the ad's own
        // length.
        var closedAt = rig.Engine.Time.Now;
        rig.RunUntil(() => rig.Controller.gameMode != GameController.ModeAd, "the way back from the ad", 30);

        Assert.Equal(GameController.ModeGameOver, rig.Controller.gameMode);
        // A refusal by the server is told the moment the ad is down, in the player's words; a view closed
        // before its end once the short wait for a reward that follows the close is over (AdMob may send
        // its reward after the close).
        var back = rig.Engine.Time.Now - closedAt;
        Assert.True(skipped ? back < RewardWaitSeconds + 0.5f : back < 0.5f, $"back after {back} s");
        Assert.Equal(
            skipped ? GameOverPanel.ClosedEarlyText : email is null ? GameOverPanel.NoRewardNoAccountText : GameOverPanel.BadAddressText,
            rig.Controller.Panel!.noRewardText!.text);
        Assert.True(rig.Object("GameOverMenu").ActiveSelf);
        Assert.True(rig.Object("RestartBut").ActiveSelf);
        Assert.False(rig.Object("RestartAdBut").ActiveSelf);
        Assert.False(rig.Logged("Restart Game callback"));
        // Only the skipped row expects the line to be absent: in the refused rows the ad did
        // report its reward, and the credit failed afterwards.
        Assert.Equal(skipped, !rig.Logged("Admob Rewarded Ad Rewarded event received for 10 coins"));
        // With no address there is no account to look up.
        if (email is not null)
        {
            Assert.Equal(0, await rig.Server.Store.GetAccountRewardsAsync(email, TestContext.Current.CancellationToken));
        }

        // A confirmation that still arrives restarts the game.
        rig.Controller.SceneObject.BroadcastMessage("OnAdReward");
        // No frame is run after the broadcast, so the mode has to change within it.
        Assert.Equal(GameController.ModeGame, rig.Controller.gameMode);
    }

    [Fact]
    public async Task WhenNoRewardedAdCanBeShown_TheGameReturnsToTheGameOverPanelAtOnce()
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open();
        rig.LoseWithAnAdReady();
        // Called after the offer is made, so the button can still be pressed although no ad is
        // left to show.
        rig.Ads.GetCurUnit(AdTypes.Reward)!.SucceedReward();

        rig.Press(rig.Object("RestartAdBut"));

        // Checked with no RunUntil after the press, so a return that came only after a timed wait
        // would fail.
        Assert.Equal(GameController.ModeGameOver, rig.Controller.gameMode);
        Assert.True(rig.Object("RestartBut").ActiveSelf);
    }
}
