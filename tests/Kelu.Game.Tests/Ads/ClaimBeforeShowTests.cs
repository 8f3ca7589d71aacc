using Kelu.Game.Ads;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// A rewarded view's claim is asked when the player takes the offer, before the show: the SDK is handed its token as
/// the view's custom data at the show, before the view is reported complete; the reward then credits that token.
/// </summary>
public sealed class ClaimBeforeShowTests
{
    private const string Email = "player@example.com";

    [Fact]
    public async Task TheSdk_IsGivenTheViewsToken_AtTheShow_BeforeAnyViewCompleteReport()
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open(n => n.AdSeconds = 3f);
        rig.LoseWithAnAdReady();
        rig.ChooseTheAd();
        rig.RunUntil(() => rig.Ads.LastRewardView is { Opened: true }, "the rewarded ad on the screen");

        // On the screen, not yet watched to its end: the SDK already holds the view's token.
        var view = rig.Ads.LastRewardView!;
        Assert.False(view.Earned);
        Assert.Equal(0L, rig.CreditedClaims());
        var token = rig.Ads.LastRewardRoad!.Token;
        Assert.False(string.IsNullOrEmpty(token));
        Assert.True(rig.Sandbox.TryGetRewardData("admob", out var user, out var customData));
        Assert.Equal(token, customData);
        Assert.False(string.IsNullOrEmpty(user));

        // The reward credits that token, once: one claim for the view.
        rig.RunUntil(() => view.Outcome is not null, "the view's outcome", 60);
        Assert.Equal(RewardOutcome.Confirmed, view.Outcome);
        Assert.Equal(1L, rig.CreditedClaims(Email));
        Assert.Equal(token, rig.Ads.LastRewardRoad.Token);
    }

    [Fact]
    public async Task ASkippedView_ClaimedBeforeItsShow_CreditsNothing()
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open(n => n.Rewarded = Kelu.AdSandbox.RewardedOutcome.Skipped);
        rig.LoseWithAnAdReady();
        rig.ChooseTheAd();
        rig.RunUntil(() => rig.Ads.LastRewardView?.Outcome is not null, "the view's outcome", 30);

        // The view had its token at the show; skipped, its token is never credited (it expires unused on the server).
        Assert.Equal(RewardOutcome.Skipped, rig.Ads.LastRewardView!.Outcome);
        Assert.False(string.IsNullOrEmpty(rig.Ads.LastRewardRoad!.Token));
        Assert.Equal(0L, rig.CreditedClaims());
        Assert.False(rig.Logged("Restart Game callback"));
    }

    [Fact]
    public async Task AClaimThatCannotBeAskedBeforeTheShow_ShowsNothing_AndTheViewEndsInItsOwnWordsWithinTheBound()
    {
        // A server that has gone away: the claim gets no reply.
        await using var server = await ClaimServer.StartAsync("kelu-claim-first-");
        await server.Server.DisposeAsync();
        using var rig = new AdRig(m => m.preloadBanner = false);
        rig.Engine.Services.Set(server.Settings);
        var client = rig.Engine.CreateObject("Server");
        rig.Manager.server = client.AddComponent<Kelu.Game.Net.Server>(s => s.debug = true);
        rig.Host.Step();
        rig.Configure(AdRig.Config("unity"));

        rig.Unit(0).ReadyReward();
        var taken = rig.Engine.Time.Now;
        rig.Manager.ShowRewardAd();
        Assert.True(rig.Host.RunUntilReal(() => rig.Manager.LastRewardView is { Outcome: not null }, TimeSpan.FromSeconds(30)),
            "the view's outcome");

        // Nothing watched for nothing: the ad was never shown, and stays the network's to show later.
        Assert.DoesNotContain(AdTypes.Reward, rig.Unit(0).Shows);
        Assert.Equal(RewardOutcome.NetworkDown, rig.Manager.LastRewardView!.Outcome);
        Assert.InRange(rig.Engine.Time.Now - taken, 0f, ShowDelay + RewardRoad.ClaimBeforeShowLimit + 0.5f);
        Assert.True(rig.Unit(0).CheckReady(AdTypes.Reward));

        rig.Engine.Destroy(client);
        rig.Host.Step();
    }
}
