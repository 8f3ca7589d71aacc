using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Kelu.AdCloud;

/// <summary>The networks' cloud, listening on 127.0.0.1: started by its program, or embedded in the game's process.</summary>
public sealed class CloudHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private int disposed;

    private CloudHost(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>The cloud's base URL, ending in "/".</summary>
    public string BaseUrl { get; }

    /// <summary>The options it runs with (the callback URL may be set once the app's server is known).</summary>
    public CloudOptions Options => app.Services.GetRequiredService<CloudOptions>();

    /// <summary>The networks' keys.</summary>
    public KeyRing Keys => app.Services.GetRequiredService<KeyRing>();

    /// <summary>The views served.</summary>
    public ViewBook Views => app.Services.GetRequiredService<ViewBook>();

    /// <summary>The callbacks' sender.</summary>
    public CallbackSender Callbacks => app.Services.GetRequiredService<CallbackSender>();

    /// <summary>Starts the cloud and returns once it accepts requests.</summary>
    public static async Task<CloudHost> StartAsync(CloudOptions options, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(CloudHost).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        options.ConfigureLogging?.Invoke(builder.Logging);
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        builder.Services.AddSingleton(options);
        // The clock is the options' at each reading (a test may give the cloud its server's clock after the start).
        var clock = new OptionsClock(options);
        builder.Services.AddSingleton<TimeProvider>(clock);
        builder.Services.AddSingleton<KeyRing>();
        builder.Services.AddSingleton(s => new ViewBook(clock));
        builder.Services.AddSingleton<CallbackSender>();
        // The program that embeds the cloud owns the process's signals.
        builder.Services.AddSingleton<IHostLifetime, CloudLifetime>();
        var app = builder.Build();
        app.MapCloud();
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new CloudHost(app, address.TrimEnd('/') + "/");
    }

    /// <summary>Waits until the program is stopped (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync(CancellationToken ct) => app.WaitForShutdownAsync(ct);

    /// <summary>Stops the cloud: callbacks not yet sent are not sent.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        await Callbacks.DisposeAsync();
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
