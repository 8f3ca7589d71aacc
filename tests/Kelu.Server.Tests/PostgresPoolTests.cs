/*
 * Starts one server in a schema of its own with its pool capped, then loads it for four seconds
 * with eight API clients and eight console sessions. Meanwhile a separate admin connection keeps
 * counting the server's sessions in pg_stat_activity and remembers the highest count. The workers
 * and the sampling loop all end on the same token, and the verdict waits until every worker has
 * finished.
 */
using Kelu.Protocol;
using Kelu.Server.Config;
using Npgsql;

namespace Kelu.Server.Tests;

/// <summary>
/// A server process keeps one pool of PostgreSQL connections for everything it does: under the API's and the
/// console's traffic at once it never holds more than its connection string's Maximum Pool Size. Runs only when
/// KELU_TEST_PG holds a connection string.
/// </summary>
public class PostgresPoolTests
{
    /// <summary>
    /// Well below the 16 concurrent workers, so that they have to share connections and a second
    /// pool would show in the count.
    /// </summary>
    private const int PoolSize = 3;

    [Fact]
    public async Task UnderApiAndConsoleTrafficAtOnce_AProcessHoldsNoMoreConnectionsThanItsPoolSize()
    {
        var connection = Environment.GetEnvironmentVariable("KELU_TEST_PG");
        if (string.IsNullOrWhiteSpace(connection))
        {
            Assert.Skip("Set KELU_TEST_PG to a PostgreSQL connection string to run the PostgreSQL tests.");
        }

        var ct = TestContext.Current.CancellationToken;
        var run = Guid.NewGuid().ToString("N");
        var schema = "pool_test_" + run;
        // The count below finds the server's connections by this name, so it must be unique to the
        // run. It is 22 characters long, within the 63 bytes PostgreSQL keeps of a name.
        var application = "kelu-pool-" + run[..12];
        var folder = Directory.CreateTempSubdirectory("kelu-pool-test-").FullName;
        // Opened with the configured string unchanged, so it does not carry the server's
        // application name and is not counted.
        await using var admin = new NpgsqlConnection(connection);
        await admin.OpenAsync(ct);
        await using (var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin))
        {
            await create.ExecuteNonQueryAsync(ct);
        }
        try
        {
            var install = InstallSecrets.LoadOrCreate(folder);
            // The API workers require every credit to be answered yes, however fast one device
            // repeats it; the ad limits are set with that in mind.
            var settings = ServerProcess.SettingsOf(install,
                ("Store:Postgres", new NpgsqlConnectionStringBuilder(connection)
                {
                    SearchPath = schema, MaxPoolSize = PoolSize, ApplicationName = application,
                }.ConnectionString),
                ("Ops:Token", ServerHarness.OpsToken), ("Ads:ClaimsPerMinutePerAddress", "0"), ("Ads:Elapse", "0"), ("Ads:Frequency", "0"),
                ("Ads:PerDay", "100000"), ("Ads:AccountPerDay", "0"));
            await using var server = await ServerProcess.StartAsync(settings);
            using var ops = new OpsHttp(server.BaseUrl);
            await ops.SignInAsync(ServerHarness.OpsToken);

            // The workers look at this token only between rounds and do not pass it to their
            // requests, so the end of the four seconds lets a round finish instead of cancelling
            // it.
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(ct);
            stop.CancelAfter(TimeSpan.FromSeconds(4));
            // ToList starts the tasks here; a lazy Select would start them only at WhenAll, after
            // the sampling had ended.
            var api = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                using var client = new ApiClient(server.BaseUrl, install.Secret, install.Key, install.Iv);
                var device = "pool-" + w.ToString(System.Globalization.CultureInfo.InvariantCulture);
                while (!stop.IsCancellationRequested)
                {
                    await client.SendAsync<AdData>("game_ads", "", device);
                    var call = await client.ClaimAsync("admob", device);
                    Assert.Equal("yes", (await client.AddAsync(call, device + "@example.com", device)).success);
                }
            })).ToList();
            var console = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
            {
                using var pages = new OpsHttp(server.BaseUrl, ops.Cookies);
                string[] paths = ["ops", "ops/networks", "ops/rewards", "ops/devices", "ops/accounts", "ops/audit", "ops/settings"];
                // Each worker starts at a different page and wraps round the seven paths: worker 3
                // begins with ops/devices, worker 7 with ops again.
                for (var i = w; !stop.IsCancellationRequested; i++)
                {
                    Assert.Equal(System.Net.HttpStatusCode.OK, (await pages.GetAsync(paths[i % paths.Length])).Status);
                }
            })).ToList();

            var most = 0L;
            await using (var count = new NpgsqlCommand("SELECT count(*) FROM pg_stat_activity WHERE application_name = @name", admin))
            {
                count.Parameters.AddWithValue("name", application);
                while (!stop.IsCancellationRequested)
                {
                    most = Math.Max(most, (long)(await count.ExecuteScalarAsync(ct))!);
                    // Waits on ct, not stop, so the loop ends by its condition rather than by an
                    // exception.
                    await Task.Delay(10, ct);
                }
            }
            // Brings out any assertion that failed inside a worker.
            await Task.WhenAll(api.Concat(console));

            // Without a lower bound, a count that matched no session at all would pass as 0.
            Assert.True(most >= 1, "no connection of the server was seen");
            Assert.True(most <= PoolSize, $"{most} connections held, with Maximum Pool Size={PoolSize}");
        }
        finally
        {
            // The server, declared inside the try, is already disposed here. No cancellation is
            // passed, so a cancelled test still drops its schema.
            await using (var drop = new NpgsqlCommand($"DROP SCHEMA {schema} CASCADE", admin))
            {
                await drop.ExecuteNonQueryAsync(CancellationToken.None);
            }

            Directory.Delete(folder, recursive: true);
        }
    }
}
