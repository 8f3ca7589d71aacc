/*
 * Serves redirects, plain texts, echoed headers, chosen status codes and delayed replies from
 * inside the test process. The test framework awaits InitializeAsync before the tests and
 * DisposeAsync after them; BaseUrl stays empty until the first has finished. Requests are noted in
 * Seen before a route answers, so a test can check what really arrived.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelu.Platform.Tests.Services;

/// <summary>A small real HTTP server on 127.0.0.1 (a free port) for the web client's tests.</summary>
public sealed class LocalHttpServer : IAsyncLifetime
{
    private WebApplication? app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Every request's path, with " secret" appended when it carried a "secret" header, in arrival order.</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Seen { get; } = new();

    public async ValueTask InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so the real one is known only after the start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        // The request is noted before the next step runs, so one that is cancelled or matches no
        // route is noted too.
        app.Use(async (context, next) =>
        {
            Seen.Enqueue(context.Request.Path + (context.Request.Headers.ContainsKey("secret") ? " secret" : ""));
            await next(context);
        });
        app.MapGet("/redirect", (string to) => Results.Redirect(to));
        // Has no natural end: /loop/1 leads to /loop/2 and so on, until the client gives up.
        app.MapGet("/loop/{n:int}", (int n) => Results.Redirect("/loop/" + (n + 1)));

        app.MapGet("/text", () => Results.Text("hello from the server", "text/plain"));
        // Echoes only the listed names, which leaves out headers such as Host that a client adds
        // by itself.
        app.MapGet("/headers", (HttpRequest request) =>
            Results.Text(string.Join("\n", request.Headers
                .Where(h => h.Key is "app" or "version" or "secret" or "device" or "adid" or "platform")
                .Select(h => h.Key + "=" + h.Value))));
        app.MapGet("/status/{code:int}", (int code) => Results.Text("body of " + code, "text/plain", statusCode: code));
        app.MapGet("/slow/{ms:int}", async (int ms, HttpContext context) =>
        {
            // The wait ends early when the client disconnects.
            await Task.Delay(ms, context.RequestAborted);
            return Results.Text("slow " + ms);
        });

        await app.StartAsync();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!;
        BaseUrl = addresses.Addresses.First().TrimEnd('/') + "/";
    }

    public async ValueTask DisposeAsync()
    {
        if (app is not null)
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }
}
