/*
 * Checks the console's reports by sending scripted game traffic to a server, or writing device
 * rows into its database, and comparing what the browser then shows with figures worked out by
 * hand. Each test starts its own server through StartAsync and moves its clock to place events on
 * chosen days; the expected dates rest on that clock starting on 2026-03-10. TwoDaysAsync supplies
 * the same two days to the overview, alert and export tests, so a change to its reports changes
 * the expected values of all three. Traffic is sent before the page is opened, and the clock is
 * back on its starting day by then.
 */
using System.Globalization;
using Kelu.Protocol;
using Microsoft.Data.Sqlite;
using Microsoft.Playwright;

namespace Kelu.Server.Tests;

/// <summary>
/// The console's comparisons, alerts, revenue export, retention, sorting and page jumps, in headless Chromium,
/// against the figures of scripted runs through the APIs.
/// </summary>
public class OpsReportsBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    private static async Task SignInAsync(IPage page, ServerHarness h)
    {
        await page.GotoAsync(h.Server.BaseUrl + "ops/signin");
        await page.FillAsync("input[name=name]", "Ada");
        await page.FillAsync("input[name=password]", ServerHarness.OpsToken);
        await page.ClickAsync("button[type=submit]");
    }

    /// <summary>
    /// Class names of the cells in a cohort row. Their order is the order of the values Row returns
    /// in the retention test, and so of its expected arrays.
    /// </summary>
    private static readonly string[] CohortCells = ["new", "back1", "day1", "back7", "day7"];

    private static Task<ServerHarness> StartAsync() => ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?>
    {
        ["Ads:PerDay"] = "100", ["Ads:Frequency"] = "0", ["Ads:Elapse"] = "0", ["Ads:AccountPerDay"] = "0", ["Ads:ClaimsPerMinutePerAddress"] = "0",
    });

    /// <summary>
    /// Sends game_info first, as a game starting up does, which makes the device known and seen on
    /// the clock's current day. The reports follow in order, and each must be accepted, or the
    /// figures checked later would not match the script.
    /// </summary>
    private static async Task ReportAsync(ServerHarness h, string device, params string[] reports)
    {
        await h.SendAsync<LoadData>("game_info", "", device);
        foreach (var report in reports)
        {
            Assert.Equal("yes", (await h.SendAsync<ServerReply>("ad_req_info", report, device)).success);
        }
    }

    // Yesterday: admob shows 4 ads for 20,000 micros each, unity 2 for 1,000. Today: admob shows 1 for 5,000 and fails 3
    // (its show rate and eCPM fall), unity the same as yesterday, and the game reports skipping vu as failing.
    private static async Task TwoDaysAsync(ServerHarness h)
    {
        // One day back here and one day forward below leave the clock where it was, so "today" in
        // the pages is the day of the second batch.
        h.Clock.Advance(-TimeSpan.FromDays(1));
        await ReportAsync(h, "dev-y", "sus=1&ad=admob&fmt=rewarded&rev=20000", "sus=1&ad=admob&fmt=rewarded&rev=20000",
            "sus=1&ad=admob&fmt=rewarded&rev=20000", "sus=1&ad=admob&fmt=rewarded&rev=20000");
        await ReportAsync(h, "dev-u", "sus=1&ad=unity&fmt=interstitial&rev=1000", "sus=1&ad=unity&fmt=interstitial&rev=1000");
        // The only claim of the two days falls on yesterday, which is why the overview shows one
        // claim then and a change of -1 today.
        Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(device: "dev-y"), "y@example.com", "dev-y")).success);
        h.Clock.Advance(TimeSpan.FromDays(1));
        await ReportAsync(h, "dev-t", "sus=1&ad=admob&fmt=rewarded&rev=5000", "sus=0&ad=admob&fmt=rewarded", "sus=0&ad=admob&fmt=rewarded",
            "sus=0&ad=admob&fmt=rewarded");
        await ReportAsync(h, "dev-u", "sus=1&ad=unity&fmt=interstitial&rev=1000", "sus=1&ad=unity&fmt=interstitial&rev=1000");
        // A skip is not a failed ad: today's failures stay at admob's three, while the alert test
        // finds this report as vu's alert.
        await ReportAsync(h, "dev-t", "sus=0&ad=vu&ev=skip&for=60");
    }

    [Fact]
    public async Task TheOverview_ShowsEachFigureAgainstThePeriodBefore_AndTheYesterdayPreset()
    {
        await using var h = await StartAsync();
        // Today has 1 + 2 = 3 ads shown against 4 + 2 = 6, and three failed against none. The show
        // rate is therefore 3 of 6 against 6 of 6, a fall of 50 percentage points. With nothing in
        // the earlier period there is no percentage to give, and the page says "none before".
        // Devices last seen are dev-t and dev-u today, and only dev-y yesterday.
        await TwoDaysAsync(h);
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);

        (string Path, string Selector, string Expected)[] cases =
        [
            ("ops?period=today", "#ads-shown", "3"),
            ("ops?period=today", "#ads-shown-change", "-3 (-50.0 %)"),
            ("ops?period=today", "#ads-failed-change", "+3 (none before)"),
            ("ops?period=today", "#ads-show-rate-change", "-50.0 pp"),
            // Today 7,000 micros against 82,000: $0.007 against $0.082; eCPM $2.33 (3 impressions) against $13.67 (6).
            ("ops?period=today", "#revenue", "$0.0070"),
            ("ops?period=today", "#revenue-change", "-$0.08 (-91.5 %)"),
            ("ops?period=today", "#ecpm-change", "-$11.33 (-82.9 %)"),
            ("ops?period=today", "#claims-issued-change", "-1 (-100.0 %)"),
            // Seen: last seen in the period (dev-u, seen both days, counts today only).
            ("ops?period=today", "#devices-seen-change", "+1 (+100.0 %)"),
            ("ops?period=yesterday", "#ads-shown", "6"),
            ("ops?period=yesterday", "#revenue", "$0.08"),
            ("ops?period=yesterday", "#claims-issued", "1"),
            ("ops?period=yesterday", "#ads-shown-change", "+6 (none before)"),
        ];
        // Mismatches are collected so that one run lists each wrong figure, not just the first.
        var wrong = new List<string>();
        foreach (var (path, selector, expected) in cases)
        {
            await page.GotoAsync(h.Server.BaseUrl + path);
            var shown = (await page.InnerTextAsync(selector)).Trim();
            if (shown != expected)
            {
                wrong.Add($"{path} {selector}: shows {shown}, the records say {expected}");
            }
        }

        Assert.Empty(wrong);
    }

    [Fact]
    public async Task TheOverview_RaisesAnAlert_ForAScriptedDrop_AndForANetworkTheGamesSkip()
    {
        await using var h = await StartAsync();
        await TwoDaysAsync(h);
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);

        await page.GotoAsync(h.Server.BaseUrl + "ops?period=today");

        var alerts = await page.Locator("#alerts li").AllInnerTextsAsync();
        // The count matters as much as the texts, since an alert too many would otherwise go
        // unnoticed. The checks below also fix the order: admob's show rate, admob's eCPM, then
        // the skipped network.
        Assert.Equal(3, alerts.Count);
        // The show rate falls from 4 of 4 to 1 of 4. The change in brackets is relative to the old
        // rate, unlike the percentage points of the overview's figure.
        Assert.Contains("admob: show rate fell from 100.0 % to 25.0 % (-75.0 %)", alerts[0], StringComparison.Ordinal);
        // 80,000 micros over four ads make $20.00 per thousand, and 5,000 over one make $5.00.
        Assert.Contains("admob: eCPM fell from $20.00 to $5.00 (-75.0 %)", alerts[1], StringComparison.Ordinal);
        Assert.Contains("vu: the games skipped it as failing 1 time", alerts[2], StringComparison.Ordinal);
        // Unity earned what it did the day before: no alert.
        Assert.Equal(0, await page.Locator("#alerts li[data-network=unity]").CountAsync());
        // Yesterday has no traffic before it to fall from, and the skip came today, so the whole
        // list is absent.
        await page.GotoAsync(h.Server.BaseUrl + "ops?period=yesterday");
        Assert.Equal(0, await page.Locator("#alerts").CountAsync());
    }

    [Fact]
    public async Task TheRevenueExport_PerNetworkFormatAndDay_IsWhatTheScriptedReportsSent()
    {
        await using var h = await StartAsync();
        await TwoDaysAsync(h);
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        await page.GotoAsync(h.Server.BaseUrl + "ops/accounts?period=7d");
        // Taken from the page rather than written here, so the link itself is tested along with
        // its period.
        var href = await page.GetAttributeAsync("#export-revenue", "href");

        // The page's request context shares the browser's cookies, so the signed-in session goes
        // along. The link's leading slash is trimmed because BaseUrl already ends with one.
        var response = await page.APIRequest.GetAsync(h.Server.BaseUrl + href!.TrimStart('/'));
        var lines = (await response.TextAsync()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);

        Assert.Equal(200, response.Status);
        // Seven days counting today: 4 to 10 March.
        Assert.Contains("kelu-revenue-7d-2026-03-04-to-2026-03-10.csv", response.Headers["content-disposition"], StringComparison.Ordinal);
        // Rows run by day, then network. Yesterday's admob row is 4 × 20,000 micros = $0.080000,
        // and today's show rate is 1 of 1 + 3 = 0.2500. With no loads there is nothing to divide
        // by, so fill stays empty, and vu's skip makes no row.
        Assert.Equal(
        [
            "day_utc,network,format,impressions,revenue_usd,ecpm_usd,loads,filled,fill,network_shown,network_failed,network_show_rate",
            "2026-03-09,admob,rewarded,4,0.080000,20.000000,0,0,,4,0,1.0000",
            "2026-03-09,unity,interstitial,2,0.002000,1.000000,0,0,,2,0,1.0000",
            "2026-03-10,admob,rewarded,1,0.005000,5.000000,0,0,,1,3,0.2500",
            "2026-03-10,unity,interstitial,2,0.002000,1.000000,0,0,,2,0,1.0000",
        ], lines);
    }

    [Fact]
    public async Task Retention_OfAScriptedCohort_IsWhatItsDevicesDid()
    {
        await using var h = await StartAsync();
        // 2026-02-28: five new devices; the next day two of them are back, seven days later two (one of those again).
        h.Clock.Advance(-TimeSpan.FromDays(10));
        // The first game_info from a device makes it new on that day; no ad report is needed to be
        // counted in a cohort.
        foreach (var d in new[] { "c1", "c2", "c3", "c4", "c5" })
        {
            await h.SendAsync<LoadData>("game_info", "", d);
        }

        h.Clock.Advance(TimeSpan.FromDays(1));
        await h.SendAsync<LoadData>("game_info", "", "c1");
        await h.SendAsync<LoadData>("game_info", "", "c2");
        // One day and then six more bring the clock to 2026-03-07, the seventh day after the
        // cohort's first.
        h.Clock.Advance(TimeSpan.FromDays(6));
        await h.SendAsync<LoadData>("game_info", "", "c1");
        await h.SendAsync<LoadData>("game_info", "", "c3");
        // Yesterday: one more new device, whose seventh day has not come.
        h.Clock.Advance(TimeSpan.FromDays(2));
        await h.SendAsync<LoadData>("game_info", "", "c9");
        // The steps -10, +1, +6, +2 and +1 add up to zero, so the page is opened on the starting
        // day, 2026-03-10.
        h.Clock.Advance(TimeSpan.FromDays(1));
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);

        await page.GotoAsync(h.Server.BaseUrl + "ops/retention?period=30d");

        // Reads the cells concurrently; Task.WhenAll returns results in the order of its tasks, so
        // they still line up with CohortCells.
        async Task<string[]> Row(string day) =>
        [
            .. await Task.WhenAll(CohortCells.Select(c => page.InnerTextAsync($"#cohorts tr[data-day='{day}'] .{c}"))),
        ];
        // Two of five are back on each of the two days, 40 %. Device c1 counts in both.
        Assert.Equal(["5", "2", "40.0 %", "2", "40.0 %"], await Row("2026-02-28"));
        // The next day is today and c9 has not returned, so day 1 is a real zero. Day 7 would be
        // 16 March, still to come, and shows a dash.
        Assert.Equal(["1", "0", "0.0 %", "–", "–"], await Row("2026-03-09"));
        // Devices c1 and c2 came back on this day but were not new, so the cohort is empty. Its
        // counts are zero, and the rates are dashes because there is nothing to divide by.
        Assert.Equal(["0", "0", "–", "0", "–"], await Row("2026-03-01"));
        // Active days: c1 three, c2 and c3 two, c4, c5 and c9 one: ten over six devices.
        Assert.Equal("1.67", await page.InnerTextAsync("#days-per-device"));
    }

    [Fact]
    public async Task ATable_SortsByAColumn_AndKeepsTheOrderInTheUrl()
    {
        await using var h = await StartAsync();
        // Gives three networks different counts of shown ads: admob 3, vu 2, unity 1. Unity's
        // failed ad must not add to its count, and the four other rows of the table stay at zero.
        await ReportAsync(h, "dev-a", "sus=1&ad=admob", "sus=1&ad=admob", "sus=1&ad=admob", "sus=1&ad=vu", "sus=1&ad=vu", "sus=1&ad=unity",
            "sus=0&ad=unity");
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        await page.GotoAsync(h.Server.BaseUrl + "ops/networks?period=today");
        async Task<List<string>> Column() => [.. await page.Locator("#networks tbody tr td.shown").AllInnerTextsAsync()];
        // nth-child counts from one, while the URL counts columns from zero: the sixth column is
        // the 5 in "networks:5:desc", with its colons escaped as %3A.
        var shown = page.Locator("#networks thead th:nth-child(6) button");

        await shown.ClickAsync();
        var ascending = await Column();
        await shown.ClickAsync();
        var descending = await Column();
        var url = page.Url;
        // After a reload the order can no longer come from the earlier clicks in the page, so this
        // shows that it is restored.
        await page.ReloadAsync();
        var reloaded = await Column();
        var kept = await page.GetAttributeAsync("#networks thead th:nth-child(6)", "aria-sort");
        // Comes last because it replaces the sort by shown ads. A first click on a column sorts it
        // ascending.
        await page.Locator("#networks thead th:nth-child(1) button").ClickAsync();
        var byName = await page.Locator("#networks tbody tr td:nth-child(1)").AllInnerTextsAsync();

        Assert.Equal(["0", "0", "0", "0", "1", "2", "3"], ascending);
        Assert.Equal(["3", "2", "1", "0", "0", "0", "0"], descending);
        Assert.Contains("sort=networks%3A5%3Adesc", url, StringComparison.Ordinal);
        Assert.Equal(descending, reloaded);
        Assert.Equal("descending", kept);
        Assert.Equal(byName.Order(StringComparer.Ordinal), byName);
    }

    [Fact]
    public async Task TheDeviceList_SaysHowManyPagesItHas_AndJumpsToOne()
    {
        await using var h = await StartAsync();
        // Taken from the server's clock, not the machine's, so that the inserted devices fall
        // within its today.
        var now = h.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Pooling is off and the block ends before the browser opens the list, so the connection
        // to the server's database is really closed by then.
        await using (var db = new SqliteConnection("Data Source=" + h.Install.DatabasePath + ";Pooling=False"))
        {
            await db.OpenAsync(TestContext.Current.CancellationToken);
            await using var cmd = db.CreateCommand();
            // Counts i from 0 to 449, giving 450 devices. The last three characters of '000' || i
            // pad the number: 7 becomes 0007 and then 007. Each device was seen one millisecond
            // before the previous one, so the order by last seen is unambiguous.
            cmd.CommandText = $"""
                WITH RECURSIVE s(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM s WHERE i < 449)
                INSERT INTO devices (device, adid, version, first_seen, last_seen) SELECT 'p-' || substr('000' || i, -3), 'ad', 9, {now} - 1000 - i, {now} - 1000 - i FROM s
                """;
            await cmd.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
        }

        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        await page.GotoAsync(h.Server.BaseUrl + "ops/devices?period=today");
        var first = await page.InnerTextAsync("#page-count");

        await page.FillAsync("#page-jump input[name=pg]", "3");
        await page.ClickAsync("#page-jump button");
        var rows = await page.Locator("#devices tbody tr").EvaluateAllAsync<string[]>("rows => rows.map(r => r.dataset.device)");

        // 450 devices at 200 to a page fill two pages and leave 50 for the third.
        Assert.StartsWith("Page 1 of 3.", first, StringComparison.Ordinal);
        Assert.StartsWith("Page 3 of 3.", await page.InnerTextAsync("#page-count"), StringComparison.Ordinal);
        // Most recently seen first: p-000 is the newest, so page 3 holds p-400 to p-449.
        Assert.Equal(Enumerable.Range(400, 50).Select(i => "p-" + i.ToString("D3", CultureInfo.InvariantCulture)), rows);
        Assert.Equal(0, await page.Locator("#next-page").CountAsync());
    }

    [Fact]
    public async Task TheNetworksPage_BreaksAdsDownByPlatformAndGameVersion_AsTheRequestsCarriedThem()
    {
        await using var h = await StartAsync();
        (string Device, (string, string) Header, string Report)[] reports =
        [
            ("a1", ("platform", "android"), "sus=1&ad=admob&fmt=rewarded&rev=3000"), ("a1", ("platform", "android"), "sus=0&ad=admob"),
            ("a2", ("platform", "android"), "sus=1&ad=unity&fmt=rewarded&rev=1000"), ("i1", ("platform", "ios"), "sus=1&ad=admob&fmt=rewarded&rev=8000"),
            ("v9", ("version", "9"), "sus=1&ad=admob&fmt=banner&rev=500"), ("v9", ("version", "9"), "sus=0&ad=vu"),
            ("x1", ("platform", "<script>"), "sus=1&ad=admob"),
        ];
        // The header goes with both requests of a report, so the start of the game and its ads
        // carry the same platform or version.
        foreach (var (device, header, report) in reports)
        {
            await h.SendAsync<LoadData>("game_info", "", device, header);
            Assert.Equal("yes", (await h.SendAsync<ServerReply>("ad_req_info", report, device, header)).success);
        }

        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        await page.GotoAsync(h.Server.BaseUrl + "ops/networks?period=today");
        async Task<string[]> Row(string table, string key) =>
        [
            .. await Task.WhenAll(BreakdownCells.Select(c => page.InnerTextAsync($"#by-{table} tr[data-key='{key}'] .{c}"))),
        ];

        // Android adds up two devices: two ads shown and one failed, 4,000 micros in all, so $2.00
        // per thousand. Amounts under a cent keep two significant digits, as in $0.0040.
        Assert.Equal(["2", "1", "66.7 %", "$0.0040", "$2.00"], await Row("platform", "android"));
        Assert.Equal(["1", "0", "100.0 %", "$0.0080", "$8.00"], await Row("platform", "ios"));
        // The platform sent as "<script>" is counted under "other" instead of getting a row of its
        // own name.
        Assert.Equal(["1", "0", "100.0 %", "$0.00", "$0.00"], await Row("platform", "other"));
        Assert.Equal(["1", "1", "50.0 %", "$0.00050", "$0.50"], await Row("version", "9"));
        // The harness's games are of version 8 unless a request says otherwise.
        Assert.Equal(["4", "1", "80.0 %", "$0.01", "$3.00"], await Row("version", "8"));
    }

    /// <summary>
    /// Class names of the cells in a breakdown row, in the order the expected arrays above list
    /// their values.
    /// </summary>
    private static readonly string[] BreakdownCells = ["shown", "failed", "show-rate", "revenue", "ecpm"];
}
