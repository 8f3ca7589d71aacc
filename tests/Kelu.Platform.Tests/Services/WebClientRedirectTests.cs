/*
 * Runs WebClient against a local HTTP server whose redirect and loop routes send the client on,
 * then checks both the finished transfer and the requests recorded in Seen. The private Get sends
 * the shared headers and drains the queue until the transfer is done, so assertions see a final
 * result. The server lives for the whole class, while xUnit builds a new instance, with its own
 * queue, for each test.
 */
using System.Diagnostics;
using Kelu.Platform.Loop;
using Kelu.Platform.Web;

namespace Kelu.Platform.Tests.Services;

/// <summary>
/// Redirects and the game's headers: a redirect within the server's origin is followed with them, a
/// redirect to another origin (another port of the same host included) is refused before anything
/// is sent there.
/// </summary>
public sealed class WebClientRedirectTests(LocalHttpServer server) : IClassFixture<LocalHttpServer>
{
    private static readonly KeyValuePair<string, string>[] Headers =
    [
        new("app", "Kelu"), new("secret", "abc123"), new("device", "d3v1ce"),
    ];

    private readonly MainThreadQueue queue = new();

    [Fact]
    public async Task ARedirectToAnotherOrigin_IsRefused_AndTheOtherServerHearsNothing()
    {
        await using var other = new LocalHttpServer();
        await other.InitializeAsync();

        var transfer = Get(server.BaseUrl + "redirect?to=" + Uri.EscapeDataString(other.BaseUrl + "headers"));

        Assert.False(transfer.Succeeded);
        Assert.Equal(302, transfer.StatusCode);
        Assert.Equal(WebClient.RedirectRefusedError + ": " + other.BaseUrl.TrimEnd('/'), transfer.Error);
        Assert.Equal("", transfer.Text);
        Assert.Empty(other.Seen);
    }

    [Fact]
    public void ARedirectWithinTheOrigin_IsFollowed_WithTheHeaders()
    {
        // The target is a bare path, so the client has to resolve it against the URL that answered
        // with the redirect.
        var transfer = Get(server.BaseUrl + "redirect?to=" + Uri.EscapeDataString("/headers"));

        Assert.True(transfer.Succeeded, transfer.Error);
        Assert.Equal(200, transfer.StatusCode);
        Assert.Equal(["app=Kelu", "device=d3v1ce", "secret=abc123"], transfer.Text.Split('\n').Order(StringComparer.Ordinal));
        Assert.Contains("/headers secret", server.Seen);
    }

    [Fact]
    public void ARedirectLoopWithinTheOrigin_EndsAfterTheLimit()
    {
        var transfer = Get(server.BaseUrl + "loop/100");

        Assert.False(transfer.Succeeded);
        Assert.Equal(WebClient.TooManyRedirectsError, transfer.Error);
        // The first request plus MaxRedirects followed ones must arrive. Seen outlives a single
        // test, so the prefix and length keep only entries shaped like "/loop/100 secret".
        Assert.Equal(WebClient.MaxRedirects + 1, server.Seen.Count(s => s.StartsWith("/loop/1", StringComparison.Ordinal) && s.Length == "/loop/100 secret".Length));
    }

    private WebTransfer Get(string url)
    {
        var transfer = new WebClient(queue).Get(url, Headers);
        var clock = Stopwatch.StartNew();
        while (!transfer.IsDone)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "gave up waiting for the transfer");
            queue.Drain();
            Thread.Sleep(2);
        }

        return transfer;
    }
}
