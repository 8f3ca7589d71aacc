using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Kelu.Protocol;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Kelu.Game.Tests.Net;

/// <summary>
/// An HTTP endpoint on 127.0.0.1 that answers every request with a reply set by the test
/// (for replies the real server never gives: a capitalised "Yes", broken bodies, error statuses)
/// and records what it received.
/// </summary>
public sealed class ScriptedServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private TaskCompletionSource held = Released();

    private ScriptedServer(WebApplication app, string baseUrl)
    {
        this.app = app;
        BaseUrl = baseUrl;
    }

    public string BaseUrl { get; }

    /// <summary>Status of the next replies.</summary>
    public int Status { get; set; } = 200;

    /// <summary>Body of the next replies, sent as it stands.</summary>
    public string Body { get; set; } = "";

    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>From now on the requests are taken and left unanswered (the connection open) until <see cref="AnswerHeld"/>.</summary>
    public void HoldReplies() => Interlocked.Exchange(ref held, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>Answers the held requests with the reply set now, and the next ones at once.</summary>
    public void AnswerHeld() => Interlocked.Exchange(ref held, Released()).TrySetResult();

    private static TaskCompletionSource Released()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        done.SetResult();
        return done;
    }

    public static async Task<ScriptedServer> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        ScriptedServer? self = null;
        app.Run(async context =>
        {
            var s = self!;
            var headers = context.Request.Headers.ToDictionary(h => h.Key.ToLowerInvariant(), h => h.Value.ToString());
            var order = context.Request.Headers.Select(h => h.Key.ToLowerInvariant()).ToList();
            s.Requests.Enqueue(new Received(context.Request.Path.Value ?? "", context.Request.QueryString.Value ?? "", headers, order));
            await Volatile.Read(ref s.held).Task.WaitAsync(context.RequestAborted);
            context.Response.StatusCode = s.Status;
            await context.Response.WriteAsync(s.Body);
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        self = new ScriptedServer(app, address.TrimEnd('/') + "/");
        return self;
    }

    /// <summary>Replies with <paramref name="json"/> enciphered under the given key pair.</summary>
    public void ReplyJson(string json, byte[] key, byte[] iv)
    {
        using var cipher = new MessageCipher(key, iv);
        Status = 200;
        Body = cipher.Encrypt(json);
    }

    /// <summary>
    /// The parameters of the requests received for <paramref name="api"/> ("ssv_req"), in the order they came, each
    /// deciphered under the given key pair into its names and values (numbers as their text).
    /// </summary>
    public List<Dictionary<string, string>> ParametersOf(string api, byte[] key, byte[] iv)
    {
        using var cipher = new MessageCipher(key, iv);
        var found = new List<Dictionary<string, string>>();
        foreach (var request in Requests.Where(r => r.Path == "/" + api + ".php"))
        {
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            if (request.Query.StartsWith("?d=", StringComparison.Ordinal))
            {
                if (!cipher.TryDecrypt(Uri.UnescapeDataString(request.Query[3..]), out var json, out var error))
                {
                    throw new InvalidOperationException("undecipherable parameters of " + api + ": " + error);
                }

                using var doc = JsonDocument.Parse(json);
                foreach (var member in doc.RootElement.EnumerateObject())
                {
                    values[member.Name] = member.Value.ToString();
                }
            }

            found.Add(values);
        }

        return found;
    }

    public async ValueTask DisposeAsync()
    {
        AnswerHeld();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public sealed record Received(string Path, string Query, IReadOnlyDictionary<string, string> Headers, IReadOnlyList<string> HeaderOrder);
}
