using System.Globalization;
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>The limits at their edges: 0 turns any of them off, and the gap holds across UTC midnight.</summary>
public sealed class LimitEdgeTests
{
    public static TheoryData<string> Limits() => ["PerDay", "Frequency", "Elapse", "AccountPerDay"];

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task ALimitOfZero_IsNoLimit(string limit)
    {
        // The limit under test is 0; every other one is too wide to matter.
        var settings = new Dictionary<string, string?>
        {
            ["Ads:PerDay"] = "1000", ["Ads:Frequency"] = "1000", ["Ads:Elapse"] = "0", ["Ads:AccountPerDay"] = "1000",
            ["Ads:" + limit] = "0",
        };
        await using var h = await ServerHarness.StartAsync(settings);

        var replies = new List<AdMgrSSVResult>();
        for (var i = 0; i < 12; i++)
        {
            replies.Add(await h.AddAsync(await h.ClaimAsync(), "unlimited@example.com"));
        }

        Assert.All(replies, r => Assert.Equal("yes", r.success));
        var ads = await h.SendAsync<AdData>("game_ads", "");
        Assert.Equal(limit == "PerDay" ? int.MaxValue : 1000 - 12, ads.perDay);
    }

    [Fact]
    public async Task AGapLongerThanTheTimeSinceMidnight_StillHolds()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Ads:Elapse"] = "7200", ["Ads:Frequency"] = "0", ["Ads:ClaimLifetimeSeconds"] = "300",
        });
        // The harness's day starts at noon: 23:30 is eleven and a half hours on.
        h.Clock.Advance(TimeSpan.FromHours(11.5));
        Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(), "night@example.com")).success);
        h.Clock.Advance(TimeSpan.FromMinutes(75));
        Assert.Equal("00:45", h.Clock.GetUtcNow().ToString("HH:mm", CultureInfo.InvariantCulture));

        var early = await h.AddAsync(await h.ClaimAsync(), "night@example.com");
        h.Clock.Advance(TimeSpan.FromMinutes(46));
        var onTime = await h.AddAsync(await h.ClaimAsync(), "night@example.com");

        Assert.Equal("no", early.success);
        Assert.Contains("Too soon", early.message, StringComparison.Ordinal);
        Assert.Equal("yes", onTime.success);
    }
}
