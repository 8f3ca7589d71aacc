using Kelu.Net;
using Kelu.Server;

namespace Kelu.Tests.Ads;

/// <summary>
/// A real embedded server with its own secrets in a temporary folder, and the client's process-wide
/// settings pointed at it. Disposing stops the server, puts the previous settings back and removes the folder.
/// </summary>
internal sealed class ClaimServer : IAsyncDisposable
{
    private readonly string folder;
    private readonly ServerClientSettings? previous;

    private ClaimServer(string folder, ServerClientSettings? previous, EmbeddedServer server)
    {
        this.folder = folder;
        this.previous = previous;
        Server = server;
        BaseUrl = server.BaseUrl;
    }

    public EmbeddedServer Server { get; }

    /// <summary>Where the server listened; still known after it has been stopped.</summary>
    public string BaseUrl { get; }

    public static async Task<ClaimServer> StartAsync(string folderPrefix)
    {
        var folder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        var install = InstallSecrets.LoadOrCreate(Path.Combine(folder, "server"));
        var previous = ServerClientSettings.Current;
        var server = await EmbeddedServer.StartAsync(EmbeddedServerOptions.From(install), TestContext.Current.CancellationToken);
        ServerClientSettings.Current = new ServerClientSettings(server.BaseUrl, install.Secret, install.Key, install.Iv);
        return new ClaimServer(folder, previous, server);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        ServerClientSettings.Current = previous;
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
