using Kelu.Game.Gameplay;
using static Kelu.Game.Ads.AdManager;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// The configuration is asked for again at the loss and the offer is decided on its answer: the ad
/// button never comes up while the answer is still on its way, and the panel does not wait for it.
/// </summary>
public sealed class OfferAfterRefreshTests
{
    [Fact]
    public async Task TheOffer_IsMadeOnlyOnceTheConfigurationAskedForAtTheLossIsIn()
    {
        await using var rig = await RewardRoadRig.StartAsync("refresh@example.com");
        rig.Open();
        rig.Host.Step();
        rig.RunUntil(() => rig.Ads.GetCurUnit(AdTypes.Reward)?.CheckReady(AdTypes.Reward) == true, "a rewarded ad to load");
        rig.Controller.OnPlayGame();
        rig.Host.RunFor(1.2f);

        rig.Controller.OnGameOver();
        Assert.True(rig.Ads.Refreshing, "the configuration is asked for at the loss");

        var button = rig.Object("RestartAdBut");
        var panel = rig.Object("GameOverMenu");
        float? answered = null;
        float? offered = null;
        float? panelUp = null;
        var lost = rig.Engine.Time.Now;
        rig.RunUntil(() =>
        {
            var now = rig.Engine.Time.Now;
            answered ??= rig.Ads.Refreshing ? null : now;
            panelUp ??= panel.ActiveSelf ? now : null;
            if (button.ActiveSelf)
            {
                Assert.False(rig.Ads.Refreshing, "the ad is offered while the configuration is on its way");
                offered ??= now;
            }

            return offered is not null;
        }, "the offer", 10);

        Assert.True(answered <= offered);
        Assert.True(panelUp - lost < GameController.LossPause + 0.1f, "the panel waited for the configuration");
        Assert.Equal(1, rig.Log.Lines.Count(l => l.StartsWith("Game: offer ad", StringComparison.Ordinal)));
    }
}
