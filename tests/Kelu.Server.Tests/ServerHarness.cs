using System.Net;
using Kelu.Protocol;
using Kelu.Server.Config;
using Kelu.Server.Embedded;

namespace Kelu.Server.Tests;

/// <summary>A real server on 127.0.0.1 with its own SQLite file in a temporary folder, and a client for it.</summary>
internal sealed class ServerHarness : IAsyncDisposable
{
    private readonly TempDataFolder folder;

    private readonly EmbeddedServerOptions options;

    private ServerHarness(TempDataFolder folder, InstallSecrets install, EmbeddedServer server, ManualClock clock, EmbeddedServerOptions options)
    {
        this.folder = folder;
        this.options = options;
        Install = install;
        Server = server;
        Clock = clock;
        Client = new ApiClient(server.BaseUrl, install.Secret, install.Key, install.Iv);
    }

    /// <summary>The operator token of a harness started with <see cref="StartWithConsoleAsync"/>.</summary>
    public const string OpsToken = "test-operator-token-0123456789";

    public InstallSecrets Install { get; }
    public EmbeddedServer Server { get; private set; }
    public ManualClock Clock { get; }
    public ApiClient Client { get; }
    public RequestCodec Codec => Client.Codec;

    public static async Task<ServerHarness> StartAsync(IDictionary<string, string?>? settings = null, LogCapture? logs = null)
    {
        var folder = new TempDataFolder("kelu-server-");
        var install = InstallSecrets.LoadOrCreate(folder.Path);
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero));
        var options = new EmbeddedServerOptions
        {
            Secret = install.Secret,
            Key = install.Key,
            Iv = install.Iv,
            DatabasePath = install.DatabasePath,
            Clock = clock,
            Settings = settings ?? new Dictionary<string, string?>(),
            ConfigureLogging = logs is null ? null : logs.AddTo,
        };
        var server = await EmbeddedServer.StartAsync(options, TestContext.Current.CancellationToken);
        return new ServerHarness(folder, install, server, clock, options);
    }

    /// <summary>Stops the server and starts it again on the same database and settings (the client follows its new address).</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Server = await EmbeddedServer.StartAsync(options, TestContext.Current.CancellationToken);
        Client.BaseUrl = Server.BaseUrl;
    }

    /// <summary>A server with the operator's console on (token <see cref="OpsToken"/>) and the given further settings.</summary>
    public static Task<ServerHarness> StartWithConsoleAsync(IDictionary<string, string?>? settings = null, LogCapture? logs = null)
    {
        var all = new Dictionary<string, string?>(settings ?? new Dictionary<string, string?>()) { ["Ops:Token"] = OpsToken };
        return StartAsync(all, logs);
    }

    /// <summary>Sends a request built by the client codec, optionally overriding one header; gives the status and raw body.</summary>
    public Task<(HttpStatusCode Status, string Body)> SendRawAsync(string api, string param, string device = "dev-1",
        (string Name, string Value)? header = null, string? rawD = null) => Client.SendRawAsync(api, param, device, header, rawD);

    /// <summary>Sends a request and reads the deciphered reply into <typeparamref name="T"/> as the game would.</summary>
    public Task<T> SendAsync<T>(string api, string param, string device = "dev-1",
        (string Name, string Value)? header = null, string? rawD = null) where T : class, new() =>
        Client.SendAsync<T>(api, param, device, header, rawD);

    /// <summary>"ssv_req" for a network; the call identifier the server gave.</summary>
    public Task<string> ClaimAsync(string network = "admob", string device = "dev-1") => Client.ClaimAsync(network, device);

    public Task<AdMgrSSVResult> AddAsync(string callId, string email, string device = "dev-1") => Client.AddAsync(callId, email, device);

    /// <summary>Runs statements on the server's SQLite file from outside (to break or inspect it as a fault would).</summary>
    public async Task<object?> SqlAsync(string sql)
    {
        await using var db = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
        {
            DataSource = Install.DatabasePath,
            Pooling = false,
        }.ToString());
        await db.OpenAsync(TestContext.Current.CancellationToken);
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        return await command.ExecuteScalarAsync(TestContext.Current.CancellationToken);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
        folder.Dispose();
    }
}
