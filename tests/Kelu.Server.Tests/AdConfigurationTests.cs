/*
 * Checks the ad settings that the server hands out and the ad outcomes that it counts. The
 * game_ads tests compare the built-in defaults with values from configuration, and the ad_req_info
 * test posts results and then reads the totals from the store. Each test starts its own server, so
 * neither settings nor counts carry over.
 */
using Kelu.Protocol;

namespace Kelu.Server.Tests;

public class AdConfigurationTests
{
    [Fact]
    public async Task GameAds_ListsTheSevenNetworksInOrder_AllOfThemEnabled()
    {
        // Started without settings, so the reply shows the built-in defaults.
        await using var h = await ServerHarness.StartAsync();

        var reply = await h.SendAsync<AdData>("game_ads", "");

        Assert.Equal("yes", reply.success);
        Assert.Equal(["admob", "unity", "adcol", "vu", "adlov", "is", "fb"], reply.units.Select(u => u.name));
        // The same list after filtering proves that none of the seven is disabled.
        Assert.Equal(["admob", "unity", "adcol", "vu", "adlov", "is", "fb"], reply.units.Where(u => u.enabled).Select(u => u.name));
        Assert.All(reply.units, u => Assert.False(string.IsNullOrEmpty(u.reward)));
        Assert.True(reply.enabled);
        Assert.False(reply.testMode);
        // In order: views per hour, seconds between credits, and views per day.
        Assert.Equal((8, 30, 10), (reply.frequency, reply.elapse, reply.perDay));
    }

    [Fact]
    public async Task GameAds_TakesNetworksAndLimitsFromConfiguration()
    {
        // Configured units replace the built-in list instead of adding to it, so two entries give
        // exactly two networks, in index order.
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
        // A disabled network is still listed with its flag off, and fields left out of the
        // configuration arrive as empty text.
        Assert.Equal([("vu", true, "vu-app", "vu-reward"), ("unity", false, "", "")],
            reply.units.Select(u => (u.name, u.enabled, u.app, u.reward)));
    }

    [Fact]
    public async Task AdReqInfo_CountsShownAndFailedAds_PerDeviceAndNetwork()
    {
        await using var h = await ServerHarness.StartAsync();
        var ct = TestContext.Current.CancellationToken;

        // "sus=1" adds to the shown count and "sus=0" to the failed count, separately for each
        // pair of device and network. For dev-a and admob, two of the first and one of the second
        // give (2, 1).
        Assert.Equal("yes", (await h.SendAsync<ServerReply>("ad_req_info", "sus=1&ad=admob", "dev-a")).success);
        await h.SendAsync<ServerReply>("ad_req_info", "sus=1&ad=admob", "dev-a");
        await h.SendAsync<ServerReply>("ad_req_info", "sus=0&ad=admob", "dev-a");
        await h.SendAsync<ServerReply>("ad_req_info", "sus=0&ad=vu", "dev-a");
        await h.SendAsync<ServerReply>("ad_req_info", "sus=1&ad=admob", "dev-b");
        // A network name that is not known is refused.
        var unknown = await h.SendAsync<ServerReply>("ad_req_info", "sus=1&ad=nope", "dev-a");

        Assert.Equal((2L, 1L), await Counts(h, "dev-a", "admob", ct));
        Assert.Equal((0L, 1L), await Counts(h, "dev-a", "vu", ct));
        Assert.Equal((1L, 0L), await Counts(h, "dev-b", "admob", ct));
        Assert.NotEqual("yes", unknown.success);
    }

    /// <summary>
    /// Reads the totals from the store and returns them as a tuple, so that one assertion compares
    /// both and shows both when it fails.
    /// </summary>
    private static async Task<(long, long)> Counts(ServerHarness h, string device, string network, CancellationToken ct)
    {
        var c = await h.Server.Store.GetAdOutcomeAsync(device, network, ct);
        return (c.Shown, c.Failed);
    }
}
