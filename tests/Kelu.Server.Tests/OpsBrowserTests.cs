/*
 * Checks the operator's console end to end: what a browser shows must agree with what the game API
 * answered and what the store recorded. A test starts its own ServerHarness with the console on,
 * takes a page from the shared BrowserFixture and signs in through SignInAsync. Traffic goes in
 * through the harness (SendAsync, ClaimAsync, AddAsync), and a change made in a page is read back
 * through the same API or on the audit page. Tests move the harness's clock by hand, and expected
 * dates such as 2026-03-10 rest on where it starts. FormData builds posts that go round the page's
 * own controls.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging;
using System.Text.RegularExpressions;
using Kelu.Protocol;
using Kelu.Server.Ops;
using Microsoft.Playwright;

namespace Kelu.Server.Tests;

/// <summary>The operator's console driven in headless Chromium against a real server.</summary>
public class OpsBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// Checks nothing after the click, so a test can use it for a refused sign-in as well as a good
    /// one. It opens the sign-in page itself, without a ReturnUrl, so a successful sign-in ends on
    /// /ops and not on the page that was asked for before.
    /// </summary>
    private static async Task SignInAsync(IPage page, ServerHarness h, string token = ServerHarness.OpsToken, string name = "Ada")
    {
        await page.GotoAsync(h.Server.BaseUrl + "ops/signin");
        await page.FillAsync("input[name=name]", name);
        await page.FillAsync("input[name=password]", token);
        await page.ClickAsync("button[type=submit]");
    }

    /// <summary>
    /// Walks one page through a redirect to the sign-in, a refusal and then a success, and ends by
    /// searching rendered pages for secrets. The order matters: the second attempt is made on the
    /// page that the refusal left behind.
    /// </summary>
    [Fact]
    public async Task SignIn_RefusesAWrongToken_AndAcceptsTheRightOne()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        var page = await browser.NewPageAsync();

        await page.GotoAsync(h.Server.BaseUrl + "ops/networks");
        // The page first asked for travels along in ReturnUrl, percent-encoded (%2F is a slash).
        Assert.EndsWith("/ops/signin?ReturnUrl=%2Fops%2Fnetworks", page.Url, StringComparison.Ordinal);
        await SignInAsync(page, h, token: "not-the-operator-token-at-all");
        Assert.Contains("That is not the operator token, nor this operator's password.", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        // The console's navigation must be absent while nobody is signed in.
        Assert.Equal(0, await page.Locator("nav").CountAsync());

        // Just the password is filled in again. The name has to survive the refusal in the form,
        // because "Ada" is expected as the signed-in operator below.
        await page.FillAsync("input[name=password]", ServerHarness.OpsToken);
        await page.ClickAsync("button[type=submit]");

        Assert.EndsWith("/ops", page.Url, StringComparison.Ordinal);
        Assert.Equal("Ada", await page.InnerTextAsync(".who"));
        // Assert.Single fails on no match and on two, so exactly one session cookie may exist.
        // HttpOnly keeps it from page scripts, Strict from requests that other sites start, and
        // the path /ops from requests to addresses outside the console.
        var cookie = Assert.Single(await page.Context.CookiesAsync(), c => c.Name == "kelu_ops");
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        Assert.Equal("/ops", cookie.Path);
        // The values that must not reach a browser: the install's secret, its key and IV as Base64
        // text, and the operator token. A secret printed in another encoding would not be found by
        // this search.
        string[] secrets = [h.Install.Secret, Convert.ToBase64String(h.Install.Key), Convert.ToBase64String(h.Install.Iv), ServerHarness.OpsToken];
        foreach (var path in new[] { "ops", "ops/settings", "ops/audit" })
        {
            await page.GotoAsync(h.Server.BaseUrl + path);
            var html = await page.ContentAsync();
            Assert.All(secrets, secret => Assert.DoesNotContain(secret, html, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Compares the same addresses before and after signing out. Requests go through
    /// page.APIRequest, which shares the cookies of the page's browser context, so they count as
    /// that operator's session without a page being rendered.
    /// </summary>
    [Fact]
    public async Task SignOut_EndsTheSession_AndThenEveryPageAndExportAsksForASignIn()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        string[] paths = ["ops", "ops/networks", "ops/rewards", "ops/devices", "ops/accounts", "ops/settings", "ops/audit",
            "ops/accounts?handler=export&kind=credits&period=today", "ops/accounts?handler=export&kind=accounts&period=today"];
        // The control: the last path, the accounts export, answers 200 while signed in, so its 302
        // further down is the effect of signing out and not of a wrong address.
        var before = await page.APIRequest.GetAsync(h.Server.BaseUrl + paths[^1], new() { MaxRedirects = 0 });
        Assert.Equal(200, before.Status);

        await page.ClickAsync("form.signout button");

        Assert.EndsWith("/ops/signin", page.Url, StringComparison.Ordinal);
        Assert.Contains("Sign in with", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        foreach (var path in paths)
        {
            // With MaxRedirects at 0 the redirect itself comes back. Followed, it would end on the
            // sign-in page and hide the 302.
            var response = await page.APIRequest.GetAsync(h.Server.BaseUrl + path, new() { MaxRedirects = 0 });
            Assert.True(response.Status == 302, path + " answered " + response.Status);
            // The Location header may be relative or absolute; resolving it against the base URL
            // gives a path in both cases. StartsWith leaves room for a ReturnUrl after it.
            Assert.StartsWith("/ops/signin", new Uri(new Uri(h.Server.BaseUrl), response.Headers["location"]).PathAndQuery, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Covers an operator's account from its creation to its first use: the operator token signs
    /// "Root" in with the right to add operators, and the new operator then signs in with a
    /// password of her own.
    /// </summary>
    [Fact]
    public async Task AnAdmin_AddsAnOperator_WhoThenSignsInWithTheirOwnPassword()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h, name: "Root");
        await page.ClickAsync("nav a[href='/ops/operators']");
        var add = page.Locator("#add-operator");
        await add.Locator("input[name=newName]").FillAsync("Grace");
        await add.Locator("select[name=newRole]").SelectOptionAsync("admin");
        await add.Locator("input[name=password]").FillAsync("grace-hopper-1906");
        await add.Locator("button").ClickAsync();
        Assert.Equal("Grace was added as admin.", await page.InnerTextAsync("#notice"));
        Assert.Equal(["admin", "active"], [await page.InnerTextAsync("tr[data-operator=grace] .role"), await page.InnerTextAsync("tr[data-operator=grace] .state")]);
        // Root has to leave first, since both operators use the same page and so the same session
        // cookie.
        await page.ClickAsync("form.signout button");

        // The name is typed as "grace" though it was added as "Grace". The sign-in must match it
        // regardless of case and show the stored spelling, as the next checks expect.
        await SignInAsync(page, h, token: "grace-hopper-1906", name: "grace");

        Assert.EndsWith("/ops", page.Url, StringComparison.Ordinal);
        Assert.Equal("Grace", await page.InnerTextAsync(".who"));
        await page.GotoAsync(h.Server.BaseUrl + "ops/audit");
        // The access log lists the newest entry first, so row 0 must be Grace's sign-in. The older
        // entries by Root are looked for anywhere in the list, so that their exact position does
        // not matter.
        var access = await page.Locator("#access tbody tr").AllInnerTextsAsync();
        Assert.Matches(new Regex(@"^\S+ \S+\s+Grace \(127\.0\.0\.1\)\s+signed in\s+as admin$"), access[0]);
        Assert.Contains(access, r => Regex.IsMatch(r, @"Root \(127\.0\.0\.1\)\s+added operator\s+Grace as admin"));
        Assert.Contains(access, r => Regex.IsMatch(r, @"Root \(127\.0\.0\.1\)\s+signed out"));
    }

    /// <summary>
    /// Checks the viewer role twice: in the page, where the controls must be missing, and at the
    /// server, which must refuse the same change when it is posted directly.
    /// </summary>
    [Fact]
    public async Task AViewer_SeesTheSettingsButCannotChangeThem()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        // The viewer is created over plain HTTP by a separate client, so the browser page holds no
        // session but the viewer's own.
        using (var admin = new OpsHttp(h.Server.BaseUrl))
        {
            await admin.SignInAsync(ServerHarness.OpsToken);
            await admin.PostAsync("ops/operators?handler=add", "ops/operators", ("newName", "vic"), ("newRole", "viewer"), ("password", "vics-password"));
        }

        var page = await browser.NewPageAsync();
        await SignInAsync(page, h, token: "vics-password", name: "vic");
        await page.GotoAsync(h.Server.BaseUrl + "ops/settings");

        Assert.Equal(0, await page.Locator("nav a[href='/ops/operators']").CountAsync());
        Assert.Equal(0, await page.Locator("section.settings button").CountAsync());
        Assert.True(await page.Locator("#read-only").IsVisibleAsync());
        // The form itself, posted with its antiforgery token as a changed page would, is refused.
        var token = await page.Locator("#section-admission input[name=__af]").GetAttributeAsync("value");
        // Because the antiforgery token is the page's real one, the 403 comes from the role. A
        // missing or forged token gives 400 instead, as
        // AnActionPostedWithoutTheAntiforgeryToken_IsRefused shows.
        var posted = await page.APIRequest.PostAsync(h.Server.BaseUrl + "ops/settings?handler=save", new()
        {
            Form = FormData(page, ("section", "admission"), ("revision", "0"), ("Values[admission.maintenance]", "true"), ("__af", token!)),
        });
        Assert.Equal(403, posted.Status);
        // The status alone would not prove that nothing was saved, so the game API is asked too:
        // maintenance must still be off.
        Assert.Equal("no", (await h.SendAsync<LoadData>("game_info", "")).mantain);
        // GotoAsync returns the response of the navigation, which lets the test check the 403 and,
        // after it, the text that the refusal page shows.
        var operators = await page.GotoAsync(h.Server.BaseUrl + "ops/operators");
        Assert.Equal(403, operators!.Status);
        Assert.Contains("Your role (viewer) cannot open this page", await page.InnerTextAsync("main"), StringComparison.Ordinal);
    }

    /// <summary>
    /// Visits the console's pages, saves one setting and signs out, then requires that the server
    /// logged nothing at Warning or above. It includes a request made before signing in and a
    /// search for dev-1, a device for which this test sends no traffic.
    /// </summary>
    [Fact]
    public async Task ANormalSession_LeavesNoWarningsInTheServersLog()
    {
        var logs = new LogCapture();
        await using var h = await ServerHarness.StartWithConsoleAsync(logs: logs);
        // Lines logged while the server starts are left out: their number is noted here, and the
        // check at the end skips that many.
        var started = logs.Lines.Count;
        var page = await browser.NewPageAsync();
        await page.GotoAsync(h.Server.BaseUrl + "ops");
        await SignInAsync(page, h);
        foreach (var path in new[] { "ops/networks", "ops/rewards", "ops/devices?q=dev-1", "ops/accounts", "ops/settings", "ops/audit", "ops" })
        {
            await page.GotoAsync(h.Server.BaseUrl + path);
        }

        await page.GotoAsync(h.Server.BaseUrl + "ops/settings");
        await page.Locator("#section-ads input[name='Values[ads.per_day]']").FillAsync("6");
        await page.Locator("#section-ads button").ClickAsync();
        Assert.Equal("1 setting changed.", await page.InnerTextAsync("#notice"));
        await page.ClickAsync("form.signout button");
        Assert.EndsWith("/ops/signin", page.Url, StringComparison.Ordinal);

        var warnings = logs.Lines.Skip(started).Where(l => l.Level >= LogLevel.Warning).Select(l => l.Category + ": " + l.Message).ToList();
        // The warnings are joined into the assertion's message, so a failure prints their
        // categories and texts and not just a count.
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
    }

    /// <summary>
    /// Sends a small script of ads and claims through the game API, checks the stored totals
    /// against the script, and then compares the pages with those totals. The script's numbers and
    /// the cases table depend on each other: one more report or claim changes several expected
    /// figures.
    /// </summary>
    [Fact]
    public async Task Pages_ShowTheFiguresOfTheRecords_AfterAScriptedRunThroughTheApis()
    {
        // PerDay sets the limit that the fourth claim of dev-a runs into. With Frequency and
        // Elapse at 0, its three credits go through without the clock being moved between them.
        await using var h = await ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?>
        {
            ["Ads:PerDay"] = "3",
            ["Ads:Frequency"] = "0",
            ["Ads:Elapse"] = "0",
        });
        var ct = TestContext.Current.CancellationToken;
        // These three calls make the devices known, which the devices-seen and devices-new figures
        // count.
        foreach (var device in new[] { "dev-a", "dev-b", "dev-c" })
        {
            await h.SendAsync<LoadData>("game_info", "", device);
        }

        foreach (var (device, report) in new[]
                 {
                     ("dev-a", "sus=1&ad=admob"), ("dev-a", "sus=1&ad=admob"), ("dev-a", "sus=1&ad=admob"), ("dev-b", "sus=1&ad=admob"),
                     ("dev-b", "sus=1&ad=admob"), ("dev-a", "sus=0&ad=admob"), ("dev-a", "sus=0&ad=admob"), ("dev-b", "sus=0&ad=unity"),
                     ("dev-c", "sus=1&ad=vu"),
                 })
        {
            Assert.Equal("yes", (await h.SendAsync<ServerReply>("ad_req_info", report, device)).success);
        }

        // dev-a: three credits, then the daily limit refuses the fourth claim.
        for (var i = 0; i < 3; i++)
        {
            // ClaimAsync obtains a token and AddAsync redeems it for an address. Three rounds use
            // up the daily limit of 3 for dev-a.
            Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(device: "dev-a"), "a@example.com", "dev-a")).success);
        }

        // Refused at the request, so no token is issued and claims-issued does not grow; the
        // refusal counts under the reason "daily".
        Assert.Equal("no", (await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob", "dev-a")).success);
        // dev-b: a bad address, then credited, then the same claim again, then a claim never issued.
        var b = await h.ClaimAsync(device: "dev-b");
        Assert.Equal("no", (await h.AddAsync(b, "not-an-address", "dev-b")).success);
        // The refused address did not use the claim up: the same token is credited here, and it
        // counts as "repeated" on its next use.
        Assert.Equal("yes", (await h.AddAsync(b, "b@example.com", "dev-b")).success);
        Assert.Equal("no", (await h.AddAsync(b, "b@example.com", "dev-b")).success);
        Assert.Equal("no", (await h.AddAsync("c" + new string('0', 32), "b@example.com", "dev-b")).success);
        // dev-c: a claim that expires, and one left open.
        var c = await h.ClaimAsync(device: "dev-c");
        // Past the claim's lifetime, so the token in hand is refused as expired. The move has to
        // come before the next claim, which would otherwise expire with it and leave claims-open
        // at 0 instead of 1.
        h.Clock.Advance(TimeSpan.FromSeconds(301));
        Assert.Equal("no", (await h.AddAsync(c, "c@example.com", "dev-c")).success);
        await h.ClaimAsync(device: "dev-c");

        // The records the figures must agree with.
        var store = h.Server.Store;
        long Sum(params long[] xs) => xs.Sum();
        var admob = (await store.GetAdOutcomeAsync("dev-a", "admob", ct), await store.GetAdOutcomeAsync("dev-b", "admob", ct));
        var admobShown = Sum(admob.Item1.Shown, admob.Item2.Shown);
        var admobFailed = Sum(admob.Item1.Failed, admob.Item2.Failed);
        var unityFailed = (await store.GetAdOutcomeAsync("dev-b", "unity", ct)).Failed;
        var vuShown = (await store.GetAdOutcomeAsync("dev-c", "vu", ct)).Shown;
        var aRewards = await store.GetAccountRewardsAsync("a@example.com", ct);
        var bRewards = await store.GetAccountRewardsAsync("b@example.com", ct);
        // Pins the stored totals to the script before they serve as expected values. Shown is 5 +
        // 1 = 6 and failed 2 + 1 = 3, so the overall show rate is 6 / 9 = 66.7 %, and for admob it
        // is 5 / 7 = 71.4 %. Claims issued are 3 + 1 + 2 = 6: four credited, one expired, one
        // open. Refusals are five, one for each reason. A dash stands where there is nothing to
        // divide by, as for fb, which has no reports.
        Assert.Equal((5L, 2L, 1L, 1L, 3L, 1L), (admobShown, admobFailed, unityFailed, vuShown, aRewards, bRewards));

        (string Path, string Selector, string Expected)[] cases =
        [
            ("ops?period=today", "#ads-shown", $"{admobShown + vuShown}"),
            ("ops?period=today", "#ads-failed", $"{admobFailed + unityFailed}"),
            ("ops?period=today", "#ads-show-rate", "66.7 %"),
            ("ops?period=today", "#ads-fill", "–"),
            ("ops?period=24h", "#claims-issued", "6"),
            ("ops?period=7d", "#rewards-credited", $"{aRewards + bRewards}"),
            ("ops?period=today", "#claims-refused", "5"),
            ("ops?period=today", "#devices-seen", "3"),
            ("ops?period=today", "#devices-new", "3"),
            ("ops/networks?period=today", "tr[data-network=admob] .shown", $"{admobShown}"),
            ("ops/networks?period=today", "tr[data-network=admob] .failed", $"{admobFailed}"),
            ("ops/networks?period=today", "tr[data-network=admob] .show-rate", "71.4 %"),
            ("ops/networks?period=today", "tr[data-network=unity] .show-rate", "0.0 %"),
            ("ops/networks?period=today", "tr[data-network=vu] .show-rate", "100.0 %"),
            ("ops/networks?period=today", "tr[data-network=fb] .show-rate", "–"),
            ("ops/rewards?period=today", "#claims-issued", "6"),
            ("ops/rewards?period=today", "#rewards-credited", "4"),
            ("ops/rewards?period=today", "#claims-open", "1"),
            ("ops/rewards?period=today", "#claims-expired", "1"),
            ("ops/rewards?period=today", "tr[data-reason=daily] .n", "1"),
            ("ops/rewards?period=today", "tr[data-reason=address] .n", "1"),
            ("ops/rewards?period=today", "tr[data-reason=unknown] .n", "1"),
            ("ops/rewards?period=today", "tr[data-reason=expired] .n", "1"),
            ("ops/rewards?period=today", "tr[data-reason=repeated] .n", "1"),
            ("ops/rewards?period=today", "tr[data-network=admob] .n", "6"),
            ("ops/accounts?period=today", "tr[data-email='a@example.com'] .credits", $"{aRewards}"),
            ("ops/accounts?period=today", "tr[data-email='b@example.com'] .credits", $"{bRewards}"),
            ("ops/devices?period=today&q=a%40example.com", "#account-rewards", $"{aRewards}"),
            ("ops/devices?period=today&q=dev-b", "#claims tbody tr.credited td:nth-child(6)", "b@example.com"),
            // An unused claim leaves no row (it is a token until credited): a device's claims are its credits.
            ("ops/devices?period=today&q=dev-b", "#claims tbody tr.credited td:nth-child(2)", "admob"),
        ];
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        // Mismatches are collected and asserted once after the loop, so one run names all the
        // wrong figures.
        var wrong = new List<string>();
        foreach (var (path, selector, expected) in cases)
        {
            await page.GotoAsync(h.Server.BaseUrl + path);
            // The count is checked first because InnerTextAsync would wait for a missing element
            // until its timeout and throw on several matches. Either case becomes a readable
            // mismatch here.
            var shown = await page.Locator(selector).CountAsync() == 1 ? (await page.InnerTextAsync(selector)).Trim() : "(no single element)";
            if (shown != expected)
            {
                wrong.Add($"{path} {selector}: shows {shown}, records say {expected}");
            }
        }
        Assert.Empty(wrong);

        // Two days on, the session has lapsed, today is empty and the week still holds the run.
        h.Clock.Advance(TimeSpan.FromDays(2));
        await page.GotoAsync(h.Server.BaseUrl + "ops/rewards");
        Assert.Contains("/ops/signin", page.Url, StringComparison.Ordinal);
        await SignInAsync(page, h);
        await page.GotoAsync(h.Server.BaseUrl + "ops/rewards?period=today");
        Assert.Equal("0", await page.InnerTextAsync("#claims-issued"));
        await page.GotoAsync(h.Server.BaseUrl + "ops/rewards?period=7d");
        Assert.Equal("6", await page.InnerTextAsync("#claims-issued"));
    }

    /// <summary>
    /// Builds sixty days of traffic whose daily numbers follow from the day's index, and keeps its
    /// own tally in days. For two ranges, the ledger, the overview's figures, its chart and the CSV
    /// export must then agree with that tally.
    /// </summary>
    [Fact]
    public async Task ACustomRangeAndLastMonth_ShowAndExportWhatTwoMonthsOfScriptedTrafficRecorded()
    {
        // With these settings no claim of the script may meet a limit: up to three are made in a
        // row on one day, and a refused one would fail the "yes" check in the loop.
        await using var h = await ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?>
        {
            ["Ads:PerDay"] = "100", ["Ads:Frequency"] = "0", ["Ads:Elapse"] = "0", ["Ads:AccountPerDay"] = "0",
            ["Ads:ClaimsPerMinutePerAddress"] = "0",
        });
        // Sixty days from 2026-03-10, a different mix each day: d % 4 credits, d % 5 ads shown, d % 2 failed.
        var days = new List<(DateOnly Day, int Credits, int Shown, int Failed)>();
        for (var d = 0; d < 60; d++)
        {
            var device = "dev-" + (d % 3);
            for (var i = 0; i < d % 4; i++)
            {
                Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(device: device), $"p{d % 7}@example.com", device)).success);
            }

            for (var i = 0; i < d % 5 + d % 2; i++)
            {
                await h.SendAsync<ServerReply>("ad_req_info", i < d % 5 ? "sus=1&ad=admob" : "sus=0&ad=unity", device);
            }

            // The tally is written before the clock moves on, so it carries the day on which the
            // traffic was sent.
            days.Add((DateOnly.FromDateTime(h.Clock.GetUtcNow().UtcDateTime), d % 4, d % 5, d % 2));
            h.Clock.Advance(TimeSpan.FromDays(1));
        }

        // The loop leaves the clock one day after the last traffic, on 2026-05-09. Stepping back
        // puts "today" on the last scripted day, 2026-05-08, which makes April the last month.
        h.Clock.Advance(-TimeSpan.FromDays(1));
        Assert.Equal(new DateOnly(2026, 5, 8), DateOnly.FromDateTime(h.Clock.GetUtcNow().UtcDateTime));
        (string Query, DateOnly First, DateOnly Last)[] ranges =
        [
            ("period=custom&from=2026-03-20&to=2026-04-25", new(2026, 3, 20), new(2026, 4, 25)),
            ("period=lastmonth", new(2026, 4, 1), new(2026, 4, 30)),
        ];
        var page = await browser.NewPageAsync();
        // Signing in comes after the clock has been moved, because a session does not outlast such
        // jumps.
        await SignInAsync(page, h);
        foreach (var (query, first, last) in ranges)
        {
            var inRange = days.Where(x => x.Day >= first && x.Day <= last).ToList();
            // The ledger is read from midnight UTC of the first day up to midnight after the last
            // one, so the last day counts in full. For April the bounds are 2026-04-01 00:00 and
            // 2026-05-01 00:00.
            var credited = (await LedgerFile.CreditsAsync(h.Install.DatabasePath, new DateTimeOffset(first.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero),
                new DateTimeOffset(last.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero))).Count;
            Assert.Equal(inRange.Sum(x => x.Credits), credited);

            await page.GotoAsync(h.Server.BaseUrl + "ops?" + query);
            Assert.Equal($"{inRange.Sum(x => x.Shown)}", await page.InnerTextAsync("#ads-shown"));
            Assert.Equal($"{inRange.Sum(x => x.Failed)}", await page.InnerTextAsync("#ads-failed"));
            Assert.Equal($"{credited}", await page.InnerTextAsync("#rewards-credited"));
            // The chart's data sits as JSON in an attribute of the canvas, so it can be checked
            // without the chart library having drawn anything.
            var chart = JsonDocument.Parse((await page.Locator("canvas[data-chart]").First.GetAttributeAsync("data-chart"))!).RootElement;
            var labels = chart.GetProperty("labels").EnumerateArray().Select(l => l.GetString()).ToList();
            // One label for each day of the range is expected, in order. Days without a shown ad
            // must be there too, with a 0 in the series, or the labels would shift against the
            // tally.
            Assert.Equal(inRange.Select(x => x.Day.ToString("MM-dd", System.Globalization.CultureInfo.InvariantCulture)), labels);
            var shownPerDay = chart.GetProperty("datasets")[0].GetProperty("data").EnumerateArray().Select(v => (int)v.GetDouble());
            Assert.Equal(inRange.Select(x => x.Shown), shownPerDay);

            var export = await page.APIRequest.GetAsync(h.Server.BaseUrl + "ops/accounts?handler=export&kind=credits&" + query);
            // Splitting on CRLF and dropping empty entries ignores a line break at the end of the
            // file. What remains is one header line and one line for each credit.
            var lines = (await export.TextAsync()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(credited + 1, lines.Length);
            // The first ten characters of a row are its date, for instance 2026-04-01; the header
            // is skipped because it has none.
            Assert.All(lines.Skip(1), l => Assert.InRange(DateOnly.Parse(l[..10], System.Globalization.CultureInfo.InvariantCulture), first, last));
            var name = query.Contains("custom", StringComparison.Ordinal) ? "custom" : "lastmonth";
            // The file name carries the kind of period and its first and last day, both inclusive:
            // kelu-credits-lastmonth-2026-04-01-to-2026-04-30.csv.
            Assert.Contains($"filename=\"kelu-credits-{name}-{first:yyyy-MM-dd}-to-{last:yyyy-MM-dd}.csv\"", export.Headers["content-disposition"],
                StringComparison.Ordinal);
            // The accounts page links its exports with the same range.
            await page.GotoAsync(h.Server.BaseUrl + "ops/accounts?" + query);
            Assert.EndsWith("&" + query, await page.GetAttributeAsync("#export-credits", "href"), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Uses the range form as an operator would, then asks for a reversed range by address. The
    /// expected labels depend on the clock's starting point on 2026-03-10.
    /// </summary>
    [Fact]
    public async Task TheCustomRangeForm_ShowsTheDaysChosen_AndABadRangeSaysWhy()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        await page.GotoAsync(h.Server.BaseUrl + "ops/rewards?period=7d");
        // Seven days count today as the last one, so they run from 03-04 to 03-10.
        Assert.Equal("03-04", JsonDocument.Parse((await page.GetAttributeAsync("canvas[data-chart]", "data-chart"))!)
            .RootElement.GetProperty("labels")[0].GetString());

        await page.FillAsync("#custom-range input[name=from]", "2026-02-01");
        await page.FillAsync("#custom-range input[name=to]", "2026-02-03");
        await page.ClickAsync("#custom-range button");

        Assert.EndsWith("/ops/rewards?period=custom&from=2026-02-01&to=2026-02-03", page.Url, StringComparison.Ordinal);
        // The chosen last day is inclusive while the range shown ends at an exclusive midnight:
        // 02-01 to 02-03 becomes 02-01 00:00 to 02-04 00:00, which is 3 days.
        Assert.Equal("2026-02-01 00:00 – 2026-02-04 00:00 UTC, 3 days", await page.InnerTextAsync("#period-range"));
        // A reversed range does not fail the page: it explains the problem and falls back to the
        // last 24 hours, whose hourly labels are checked next.
        await page.GotoAsync(h.Server.BaseUrl + "ops/rewards?period=custom&from=2026-02-03&to=2026-02-01");
        Assert.Contains("The last day of the range comes before its first.", await page.InnerTextAsync(".period-problem"), StringComparison.Ordinal);
        // The last 24 hours, in hours: the ticks carry the date at the start and at midnight.
        var labels = JsonDocument.Parse((await page.GetAttributeAsync("canvas[data-chart]", "data-chart"))!).RootElement.GetProperty("labels");
        // Index 11 lies eleven hours after 13:00, which is midnight, so that label carries the new
        // date.
        Assert.Equal(("03-09 13:00", "14:00", "03-10 00:00"), (labels[0].GetString(), labels[1].GetString(), labels[11].GetString()));
    }

    /// <summary>
    /// Sends ad reports with revenue, recomputes the money figures from the same table and compares
    /// them with the pages. In the table, Impression is false for failures and for load reports:
    /// neither may count as a view or bring in revenue.
    /// </summary>
    [Fact]
    public async Task RevenueEcpmAndArpdau_PerNetwork_AreWhatTheScriptedReportsSent_AndFillCountsLoads()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        string[] devices = ["dev-a", "dev-b", "dev-c"];
        // Three devices become active today; that number divides the revenue in the ARPDAU
        // figures.
        foreach (var device in devices)
        {
            await h.SendAsync<LoadData>("game_info", "", device);
        }

        // What the games report, as the protocol client sends it: shows with their format and revenue, an older
        // game's report without either, failures, and loads' outcomes.
        (string Device, string Report, string Network, long Micros, bool Impression)[] shows =
        [
            ("dev-a", "sus=1&ad=admob&fmt=rewarded&rev=12345", "admob", 12345, true),
            ("dev-b", "sus=1&ad=admob&fmt=rewarded&rev=20000", "admob", 20000, true),
            ("dev-a", "sus=1&ad=admob&fmt=banner&rev=1500", "admob", 1500, true),
            ("dev-a", "sus=1&ad=admob&fmt=banner&rev=1500", "admob", 1500, true),
            ("dev-b", "sus=1&ad=admob", "admob", 0, true),
            ("dev-c", "sus=1&ad=unity&fmt=interstitial&rev=7000", "unity", 7000, true),
            ("dev-c", "sus=0&ad=unity&fmt=interstitial", "unity", 0, false),
            ("dev-a", "sus=1&ad=admob&fmt=rewarded&ev=load", "admob", 0, false),
            ("dev-a", "sus=1&ad=admob&fmt=rewarded&ev=load", "admob", 0, false),
            ("dev-b", "sus=1&ad=admob&fmt=rewarded&ev=load", "admob", 0, false),
            ("dev-b", "sus=0&ad=admob&fmt=rewarded&ev=load", "admob", 0, false),
        ];
        foreach (var (device, report, _, _, _) in shows)
        {
            Assert.Equal("yes", (await h.SendAsync<ServerReply>("ad_req_info", report, device)).success);
        }

        // Each of these breaks one rule: revenue on a failure, an unknown format, negative or
        // fractional revenue, an unknown event, revenue on a load, and an amount that is too
        // large. They are not in the table above, so a refused report that was recorded all the
        // same would show up as a wrong figure.
        foreach (var bad in new[] { "sus=0&ad=admob&rev=100", "sus=1&ad=admob&fmt=video", "sus=1&ad=admob&rev=-5", "sus=1&ad=admob&rev=1.5",
                     "sus=1&ad=admob&ev=click", "sus=1&ad=admob&ev=load&rev=10", "sus=1&ad=admob&rev=1000000001" })
        {
            Assert.Equal("no", (await h.SendAsync<ServerReply>("ad_req_info", bad, "dev-a")).success);
        }

        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        await page.GotoAsync(h.Server.BaseUrl + "ops?period=today");
        // An amount under the last decimal gets two significant digits ($0.0070, not $0.01).
        static decimal Tenth(int n) => n <= 0 ? 1m : Tenth(n - 1) / 10;
        // Formats an amount as the pages must show it, with Tenth(n) giving 10 to the power of -n
        // as an exact decimal. For v = 0.007 and two decimals, v is under 0.01, so d grows while v
        // < Tenth(d - 1): 0.1 and 0.01 are above it, 0.001 is not, and d stops at 4, which gives
        // $0.0070. Zero skips the loop, which would otherwise not end properly for it.
        string Usd(decimal v, int decimals = 2)
        {
            var d = decimals;
            if (v > 0 && v < Tenth(decimals))
            {
                while (v < Tenth(d - 1))
                {
                    d++;
                }
            }

            return "$" + Math.Round(v, d, MidpointRounding.AwayFromZero).ToString("N" + d, System.Globalization.CultureInfo.InvariantCulture);
        }
        var wrong = new List<string>();
        foreach (var network in new[] { "admob", "unity" })
        {
            // Worked for admob: 5 impressions earn 12345 + 20000 + 1500 + 1500 + 0 = 35345 micros.
            // That is $0.04 revenue, 35345 * 1000 / 5 / 1e6 = $7.07 eCPM and, over three devices,
            // $0.0118 ARPDAU. For unity, the one impression of 7000 micros gives $0.0070, $7.00
            // and $0.0023.
            var mine = shows.Where(s => s.Network == network && s.Impression).ToList();
            var micros = mine.Sum(s => s.Micros);
            var row = $"#money tr[data-network={network}][data-format=all]";
            (string Cell, string Expected)[] cells =
            [
                ("impressions", $"{mine.Count}"), ("revenue", Usd(micros / 1e6m)),
                ("ecpm", Usd(micros * 1000m / mine.Count / 1e6m)), ("arpdau", Usd(micros / 1e6m / devices.Length, 4)),
            ];
            foreach (var (cell, expected) in cells)
            {
                var shown = await page.InnerTextAsync(row + " ." + cell);
                if (shown != expected)
                {
                    wrong.Add($"{network} {cell}: shows {shown}, the reports say {expected}");
                }
            }
        }

        Assert.Empty(wrong);
        // Two rewarded shows count; the successful rewarded loads do not. The report without a
        // format is listed under "unknown" on the next line.
        Assert.Equal("2", await page.InnerTextAsync("#money tr[data-network=admob][data-format=rewarded] .impressions"));
        Assert.Equal("1", await page.InnerTextAsync("#money tr[data-network=admob][data-format=unknown] .impressions"));
        Assert.Equal("3", await page.InnerTextAsync("#money-days tr[data-day='2026-03-10'] .active"));
        // Both networks together earn 35345 + 7000 = 42345 micros, which over three active devices
        // is $0.0141.
        Assert.Equal(Usd(42_345 / 1e6m / 3, 4), await page.InnerTextAsync("#arpdau"));
        // Money is kept exactly: the stored sum is the integer micros the games sent.
        Assert.Equal(32_345L, Convert.ToInt64(await h.SqlAsync("SELECT SUM(n) FROM ops_hourly WHERE kind = 'revenue' AND detail = 'admob|rewarded'"),
            System.Globalization.CultureInfo.InvariantCulture));
        await page.GotoAsync(h.Server.BaseUrl + "ops/networks?period=today");
        // Fill comes from the load reports: admob has four, three of them successful, hence 75.0
        // %. Unity sent none, so a dash stands there and not 0 %.
        Assert.Equal(("4", "75.0 %", "–"), (await page.InnerTextAsync("tr[data-network=admob] .requests"),
            await page.InnerTextAsync("tr[data-network=admob] .fill"), await page.InnerTextAsync("tr[data-network=unity] .fill")));
        // The show rate leaves loads out. Admob showed 5 of 5 in spite of its failed load, and
        // unity 1 of 2.
        Assert.Equal(("100.0 %", "50.0 %"), (await page.InnerTextAsync("tr[data-network=admob] .show-rate"),
            await page.InnerTextAsync("tr[data-network=unity] .show-rate")));
    }

    /// <summary>
    /// Needs a build that contains the chart library and skips without one. It proves that the
    /// charts are really drawn, with no script error and no request to another host.
    /// </summary>
    [Fact]
    public async Task Overview_DrawsItsCharts_WithTheLibraryTheServerServes()
    {
        if (!OpsAssets.HasCharts)
        {
            Assert.Skip("This build has no chart library (npm was not available when it was built).");
        }

        await using var h = await ServerHarness.StartWithConsoleAsync();
        await h.SendAsync<ServerReply>("ad_req_info", "sus=1&ad=admob");
        var page = await browser.NewPageAsync();
        var foreign = new List<string>();
        // Both listeners are attached before signing in, so that they also see the requests and
        // console errors of the first pages.
        page.Request += (_, r) => { if (!r.Url.StartsWith(h.Server.BaseUrl, StringComparison.Ordinal)) { foreign.Add(r.Url); } };
        var errors = new List<string>();
        page.Console += (_, m) => { if (m.Type == "error") { errors.Add(m.Text + " " + m.Location); } };

        await SignInAsync(page, h);
        // The marker on the canvas appears when a chart has been drawn, which happens in script
        // after the page has loaded; counting at once could come too early.
        await page.WaitForSelectorAsync("canvas[data-drawn=true]");

        Assert.Equal(2, await page.Locator("canvas[data-drawn=true]").CountAsync());
        Assert.Empty(foreign);
        Assert.Empty(errors);
    }

    /// <summary>
    /// Follows a setting from the form to the game API and into the audit log, both when it is
    /// switched on and when it is switched off again.
    /// </summary>
    [Fact]
    public async Task Maintenance_TurnedOnAndOffInThePage_IsWhatGameInfoAnswers()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        await page.GotoAsync(h.Server.BaseUrl + "ops/settings");

        var form = page.Locator("#section-admission");
        await form.Locator("input[name='Values[admission.maintenance]']").CheckAsync();
        await form.Locator("textarea[name='Values[admission.maintenance_text]']").FillAsync("Back at six with new barrels.");
        await form.Locator("button").ClickAsync();
        // The checkbox and the text belong to one form and are saved by one click, but they count
        // as two settings.
        Assert.Equal("2 settings changed.", await page.InnerTextAsync("#notice"));
        var on = await h.SendAsync<LoadData>("game_info", "");

        await page.Locator("#section-admission input[name='Values[admission.maintenance]']").UncheckAsync();
        await page.Locator("#section-admission button").ClickAsync();
        var off = await h.SendAsync<LoadData>("game_info", "");

        Assert.Equal(("yes", "Back at six with new barrels."), (on.mantain, on.info));
        Assert.Equal("no", off.mantain);
        await page.GotoAsync(h.Server.BaseUrl + "ops/audit");
        var rows = await page.Locator("#audit tbody tr").AllInnerTextsAsync();
        // Three rows for two saves: the first changed the switch and the text, the second just the
        // switch. A value posted unchanged leaves no row.
        Assert.Equal(3, rows.Count);
        // The newest change comes first, with the old value before the new one, so row 0 is the
        // switch going from true to false.
        Assert.Matches(new Regex(@"Ada \(127\.0\.0\.1\)\s+Maintenance\s+true\s+false"), rows[0]);
        Assert.Contains(rows, r => r.Contains("Back at six with new barrels.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Swaps which of two networks is on, then checks both the list the games receive and the
    /// claims the server accepts. The two do not change together: a network that was switched off
    /// leaves the list at once, but its claims are accepted for a while longer.
    /// </summary>
    [Fact]
    public async Task DisablingANetworkInThePage_TakesItOutOfGameAds()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?>
        {
            ["Ads:Units:0:Name"] = "admob", ["Ads:Units:0:Enabled"] = "true", ["Ads:Units:0:Reward"] = "admob-reward",
            ["Ads:Units:1:Name"] = "unity", ["Ads:Units:1:Enabled"] = "false", ["Ads:Units:1:Reward"] = "unity-reward",
        });
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        Assert.Equal(["admob"], (await h.SendAsync<AdData>("game_ads", "")).units.Where(u => u.enabled).Select(u => u.name));

        await page.GotoAsync(h.Server.BaseUrl + "ops/settings");
        // A network has a form and a save button of its own, so the two switches are saved
        // separately.
        await page.Locator("#section-network-unity input[name='Values[network.unity.enabled]']").CheckAsync();
        await page.Locator("#section-network-unity button").ClickAsync();
        await page.Locator("#section-network-admob input[name='Values[network.admob.enabled]']").UncheckAsync();
        await page.Locator("#section-network-admob button").ClickAsync();

        Assert.Equal(["unity"], (await h.SendAsync<AdData>("game_ads", "")).units.Where(u => u.enabled).Select(u => u.name));
        Assert.Equal("yes", (await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=unity")).success);
        // A view that was on screen when the network went off is still credited, for a grace; then no more.
        Assert.Equal("yes", (await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob")).success);
        // Advancing by exactly the length of the grace is enough for a refusal: its last second is
        // already outside.
        h.Clock.Advance(TimeSpan.FromSeconds(Kelu.Server.Api.ServerState.SwitchedOffGraceSeconds));
        Assert.Equal("no", (await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob")).success);
    }

    /// <summary>
    /// Changes the order and length of the rotation by button and by keyboard, with two additions
    /// that must be refused. Starting from admob, unity, vu, the moves lead to admob, vu, unity and
    /// then to admob, vu, unity, fb.
    /// </summary>
    [Fact]
    public async Task TheRotation_IsReorderedAndGainsANetworkInThePage_NeverTheSameNetworkTwice()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?>
        {
            ["Ads:Units:0:Name"] = "admob", ["Ads:Units:0:Enabled"] = "true",
            ["Ads:Units:1:Name"] = "unity", ["Ads:Units:1:Enabled"] = "true",
            ["Ads:Units:2:Name"] = "vu", ["Ads:Units:2:Enabled"] = "false",
        });
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        await page.GotoAsync(h.Server.BaseUrl + "ops/settings");
        Assert.Contains("next game over", await page.InnerTextAsync("#section-network-admob .reach"), StringComparison.Ordinal);

        await page.ClickAsync("#rotation li[data-network=vu] button[value='vu:up']");
        Assert.Equal("1 setting changed.", await page.InnerTextAsync("#notice"));
        await page.FillAsync("#section-rotation input[name=add]", "fb");
        // Enter submits the form without a click on a button. The change it makes must be the
        // addition of fb and not a move or removal, which the order read from game_ads confirms.
        await page.PressAsync("#section-rotation input[name=add]", "Enter");
        Assert.Equal("1 setting changed.", await page.InnerTextAsync("#notice"));
        await page.FillAsync("#section-rotation input[name=add]", "admob");
        await page.PressAsync("#section-rotation input[name=add]", "Enter");

        Assert.Contains("Rotation must name each network once (admob appears twice).", await page.InnerTextAsync("#section-rotation"),
            StringComparison.Ordinal);
        await page.FillAsync("#section-rotation input[name=add]", "admb");
        await page.PressAsync("#section-rotation input[name=add]", "Enter");
        Assert.Contains("\"admb\" is not a network the game knows", await page.InnerTextAsync("#section-rotation"), StringComparison.Ordinal);
        // Read after both refusals, so this also shows that they changed nothing. The added fb
        // stands last and switched off, and vu keeps its state after the move.
        var ads = await h.SendAsync<AdData>("game_ads", "");
        Assert.Equal(["admob", "vu", "unity", "fb"], ads.units.Select(u => u.name));
        Assert.Equal([true, false, true, false], ads.units.Select(u => u.enabled));
        // The new entry has its own form, and switching it on reaches the games.
        await page.GotoAsync(h.Server.BaseUrl + "ops/settings");
        await page.FillAsync("#section-network-fb input[name='Values[network.fb.reward]']", "fb-live-reward");
        await page.CheckAsync("#section-network-fb input[name='Values[network.fb.enabled]']");
        await page.ClickAsync("#section-network-fb button");
        var fb = Assert.Single((await h.SendAsync<AdData>("game_ads", "")).units, u => u.name == "fb");
        Assert.Equal((true, "fb-live-reward"), (fb.enabled, fb.reward));
        await page.GotoAsync(h.Server.BaseUrl + "ops/audit");
        var audit = await page.Locator("#audit tbody tr").AllInnerTextsAsync();
        // A row shows the whole rotation before and after the change, which makes the two accepted
        // changes tell themselves apart by their values.
        Assert.Contains(audit, r => Regex.IsMatch(r, @"Rotation\s+admob,vu,unity\s+admob,vu,unity,fb"));
        Assert.Contains(audit, r => Regex.IsMatch(r, @"Rotation\s+admob,unity,vu\s+admob,vu,unity"));
    }

    /// <summary>
    /// Removal has a confirmation dialog. The test answers it once with no and once with yes, and
    /// afterwards adds the same network again.
    /// </summary>
    [Fact]
    public async Task ANetworkRemovedFromTheDefaultRotationInThePage_AsksFirst_AndCanThenBeAdded()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        var asked = new List<string>();
        var accept = false;
        // Once a handler is registered, Playwright leaves the answer to it, and the page stays
        // blocked until the dialog is accepted or dismissed. The handler reads accept when the
        // dialog opens, so changing the variable later changes the next answer.
        page.Dialog += async (_, dialog) =>
        {
            asked.Add(dialog.Message);
            await (accept ? dialog.AcceptAsync() : dialog.DismissAsync());
        };
        await page.GotoAsync(h.Server.BaseUrl + "ops/settings");

        await page.ClickAsync("#rotation li[data-network=fb] button[name=remove]");
        // A dismissed dialog leaves nothing on the page to wait for. The pause gives a removal
        // that was sent by mistake time to reach the server before the rotation is read.
        await page.WaitForTimeoutAsync(300);
        Assert.Contains("fb", (await h.SendAsync<AdData>("game_ads", "")).units.Select(u => u.name));
        accept = true;
        await page.ClickAsync("#rotation li[data-network=fb] button[name=remove]");
        Assert.Equal("1 setting changed.", await page.InnerTextAsync("#notice"));
        // One question for each click, the dismissed one included.
        Assert.Equal(2, asked.Count);
        Assert.Contains("Remove fb from the rotation?", asked[1], StringComparison.Ordinal);
        Assert.Equal(0, await page.Locator("#rotation li[data-network=fb]").CountAsync());
        Assert.DoesNotContain("fb", (await h.SendAsync<AdData>("game_ads", "")).units.Select(u => u.name));

        await page.FillAsync("#section-rotation input[name=add]", "fb");
        await page.PressAsync("#section-rotation input[name=add]", "Enter");
        Assert.Equal("1 setting changed.", await page.InnerTextAsync("#notice"));
        // The network returns at the end of the rotation, whatever place it had before, and the
        // next check makes sure it is listed once.
        Assert.Equal("fb", (await h.SendAsync<AdData>("game_ads", "")).units[^1].name);
        Assert.Equal(1, await page.Locator("#rotation li[data-network=fb]").CountAsync());
    }

    /// <summary>
    /// The operator is signed in and may change settings, so the missing or wrong token is the one
    /// reason left for the refusal. Without a session the answer would be a redirect to the
    /// sign-in.
    /// </summary>
    [Fact]
    public async Task AnActionPostedWithoutTheAntiforgeryToken_IsRefused()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        var form = FormData(page, ("section", "admission"), ("revision", "0"), ("Values[admission.maintenance]", "true"));

        var bare = await page.APIRequest.PostAsync(h.Server.BaseUrl + "ops/settings?handler=save", new() { Form = form });
        var forged = await page.APIRequest.PostAsync(h.Server.BaseUrl + "ops/settings?handler=save",
            new() { Form = FormData(page, ("section", "admission"), ("revision", "0"), ("Values[admission.maintenance]", "true"), ("__af", "forged")) });

        Assert.Equal((400, 400), (bare.Status, forged.Status));
        Assert.Equal("no", (await h.SendAsync<LoadData>("game_info", "")).mantain);
        await page.GotoAsync(h.Server.BaseUrl + "ops/audit");
        // The audit table shows its placeholder cell for an empty list, so neither post left a
        // record of a change.
        Assert.Equal(1, await page.Locator("#audit tbody tr td.empty").CountAsync());
    }

    /// <summary>
    /// Builds the body for page.APIRequest.PostAsync, which sends it with the page's cookies. Tests
    /// use it to post a form's fields directly, with an antiforgery token of their choice or with
    /// none.
    /// </summary>
    private static IFormData FormData(IPage page, params (string Name, string Value)[] fields)
    {
        var form = page.APIRequest.CreateFormData();
        foreach (var (name, value) in fields)
        {
            form.Set(name, value);
        }

        return form;
    }
}
