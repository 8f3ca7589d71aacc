using Kelu.Server.Store;
using Npgsql;

namespace Kelu.Server.Tests;

/// <summary>
/// Over PostgreSQL (a database other processes share) an offer's counts come from memory, read again from the
/// database at most once a second per device: another process's credit shows within a second, this process's own at
/// once. Runs only when KELU_TEST_PG holds a connection string.
/// </summary>
public class PostgresOfferCountsTests
{
    [Fact]
    public async Task AnOffersCounts_AreReadAtMostOnceASecond_AndShowAnotherProcesssCreditWithinIt()
    {
        var connection = Environment.GetEnvironmentVariable("KELU_TEST_PG");
        if (string.IsNullOrWhiteSpace(connection))
        {
            Assert.Skip("Set KELU_TEST_PG to a PostgreSQL connection string to run the PostgreSQL tests.");
        }

        var ct = TestContext.Current.CancellationToken;
        var schema = "offer_test_" + Guid.NewGuid().ToString("N");
        await using var admin = new NpgsqlConnection(connection);
        await admin.OpenAsync(ct);
        await ExecuteAsync(admin, $"CREATE SCHEMA {schema}", ct);
        try
        {
            var inSchema = new NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ConnectionString;
            await using var here = new PostgresStore(inSchema);
            await using var elsewhere = new PostgresStore(inSchema);
            await here.InitializeAsync(ct);
            var now = DateTimeOffset.UtcNow;
            var (day, hour) = (new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero), now.AddHours(-1));
            var limits = new RewardPolicy(0, 0, 0, 0);
            Task<CreditResult> CreditAsync(PostgresStore store, string call) => store.CreditClaimAsync(new CreditRequest(call, "dev",
                "o@example.com", now, day, hour, limits, new IssuedClaim("admob", now, now.AddMinutes(5))), ct);
            async Task<int> OfferedTodayAsync() => (await here.GetOfferCountsAsync("dev", day, hour, ct)).Today;

            Assert.Equal(0, await OfferedTodayAsync());
            Assert.Equal(CreditOutcome.Credited, (await CreditAsync(here, "own-1")).Outcome);
            Assert.Equal(1, await OfferedTodayAsync());

            // Within the second the records are not read at all: with the table gone the offer still has its counts.
            await ExecuteAsync(admin, $"ALTER TABLE {schema}.claims RENAME TO claims_away", ct);
            Assert.Equal(1, await OfferedTodayAsync());
            await ExecuteAsync(admin, $"ALTER TABLE {schema}.claims_away RENAME TO claims", ct);

            // Another process's credit shows once a second has passed.
            Assert.Equal(CreditOutcome.Credited, (await CreditAsync(elsewhere, "other-1")).Outcome);
            await Task.Delay(TimeSpan.FromMilliseconds(1100), ct);
            Assert.Equal(2, await OfferedTodayAsync());
            Assert.Equal((await here.GetRewardCountsAsync("dev", day, hour, ct)).Today, await OfferedTodayAsync());
        }
        finally
        {
            NpgsqlConnection.ClearAllPools();
            await ExecuteAsync(admin, $"DROP SCHEMA {schema} CASCADE", CancellationToken.None);
        }
    }

    private static async Task ExecuteAsync(NpgsqlConnection c, string sql, CancellationToken ct)
    {
        await using var command = new NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync(ct);
    }
}
