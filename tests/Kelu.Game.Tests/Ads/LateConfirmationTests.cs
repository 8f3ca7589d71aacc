using Kelu.Game.Ads;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// A watched view whose claim is still in flight when the player moves on: the credit the real server then
/// grants stays on the account, but it no longer continues a game the player has left.
/// </summary>
public sealed class LateConfirmationTests
{
    private const string Email = "late@example.com";

    [Fact]
    public async Task ACreditThatComesAfterThePlayerMovedOn_IsKeptOnTheAccount_ButContinuesNothing()
    {
        await using var server = await ClaimServer.StartAsync("kelu-late-");
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Store.SetString("email", Email);
        rig.Engine.Services.Set(server.Settings);
        var client = rig.Engine.CreateObject("Server");
        rig.Manager.server = client.AddComponent<Kelu.Game.Net.Server>();
        rig.Host.Step();
        rig.Configure(AdRig.Config("vu"));
        var vu = rig.Unit(0);
        vu.ReadyReward();
        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(ShowDelay + 0.1f);

        // Watched to its end and closed; its claim is on its way when the player moves on, in the same frame.
        vu.EarnReward();
        vu.SucceedReward();
        var view = rig.Manager.LastRewardView!;
        Assert.True(view is { Earned: true, ClaimPending: true });
        rig.Manager.EndRewardWait();
        Assert.Equal(RewardOutcome.Watched, view.Outcome);

        var ct = TestContext.Current.CancellationToken;
        Assert.True(rig.Host.RunUntilReal(() => rig.Logged("Reward confirmed after its view ended -> vu"), TimeSpan.FromSeconds(15)),
            "the late credit");
        Assert.Equal(1, await server.Server.Store.GetAccountRewardsAsync(Email, ct));
        rig.Host.RunFor(1f);
        Assert.DoesNotContain("OnAdReward", rig.Probe.Messages);
        Assert.DoesNotContain(NoRewardMessage, rig.Probe.Messages);
        Assert.Equal(RewardOutcome.Watched, view.Outcome);

        rig.Engine.Destroy(client);
        rig.Host.Step();
    }
}
