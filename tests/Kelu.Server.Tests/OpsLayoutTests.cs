/*
 * Renders the console's pages in a real browser and judges them by what is measured or read inside
 * the page. StartWithTrafficAsync gives each test its own server, filled with four days of
 * scripted traffic and a viewer named vic; the test then signs in through the sign-in form. The
 * two sweeps over pages and widths gather their findings in a list and assert once, at the end,
 * that it is empty, so one bad page does not hide the next. CheckAsync does the width and
 * accessibility checks, and needs the axe script on disk and a page that bypasses its content
 * security policy.
 */
using System.Reflection;
using System.Text.Json;
using Kelu.Protocol;
using Kelu.Server.Ops;
using Microsoft.Playwright;

namespace Kelu.Server.Tests;

/// <summary>
/// The console's pages in headless Chromium at a desktop's and a phone's width: nothing wider than the screen,
/// chart ticks that do not run into each other, axe-core's rules kept, and the actions that take access away
/// asking first. With KELU_SHOTS_DIR set, every page looked at is also saved there as a picture.
/// </summary>
public class OpsLayoutTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    /// <summary>
    /// Used both as the browser's width and as the limit a document's width is held against.
    /// </summary>
    private static readonly int[] Widths = [1280, 390];

    /// <summary>
    /// Comes from metadata in the test assembly, so it is null when the build wrote no such entry.
    /// CheckAsync uses it unchecked; its caller has to skip first.
    /// </summary>
    private static readonly string? AxeScript = typeof(OpsLayoutTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == "AxeScript")?.Value;

    private static async Task SignInAsync(IPage page, ServerHarness h, string token = ServerHarness.OpsToken, string name = "Ada")
    {
        await page.GotoAsync(h.Server.BaseUrl + "ops/signin");
        await page.FillAsync("input[name=name]", name);
        await page.FillAsync("input[name=password]", token);
        await page.ClickAsync("button[type=submit]");
    }

    // A few days of traffic: long device identifiers, tiny revenues (an eCPM under a cent), credits, an operator.
    private static async Task<ServerHarness> StartWithTrafficAsync()
    {
        var h = await ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?>
        {
            ["Ads:PerDay"] = "100", ["Ads:Frequency"] = "0", ["Ads:Elapse"] = "0", ["Ads:AccountPerDay"] = "0",
            ["Ads:ClaimsPerMinutePerAddress"] = "0",
        });
        // Four rounds, each ending a day later, put traffic on the days T-3, T-2, T-1 and T and
        // leave the clock at T+1. The step back after the loop returns it to T, so the last round
        // counts as today.
        h.Clock.Advance(-TimeSpan.FromDays(3));
        for (var d = 0; d < 4; d++)
        {
            // The suffix makes a separate device for each day, while the shared start lets the
            // search for f3a9 in Pages find them.
            var device = "f3a91c2b7d4e4f0a9b8c7d6e5f4a3b2c1d0e9f8a7b6c5d4e3f2a1b0c9d8e7f6a-" + d;
            await h.SendAsync<LoadData>("game_info", "", device);
            // Per day: three ads shown, for 3, 2 and 4 micros, one failed, and one load event.
            // AnEcpmUnderACent_IsShownWithItsDigits relies on these exact amounts.
            foreach (var report in new[] { "sus=1&ad=admob&fmt=rewarded&rev=3", "sus=1&ad=admob&fmt=banner&rev=2", "sus=0&ad=unity&fmt=interstitial",
                         "sus=1&ad=unity&fmt=interstitial&rev=4", "sus=1&ad=admob&fmt=rewarded&ev=load" })
            {
                // A refused report would otherwise surface only later, as a wrong figure on some
                // page.
                Assert.Equal("yes", (await h.SendAsync<ServerReply>("ad_req_info", report, device)).success);
            }

            Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(device: device), $"player.with.a.long.address{d}@example.com", device)).success);
            h.Clock.Advance(TimeSpan.FromDays(1));
        }

        h.Clock.Advance(-TimeSpan.FromDays(1));
        using var admin = new OpsHttp(h.Server.BaseUrl);
        // The sign-in comes first because its session cookie stays in this client's jar, and the
        // post below needs it to read the operators form and its antiforgery token.
        await admin.SignInAsync(ServerHarness.OpsToken, "Root");
        await admin.PostAsync("ops/operators?handler=add", "ops/operators", ("newName", "vic"), ("newRole", "viewer"), ("password", "vics-password"));
        return h;
    }

    private static readonly string[] Pages =
    [
        "ops?period=30d", "ops/networks?period=30d", "ops/rewards?period=30d", "ops/devices?period=30d",
        "ops/devices?period=30d&q=f3a9", "ops/accounts?period=30d", "ops/settings", "ops/audit", "ops/operators", "ops?period=7d",
        "ops/retention?period=30d", "ops?period=yesterday", "ops/devices?period=30d&pg=1",
    ];

    [Fact]
    public async Task EveryPage_FitsAPhonesWidth_AndKeepsAxeCoresRules_AtBothWidths()
    {
        // Checked before the server starts: without the script CheckAsync could not run its rules,
        // so the test is skipped rather than failed.
        if (AxeScript is null || !File.Exists(AxeScript))
        {
            Assert.Skip("axe-core is not installed (npm was not available when the tests were built).");
        }

        await using var h = await StartWithTrafficAsync();
        var wrong = new List<string>();
        foreach (var width in Widths)
        {
            // CheckAsync adds axe as a script tag, which a page's content security policy could
            // refuse; hence the bypass.
            var page = await browser.NewPageAsync(width, bypassCsp: true);
            await page.GotoAsync(h.Server.BaseUrl + "ops/signin");
            await CheckAsync(page, "signin", width, wrong);
            await SignInAsync(page, h);
            foreach (var path in Pages)
            {
                await page.GotoAsync(h.Server.BaseUrl + path);
                await CheckAsync(page, path, width, wrong);
            }

            // What a viewer sees of a page for admins.
            var viewer = await browser.NewPageAsync(width, bypassCsp: true);
            await SignInAsync(viewer, h, "vics-password", "vic");
            await viewer.GotoAsync(h.Server.BaseUrl + "ops/operators");
            // "denied" is only a label for the messages and the picture's name; the page itself is
            // ops/operators.
            await CheckAsync(viewer, "denied", width, wrong);
        }

        Assert.Empty(wrong);
    }

    [Fact]
    public async Task ThirtyDayCharts_DrawTicksThatDoNotOverlap_AtBothWidths()
    {
        if (!OpsAssets.HasCharts)
        {
            Assert.Skip("This build has no chart library (npm was not available when it was built).");
        }

        await using var h = await StartWithTrafficAsync();
        // A range across the turn of the year, whose days are labelled with the year.
        var wrong = new List<string>();
        foreach (var width in Widths)
        {
            // The content security policy stays in force, so the charts have to draw under it.
            // EvaluateAsync needs no script tag in the page.
            var page = await browser.NewPageAsync(width, bypassCsp: false);
            await SignInAsync(page, h);
            foreach (var path in new[] { "ops?period=30d", "ops/networks?period=custom&from=2025-12-01&to=2026-01-09", "ops/rewards?period=7d",
                         "ops?period=24h" })
            {
                await page.GotoAsync(h.Server.BaseUrl + path);
                // The script below looks only at canvases marked as drawn; run too early it would
                // find none, and the loop over the axes would pass without checking anything.
                await page.WaitForSelectorAsync("canvas[data-drawn=true]");
                // Rebuilds the box of each x-axis label: its text is measured in its own font and
                // centred on its drawing position. Sorted by left edge, each box is compared with
                // the one before. Labels 40 px wide centred at 50 and 80 span 30 to 70 and 60 to
                // 100, and overlap because 60 < 70; boxes that merely touch do not count.
                var axes = await page.EvaluateAsync<JsonElement>("""
                    () => [...document.querySelectorAll("canvas[data-drawn=true]")].map(canvas => {
                      const chart = Chart.getChart(canvas);
                      const scale = chart.scales.x;
                      const ctx = canvas.getContext("2d");
                      const boxes = scale.getLabelItems().filter(it => it.label !== null && it.label !== undefined && it.label !== "")
                        .map(it => {
                          ctx.font = it.font.string;
                          const text = String(it.label);
                          const w = ctx.measureText(text).width;
                          const x = it.options.translation[0];
                          return [x - w / 2, x + w / 2, text];
                        })
                        .sort((a, b) => a[0] - b[0]);
                      const overlaps = [];
                      for (let i = 1; i < boxes.length; i++) {
                        if (boxes[i][0] < boxes[i - 1][1]) { overlaps.push(boxes[i - 1][2] + " / " + boxes[i][2]); }
                      }
                      return { ticks: boxes.length, overlaps, left: boxes.length ? boxes[0][0] : 0, right: boxes.length ? boxes[boxes.length - 1][1] : 0, width: canvas.clientWidth };
                    })
                    """);
                foreach (var axis in axes.EnumerateArray())
                {
                    var ticks = axis.GetProperty("ticks").GetInt32();
                    var overlaps = axis.GetProperty("overlaps").EnumerateArray().Select(o => o.GetString()).ToList();
                    // With fewer than two ticks there is no pair to compare, so that fails too, as
                    // does a label cut off at either edge of the canvas.
                    if (ticks < 2 || overlaps.Count > 0 || axis.GetProperty("left").GetDouble() < 0 ||
                        axis.GetProperty("right").GetDouble() > axis.GetProperty("width").GetDouble())
                    {
                        wrong.Add($"{path} at {width} px: {ticks} ticks, overlapping {string.Join(", ", overlaps)}; {axis}");
                    }
                }
            }
        }

        Assert.Empty(wrong);
    }

    [Fact]
    public async Task AnEcpmUnderACent_IsShownWithItsDigits()
    {
        await using var h = await StartWithTrafficAsync();
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h);
        await page.GotoAsync(h.Server.BaseUrl + "ops?period=today");

        // One day: admob shows two ads for 3 + 2 micros (eCPM $0.0025), unity one for 4 ($0.0040).
        Assert.Equal("$0.0025", await page.InnerTextAsync("#money tr[data-network=admob][data-format=all] .ecpm"));
        // One rewarded ad for 3 micros is 3,000 micros per thousand. The load event is not an
        // impression; counted as one, it would halve this to $0.0015.
        Assert.Equal("$0.0030", await page.InnerTextAsync("#money tr[data-network=admob][data-format=rewarded] .ecpm"));
        Assert.Equal("$0.0040", await page.InnerTextAsync("#money tr[data-network=unity][data-format=all] .ecpm"));
        // All networks together: 3 + 2 + 4 = 9 micros over three impressions, so 3 micros each and
        // $0.0030 per thousand.
        Assert.Equal("$0.0030", await page.InnerTextAsync("#ecpm"));
        Assert.Equal("$0.0000090", await page.InnerTextAsync("#revenue"));
    }

    /// <summary>
    /// Each case clicks a button on vic's row twice, dismissing the question the first time and
    /// accepting it the second, and reads the affected cell after each.
    /// </summary>
    [Theory]
    [InlineData(".toggle", "Disable vic?", ".state", "active", "disabled")]
    [InlineData(".role-change", "Make vic an admin?", ".role", "viewer", "admin")]
    public async Task DisablingAnOperatorOrChangingTheirRole_AsksFirst_AndNothingChangesUntilConfirmed(string button, string question,
        string cell, string before, string after)
    {
        await using var h = await StartWithTrafficAsync();
        var page = await browser.NewPageAsync();
        await SignInAsync(page, h, name: "Root");
        await page.GotoAsync(h.Server.BaseUrl + "ops/operators");
        var asked = new List<string>();
        var accept = false;
        // Attached before the first click, because Playwright dismisses dialogs by itself when
        // nobody listens. Once there is a listener, it must answer each dialog or the page stays
        // blocked, so both branches do. The handler reads accept when the dialog opens, which lets
        // the test change the answer between clicks.
        page.Dialog += async (_, dialog) =>
        {
            asked.Add(dialog.Message);
            if (accept)
            {
                await dialog.AcceptAsync();
            }
            else
            {
                await dialog.DismissAsync();
            }
        };
        var row = page.Locator("tr[data-operator=vic]");

        await row.Locator(button).ClickAsync();
        // That nothing is sent cannot be waited for, so a wrongly submitted form gets a moment to
        // reach the server. The reload then shows the server's state, not what the page had kept.
        await page.WaitForTimeoutAsync(300);
        await page.ReloadAsync();
        var kept = await page.InnerTextAsync($"tr[data-operator=vic] {cell}");
        accept = true;
        await page.Locator($"tr[data-operator=vic] {button}").ClickAsync();
        await page.WaitForURLAsync("**/ops/operators");
        // The page is at the operators address before the click as well, so the notice is what
        // tells that the change was answered.
        await page.WaitForSelectorAsync("#notice");

        Assert.Equal(2, asked.Count);
        Assert.All(asked, q => Assert.StartsWith(question, q, StringComparison.Ordinal));
        Assert.Equal(before, kept);
        Assert.Equal(after, await page.InnerTextAsync($"tr[data-operator=vic] {cell}"));
    }

    /// <summary>
    /// Adds what it finds to wrong instead of asserting, so the caller can go on to the next page.
    /// </summary>
    private static async Task CheckAsync(IPage page, string path, int width, List<string> wrong)
    {
        // Charts are waited for so that the page is measured with them in place. Without a chart
        // library no canvas would ever be marked as drawn, and the wait would time out.
        if (await page.Locator("canvas[data-chart]").CountAsync() > 0 && OpsAssets.HasCharts)
        {
            await page.WaitForSelectorAsync("canvas[data-drawn=true]");
        }

        var documentWidth = await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth");
        if (documentWidth > width)
        {
            // Names up to three elements, the last in document order, that reach past the screen's
            // right edge, to help find the cause. The extra pixel keeps fractional positions from
            // being listed.
            var widest = await page.EvaluateAsync<string>("""
                w => [...document.querySelectorAll("body *")].filter(e => e.getBoundingClientRect().right > w + 1)
                  .slice(-3).map(e => e.tagName + (e.id ? "#" + e.id : "") + "." + e.className + " " + Math.round(e.getBoundingClientRect().right)).join("; ")
                """, width);
            wrong.Add($"{path} at {width} px: the document is {documentWidth} px wide ({widest})");
        }

        // A navigation discards injected scripts, so axe is added again for each page, after the
        // width has been measured.
        await page.AddScriptTagAsync(new() { Path = AxeScript });
        var violations = await page.EvaluateAsync<JsonElement>("""
            async () => (await axe.run()).violations.map(v => v.id + " (" + v.impact + "): " + v.nodes.slice(0, 3).map(n => n.target.join(" ")).join(", "))
            """);
        foreach (var v in violations.EnumerateArray())
        {
            wrong.Add($"{path} at {width} px: {v.GetString()}");
        }

        if (Environment.GetEnvironmentVariable("KELU_SHOTS_DIR") is { Length: > 0 } shots)
        {
            // Characters that cannot be relied on in file names become dashes:
            // "ops/devices?period=30d&q=f3a9" at 390 px is saved as
            // ops-devices-period-30d-q-f3a9-390.png.
            var name = new string(path.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray()).Trim('-');
            await page.ScreenshotAsync(new() { Path = Path.Combine(shots, $"{name}-{width}.png"), FullPage = true });
        }
    }
}
