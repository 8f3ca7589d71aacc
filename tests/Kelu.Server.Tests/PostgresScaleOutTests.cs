using Kelu.Protocol;
using Kelu.Server.Config;
using Kelu.Server.Store;
using Npgsql;

namespace Kelu.Server.Tests;

/// <summary>
/// PostgreSQL as the shared store of several server processes: claims through two processes are credited
/// exactly once within exact limits, and a commit whose answer is lost is reported as what the ledger holds.
/// Runs only when KELU_TEST_PG holds a connection string.
/// </summary>
public sealed class PostgresScaleOutTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kelu-pg-test-" + Guid.NewGuid().ToString("N"));
    private readonly InstallSecrets install;
    private readonly string connection;

    /// <summary>
    /// Runs before each test, as xUnit makes a new instance for each, so a skip here skips the test
    /// without a check in its body.
    /// </summary>
    public PostgresScaleOutTests()
    {
        var configured = Environment.GetEnvironmentVariable("KELU_TEST_PG");
        if (string.IsNullOrWhiteSpace(configured))
        {
            Assert.Skip("Set KELU_TEST_PG to a PostgreSQL connection string to run the PostgreSQL tests.");
        }

        connection = configured;
        install = InstallSecrets.LoadOrCreate(folder);
    }

    /// <summary>
    /// Rows from earlier runs may still be in the database, so devices and accounts get fresh names
    /// and their counts start from zero.
    /// </summary>
    private static string Unique(string prefix) => prefix + "-" + Guid.NewGuid().ToString("N")[..12];

    [Fact]
    public async Task TwoServerProcesses_OnOneDatabase_CreditEachClaimOnce_WithinExactLimits()
    {
        var settings = new Dictionary<string, string>
        {
            ["Secret"] = install.Secret,
            ["Key"] = Convert.ToBase64String(install.Key),
            ["Iv"] = Convert.ToBase64String(install.Iv),
            // Two processes share the database's connections.
            ["Store:Postgres"] = new NpgsqlConnectionStringBuilder(connection) { MaxPoolSize = 20 }.ConnectionString,
            ["Ads:PerDay"] = "5",
            ["Ads:Frequency"] = "0",
            ["Ads:Elapse"] = "0",
            ["Ads:AccountPerDay"] = "0",
            ["Ads:ClaimsPerMinutePerAddress"] = "0",
        };
        await using var a = await ServerProcess.StartAsync(settings);
        await using var b = await ServerProcess.StartAsync(settings);
        using var toA = new ApiClient(a.BaseUrl, install.Secret, install.Key, install.Iv);
        using var toB = new ApiClient(b.BaseUrl, install.Secret, install.Key, install.Iv);
        var email = Unique("two") + "@example.com";
        var devices = Enumerable.Range(0, 6).Select(_ => Unique("pg-two")).ToList();

        var claims = new List<(string Device, string Call)>();
        foreach (var d in devices)
        {
            for (var i = 0; i < 8; i++)
            {
                claims.Add((d, await (i % 2 == 0 ? toA : toB).ClaimAsync(device: d)));
            }
        }
        // Every claim is sent to both processes at once.
        var replies = await Task.WhenAll(claims.Select(async c =>
        {
            var both = await Task.WhenAll(toA.AddAsync(c.Call, email, c.Device), toB.AddAsync(c.Call, email, c.Device));
            return (c.Device, Yes: both.Count(r => r.success == "yes"));
        }));

        Assert.All(replies, r => Assert.InRange(r.Yes, 0, 1));
        Assert.All(devices, d => Assert.Equal(5, replies.Where(r => r.Device == d).Sum(r => r.Yes)));
        // The records hold exactly the limit of each device and of the account, however the replies came out.
        var ct = TestContext.Current.CancellationToken;
        using var store = new PostgresStore(connection);
        Assert.Equal(30, await store.GetAccountRewardsAsync(email, ct));
        foreach (var d in devices)
        {
            Assert.Equal(5, (await store.GetRewardCountsAsync(d, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch, ct)).Today);
        }

        // "game_ads" counts are advisory and may be up to a second old (each process kept its own credits, not the
        // other's): right after the credits a reply may still offer some, never more than the limit.
        foreach (var client in new[] { toA, toB })
        {
            Assert.InRange((await client.SendAsync<AdData>("game_ads", "", devices[0])).perDay, 0, 5);
        }

        // Once the second has passed since the last commit (all were made before their replies), every process reads
        // the records again and offers exactly what they leave: none, for every device.
        await Task.Delay(TimeSpan.FromMilliseconds(1_500), ct);
        foreach (var client in new[] { toA, toB })
        {
            foreach (var d in devices)
            {
                Assert.Equal(0, (await client.SendAsync<AdData>("game_ads", "", d)).perDay);
            }
        }
    }

    [Fact]
    public Task TheClaimsPerAddressLimit_HoldsOverTwoServerProcesses() => TwoServerProcesses.RunAsync(async (install, a, b) =>
    {
        using var toA = new ApiClient(a.BaseUrl, install.Secret, install.Key, install.Iv);
        using var toB = new ApiClient(b.BaseUrl, install.Secret, install.Key, install.Iv);
        // 80 claims from one address, half through each process, each from a device of its own, all within one minute.
        while (TimeProvider.System.GetUtcNow().Second >= 50)
        {
            await Task.Delay(200, TestContext.Current.CancellationToken);
        }

        var replies = await Task.WhenAll(Enumerable.Range(0, 80).Select(i =>
            (i % 2 == 0 ? toA : toB).SendAsync<AdMgrCallResult>("ssv_req", "sp=admob", Unique("rate"))));

        // Were the limit kept per process, each would accept 30 of its 40 claims and the total
        // would be 60.
        Assert.Equal(30, replies.Count(r => r.success == "yes"));
        Assert.All(replies.Where(r => r.success != "yes"), r => Assert.Contains("Too many reward claims from this address", r.message,
            StringComparison.Ordinal));
    }, new Dictionary<string, string> { ["Ads:ClaimsPerMinutePerAddress"] = "30" });

    [Fact]
    public async Task ACommitWhoseAnswerIsLost_IsReadBack_SoTheReplySaysWhatTheLedgerHolds()
    {
        var direct = new NpgsqlConnectionStringBuilder(connection);
        await using var proxy = new CommitCuttingProxy(direct.Host!, direct.Port);
        // The server reaches the database only through the proxy. Encryption is off on this route,
        // so the proxy sees the traffic as plain protocol messages.
        var relayed = new NpgsqlConnectionStringBuilder(connection)
        {
            Host = "127.0.0.1", Port = proxy.Port, SslMode = SslMode.Disable, Pooling = true,
        };
        await using var h = await ServerHarness.StartAsync(new Dictionary<string, string?>
        {
            ["Store:Postgres"] = relayed.ConnectionString,
            ["Ads:ClaimsPerMinutePerAddress"] = "0",
            ["Ads:Elapse"] = "0",
            ["Ads:PerDay"] = "100",
        });
        var device = Unique("pg-cut");
        var email = Unique("cut") + "@example.com";

        var replies = new List<AdMgrSSVResult>();
        for (var i = 0; i < 4; i++)
        {
            var call = await h.ClaimAsync(device: device);
            // Armed only around the crediting call, so the cut falls on that commit and not on
            // those made while the claim is issued.
            proxy.Arm(1);
            replies.Add(await h.AddAsync(call, email, device));
            proxy.Arm(0);
        }

        using var store = new PostgresStore(connection);
        var credited = await store.GetAccountRewardsAsync(email, TestContext.Current.CancellationToken);
        // Shows that a commit was cut in every round; otherwise the test could pass without having
        // met the case.
        Assert.Equal(4, proxy.Cuts);
        // The replies are held against the ledger first, then against the number expected. The
        // server must answer yes for a credit it could confirm only by reading it back, and a
        // retry must not credit it twice.
        Assert.Equal(credited, replies.Count(r => r.success == "yes"));
        Assert.Equal(4, credited);
        // 100 a day less 4 credits, so each cut commit was counted once.
        Assert.Equal(96, replies[^1].perDay);
    }

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which is ignored so that
        // cleanup does not fail a test that passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
