using System.Net.Http.Json;
using System.Text.Json;
using Kelu.AdCloud;
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>
/// The networks' cloud and the game server together on 127.0.0.1, on one clock: the cloud calls the server's callback
/// endpoints back, the server fetches the cloud's keys; an SDK stand-in's part is played through the cloud's API.
/// </summary>
internal sealed class NetworkWorld : IAsyncDisposable
{
    public const string ApiKey = "reporting-key-of-the-tests";

    private readonly HttpClient http = new();

    private string? schema;

    private NetworkWorld(ServerHarness server, CloudHost cloud, CloudOptions options)
    {
        Server = server;
        Cloud = cloud;
        Options = options;
    }

    public ServerHarness Server { get; }
    public CloudHost Cloud { get; }
    public CloudOptions Options { get; }

    /// <summary>The world, its server on SQLite or (<paramref name="postgres"/>, skipped without KELU_TEST_PG) on a PostgreSQL schema of its own.</summary>
    public static async Task<NetworkWorld> StartAsync(string proof, CloudTestModes? modes = null, IDictionary<string, string?>? settings = null,
        bool postgres = false)
    {
        string? schema = null;
        if (postgres)
        {
            var connection = Environment.GetEnvironmentVariable("KELU_TEST_PG");
            if (string.IsNullOrWhiteSpace(connection))
            {
                Assert.Skip("Set KELU_TEST_PG to a PostgreSQL connection string to run the PostgreSQL tests.");
            }

            schema = "proof_test_" + Guid.NewGuid().ToString("N");
            await ExecuteAsync(connection, "CREATE SCHEMA " + schema);
            settings = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>())
            {
                ["Store:Postgres"] = new Npgsql.NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ConnectionString,
            };
        }

        var options = new CloudOptions { ApiKey = ApiKey, Modes = modes ?? new CloudTestModes() };
        var cloud = await CloudHost.StartAsync(options, TestContext.Current.CancellationToken);
        var all = new Dictionary<string, string?>
        {
            ["Ads:RewardProof"] = proof, ["Ads:Cloud:Url"] = cloud.BaseUrl, ["Ads:Cloud:ApiKey"] = ApiKey,
            ["Ads:Elapse"] = "0", ["Ads:Frequency"] = "0", ["Ads:ClaimsPerMinutePerAddress"] = "0",
        };
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>())
        {
            all[k] = v;
        }

        var server = await ServerHarness.StartAsync(all);
        // The cloud's clock is the server's (the callbacks' timestamps are checked against it).
        options.Clock = server.Clock;
        options.CallbackUrl = server.Server.BaseUrl + "ads/callback/{network}";
        return new NetworkWorld(server, cloud, options) { schema = schema };
    }

    /// <summary>What the SDK stand-in does for a rewarded view watched to the end with <paramref name="token"/> as custom data.</summary>
    public async Task WatchAsync(string network, string device, string token)
    {
        var ct = TestContext.Current.CancellationToken;
        using var served = await http.PostAsJsonAsync(Cloud.BaseUrl + network + "/ads", new { app = "Kelu", unit = "sandbox-" + network + "-reward", format = "rewarded" }, ct);
        var ad = (await served.Content.ReadFromJsonAsync<JsonElement>(ct)).GetProperty("ad").GetString();
        using var shown = await http.PostAsJsonAsync(Cloud.BaseUrl + network + "/ads/" + ad + "/shown", new { revenueMicros = 12_000 }, ct);
        using var done = await http.PostAsJsonAsync(Cloud.BaseUrl + network + "/ads/" + ad + "/complete", new { user = device, customData = token }, ct);
        done.EnsureSuccessStatusCode();
    }

    /// <summary>What the SDK stand-in does for an ad shown: served by the network, its impression reported with what it earned.</summary>
    public async Task ShowAsync(string network, string format, long micros)
    {
        var ct = TestContext.Current.CancellationToken;
        using var served = await http.PostAsJsonAsync(Cloud.BaseUrl + network + "/ads", new { app = "Kelu", unit = "sandbox-" + network + "-" + format, format }, ct);
        var ad = (await served.Content.ReadFromJsonAsync<JsonElement>(ct)).GetProperty("ad").GetString();
        using var shown = await http.PostAsJsonAsync(Cloud.BaseUrl + network + "/ads/" + ad + "/shown", new { revenueMicros = micros }, ct);
        shown.EnsureSuccessStatusCode();
    }

    /// <summary>Waits for every callback the cloud has to send.</summary>
    public Task FlushAsync() => Cloud.Callbacks.FlushAsync();

    /// <summary>Sends a callback query to the server's endpoint of <paramref name="network"/>, as a network (or an attacker) would.</summary>
    public async Task<(int Status, string Body)> CallBackAsync(string network, string query)
    {
        using var reply = await http.GetAsync(Server.Server.BaseUrl + "ads/callback/" + network + "?" + query, TestContext.Current.CancellationToken);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>A callback of the view of <paramref name="token"/> signed by the network's current key (or another key).</summary>
    public string SignedQuery(string network, string device, string token, long? timestamp = null, string? transaction = null, SigningKey? key = null) =>
        new RewardCallback(network, "sandbox-" + network + "-reward", 1, "continue", timestamp ?? Server.Clock.GetUtcNow().ToUnixTimeMilliseconds(),
            transaction ?? Guid.NewGuid().ToString("N"), device, token).Query(key ?? Cloud.Keys.Of(network).Current);

    public Task<string> ClaimAsync(string network, string device) => Server.ClaimAsync(network, device);

    public Task<AdMgrSSVResult> AddAsync(string token, string email, string device) => Server.AddAsync(token, email, device);

    /// <summary>Rewarded views credited to the device (with an account or still waiting for one).</summary>
    public async Task<long> DeviceCreditsAsync(string device) => schema is null
        ? (long)(await Server.SqlAsync("SELECT COUNT(*) FROM claims WHERE credited_at IS NOT NULL AND device = '" + device.Replace("'", "''", StringComparison.Ordinal) + "'"))!
        : (await Server.Server.Store.GetRewardCountsAsync(device, DateTimeOffset.UnixEpoch, DateTimeOffset.UnixEpoch, TestContext.Current.CancellationToken)).Today;

    private static async Task ExecuteAsync(string connection, string sql)
    {
        await using var c = new Npgsql.NpgsqlConnection(connection);
        await c.OpenAsync(CancellationToken.None);
        await using var command = new Npgsql.NpgsqlCommand(sql, c);
        await command.ExecuteNonQueryAsync(CancellationToken.None);
    }

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await Cloud.DisposeAsync();
        await Server.DisposeAsync();
        if (schema is not null)
        {
            await ExecuteAsync(Environment.GetEnvironmentVariable("KELU_TEST_PG")!, "DROP SCHEMA " + schema + " CASCADE");
        }
    }
}
