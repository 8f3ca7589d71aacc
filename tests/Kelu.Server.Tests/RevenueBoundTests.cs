using System.Globalization;
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>
/// Revenue the games report is bounded: one report by what the network plausibly pays for one ad, one device's
/// reports by a day's worth. What is past the bounds is cut off, counted and shown on the console.
/// </summary>
public class RevenueBoundTests
{
    [Fact]
    public async Task TwoHundredAbsurdReports_AddNoMoreThanTheBounds_AndTheCutIsShown()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?>
        {
            ["Ads:MaxEcpm"] = "60", ["Ads:MaxEcpmByNetwork:unity"] = "20", ["Ads:MaxDeviceRevenuePerDay"] = "2",
        });
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal("yes", (await h.SendAsync<ServerReply>("ad_req_info", "sus=1&ad=admob&fmt=rewarded&rev=1000000000", "greedy")).success);
        }

        // Plausible reports of other devices are taken as they are, up to their network's own ceiling.
        await h.SendAsync<ServerReply>("ad_req_info", "sus=1&ad=admob&fmt=rewarded&rev=15000", "honest");
        await h.SendAsync<ServerReply>("ad_req_info", "sus=1&ad=unity&fmt=rewarded&rev=25000", "honest");

        using var ops = new OpsHttp(h.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);
        var (_, page) = await ops.GetAsync("ops?period=today");
        long Sum(string kind) => Convert.ToInt64(h.SqlAsync($"SELECT COALESCE(SUM(n), 0) FROM ops_hourly WHERE kind = '{kind}'").Result,
            CultureInfo.InvariantCulture);

        // The greedy device: $0.06 a report until its $2 of the day; the honest one: 15000 + 20000 (unity's ceiling).
        const long accepted = 2_000_000 + 15_000 + 20_000;
        const long reported = (200 * 1_000_000_000L) + 15_000 + 25_000;
        Assert.Equal(accepted, Sum("revenue"));
        Assert.Equal(reported - accepted, Sum("revenue-cut"));
        Assert.Equal(201L, Sum("revenue-cut-reports"));
        Assert.Contains("id=\"revenue-cut\" title=\"199998005000 micros in 201 reports\"", page, StringComparison.Ordinal);
        Assert.Contains("(201 implausible reports)", page, StringComparison.Ordinal);
        Assert.Contains("id=\"revenue\" title=\"2035000 micros\"", page, StringComparison.Ordinal);
    }
}
