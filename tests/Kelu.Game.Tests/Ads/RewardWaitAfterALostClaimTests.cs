using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// A claim whose request never got a reply must not make later views wait the long limit: once it
/// is older than that limit it no longer counts as in flight.
/// </summary>
public sealed class RewardWaitAfterALostClaimTests
{
    private const string GivenUp = "No reward -> the rewarded view was not confirmed";

    // A view that earned nothing is told as such, once the short wait for a late reward is over.
    private const string Skipped = "No reward -> the rewarded ad closed without its reward";

    [Fact]
    public async Task AfterAClaimThatGotNoReply_ALaterSkippedView_IsGivenUpAfterTheShortWait()
    {
        // A server that has gone away: every request fails without a reply.
        await using var server = await ClaimServer.StartAsync("kelu-lost-claim-");
        await server.Server.DisposeAsync();
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Engine.Services.Set(server.Settings);
        var client = rig.Engine.CreateObject("Server");
        rig.Manager.server = client.AddComponent<Kelu.Game.Net.Server>(s => s.debug = true);
        rig.Host.Step();
        rig.Configure(AdRig.Config("unity"));

        // The first view is watched; its claim is lost, so it is given up after the long limit.
        ViewOnce(rig, earn: true);
        Assert.True(rig.Host.RunUntilReal(() => rig.Manager.LastRewardView is { Earned: true }, TimeSpan.FromSeconds(5)),
            "the view's claim sent");
        var closed = rig.Engine.Time.Now;
        Assert.True(rig.Host.RunUntilReal(() => rig.LogCount(GivenUp) == 1, TimeSpan.FromSeconds(60)));
        Assert.InRange(rig.Engine.Time.Now - closed, RewardWaitSeconds, RewardWaitLimit + 0.5f);

        // The next view is skipped: nothing is in flight any more, so the short wait applies.
        ViewOnce(rig, earn: false);
        closed = rig.Engine.Time.Now;
        Assert.True(rig.Host.RunUntilReal(() => rig.LogCount(Skipped) == 1, TimeSpan.FromSeconds(60)));
        Assert.Equal(1, rig.LogCount(GivenUp));
        Assert.InRange(rig.Engine.Time.Now - closed, RewardWaitSeconds - 0.1f, RewardWaitSeconds + 1f);

        rig.Engine.Destroy(client);
        rig.Host.Step();
    }

    // Shows the rewarded ad, optionally earns its reward, and closes it.
    private static void ViewOnce(AdRig rig, bool earn)
    {
        rig.Unit(0).ReadyReward();
        rig.Manager.ShowRewardAd();
        rig.Host.RunFor(0.6f);
        Assert.Contains(AdTypes.Reward, rig.Unit(0).Shows);
        if (earn)
        {
            rig.Unit(0).EarnReward();
        }

        rig.Unit(0).SucceedReward();
    }
}
