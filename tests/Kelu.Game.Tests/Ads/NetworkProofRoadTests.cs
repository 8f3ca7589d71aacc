using Kelu.AdCloud;
using Kelu.AdSandbox;
using Kelu.Game.Ads;
using Kelu.Game.Gameplay;
using Kelu.Game.Ui;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// A watched view whose server proves rewards by the network: the game asks again, with a growing pause, while the
/// network's confirmation is not in, and then tells the player in the words of why; it never says the ad closed early.
/// </summary>
public sealed class NetworkProofRoadTests
{
    private const string Email = "player@example.com";

    [Fact]
    public async Task ANetworkThatNeverConfirms_IsAskedAgainWithGrowingPauses_ThenThePlayerIsToldTheNetworkDidNotConfirm()
    {
        await using var cloud = await CloudHost.StartAsync(new CloudOptions
        {
            ApiKey = "road-key", Modes = new CloudTestModes().Set("admob", CallbackMode.Dropped),
        }, TestContext.Current.CancellationToken);
        await using var rig = await RewardRoadRig.StartAsync(Email, new Dictionary<string, string?>
        {
            ["Ads:RewardProof"] = "network", ["Ads:Cloud:Url"] = cloud.BaseUrl, ["Ads:Cloud:ApiKey"] = "road-key",
        });
        rig.Open(n => n.AdSeconds = 1f);
        rig.LoseWithAnAdReady();
        rig.ChooseTheAd();
        rig.RunUntil(() => rig.Controller.gameMode != GameController.ModeAd, "the way back from the ad", 60);
        rig.RunUntil(() => rig.Ads.LastRewardView?.Outcome is not null, "the view's outcome", 60);

        Assert.Equal(RewardOutcome.RefusedWaiting, rig.Ads.LastRewardView!.Outcome);
        Assert.Equal(GameOverPanel.NetworkWaitText, rig.Controller.Panel!.RewardLine);
        Assert.DoesNotContain("closed early", rig.Controller.Panel.RewardLine, StringComparison.Ordinal);
        // Asked again after 1, 2, 4 and 8 s, within the 30 s bound of a view's wait.
        var asked = rig.Log.Lines.Count(l => l.Contains("Reward waits for the network's confirmation", StringComparison.Ordinal));
        Assert.InRange(asked, 4, 6);
        Assert.Equal(0L, rig.CreditedClaims());
    }

    [Fact]
    public async Task ANetworkThatConfirms_CreditsTheWatchedView_AndTheGameContinues()
    {
        var options = new CloudOptions { ApiKey = "road-key" };
        await using var cloud = await CloudHost.StartAsync(options, TestContext.Current.CancellationToken);
        await using var rig = await RewardRoadRig.StartAsync(Email, new Dictionary<string, string?>
        {
            ["Ads:RewardProof"] = "network", ["Ads:Cloud:Url"] = cloud.BaseUrl, ["Ads:Cloud:ApiKey"] = "road-key",
        });
        options.CallbackUrl = rig.Server.BaseUrl + "ads/callback/{network}";
        rig.Open(n => n.AdSeconds = 1f);
        rig.Sandbox.CloudLink = new CloudLink(Task.FromResult<string?>(cloud.BaseUrl));
        rig.LoseWithAnAdReady();
        rig.ChooseTheAd();
        // The SDK had the view's token from its show, so the network's callback (the sandbox's report, then the
        // cloud's call) may come before or after the game's first ask; an ask before it is told to wait, and asked again.
        var until = TimeProvider.System.GetUtcNow().AddSeconds(20);
        while (cloud.Callbacks.Sent.Count == 0 && TimeProvider.System.GetUtcNow() < until)
        {
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }

        rig.RunUntil(() => rig.Ads.LastRewardView?.Outcome is not null, "the view's outcome", 60);

        var sent = Assert.Single(cloud.Callbacks.Sent);
        Assert.Equal(200, sent.Status);
        Assert.Equal(rig.Ads.LastRewardRoad!.Token, sent.CustomData);
        Assert.Equal(RewardOutcome.Confirmed, rig.Ads.LastRewardView!.Outcome);
        Assert.True(rig.Logged("Restart Game callback"));
        Assert.Equal(1L, rig.CreditedClaims("player@example.com"));
    }

    [Fact]
    public async Task ANetworkThatCannotBeReached_IsToldInItsOwnWords()
    {
        // No cloud at all: the network's keys cannot be fetched.
        await using var rig = await RewardRoadRig.StartAsync(Email, new Dictionary<string, string?> { ["Ads:RewardProof"] = "network" });
        rig.Open(n => n.AdSeconds = 1f);
        rig.LoseWithAnAdReady();
        rig.ChooseTheAd();
        rig.RunUntil(() => rig.Ads.LastRewardView?.Outcome is not null, "the view's outcome", 60);
        rig.RunUntil(() => rig.Controller.gameMode != GameController.ModeAd, "the way back from the ad", 60);

        Assert.Equal(RewardOutcome.RefusedNetworkDown, rig.Ads.LastRewardView!.Outcome);
        Assert.Equal(GameOverPanel.NetworkDownText, rig.Controller.Panel!.RewardLine);
    }

    [Theory]
    [InlineData(1, 1f)]
    [InlineData(2, 2f)]
    [InlineData(3, 4f)]
    [InlineData(4, 8f)]
    [InlineData(9, 8f)]
    public void TheCreditIsAskedAgain_AfterAGrowingPause_UpToEightSeconds(int tries, float pause) =>
        Assert.Equal(pause, RewardRoad.RetryPause(tries));
}
