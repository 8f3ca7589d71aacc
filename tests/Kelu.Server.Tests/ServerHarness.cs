using System.Net;
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>A real server on 127.0.0.1 with its own SQLite file in a temporary folder, and a client for it.</summary>
internal sealed class ServerHarness : IAsyncDisposable
{
    private readonly string folder;
    private readonly HttpClient http = new();

    private ServerHarness(string folder, InstallSecrets install, EmbeddedServer server, ManualClock clock)
    {
        this.folder = folder;
        Install = install;
        Server = server;
        Clock = clock;
        Codec = new RequestCodec(server.BaseUrl, "Kelu", 8, install.Secret, install.Key, install.Iv);
    }

    public InstallSecrets Install { get; }
    public EmbeddedServer Server { get; }
    public ManualClock Clock { get; }
    public RequestCodec Codec { get; }

    public static async Task<ServerHarness> StartAsync(IDictionary<string, string?>? settings = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "kelu-server-test-" + Guid.NewGuid().ToString("N"));
        var install = InstallSecrets.LoadOrCreate(folder);
        var clock = new ManualClock(new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero));
        var options = new EmbeddedServerOptions
        {
            Secret = install.Secret,
            Key = install.Key,
            Iv = install.Iv,
            DatabasePath = install.DatabasePath,
            Clock = clock,
            Settings = settings ?? new Dictionary<string, string?>(),
        };
        var server = await EmbeddedServer.StartAsync(options, TestContext.Current.CancellationToken);
        return new ServerHarness(folder, install, server, clock);
    }

    /// <summary>Sends a request built by the client codec, optionally overriding one header; gives the status and raw body.</summary>
    public async Task<(HttpStatusCode Status, string Body)> SendRawAsync(string api, string param, string device = "dev-1",
        (string Name, string Value)? header = null, string? rawD = null)
    {
        var request = Codec.Build(api, param, device, "adid-1");
        var url = rawD is null ? request.Url : Server.BaseUrl + api + ".php?d=" + Uri.EscapeDataString(rawD);
        using var message = new HttpRequestMessage(HttpMethod.Get, url);
        foreach (var (name, value) in request.Headers)
        {
            var v = header is { } h && h.Name == name ? h.Value : value;
            message.Headers.TryAddWithoutValidation(name, v);
        }
        using var response = await http.SendAsync(message, TestContext.Current.CancellationToken);
        return (response.StatusCode, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
    }

    /// <summary>Sends a request and reads the deciphered reply into <typeparamref name="T"/> as the game would.</summary>
    public async Task<T> SendAsync<T>(string api, string param, string device = "dev-1",
        (string Name, string Value)? header = null, string? rawD = null) where T : class, new()
    {
        var (status, body) = await SendRawAsync(api, param, device, header, rawD);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(Codec.TryReadReply(body, out var text, out var error), "reply not deciphered: " + error);
        Assert.True(ReplyReader.TryRead<T>(text, out var record, out var readError), readError);
        return record;
    }

    /// <summary>"ssv_req" for a network; the call identifier the server gave.</summary>
    public async Task<string> ClaimAsync(string network = "admob", string device = "dev-1")
    {
        var reply = await SendAsync<AdMgrCallResult>("ssv_req", "sp=" + network, device);
        Assert.Equal("yes", reply.success);
        return reply.callid;
    }

    public Task<AdMgrSSVResult> AddAsync(string callId, string email, string device = "dev-1") =>
        SendAsync<AdMgrSSVResult>("ssv_add", "call=" + callId + "&email=" + email, device);

    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        Codec.Dispose();
        await Server.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}
