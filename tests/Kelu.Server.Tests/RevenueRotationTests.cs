using System.Net;
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>The rotation ordered by expected revenue: scripted reports, the order chosen in the console, and what "game_ads" hands out.</summary>
public class RevenueRotationTests
{
    internal static Task<ServerHarness> StartAsync() => ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?>
    {
        ["Ads:Units:0:Name"] = "admob", ["Ads:Units:0:Enabled"] = "true",
        ["Ads:Units:1:Name"] = "unity", ["Ads:Units:1:Enabled"] = "true",
        ["Ads:Units:2:Name"] = "vu", ["Ads:Units:2:Enabled"] = "true",
        ["Ads:Units:3:Name"] = "fb", ["Ads:Units:3:Enabled"] = "true",
        ["Ads:ExplorePercent"] = "0",
    });

    /// <summary>
    /// Rewarded reports: admob fills half its 20 loads and shows 10 at $10 eCPM (expected 5); unity fills all and shows 10
    /// at $8 (8); vu fills all, shows 5 at $20 and fails 5 (10); fb has 2 loads only (too few to rank). Interstitials: admob only.
    /// </summary>
    internal static async Task ScriptAsync(ServerHarness h)
    {
        async Task Send(string network, int times, string report)
        {
            for (var i = 0; i < times; i++)
            {
                Assert.Equal("yes", (await h.SendAsync<ServerReply>("ad_req_info", "ad=" + network + "&" + report, "dev-" + network)).success);
            }
        }

        foreach (var n in new[] { "admob", "unity", "vu", "fb" })
        {
            await h.SendAsync<LoadData>("game_info", "", "dev-" + n);
        }

        await Send("admob", 10, "sus=1&fmt=rewarded&ev=load");
        await Send("admob", 10, "sus=0&fmt=rewarded&ev=load");
        await Send("admob", 10, "sus=1&fmt=rewarded&rev=10000");
        await Send("unity", 20, "sus=1&fmt=rewarded&ev=load");
        await Send("unity", 10, "sus=1&fmt=rewarded&rev=8000");
        await Send("vu", 20, "sus=1&fmt=rewarded&ev=load");
        await Send("vu", 5, "sus=1&fmt=rewarded&rev=20000");
        await Send("vu", 5, "sus=0&fmt=rewarded");
        await Send("fb", 2, "sus=1&fmt=rewarded&ev=load");
        await Send("fb", 1, "sus=1&fmt=rewarded&rev=50000");
        await Send("admob", 30, "sus=1&fmt=interstitial&ev=load");
    }

    [Fact]
    public async Task ScriptedOutcomes_OrderTheRotationByExpectedRevenue_InGameAds_PerFormat()
    {
        await using var h = await StartAsync();
        await ScriptAsync(h);
        using var ops = new OpsHttp(h.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);
        var manual = await h.SendAsync<AdData>("game_ads", "", "dev-x");
        Assert.Equal(["admob", "unity", "vu", "fb"], manual.units.Select(u => u.name));

        var saved = await ops.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "order"), ("revision", await ops.RevisionAsync()),
            ("Values[ads.order_rewarded]", "revenue"), ("Values[ads.order_interstitial]", "manual"), ("Values[ads.order_banner]", "revenue"),
            ("Values[ads.order_days]", "7"), ("Values[ads.explore_percent]", "0"));
        Assert.Equal((HttpStatusCode.Redirect, "/ops/settings?saved=2"), (saved.Status, saved.Location));

        var ads = await h.SendAsync<AdData>("game_ads", "", "dev-x");
        Assert.Equal(["vu", "unity", "admob", "fb"], ads.units.Select(u => u.name));
        Assert.Equal(["vu", "unity", "admob", "fb"], ads.rotation!.reward);
        Assert.Equal(["admob", "unity", "vu", "fb"], ads.rotation.interstitial);
        // No banner reports: nothing ranked, the operator's order stands.
        Assert.Equal(["admob", "unity", "vu", "fb"], ads.rotation.banner);
        Assert.Equal(("yes", true), (ads.success, ads.units.All(u => u.enabled)));

        // The page shows the order in force and its figures.
        var (_, page) = await ops.GetAsync("ops/settings");
        Assert.Contains("<tr data-network=\"vu\"><td>1</td><td>vu</td><td class=\"expected\">$10.00</td>", page, StringComparison.Ordinal);
        Assert.Contains("<tr data-network=\"admob\"><td>3</td><td>admob</td><td class=\"expected\">$5.00</td>", page, StringComparison.Ordinal);
        Assert.Contains("few reports: explored", page, StringComparison.Ordinal);

        // Every device exploring: the network with few reports comes first for rewarded ads; the interstitials' order is manual.
        await ops.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "order"), ("revision", await ops.RevisionAsync()),
            ("Values[ads.order_rewarded]", "revenue"), ("Values[ads.order_interstitial]", "manual"), ("Values[ads.order_banner]", "revenue"),
            ("Values[ads.order_days]", "7"), ("Values[ads.explore_percent]", "50"));
        var firsts = new HashSet<string>();
        for (var d = 0; d < 40; d++)
        {
            var some = await h.SendAsync<AdData>("game_ads", "", "dev-e" + d);
            firsts.Add(some.units[0].name);
            Assert.Equal(["admob", "unity", "vu", "fb"], some.rotation!.interstitial);
        }

        Assert.Equal(["fb", "vu"], firsts.Order(StringComparer.Ordinal));

        // A later report moves the order once the figures are read again (on demand here).
        for (var i = 0; i < 30; i++)
        {
            await h.SendAsync<ServerReply>("ad_req_info", "ad=admob&sus=1&fmt=rewarded&ev=load", "dev-admob");
        }

        Assert.Equal(HttpStatusCode.Redirect, (await ops.PostAsync("ops/settings?handler=recompute", "ops/settings")).Status);
        await ops.PostAsync("ops/settings?handler=save", "ops/settings", ("section", "order"), ("revision", await ops.RevisionAsync()),
            ("Values[ads.order_rewarded]", "revenue"), ("Values[ads.order_interstitial]", "manual"), ("Values[ads.order_banner]", "revenue"),
            ("Values[ads.order_days]", "7"), ("Values[ads.explore_percent]", "0"));
        // admob: fill 40/50, so 10 × 0.8 = 8, tied with unity and listed before it.
        Assert.Equal(["vu", "admob", "unity", "fb"], (await h.SendAsync<AdData>("game_ads", "", "dev-x")).units.Select(u => u.name));
        var audit = (await ops.GetAsync("ops/audit")).Body;
        Assert.Contains("data-setting=\"ads.order_rewarded\"", audit, StringComparison.Ordinal);
        Assert.Contains("data-setting=\"ads.explore_percent\"", audit, StringComparison.Ordinal);
    }
}
