using Kelu.AdSandbox;
using Kelu.Game.Gameplay;
using Kelu.Game.Ui;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// What the game-over panel says after a rewarded view follows the view's outcome, not the order in which the
/// network's SDK sends its close and its reward: on the real game screen against the real server, for every
/// network, watched or skipped, in each order its SDK may send them. A watched view is never said to be lost
/// and continues the game; a skipped one is "checking" until it is known to have earned nothing.
/// </summary>
public sealed class RewardLineTests
{
    private const string Email = "lines@example.com";

    // The networks whose SDK reports the reward and the close as separate events, which may come in either
    // order; the others report the view's outcome with its close (Unity's completion state, Audience
    // Network's completion before the close).
    private static readonly string[] EitherOrder = ["admob", "adcol", "vu", "adlov", "is"];

    public static TheoryData<string, bool, bool> Cases()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var network in new[] { "admob", "unity", "adcol", "vu", "adlov", "is", "fb" })
        {
            foreach (var watched in new[] { true, false })
            {
                data.Add(network, watched, false);
                if (EitherOrder.Contains(network))
                {
                    data.Add(network, watched, true);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task ThePanelsLine_FollowsTheViewsOutcome_WhateverOrderTheSdkSendsCloseAndReward(string network, bool watched, bool rewardAfterClose)
    {
        await using var rig = await RewardRoadRig.StartAsync(Email);
        rig.Open(n =>
        {
            n.Rewarded = watched ? RewardedOutcome.Watched : RewardedOutcome.Skipped;
            n.RewardAfterClose = rewardAfterClose;
            n.AdSeconds = 2f;
            n.CloseAfterEnd = 0.3f;
        }, network);
        rig.LoseWithAnAdReady();
        Assert.Equal(network, rig.Ads.GetCurUnit(Kelu.Game.Ads.AdManager.AdTypes.Reward)!.Name);

        rig.ChooseTheAd();
        rig.RunUntil(() => rig.Sandbox.CurrentAd is not null, "the sandbox ad");
        var lines = new List<string>();
        rig.RunUntil(() =>
        {
            var line = rig.Controller.Panel!.RewardLine;
            if (rig.Object("GameOverMenu").ActiveSelf && (lines.Count == 0 || lines[^1] != line))
            {
                lines.Add(line);
            }

            return rig.Controller.gameMode != GameController.ModeAd;
        }, "the end of the view", 30);

        var seen = string.Join(" | ", lines);
        if (watched)
        {
            // Checking (if the panel came back before the confirmation), never a lost reward; then the game goes on.
            Assert.All(lines, l => Assert.Equal(GameOverPanel.CheckingRewardText, l));
            Assert.Equal(GameController.ModeGame, rig.Controller.gameMode);
            Assert.Equal(1, await rig.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken));
        }
        else
        {
            Assert.Equal(GameController.ModeGameOver, rig.Controller.gameMode);
            Assert.Equal(GameOverPanel.ClosedEarlyText, lines[^1]);
            Assert.All(lines.SkipLast(1), l => Assert.Equal(GameOverPanel.CheckingRewardText, l));
            Assert.Equal(0, await rig.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken));
        }

        Assert.True(lines.Count > 0 || watched, "the panel never came back: " + seen);
    }
}
