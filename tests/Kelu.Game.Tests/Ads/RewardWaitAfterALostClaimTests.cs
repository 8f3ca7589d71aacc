using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// A view whose credit never got a reply must not make later views wait the long limit. The claim is asked before
/// the show, so the first view is claimed while the server is up and loses its credit's reply once it has gone; the
/// next view, whose claim cannot be asked at all, is not shown and ends within the short bound before a show.
/// </summary>
public sealed class RewardWaitAfterALostClaimTests
{
    private const string GivenUp = "No reward -> the rewarded view was not confirmed";

    // A view whose claim got no token before its show is not shown, and says so.
    private const string Withheld = "No reward -> the view's claim was not granted before its show";

    [Fact]
    public async Task AfterAClaimThatGotNoReply_ALaterView_IsGivenUpWithinTheShortBound()
    {
        await using var server = await ClaimServer.StartAsync("kelu-lost-claim-");
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Engine.Services.Set(server.Settings);
        var client = rig.Engine.CreateObject("Server");
        rig.Manager.server = client.AddComponent<Kelu.Game.Net.Server>(s => s.debug = true);
        rig.Host.Step();
        rig.Configure(AdRig.Config("unity"));

        // The first view is claimed before its show; then the server goes away: its credit is lost, so it is
        // given up after the long limit.
        rig.Unit(0).ReadyReward();
        rig.Manager.ShowRewardAd();
        Assert.True(rig.Host.RunUntilReal(() => rig.Unit(0).Shows.Contains(AdTypes.Reward), TimeSpan.FromSeconds(10)), "the first view shown");
        Assert.NotNull(rig.Manager.LastRewardRoad!.Token);
        await server.Server.DisposeAsync();
        rig.Unit(0).EarnReward();
        rig.Unit(0).SucceedReward();
        var closed = rig.Engine.Time.Now;
        Assert.True(rig.Host.RunUntilReal(() => rig.LogCount(GivenUp) == 1, TimeSpan.FromSeconds(60)));
        Assert.InRange(rig.Engine.Time.Now - closed, RewardWaitSeconds, RewardWaitLimit + 0.5f);

        // The next view's claim cannot be asked: it is not shown, and ends within the bound before a show.
        rig.Unit(0).Shows.Clear();
        rig.Unit(0).ReadyReward();
        var taken = rig.Engine.Time.Now;
        rig.Manager.ShowRewardAd();
        Assert.True(rig.Host.RunUntilReal(() => rig.LogCount(Withheld) == 1, TimeSpan.FromSeconds(60)));
        Assert.DoesNotContain(AdTypes.Reward, rig.Unit(0).Shows);
        Assert.Equal(1, rig.LogCount(GivenUp));
        Assert.InRange(rig.Engine.Time.Now - taken, 0f, ShowDelay + Kelu.Game.Ads.RewardRoad.ClaimBeforeShowLimit + 0.5f);

        rig.Engine.Destroy(client);
        rig.Host.Step();
    }
}
