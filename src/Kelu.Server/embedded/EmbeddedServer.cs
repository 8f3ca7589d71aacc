using System.Net;
using Kelu.Server.Host;
using Kelu.Server.Store;

namespace Kelu.Server.Embedded;

/// <summary>The game server running inside another process, on 127.0.0.1 at a free port.</summary>
public sealed class EmbeddedServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication app;
    private int disposed;

    private EmbeddedServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The server's base URL, ending in "/" (for example "http://127.0.0.1:41234/").</summary>
    public string BaseUrl { get; }

    /// <summary>The server's records.</summary>
    public IKeluStore Store => app.Services.GetRequiredService<IKeluStore>();

    /// <summary>Starts the server and returns once it accepts requests.</summary>
    public static async Task<EmbeddedServer> StartAsync(EmbeddedServerOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(EmbeddedServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            // 127.0.0.1 at a free port, always (below): an address that a settings file beside the program names (the
            // standalone server's appsettings.json "Urls", read as the builder is made) is emptied here, so Kestrel
            // has nothing to override and no warning to give.
            Args = ["--urls="],
        });
        // Only the settings given here: the host's files and environment are not the server's.
        builder.Configuration.Sources.Clear();
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase)
        {
            ["Secret"] = options.Secret,
            ["Key"] = Convert.ToBase64String(options.Key),
            ["Iv"] = Convert.ToBase64String(options.Iv),
            ["Store:Sqlite"] = options.DatabasePath,
            ["Ops:Token"] = options.OpsToken,
        };
        foreach (var (k, v) in options.Settings)
        {
            settings[k] = v;
        }

        builder.Configuration.AddInMemoryCollection(settings);
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        KeluServerApp.AddServices(builder, options.Clock);
        // The program that embeds the server owns the process and its signals: Ctrl+C and SIGTERM are
        // its to handle, and it stops the server by disposing it.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        var app = builder.Build();
        KeluServerApp.Configure(app);
        try
        {
            await KeluServerApp.PrepareStoreAsync(app, ct);
            await KeluServerApp.StartListeningAsync(app, ct);
            KeluServerApp.LogStarted(app);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = KeluServerApp.Addresses(app)[0];
        return new EmbeddedServer(app, address.TrimEnd('/') + "/");
    }

    /// <summary>Stops the server and releases it.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <inheritdoc />
    #pragma warning disable RS0030 // synchronous disposal for using blocks at shutdown; there is no synchronization context to deadlock on
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
    #pragma warning restore RS0030
}

/// <summary>A host lifetime that leaves the process's signals alone.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
