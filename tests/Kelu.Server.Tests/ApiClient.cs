using System.Net;
using Kelu.Protocol;

namespace Kelu.Server.Tests;

/// <summary>Speaks to a game server as the game does: requests built by the client codec, replies deciphered and read.</summary>
internal sealed class ApiClient : IDisposable
{
    private readonly HttpClient http;

    // The codec builds URLs on this base; each request swaps in the current one.
    private const string CodecBase = "http://server.invalid/";

    /// <summary>A client of the server at <paramref name="baseUrl"/>, over <paramref name="transport"/> when given.</summary>
    public ApiClient(string baseUrl, string secret, byte[] key, byte[] iv, HttpMessageHandler? transport = null)
    {
        http = transport is null ? new HttpClient() : new HttpClient(transport);
        http.Timeout = TimeSpan.FromSeconds(30);
        BaseUrl = baseUrl;
        Codec = new RequestCodec(CodecBase, "Kelu", 8, secret, key, iv);
    }

    public RequestCodec Codec { get; }

    /// <summary>The server's base URL; may change (a restarted process).</summary>
    public string BaseUrl { get; set; }

    /// <summary>Sends a request, optionally overriding one header; gives the status and raw body.</summary>
    public async Task<(HttpStatusCode Status, string Body)> SendRawAsync(string api, string param, string device = "dev-1",
        (string Name, string Value)? header = null, string? rawD = null)
    {
        var request = Codec.Build(api, param, device, "adid-1");
        var url = rawD is null ? Base() + request.Url[CodecBase.Length..] : Base() + api + ".php?d=" + Uri.EscapeDataString(rawD);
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
        Assert.True(reply.success == "yes", "claim refused: " + reply.message);
        return reply.callid;
    }

    public Task<AdMgrSSVResult> AddAsync(string callId, string email, string device = "dev-1") =>
        SendAsync<AdMgrSSVResult>("ssv_add", "call=" + callId + "&email=" + email, device);

    private string Base() => BaseUrl.EndsWith('/') ? BaseUrl : BaseUrl + "/";

    public void Dispose()
    {
        http.Dispose();
        Codec.Dispose();
    }
}
