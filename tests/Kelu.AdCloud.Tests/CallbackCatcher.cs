using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelu.AdCloud.Tests;

/// <summary>An app's callback endpoint on 127.0.0.1 that keeps every query it is sent and answers <see cref="Status"/>.</summary>
internal sealed class CallbackCatcher : IAsyncDisposable
{
    private readonly WebApplication app;

    private CallbackCatcher(WebApplication app, string url)
    {
        this.app = app;
        Url = url;
    }

    /// <summary>The callback URL template to give the cloud.</summary>
    public string Url { get; }

    /// <summary>The network and raw query of each callback, in the order they came.</summary>
    public ConcurrentQueue<(string Network, string Query)> Received { get; } = new();

    /// <summary>The status answered.</summary>
    public int Status { get; set; } = 200;

    public static async Task<CallbackCatcher> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        CallbackCatcher? self = null;
        app.MapGet("/cb/{network}", (string network, HttpContext http) =>
        {
            self!.Received.Enqueue((network, http.Request.QueryString.Value!.TrimStart('?')));
            return Results.StatusCode(self.Status);
        });
        await app.StartAsync(TestContext.Current.CancellationToken);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new CallbackCatcher(app, address.TrimEnd('/') + "/cb/{network}");
        return self;
    }

    /// <summary>Waits until <paramref name="count"/> callbacks came (or a few seconds pass).</summary>
    public async Task WaitForAsync(int count, double seconds = 10)
    {
        var until = TimeProvider.System.GetUtcNow().AddSeconds(seconds);
        while (Received.Count < count && TimeProvider.System.GetUtcNow() < until)
        {
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
