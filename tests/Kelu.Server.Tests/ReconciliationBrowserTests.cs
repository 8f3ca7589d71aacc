/*
 * Plays a script of ad impressions through a simulated set of networks, reports them to the server
 * as a game would, and reads the reconciliation page in a real browser. The expected figures come
 * from two independent places: the games' side is summed from the script, the networks' side is
 * taken from the cloud's own report. Mismatched cells are gathered in a list, so that one failure
 * shows them all. The rows' flags, the fetch's result and the headings are checked after that.
 */
using System.Globalization;
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>
/// The console's reconciliation: the networks' reports, fetched from the cloud on the page's demand, beside what the
/// games reported, per network and day, with the difference flagged past the threshold.
/// </summary>
public class ReconciliationBrowserTests(BrowserFixture browser) : IClassFixture<BrowserFixture>
{
    [Fact]
    public async Task TheNetworksReports_FetchedFromThePage_AreTheCloudsFigures_BesideTheGames()
    {
        await using var w = await NetworkWorld.StartAsync("client", settings: new Dictionary<string, string?> { ["Ops:Token"] = ServerHarness.OpsToken });
        var h = w.Server;
        // What the networks served and what the games said of it: admob as it was, unity with one report too many, vu unreported.
        (string Network, string Format, long Micros, int GameReports)[] script =
        [
            ("admob", "rewarded", 12_000, 1), ("admob", "rewarded", 13_000, 1), ("admob", "interstitial", 5_500, 1),
            ("unity", "rewarded", 10_000, 2), ("unity", "rewarded", 10_000, 1),
            ("vu", "rewarded", 9_000, 0),
        ];
        // Each entry is shown once, then reported as many times as its GameReports says, so the
        // two sides drift apart by a known amount: unity is shown twice and reported three times,
        // vu is shown once and not reported.
        foreach (var (network, format, micros, reports) in script)
        {
            await w.ShowAsync(network, format, micros);
            for (var i = 0; i < reports; i++)
            {
                // Every report must be accepted, or the games' totals expected below would be too
                // high.
                Assert.Equal("yes", (await h.SendAsync<ServerReply>("ad_req_info",
                    "sus=1&ad=" + network + "&fmt=" + format + "&rev=" + micros.ToString(CultureInfo.InvariantCulture), "dev-r")).success);
            }
        }

        var page = await browser.NewPageAsync();
        await page.GotoAsync(h.Server.BaseUrl + "ops/signin");
        await page.FillAsync("input[name=name]", "Ada");
        await page.FillAsync("input[name=password]", ServerHarness.OpsToken);
        await page.ClickAsync("button[type=submit]");
        await page.GotoAsync(h.Server.BaseUrl + "ops/reconciliation?period=today");
        // Read before the button is pressed: it shows that nothing was fetched earlier, so the
        // figures checked later come from this click.
        Assert.Equal("never", await page.InnerTextAsync("#reconciliation tr[data-network=admob] td:last-child"));
        await page.ClickAsync("#fetch button");
        // The table may be read only once this element exists; before that the page could still
        // show its state from before the fetch.
        await page.WaitForSelectorAsync("#fetch-result");

        // The day comes from the server's clock, not the machine's, and in UTC, because it has to
        // match the row's data-day. It serves as both ends of the cloud's report, which therefore
        // covers a single day.
        var day = h.Clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var cloud = w.Cloud.Views.Report(DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture),
            DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture), null);
        // Uses the console's own formatter, so these cells test the amounts and not the way
        // dollars are written; 12,000 micros go in as 0.012.
        static string Usd(long micros) => Kelu.Server.Ops.Pages.OpsPage.Dollars(micros / 1_000_000m);
        var wrong = new List<string>();
        foreach (var network in new[] { "admob", "unity", "vu" })
        {
            var row = $"#reconciliation tr[data-network={network}][data-day='{day}']";
            var theirs = cloud.Where(r => r.Network == network).ToList();
            var games = script.Where(s => s.Network == network).ToList();
            var gameImpressions = games.Sum(s => s.GameReports);
            // Revenue counts once per report, not once per impression: unity gives 10,000 x 2 +
            // 10,000 x 1 = 30,000 micros, admob 30,500, vu 0.
            var gameMicros = games.Sum(s => s.Micros * s.GameReports);
            var (netImpressions, netMicros) = (theirs.Sum(r => r.Impressions), theirs.Sum(r => r.RevenueMicros));
            // The difference is a percentage of the network's figure, with a plus sign from zero
            // upwards: 3 against 2 gives "+50.0 %", equal figures "+0.0 %", 0 against 1 "-100.0
            // %". The network's figure must not be zero, which is why the loop covers only
            // networks the script has shown.
            string Diff(long g, long n) => ((g - n) * 100.0 / n) is var d && d >= 0 ? "+" + d.ToString("0.0", CultureInfo.InvariantCulture) + " %"
                : d.ToString("0.0", CultureInfo.InvariantCulture) + " %";
            (string Cell, string Expected)[] cells =
            [
                ("network-impressions", netImpressions.ToString("N0", CultureInfo.InvariantCulture)),
                ("network-revenue", Usd(netMicros)),
                ("game-impressions", gameImpressions.ToString("N0", CultureInfo.InvariantCulture)),
                ("game-revenue", Usd(gameMicros)),
                ("impressions-difference", Diff(gameImpressions, netImpressions)),
                ("revenue-difference", Diff(gameMicros, netMicros)),
            ];
            // Exactly, in micros: the network's revenue is the cloud's report.
            if (await page.GetAttributeAsync(row + " .network-revenue", "title") != netMicros.ToString(CultureInfo.InvariantCulture) + " micros")
            {
                wrong.Add($"{network}: the network's revenue is not {netMicros} micros");
            }

            foreach (var (cell, expected) in cells)
            {
                // The comparison is on the rendered text, so the sign, the one decimal and the
                // space before the percent sign all count.
                var shown = await page.InnerTextAsync(row + " ." + cell);
                if (shown != expected)
                {
                    wrong.Add($"{network} {cell}: shows {shown}, expected {expected}");
                }
            }
        }

        Assert.Empty(wrong);
        // In the order admob, unity, vu: the games reported admob's impressions one for one, so it
        // stays unflagged, while the surplus of unity and the silence on vu must both be flagged.
        Assert.Equal(("false", "true", "true"), (await page.GetAttributeAsync("tr[data-network=admob]", "data-flagged"),
            await page.GetAttributeAsync("tr[data-network=unity]", "data-flagged"), await page.GetAttributeAsync("tr[data-network=vu]", "data-flagged")));
        // The fetch names networks the script did not serve as well, so it does not depend on a
        // network having impressions.
        Assert.Contains("Fetched: admob,unity,adcol,vu,adlov,is,fb", await page.InnerTextAsync("#fetch-result"), StringComparison.Ordinal);
        // The figures say their source in their headings.
        var headings = await page.InnerTextAsync("#reconciliation thead");
        Assert.Contains("Revenue (games' reports)", headings, StringComparison.Ordinal);
        Assert.Contains("Revenue (network's report)", headings, StringComparison.Ordinal);
    }
}
