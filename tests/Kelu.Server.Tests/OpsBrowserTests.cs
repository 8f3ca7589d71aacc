using Microsoft.Extensions.Logging;
using System.Text.RegularExpressions;
using Kelu.Protocol;
using Kelu.Server.Ops;
using Microsoft.Playwright;

namespace Kelu.Server.Tests;

/// <summary>The operator's console driven in headless Chromium against a real server.</summary>
public class OpsBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    private static async Task SignInAsync(IPage page, ServerHarness h, string token = ServerHarness.OpsToken, string name = "Ada")
    {
        await page.GotoAsync(h.Server.BaseUrl + "ops/signin");
        await page.FillAsync("input[name=name]", name);
        await page.FillAsync("input[name=token]", token);
        await page.ClickAsync("button[type=submit]");
    }

    [Fact]
    public async Task SignIn_RefusesAWrongToken_AndAcceptsTheRightOne()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        var page = await browser.NewPageAsync();

        await page.GotoAsync(h.Server.BaseUrl + "ops/networks");
        Assert.EndsWith("/ops/signin?ReturnUrl=%2Fops%2Fnetworks", page.Url, StringComparison.Ordinal);
        await SignInAsync(page, h, token: "not-the-operator-token-at-all");
        Assert.Contains("That is not the operator token.", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        Assert.Equal(0, await page.Locator("nav").CountAsync());

        await page.FillAsync("input[name=token]", ServerHarness.OpsToken);
        await page.ClickAsync("button[type=submit]");

        Assert.EndsWith("/ops", page.Url, StringComparison.Ordinal);
        Assert.Equal("Ada", await page.InnerTextAsync(".who"));
        var cookie = Assert.Single(await page.Context.CookiesAsync(), c => c.Name == "kelu_ops");
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        Assert.Equal("/ops", cookie.Path);
        string[] secrets = [h.Install.Secret, Convert.ToBase64String(h.Install.Key), Convert.ToBase64String(h.Install.Iv), ServerHarness.OpsToken];
        foreach (var path in new[] { "ops", "ops/settings", "ops/audit" })
        {
            await page.GotoAsync(h.Server.BaseUrl + path);
            var html = await page.ContentAsync();
            Assert.All(secrets, secret => Assert.DoesNotContain(secret, html, StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task SignOut_EndsTheSession_AndThenEveryPageAndExportAsksForASignIn()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        string[] paths = ["ops", "ops/networks", "ops/rewards", "ops/devices", "ops/accounts", "ops/settings", "ops/audit",
            "ops/accounts?handler=export&kind=credits&period=today", "ops/accounts?handler=export&kind=accounts&period=today"];
        var before = await page.APIRequest.GetAsync(h.Server.BaseUrl + paths[^1], new() { MaxRedirects = 0 });
        Assert.Equal(200, before.Status);

        await page.ClickAsync("form.signout button");

        Assert.EndsWith("/ops/signin", page.Url, StringComparison.Ordinal);
        Assert.Contains("Sign in with", await page.InnerTextAsync("main"), StringComparison.Ordinal);
        foreach (var path in paths)
        {
            var response = await page.APIRequest.GetAsync(h.Server.BaseUrl + path, new() { MaxRedirects = 0 });
            Assert.True(response.Status == 302, path + " answered " + response.Status);
            Assert.StartsWith("/ops/signin", new Uri(new Uri(h.Server.BaseUrl), response.Headers["location"]).PathAndQuery, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task ANormalSession_LeavesNoWarningsInTheServersLog()
    {
        var logs = new LogCapture();
        await using var h = await ServerHarness.StartWithConsoleAsync(logs: logs);
        var started = logs.Lines.Count;
        var page = await browser.NewPageAsync();
        await page.GotoAsync(h.Server.BaseUrl + "ops");
        await SignInAsync(page, h);
        foreach (var path in new[] { "ops/networks", "ops/rewards", "ops/devices?q=dev-1", "ops/accounts", "ops/settings", "ops/audit", "ops" })
        {
            await page.GotoAsync(h.Server.BaseUrl + path);
        }

        await page.GotoAsync(h.Server.BaseUrl + "ops/settings");
        await page.Locator("#section-ads input[name='ads.per_day']").FillAsync("6");
        await page.Locator("#section-ads button").ClickAsync();
        Assert.Equal("1 setting changed.", await page.InnerTextAsync("#notice"));
        await page.ClickAsync("form.signout button");
        Assert.EndsWith("/ops/signin", page.Url, StringComparison.Ordinal);

        var warnings = logs.Lines.Skip(started).Where(l => l.Level >= LogLevel.Warning).Select(l => l.Category + ": " + l.Message).ToList();
        Assert.True(warnings.Count == 0, string.Join("\n", warnings));
    }

    [Fact]
    public async Task Pages_ShowTheFiguresOfTheRecords_AfterAScriptedRunThroughTheApis()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?>
        {
            ["Ads:PerDay"] = "3",
            ["Ads:Frequency"] = "0",
            ["Ads:Elapse"] = "0",
        });
        var ct = TestContext.Current.CancellationToken;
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
            Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(device: "dev-a"), "a@example.com", "dev-a")).success);
        }

        Assert.Equal("no", (await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob", "dev-a")).success);
        // dev-b: a bad address, then credited, then the same claim again, then a claim never issued.
        var b = await h.ClaimAsync(device: "dev-b");
        Assert.Equal("no", (await h.AddAsync(b, "not-an-address", "dev-b")).success);
        Assert.Equal("yes", (await h.AddAsync(b, "b@example.com", "dev-b")).success);
        Assert.Equal("no", (await h.AddAsync(b, "b@example.com", "dev-b")).success);
        Assert.Equal("no", (await h.AddAsync("c" + new string('0', 32), "b@example.com", "dev-b")).success);
        // dev-c: a claim that expires (and is swept by the next claim), and one left open.
        var c = await h.ClaimAsync(device: "dev-c");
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
        Assert.Equal((5L, 2L, 1L, 1L, 3L, 1L), (admobShown, admobFailed, unityFailed, vuShown, aRewards, bRewards));

        (string Path, string Selector, string Expected)[] cases =
        [
            ("ops?period=today", "#ads-shown", $"{admobShown + vuShown}"),
            ("ops?period=today", "#ads-failed", $"{admobFailed + unityFailed}"),
            ("ops?period=today", "#ads-fill", "66.7 %"),
            ("ops?period=24h", "#claims-issued", "6"),
            ("ops?period=7d", "#rewards-credited", $"{aRewards + bRewards}"),
            ("ops?period=today", "#claims-refused", "5"),
            ("ops?period=today", "#devices-seen", "3"),
            ("ops?period=today", "#devices-new", "3"),
            ("ops/networks?period=today", "tr[data-network=admob] .shown", $"{admobShown}"),
            ("ops/networks?period=today", "tr[data-network=admob] .failed", $"{admobFailed}"),
            ("ops/networks?period=today", "tr[data-network=admob] .fill", "71.4 %"),
            ("ops/networks?period=today", "tr[data-network=unity] .fill", "0.0 %"),
            ("ops/networks?period=today", "tr[data-network=vu] .fill", "100.0 %"),
            ("ops/networks?period=today", "tr[data-network=fb] .fill", "–"),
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
            ("ops/devices?period=today&q=dev-c", "#claims tbody tr.open td:nth-child(2)", "admob"),
        ];
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        var wrong = new List<string>();
        foreach (var (path, selector, expected) in cases)
        {
            await page.GotoAsync(h.Server.BaseUrl + path);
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
        page.Request += (_, r) => { if (!r.Url.StartsWith(h.Server.BaseUrl, StringComparison.Ordinal)) { foreign.Add(r.Url); } };
        var errors = new List<string>();
        page.Console += (_, m) => { if (m.Type == "error") { errors.Add(m.Text + " " + m.Location); } };

        await SignInAsync(page, h);
        await page.WaitForSelectorAsync("canvas[data-drawn=true]");

        Assert.Equal(2, await page.Locator("canvas[data-drawn=true]").CountAsync());
        Assert.Empty(foreign);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task Maintenance_TurnedOnAndOffInThePage_IsWhatGameInfoAnswers()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        await page.GotoAsync(h.Server.BaseUrl + "ops/settings");

        var form = page.Locator("#section-admission");
        await form.Locator("input[name='admission.maintenance']").CheckAsync();
        await form.Locator("textarea[name='admission.maintenance_text']").FillAsync("Back at six with new barrels.");
        await form.Locator("button").ClickAsync();
        Assert.Equal("2 settings changed.", await page.InnerTextAsync("#notice"));
        var on = await h.SendAsync<LoadData>("game_info", "");

        await page.Locator("#section-admission input[name='admission.maintenance']").UncheckAsync();
        await page.Locator("#section-admission button").ClickAsync();
        var off = await h.SendAsync<LoadData>("game_info", "");

        Assert.Equal(("yes", "Back at six with new barrels."), (on.mantain, on.info));
        Assert.Equal("no", off.mantain);
        await page.GotoAsync(h.Server.BaseUrl + "ops/audit");
        var rows = await page.Locator("#audit tbody tr").AllInnerTextsAsync();
        Assert.Equal(3, rows.Count);
        Assert.Matches(new Regex(@"Ada \(127\.0\.0\.1\)\s+Maintenance\s+true\s+false"), rows[0]);
        Assert.Contains(rows, r => r.Contains("Back at six with new barrels.", StringComparison.Ordinal));
    }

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
        await page.Locator("#section-network-unity input[name='network.unity.enabled']").CheckAsync();
        await page.Locator("#section-network-unity button").ClickAsync();
        await page.Locator("#section-network-admob input[name='network.admob.enabled']").UncheckAsync();
        await page.Locator("#section-network-admob button").ClickAsync();

        Assert.Equal(["unity"], (await h.SendAsync<AdData>("game_ads", "")).units.Where(u => u.enabled).Select(u => u.name));
        Assert.Equal("yes", (await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=unity")).success);
        // A view that was on screen when the network went off is still credited, for a grace; then no more.
        Assert.Equal("yes", (await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob")).success);
        h.Clock.Advance(TimeSpan.FromSeconds(Kelu.Server.Config.ServerState.SwitchedOffGraceSeconds));
        Assert.Equal("no", (await h.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob")).success);
    }

    [Fact]
    public async Task AnActionPostedWithoutTheAntiforgeryToken_IsRefused()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        var form = FormData(page, ("section", "admission"), ("revision", "0"), ("admission.maintenance", "true"));

        var bare = await page.APIRequest.PostAsync(h.Server.BaseUrl + "ops/settings?handler=save", new() { Form = form });
        var forged = await page.APIRequest.PostAsync(h.Server.BaseUrl + "ops/settings?handler=save",
            new() { Form = FormData(page, ("section", "admission"), ("revision", "0"), ("admission.maintenance", "true"), ("__af", "forged")) });

        Assert.Equal((400, 400), (bare.Status, forged.Status));
        Assert.Equal("no", (await h.SendAsync<LoadData>("game_info", "")).mantain);
        await page.GotoAsync(h.Server.BaseUrl + "ops/audit");
        Assert.Equal(1, await page.Locator("#audit tbody tr td.empty").CountAsync());
    }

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
