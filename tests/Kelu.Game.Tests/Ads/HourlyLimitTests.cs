using System.Globalization;
using Kelu.Game.Ads;
using Kelu.Game.Tests.Fixtures;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// The server's hourly setting is rewarded views per hour, on both sides: over one hour window, with the
/// status panel polling throughout, the game offers exactly that many views and the server credits them all.
/// The settings are dealt out to two classes that run side by side.
/// </summary>
public abstract class HourlyLimitTests
{
    private const string Email = "hourly@example.com";

    private const int Shares = 2;

    private static readonly int[] PerHour = [1, 2, 4, 10];

    public sealed class Share0 : HourlyLimitTests
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(PerHour, 0, Shares);
    }

    public sealed class Share1 : HourlyLimitTests
    {
        public static new TheoryData<int> Cases() => TheoryShares.Share(PerHour, 1, Shares);
    }

    /// <summary>Every setting; each share class runs its rows.</summary>
    public static TheoryData<int> Cases() => TheoryShares.Share(PerHour, 0, 1);

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task TheGameOffers_AndTheServerCredits_ExactlyTheViewsPerHour(int perHour)
    {
        // Half a second of game time per frame, and the server reading game time, so an hour passes quickly.
        await using var rig = await RewardRoadRig.StartAsync(Email, new Dictionary<string, string?>
        {
            ["Ads:Frequency"] = perHour.ToString(CultureInfo.InvariantCulture),
            ["Ads:PerDay"] = "100",
        }, frameTime: 0.5f, gameClock: true);
        rig.Open();
        rig.Ads.Clock = rig.Clock;
        rig.Host.Step();
        var windowStart = rig.Engine.Time.NowPrecise;

        var offered = 0;
        while (rig.Engine.Time.NowPrecise - windowStart < 3600 - 10)
        {
            // The status panel polls every few seconds; so does this loop, as the game-over panel would.
            rig.Host.RunFor(5f);
            if (!rig.Ads.rewardAvailable)
            {
                continue;
            }

            offered++;
            var before = rig.Ads.LastRewardView;
            rig.Ads.ShowRewardAd();
            rig.RunUntil(() => rig.Ads.LastRewardView is { Pending: false } view && !ReferenceEquals(view, before),
                "the outcome of the view");
            Assert.Equal(RewardOutcome.Confirmed, rig.Ads.LastRewardView!.Outcome);
        }
        var credited = await rig.Server.Store.GetAccountRewardsAsync(Email, TestContext.Current.CancellationToken);

        Assert.Equal(perHour, offered);
        Assert.Equal(perHour, credited);
    }
}
