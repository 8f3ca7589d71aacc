/*
 * Checks the ad settings a device reads through "game_ads" and the tallies the server keeps from
 * "ad_req_info". Each test starts its own server through ServerHarness, so no counts or settings
 * pass between them. The first two tests compare the reply with the defaults and with overridden
 * "Ads:" keys. The third sends outcomes, then polls the server's store through
 * CountsOnceCommittedAsync, because a reply can arrive before its outcome is stored.
 */
using Kelu.Protocol;

namespace Kelu.Server.Tests;

public class AdConfigurationTests
{
    [Fact]
    public async Task GameAds_ListsTheSevenNetworksInOrder_AllOfThemEnabled()
    {
        await using var h = await ServerHarness.StartAsync();

        var reply = await h.SendAsync<AdData>("game_ads", "");

        Assert.Equal("yes", reply.success);
        Assert.Equal(["admob", "unity", "adcol", "vu", "adlov", "is", "fb"], reply.units.Select(u => u.name));
        // The same list after filtering on enabled: a single disabled network would shorten it and
        // fail here.
        Assert.Equal(["admob", "unity", "adcol", "vu", "adlov", "is", "fb"], reply.units.Where(u => u.enabled).Select(u => u.name));
        Assert.All(reply.units, u => Assert.False(string.IsNullOrEmpty(u.reward)));
        Assert.True(reply.enabled);
        Assert.False(reply.testMode);
        Assert.Equal((8, 30, 10), (reply.frequency, reply.elapse, reply.perDay));
    }

    [Fact]
    public async Task GameAds_TakesNetworksAndLimitsFromConfiguration()
    {
        // Index 0 is "vu" and index 1 "unity", the reverse of their default order, so the reply
        // must follow the configured indexes.
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Ads:TestMode"] = "true",
            ["Ads:PerDay"] = "3",
            ["Ads:IpRating"] = "2",
            ["Ads:Units:0:Name"] = "vu",
            ["Ads:Units:0:App"] = "vu-app",
            ["Ads:Units:0:Reward"] = "vu-reward",
            ["Ads:Units:0:Enabled"] = "true",
            ["Ads:Units:1:Name"] = "unity",
            ["Ads:Units:1:Enabled"] = "false",
        });

        var reply = await h.SendAsync<AdData>("game_ads", "");

        Assert.True(reply.testMode);
        Assert.Equal((3, 2), (reply.perDay, reply.ipRating));
        // The disabled unit is still listed, and its unset App and Reward arrive as empty strings,
        // not null.
        Assert.Equal([("vu", true, "vu-app", "vu-reward"), ("unity", false, "", "")],
            reply.units.Select(u => (u.name, u.enabled, u.app, u.reward)));
    }

    [Fact]
    public async Task AdReqInfo_CountsShownAndFailedAds_PerDeviceAndNetwork()
    {
        await using var h = await ServerHarness.StartAsync();
        var ct = TestContext.Current.CancellationToken;

        // For dev-a on admob, two sus=1 and one sus=0 must give (2, 1); dev-b's single view must
        // not add to it.
        Assert.Equal("yes", (await h.SendAsync<ServerReply>("ad_req_info", "sus=1&ad=admob", "dev-a")).success);
        await h.SendAsync<ServerReply>("ad_req_info", "sus=1&ad=admob", "dev-a");
        await h.SendAsync<ServerReply>("ad_req_info", "sus=0&ad=admob", "dev-a");
        await h.SendAsync<ServerReply>("ad_req_info", "sus=0&ad=vu", "dev-a");
        await h.SendAsync<ServerReply>("ad_req_info", "sus=1&ad=admob", "dev-b");
        var unknown = await h.SendAsync<ServerReply>("ad_req_info", "sus=1&ad=nope", "dev-a");

        // Outcomes are bookkeeping, answered before their commit: the counts are read once all of them show, within a bound.
        (string Device, string Network, long Shown, long Failed)[] expected =
            [("dev-a", "admob", 2, 1), ("dev-a", "vu", 0, 1), ("dev-b", "admob", 1, 0)];
        var counted = await CountsOnceCommittedAsync(h, expected, ct);
        Assert.Equal(expected, counted);
        Assert.NotEqual("yes", unknown.success);
    }

    /// <summary>
    /// The outcome counts of each (device, network), read again until they reach the expected totals (every outcome
    /// sent is committed) or ten seconds pass; an outcome counted twice or in the wrong place still shows in the result.
    /// </summary>
    private static async Task<(string, string, long, long)[]> CountsOnceCommittedAsync(ServerHarness h,
        (string Device, string Network, long Shown, long Failed)[] expected, CancellationToken ct)
    {
        // Here 2+1 + 0+1 + 1+0 = 5. The outcome for "nope" is left out, as it must be refused.
        var total = expected.Sum(e => e.Shown + e.Failed);
        // Ticks per second times ten, on the system's clock, since the commits waited for take
        // real time.
        var deadline = TimeProvider.System.GetTimestamp() + TimeProvider.System.TimestampFrequency * 10;
        while (true)
        {
            var counted = new List<(string, string, long, long)>();
            foreach (var (device, network, _, _) in expected)
            {
                var c = await h.Server.Store.GetAdOutcomeAsync(device, network, ct);
                counted.Add((device, network, c.Shown, c.Failed));
            }

            // Reaching or passing the total ends the wait, so an overcount returns at once. Past
            // the deadline the last reading is returned instead of throwing, and the caller's
            // comparison then shows which count is short.
            if (counted.Sum(c => c.Item3 + c.Item4) >= total || TimeProvider.System.GetTimestamp() > deadline)
            {
                return [.. counted];
            }

            await Task.Delay(20, ct);
        }
    }
}
