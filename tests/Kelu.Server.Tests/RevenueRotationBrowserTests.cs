/*
 * Drives the settings page as an operator would, then checks that the saved order shows in the
 * page, in the game_ads reply and in the audit. The server setup and the scripted ad reports are
 * shared with RevenueRotationTests, so a change to either there alters the figures expected here.
 */
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>The rotation by expected revenue chosen in the console's settings page, in headless Chromium.</summary>
public class RevenueRotationBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    [Fact]
    public async Task TheOrderByExpectedRevenue_ChosenInThePage_ReachesGameAds_AndThePageSaysWhy()
    {
        // The networks are configured as admob, unity, vu, fb with exploring at 0 percent, so a
        // different order below comes from the figures and not from chance.
        await using var h = await RevenueRotationTests.StartAsync();
        await RevenueRotationTests.ScriptAsync(h);
        var page = await browser.NewPageAsync();
        await page.GotoAsync(h.Server.BaseUrl + "ops/signin");
        await page.FillAsync("input[name=name]", "Ada");
        await page.FillAsync("input[name=password]", ServerHarness.OpsToken);
        await page.ClickAsync("button[type=submit]");
        await page.GotoAsync(h.Server.BaseUrl + "ops/settings");
        Assert.Contains("rewarded: manual", await page.InnerTextAsync("#section-order"), StringComparison.Ordinal);

        await page.SelectOptionAsync("#section-order select[name='Values[ads.order_rewarded]']", "revenue");
        await page.FillAsync("#section-order input[name='Values[ads.order_days]']", "3");
        await page.ClickAsync("#section-order form button[type=submit]");

        // Two, because the rewarded order and the number of days both changed.
        Assert.Equal("2 settings changed.", await page.InnerTextAsync("#notice"));
        Assert.Contains("rewarded: by expected revenue", await page.InnerTextAsync("#section-order"), StringComparison.Ordinal);
        Assert.Equal(["vu", "unity", "admob", "fb"], await page.Locator("#order-rewarded tbody tr").EvaluateAllAsync<string[]>(
            "rows => rows.map(r => r.dataset.network)"));
        // Fill rate × share of shows that succeed × eCPM: vu 20/20 × 5/10 × $20 = $10, unity 20/20
        // × 10/10 × $8 = $8, admob 10/20 × 10/10 × $10 = $5. With only 2 loads, fb gets no figure
        // and goes last.
        Assert.Equal(["$10.00", "$8.00", "$5.00", "–"], await page.Locator("#order-rewarded td.expected").AllInnerTextsAsync());
        Assert.Contains("the last 3 UTC days", await page.InnerTextAsync("#section-order"), StringComparison.Ordinal);
        Assert.Equal(["vu", "unity", "admob", "fb"], (await h.SendAsync<AdData>("game_ads", "", "dev-x")).units.Select(u => u.name));

        await page.ClickAsync("#recompute");
        Assert.Equal("The networks' figures were read again.", await page.InnerTextAsync("#notice"));
        await page.GotoAsync(h.Server.BaseUrl + "ops/audit");
        var audit = await page.Locator("#audit tbody tr").AllInnerTextsAsync();
        Assert.Contains(audit, r => r.Contains("Rewarded order", StringComparison.Ordinal) && r.Contains("revenue", StringComparison.Ordinal));
    }
}
