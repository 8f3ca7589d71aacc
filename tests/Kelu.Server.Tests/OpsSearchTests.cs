/*
 * Drives the console's device list and search over HTTP and reads the answers out of the returned
 * HTML. A test starts its own server, fills the store through game requests or SQL, signs in with
 * OpsHttp and then requests ops/devices with filters in the query string. Rows turns one table of
 * a page into a list in page order, and NextPage finds the link that leads on, so the tests
 * compare whole lists, order included.
 */
using System.Text.RegularExpressions;
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>The device list and the search of the console: prefixes, any case, pages past the first 200, filters.</summary>
public partial class OpsSearchTests
{
    [Theory]
    // Accounts are kept lower-cased, whatever case the player typed.
    [InlineData("ADA", "accounts-found", new[] { "ada.byron@example.com", "ada.lovelace@example.com" })]
    [InlineData("ada.l", "accounts-found", new[] { "ada.lovelace@example.com" })]
    [InlineData("dev-al", "devices-found", new[] { "dev-alpha-1", "dev-alpha-2" })]
    [InlineData("dev-", "devices-found", new[] { "dev-alpha-1", "dev-alpha-2", "dev-beta" })]
    [InlineData("nobody", "accounts-found", new string[0])]
    public async Task TheSearch_FindsDevicesAndAccountsByTheirBeginning_InAnyCase(string query, string table, string[] found)
    {
        await using var h = await ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?> { ["Ads:Frequency"] = "0", ["Ads:Elapse"] = "0" });
        foreach (var (device, email) in new[] { ("dev-alpha-1", "Ada.Lovelace@Example.com"), ("dev-alpha-2", "ada.byron@example.com"), ("dev-beta", "bob@example.com") })
        {
            await h.SendAsync<LoadData>("game_info", "", device);
            // Asserting each claim here keeps a refused setup from looking like a correct empty
            // result in the "nobody" case.
            Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(device: device), email, device)).success);
        }

        using var ops = new OpsHttp(h.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);
        var (_, page) = await ops.GetAsync("ops/devices?period=today&q=" + Uri.EscapeDataString(query));

        // The comparison includes order: ada.byron is expected before ada.lovelace although it was
        // added second. An expected empty list matches both a table without rows and a page
        // without that table.
        Assert.Equal(found, Rows(page, table, table == "accounts-found" ? "email" : "device"));
    }

    [Fact]
    public async Task AnAccount_IsFoundByItsAddressInAnyCase_WithItsClaims()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync(new Dictionary<string, string?> { ["Ads:Frequency"] = "0", ["Ads:Elapse"] = "0" });
        Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(), "Pay.Me@Example.com")).success);
        Assert.Equal("yes", (await h.AddAsync(await h.ClaimAsync(), "Pay.Me@Example.com")).success);
        using var ops = new OpsHttp(h.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);

        // The address was added in mixed case and is searched in lower case; %40 is the encoded @.
        var (_, page) = await ops.GetAsync("ops/devices?period=today&q=pay.me%40example.com");

        Assert.Matches("id=\"account-rewards\">2<", page);
        Assert.Equal(2, Regex.Count(page, "<tr class=\"credited\">"));
    }

    [Fact]
    public async Task TheDeviceList_PagesPastTheFirst200_AndFiltersByVersionAndNetwork()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        for (var i = 0; i < 450; i++)
        {
            await h.SendAsync<LoadData>("game_info", "", $"dev-{i:D3}");
            // The clock moves after devices 0, 50, 100 and so on, so dev-000 has second 0 to
            // itself, dev-001 to dev-050 share second 1, and dev-401 to dev-449 share second 9.
            // These ties are what the order by identifier is tested on.
            if (i % 50 == 0)
            {
                h.Clock.Advance(TimeSpan.FromSeconds(1));
            }
        }

        // The text comparison picks exactly dev-400 to dev-449 because the numbers are padded to
        // three digits.
        await h.SqlAsync("UPDATE devices SET version = 9 WHERE device >= 'dev-400'");
        foreach (var device in new[] { "dev-007", "dev-123", "dev-401" })
        {
            // The clock now stands at second 9, yet the order expected below keeps these three at
            // the second of their game_info. The test therefore also fails if an ad report moves a
            // device up the list.
            await h.SendAsync<ServerReply>("ad_req_info", "sus=1&ad=vu", device);
        }

        using var ops = new OpsHttp(h.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);
        var seen = new List<string>();
        var pages = new List<int>();
        var path = "ops/devices?period=today";
        while (path is not null)
        {
            var (_, page) = await ops.GetAsync(path);
            var rows = Rows(page, "devices", "device");
            pages.Add(rows.Count);
            seen.AddRange(rows);
            // The link is HTML-decoded to restore the & between its parameters, and loses its
            // leading slash to match the form of the other paths. A page without the link ends the
            // loop.
            path = NextPage().Match(page) is { Success: true } m ? System.Net.WebUtility.HtmlDecode(m.Groups[1].Value).TrimStart('/') : null;
        }

        var (_, v9) = await ops.GetAsync("ops/devices?period=today&version=9");
        var (_, vu) = await ops.GetAsync("ops/devices?period=today&network=vu");
        var (_, both) = await ops.GetAsync("ops/devices?period=today&network=vu&version=9");

        Assert.Equal([200, 200, 50], pages);
        // The first page ends at dev-250 and the second begins at dev-249, both seen in second 5.
        // A next link that carried only the time would repeat or lose devices there, which this
        // count and the list below would show.
        Assert.Equal(450, seen.Distinct().Count());
        // Most recently seen first (device i was seen in second (i + 49) / 50), ties by identifier.
        Assert.Equal(Enumerable.Range(0, 450).OrderByDescending(i => (i + 49) / 50).ThenByDescending(i => i).Select(i => $"dev-{i:D3}"), seen);
        Assert.Equal(Enumerable.Range(400, 50).Select(i => $"dev-{i:D3}").Reverse(), Rows(v9, "devices", "device"));
        Assert.Matches("id=\"devices-seen\">50<", v9);
        Assert.Equal(["dev-401", "dev-123", "dev-007"], Rows(vu, "devices", "device"));
        Assert.Equal(["dev-401"], Rows(both, "devices", "device"));
    }

    [Fact]
    public async Task ANetworkOfManyDevices_IsListedInTheSameOrder_AsOneOfFew()
    {
        await using var h = await ServerHarness.StartWithConsoleAsync();
        // 90,000 devices seen today, every third without fb: more than the list reads from the network's outcomes.
        var now = h.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Last-seen times spread over 0 to 996 seconds before now, with about 90 devices on each.
        // The two statements each need their own WITH, since its scope is a single statement.
        await h.SqlAsync($"""
            WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < 89999)
            INSERT INTO devices (device, adid, version, first_seen, last_seen) SELECT printf('d%05d', i), '', 8, {now - 3_600_000}, {now} - (i % 997) * 1000 FROM n;
            WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < 89999)
            INSERT INTO ad_outcomes (device, network, shown, failed, last_at) SELECT printf('d%05d', i), 'fb', 1, 0, {now} FROM n WHERE i % 3 <> 0;
            """);
        // Sorting by the negated remainder puts the smallest age first. Of the devices with age 0,
        // d89730 is the highest but is divisible by 3 and has no fb outcome, so the list starts
        // with d88733.
        var expected = Enumerable.Range(0, 90000).Where(i => i % 3 != 0).OrderByDescending(i => -(i % 997)).ThenByDescending(i => i)
            .Select(i => $"d{i:D5}").Take(400).ToList();
        using var ops = new OpsHttp(h.Server.BaseUrl);
        await ops.SignInAsync(ServerHarness.OpsToken);

        var (_, first) = await ops.GetAsync("ops/devices?period=today&network=fb");
        // The link itself has to carry the network filter on: the second page is compared with
        // filtered devices 201 to 400.
        var next = System.Net.WebUtility.HtmlDecode(NextPage().Match(first).Groups[1].Value).TrimStart('/');
        var (_, second) = await ops.GetAsync(next);

        Assert.Matches("id=\"devices-seen\">60,000<", first);
        Assert.Equal(expected, Rows(first, "devices", "device").Concat(Rows(second, "devices", "device")));
    }

    // The values of attribute data-<attribute> of the rows of the table with id <table>.
    private static List<string> Rows(string page, string table, string attribute)
    {
        var start = page.IndexOf($"id=\"{table}\"", StringComparison.Ordinal);
        // A page leaves out a table it has nothing for, or may be another page altogether; both
        // give an empty list here.
        if (start < 0)
        {
            return [];
        }

        // Cutting at the first closing tag keeps rows of later tables out, which may carry the
        // same attribute.
        var end = page.IndexOf("</table>", start, StringComparison.Ordinal);
        return Regex.Matches(page[start..end], $"<tr data-{attribute}=\"([^\"]+)\"").Select(m => System.Net.WebUtility.HtmlDecode(m.Groups[1].Value)).ToList();
    }

    /// <summary>
    /// Matches only when id directly follows href in the markup; group 1 is the address, still
    /// HTML-encoded.
    /// </summary>
    [GeneratedRegex("href=\"([^\"]+)\" id=\"next-page\"")]
    private static partial Regex NextPage();
}
