using Kelu.Game.Ads;
using Kelu.Game.Gameplay;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// The rewarded road when no confirmation can come: the server is gone, or the ad cannot be shown.
/// Either way the game goes back to the game-over panel instead of waiting behind it.
/// </summary>
public sealed class RewardRoadWithoutReplyTests
{
    private const string Email = "waiting@example.com";

    private static void LoseWithAnAdReady(RewardRoadRig rig)
    {
        rig.Host.Step();
        rig.RunUntil(() => rig.Ads.GetCurUnit(AdTypes.Reward)?.CheckReady(AdTypes.Reward) == true, "a rewarded ad to load");
        rig.Controller.OnPlayGame();
        rig.Host.RunFor(1.2f);
        rig.Controller.OnGameOver();
        rig.Host.Step();
        Assert.Equal(GameController.ModeGameOver, rig.Controller.gameMode);
        rig.Host.RunFor(1.5f);
        Assert.True(rig.Object("RestartAdBut").ActiveSelf);
    }

    /// <summary>
    /// The plain restart stays on offer while the ad restart does not, and the missing callback
    /// line shows that no reward was granted.
    /// </summary>
    private static void AssertBackOnTheGameOverPanel(RewardRoadRig rig)
    {
        Assert.Equal(GameController.ModeGameOver, rig.Controller.gameMode);
        Assert.True(rig.Object("GameOverMenu").ActiveSelf);
        Assert.True(rig.Object("RestartBut").ActiveSelf);
        Assert.False(rig.Object("RestartAdBut").ActiveSelf);
        Assert.False(rig.Logged("Restart Game callback"));
    }

    [Fact]
    public async Task AViewWhoseClaimGetsNoReply_IsNotShown_AndReturnsToTheGameOverPanel()
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open();
        LoseWithAnAdReady(rig);
        await rig.Server.DisposeAsync();

        rig.Press(rig.Object("RestartAdBut"));
        rig.RunUntil(() => rig.Controller.gameMode != GameController.ModeAd, "the way back from the offer", 90);

        // The claim, asked before the show, could reach no server: nothing is shown, and the view ends so.
        var view = rig.Ads.LastRewardView!;
        Assert.False(view.Opened);
        Assert.False(view.Earned);
        Assert.Null(rig.Sandbox.CurrentAd);
        Assert.Equal(RewardOutcome.NetworkDown, view.Outcome);
        AssertBackOnTheGameOverPanel(rig);
    }

    [Fact]
    public async Task AWatchedViewWhoseCreditGetsNoReply_ReturnsToTheGameOverPanel()
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open();
        LoseWithAnAdReady(rig);

        rig.Press(rig.Object("RestartAdBut"));
        rig.RunUntil(() => rig.Sandbox.CurrentAd is not null, "the sandbox ad");
        // Claimed before the show; the server goes while the ad plays.
        Assert.NotNull(rig.Ads.LastRewardRoad!.Token);
        await rig.Server.DisposeAsync();
        rig.RunUntil(() => rig.Controller.gameMode != GameController.ModeAd, "the way back from the ad", 90);

        Assert.True(rig.Logged("Admob Rewarded Ad Rewarded event received for 10 coins"));
        // The view was earned; its credit could reach no server (asked again with the same token), so the view ends so.
        var view = rig.Ads.LastRewardView!;
        Assert.True(view.Earned);
        Assert.Equal(RewardOutcome.NetworkDown, view.Outcome);
        AssertBackOnTheGameOverPanel(rig);
    }

    [Fact]
    public async Task ARewardedAdThatFailsToShow_ReturnsToTheGameOverPanel_WithTheOverlayDown()
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open(n => n.ShowFails = true);
        LoseWithAnAdReady(rig);

        rig.Press(rig.Object("RestartAdBut"));
        rig.RunUntil(() => rig.Controller.gameMode != GameController.ModeAd, "the way back from the failed show", 20);

        AssertBackOnTheGameOverPanel(rig);
        Assert.Null(rig.Sandbox.CurrentAd);
        rig.RunUntil(() => !rig.Object("AdUI").ActiveInHierarchy, "the overlay to fade out", 2);
        Assert.Equal(RewardOutcome.Failed, rig.Ads.LastRewardView!.Outcome);
        Assert.False(rig.Ads.LastRewardView.Earned);
    }
}
