/*
 * Runs a real server through ServerHarness to show that addresses differing only in case or outer
 * spaces share one account. A credit takes two calls: ClaimAsync obtains a call id for a device,
 * then AddAsync presents that id with an address from the same device. SQL run directly against
 * the store plants old rows and checks what was kept. The last two tests plant rows in mixed case
 * and start the store again, once on the harness's default store and once on PostgreSQL in a
 * schema of its own.
 */
using System.Globalization;
using Kelu.Protocol;
using Npgsql;

namespace Kelu.Server.Tests;

/// <summary>
/// One mailbox is one account however its address is spelt: the daily cap, the account's lock and its payout row
/// take the address trimmed and lower-cased, and rows kept before that are folded into it when the store starts.
/// </summary>
public class AccountSpellingTests
{
    private static readonly string[] Spellings = ["a@x.com", "A@x.com", "a@X.com", "A@X.COM", " a@x.com", "a@x.com "];

    [Fact]
    public async Task SixSpellingsOnSixDevices_AreOneAccount_ForTheCapAndThePayoutRow()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Ads:AccountPerDay"] = "2", ["Ads:Elapse"] = "0", ["Ads:ClaimsPerMinutePerAddress"] = "0",
        });
        var replies = new List<AdMgrSSVResult>();
        for (var i = 0; i < Spellings.Length; i++)
        {
            // A fresh device for each spelling keeps the per-device allowance out of it, leaving
            // the account cap as what refuses.
            var device = "spelling-" + i.ToString(CultureInfo.InvariantCulture);
            replies.Add(await h.AddAsync(await h.ClaimAsync(device: device), Spellings[i], device));
        }

        Assert.Equal(2, replies.Count(r => r.success == "yes"));
        // Together with the count of two, this proves that the first two were credited and the
        // other four refused because of the account.
        Assert.All(replies.Skip(2), r => Assert.Equal(RefusalReasons.Account, r.reason));
        Assert.Equal(1L, await h.SqlAsync("SELECT COUNT(*) FROM accounts"));
        Assert.Equal("a@x.com", await h.SqlAsync("SELECT email FROM accounts"));
        // Refused attempts leave no claim under the address, so the number equals the cap.
        Assert.Equal(2L, await h.SqlAsync("SELECT COUNT(*) FROM claims WHERE email = 'a@x.com'"));
        // The lookup folds its argument too: this spelling was never stored.
        Assert.Equal(2, await h.Server.Store.GetAccountRewardsAsync("A@X.com", TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// With a cap of 1, any two of these addresses folded together would turn the later "yes" into
    /// "no".
    /// </summary>
    [Fact]
    public async Task DotsAndPlusTags_StayAccountsOfTheirOwn()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Ads:AccountPerDay"] = "1", ["Ads:Elapse"] = "0", ["Ads:ClaimsPerMinutePerAddress"] = "0",
        });
        string[] addresses = ["ab@x.com", "a.b@x.com", "ab+1@x.com"];
        var replies = new List<string>();
        for (var i = 0; i < addresses.Length; i++)
        {
            var device = "tag-" + i.ToString(CultureInfo.InvariantCulture);
            replies.Add((await h.AddAsync(await h.ClaimAsync(device: device), addresses[i], device)).success);
        }

        Assert.Equal(["yes", "yes", "yes"], replies);
    }

    [Fact]
    public async Task RowsKeptInTheCaseTyped_AreFoldedIntoOneAccount_WhenTheStoreStarts()
    {
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Ads:AccountPerDay"] = "3", ["Ads:Elapse"] = "0", ["Ads:ClaimsPerMinutePerAddress"] = "0",
        });
        // The current moment in milliseconds, not a day number. It comes from the harness clock,
        // so the planted credits count as today's for the server.
        var day = h.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // As an earlier version kept them: one row per spelling, credits under the spelling typed.
        await h.SqlAsync(string.Create(CultureInfo.InvariantCulture, $"""
            DELETE FROM store_marks;
            INSERT INTO accounts (email, rewards, last_credit) VALUES ('Old@X.com', 2, {day}), ('old@x.com', 1, {day - 10}), ('OLD@x.COM', 4, {day - 99999999});
            INSERT INTO claims (call_id, device, network, created_at, expires_at, credited_at, email) VALUES
                ('c1', 'd1', 'admob', {day}, {day + 300000}, {day}, 'Old@X.com'),
                ('c2', 'd2', 'admob', {day}, {day + 300000}, {day}, 'old@x.com');
            """));

        await h.RestartAsync();
        var replies = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            var device = "after-" + i.ToString(CultureInfo.InvariantCulture);
            replies.Add((await h.AddAsync(await h.ClaimAsync(device: device), "old@x.com", device)).success);
        }

        Assert.Equal(1L, await h.SqlAsync("SELECT COUNT(*) FROM accounts WHERE lower(email) = 'old@x.com'"));
        // The three rows add up to 2 + 1 + 4 = 7, and the one credit after the restart makes 8.
        // That credit passes a cap of 3 although rewards already stood at 7, so the cap goes by
        // today's claims and not by this total.
        Assert.Equal(8L, await h.SqlAsync("SELECT rewards FROM accounts WHERE email = 'old@x.com'"));
        // Folding keeps the latest of the three dates, and the new credit carries the same moment
        // because the clock has not moved.
        Assert.Equal(day, await h.SqlAsync("SELECT last_credit FROM accounts WHERE email = 'old@x.com'"));
        Assert.Equal(0L, await h.SqlAsync("SELECT COUNT(*) FROM claims WHERE email <> lower(email)"));
        // Two credits today before the restart: the cap of 3 leaves one.
        Assert.Equal(["yes", "no"], replies);
    }

    [Fact]
    public async Task RowsKeptInTheCaseTyped_AreFoldedOnPostgreSql_Too()
    {
        // Without this variable the test is reported as skipped; Skip throws, so nothing below
        // runs.
        var connection = Environment.GetEnvironmentVariable("KELU_TEST_PG");
        if (string.IsNullOrWhiteSpace(connection))
        {
            Assert.Skip("Set KELU_TEST_PG to a PostgreSQL connection string to run the PostgreSQL tests.");
        }

        var ct = TestContext.Current.CancellationToken;
        // A random suffix gives each run its own schema, so runs sharing a database do not meet.
        var schema = "accounts_test_" + Guid.NewGuid().ToString("N");
        await using var admin = new NpgsqlConnection(connection);
        await admin.OpenAsync(ct);
        await Execute(admin, $"CREATE SCHEMA {schema}", ct);
        try
        {
            // Both starts use these settings. SearchPath sends the server's unqualified table
            // names into the test schema, while the admin connection lacks it and must write the
            // schema out.
            var settings = new Dictionary<string, string?>
            {
                ["Store:Postgres"] = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ConnectionString,
                ["Ads:AccountPerDay"] = "3", ["Ads:Elapse"] = "0", ["Ads:ClaimsPerMinutePerAddress"] = "0",
            };
            // The first server creates the tables and supplies the clock. Leaving this block stops
            // it, so the next StartAsync acts as the restart that folds the rows.
            await using (var first = await ServerHarness.StartAsync(settings))
            {
                var day = first.Clock.GetUtcNow().ToUnixTimeMilliseconds();
                await Execute(admin, string.Create(CultureInfo.InvariantCulture, $"""
                    DELETE FROM {schema}.store_marks;
                    INSERT INTO {schema}.accounts (email, rewards, last_credit) VALUES ('Pg@X.com', 2, {day}), ('pg@x.com', 1, {day});
                    INSERT INTO {schema}.claims (call_id, device, network, created_at, expires_at, credited_at, email) VALUES
                        ('c1', 'd1', 'admob', {day}, {day + 300000}, {day}, 'Pg@X.com'),
                        ('c2', 'd2', 'admob', {day}, {day + 300000}, {day}, 'pg@x.com');
                    """), ct);
            }

            await using var h = await ServerHarness.StartAsync(settings);
            var replies = new List<string>();
            for (var i = 0; i < 2; i++)
            {
                var device = "pg-after-" + i.ToString(CultureInfo.InvariantCulture);
                replies.Add((await h.AddAsync(await h.ClaimAsync(device: device), "PG@x.com", device)).success);
            }

            await using var count = new NpgsqlCommand($"SELECT string_agg(email || ':' || rewards, ',') FROM {schema}.accounts", admin);
            // Joining the rows into one string checks three things at once: a single row, the
            // lower-case spelling, and 2 + 1 planted rewards plus one new credit.
            Assert.Equal("pg@x.com:4", await count.ExecuteScalarAsync(ct));
            Assert.Equal(["yes", "no"], replies);
        }
        finally
        {
            // Runs after h has been disposed at the end of the try block, so no server is using
            // the schema. CancellationToken.None lets the clean-up go ahead even when the test was
            // cancelled.
            await Execute(admin, $"DROP SCHEMA {schema} CASCADE", CancellationToken.None);
        }
    }

    /// <summary>
    /// Npgsql accepts several statements separated by semicolons in one command, which the planting
    /// script relies on.
    /// </summary>
    private static async Task Execute(NpgsqlConnection c, string sql, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync(ct);
    }
}
