/*
 * Checks against a real PostgreSQL database that claims are credited once, that the daily
 * allowance holds under concurrent requests, and that hostile text is stored as sent. StartAsync
 * gives each test its own server, or skips the test when no connection string is set. The database
 * itself is shared and keeps its rows between runs, so tests name devices and addresses through
 * Unique and assert only on totals for those names.
 */
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>The same server over PostgreSQL; runs only when KELU_TEST_PG holds a connection string.</summary>
public class PostgresStoreTests
{
    private static async Task<ServerHarness> StartAsync(int perDay = 100)
    {
        var connection = Environment.GetEnvironmentVariable("KELU_TEST_PG");
        if (string.IsNullOrWhiteSpace(connection))
        {
            Assert.Skip("Set KELU_TEST_PG to a PostgreSQL connection string to run the PostgreSQL tests.");
        }

        // With a frequency of 0, the race test can credit eight claims in a row, which leaves the
        // daily allowance as the limit under test.
        return await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Store:Postgres"] = connection,
            ["Ads:PerDay"] = perDay.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Ads:Frequency"] = "0",
            ["Ads:Elapse"] = "0",
            // Other tests share the database's count of claims per address.
            ["Ads:ClaimsPerMinutePerAddress"] = "0",
        });
    }

    private static string Unique(string prefix) => prefix + "-" + Guid.NewGuid().ToString("N");

    [Fact]
    public async Task SsvAdd_CreditsOnce_WhenTwoRequestsRace()
    {
        await using var h = await StartAsync();
        var device = Unique("pg-dev");
        var email = Unique("racer") + "@example.com";
        for (var round = 0; round < 8; round++)
        {
            var call = await h.ClaimAsync(device: device);

            // Both requests carry the same claim and are in flight together. Either may win, so
            // the check asks only that exactly one does.
            var replies = await Task.WhenAll(h.AddAsync(call, email, device), h.AddAsync(call, email, device));

            Assert.Single(replies, r => r.success == "yes");
        }
        Assert.Equal(8, await h.Server.Store.GetAccountRewardsAsync(email, TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task SsvAdd_EnforcesTheDailyAllowance_AcrossConcurrentClaims()
    {
        await using var h = await StartAsync(perDay: 3);
        var device = Unique("pg-dev");
        var calls = new List<string>();
        // All six claims are taken before any is credited, because a device whose allowance is
        // spent is refused new claims as well.
        for (var i = 0; i < 6; i++)
        {
            calls.Add(await h.ClaimAsync(device: device));
        }

        // A new account each run: the database outlives the test, and accounts have a daily cap of their own.
        var email = Unique("pg-daily") + "@example.com";
        var replies = await Task.WhenAll(calls.Select(c => h.AddAsync(c, email, device)));

        Assert.Equal(3, replies.Count(r => r.success == "yes"));
        // The reply's perDay is what is left for the device: 3 allowed less 3 credited.
        Assert.Equal(0, (await h.SendAsync<AdData>("game_ads", "", device)).perDay);
    }

    [Fact]
    public async Task AdReqInfo_And_AddressWithSqlMetacharacters_AreStoredLiterally()
    {
        await using var h = await StartAsync();
        var ct = TestContext.Current.CancellationToken;
        var device = Unique("pg-dev");
        var email = "x');DROP/**/TABLE/**/claims;--" + Guid.NewGuid().ToString("N") + "@example.com";

        await h.SendAsync<ServerReply>("ad_req_info", "sus=0&ad=admob", device);
        var reply = await h.AddAsync(await h.ClaimAsync(device: device), email, device);

        Assert.Equal("yes", reply.success);
        Assert.Equal(1, await h.Server.Store.GetAccountRewardsAsync(email, ct));
        // sus=0 reports an ad that failed. The count is exactly 1 only because the device name is
        // new in this run.
        Assert.Equal(1, (await h.Server.Store.GetAdOutcomeAsync(device, "admob", ct)).Failed);
    }
}
