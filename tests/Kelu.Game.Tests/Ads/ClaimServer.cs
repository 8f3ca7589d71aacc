using Kelu.Game.Net;
using Kelu.Server.Config;
using Kelu.Server.Embedded;
using Kelu.Server.Tests;

namespace Kelu.Game.Tests.Ads;

/// <summary>
/// A real embedded server with its own secrets in a temporary folder, and the client settings that
/// point at it (for a test to register on its engine). Disposing stops the server and removes the folder.
/// </summary>
internal sealed class ClaimServer : IAsyncDisposable
{
    private readonly TempDataFolder folder;

    private ClaimServer(TempDataFolder folder, ServerClientSettings settings, EmbeddedServer server)
    {
        this.folder = folder;
        Settings = settings;
        Server = server;
        BaseUrl = server.BaseUrl;
    }

    public EmbeddedServer Server { get; }

    /// <summary>Where the server listened; still known after it has been stopped.</summary>
    public string BaseUrl { get; }

    /// <summary>The client settings for this server, with its secret and keys.</summary>
    public ServerClientSettings Settings { get; }

    public static async Task<ClaimServer> StartAsync(string folderPrefix)
    {
        var folder = new TempDataFolder(folderPrefix);
        var install = InstallSecrets.LoadOrCreate(folder.File("server"));
        var server = await EmbeddedServer.StartAsync(EmbeddedServerOptions.From(install), TestContext.Current.CancellationToken);
        return new ClaimServer(folder, new ServerClientSettings(server.BaseUrl, install.Secret, install.Key, install.Iv), server);
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        folder.Dispose();
    }
}
