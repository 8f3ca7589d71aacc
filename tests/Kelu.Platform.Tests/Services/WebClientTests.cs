/*
 * Exercises WebClient over real connections to a local HTTP server: results, error texts, timeout,
 * abort and callback order. A transfer finishes off the main thread and posts its completion to
 * the MainThreadQueue; its fields change and its callback runs only when the queue is drained. The
 * test thread plays the main thread, usually through PumpUntil, and tests that check the hand-over
 * itself drain by hand. The server is shared by the class, but each test gets its own queue.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Kelu.Platform.Loop;
using Kelu.Platform.Web;

namespace Kelu.Platform.Tests.Services;

public class WebClientTests(LocalHttpServer server) : IClassFixture<LocalHttpServer>
{
    /// <summary>
    /// Has to stay above the client's default timeout of ten seconds, so that a stuck request ends
    /// with its own error before the wait gives up.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly MainThreadQueue queue = new();

    [Fact]
    public void SuccessfulGet_DeliversStatusAndBody_ThroughTheCallback()
    {
        var client = new WebClient(queue);
        WebTransfer? delivered = null;

        var transfer = client.Get(server.BaseUrl + "text", completed: t => delivered = t);
        PumpUntil(() => transfer.IsDone);

        // The callback must receive the very object that Get returned, so a caller may hold on to
        // either one.
        Assert.Same(transfer, delivered);
        Assert.True(transfer.Succeeded);
        Assert.Null(transfer.Error);
        Assert.Equal(200, transfer.StatusCode);
        Assert.Equal("hello from the server", transfer.Text);
    }

    [Fact]
    public void RequestHeaders_ReachTheServer()
    {
        var client = new WebClient(queue);
        KeyValuePair<string, string>[] headers =
        [
            new("app", "Kelu"), new("version", "8"), new("secret", "abc123"),
            new("device", "d3v1ce"), new("adid", ""), new("platform", "0"),
        ];

        var transfer = client.Get(server.BaseUrl + "headers", headers);
        PumpUntil(() => transfer.IsDone);

        Assert.True(transfer.Succeeded, transfer.Error);
        // Header order is not part of the contract, so the echoed lines are sorted ordinally
        // before comparing. The empty adid must still arrive, as "adid=".
        Assert.Equal(
            ["adid=", "app=Kelu", "device=d3v1ce", "platform=0", "secret=abc123", "version=8"],
            transfer.Text.Split('\n').Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// 399 is the last status that counts as a success and 400, in the next test, the first that
    /// fails. A 399 is also not followed as a redirect, since its own body is delivered.
    /// </summary>
    [Theory]
    [InlineData(200)]
    [InlineData(201)]
    [InlineData(399)]
    public void StatusBelow400_IsASuccess(int status)
    {
        var transfer = new WebClient(queue).Get(server.BaseUrl + "status/" + status);
        PumpUntil(() => transfer.IsDone);

        Assert.True(transfer.Succeeded, transfer.Error);
        Assert.Equal(status, transfer.StatusCode);
        Assert.Equal("body of " + status, transfer.Text);
    }

    /// <summary>
    /// An HTTP error still runs the callback and keeps the status code and body; only Succeeded and
    /// Error tell it apart from a success. Failures without a response, such as a timeout, leave
    /// the status at 0.
    /// </summary>
    [Theory]
    [InlineData(400, "HTTP/1.1 400 Bad Request")]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(503, "HTTP/1.1 503 Service Unavailable")]
    public void ErrorStatus_EndsTheTransferWithTheStatusLine(int status, string expected)
    {
        var called = false;
        var transfer = new WebClient(queue).Get(server.BaseUrl + "status/" + status, completed: _ => called = true);
        PumpUntil(() => transfer.IsDone);

        Assert.True(called);
        Assert.False(transfer.Succeeded);
        Assert.Equal(expected, transfer.Error);
        Assert.Equal(status, transfer.StatusCode);
        Assert.Equal("body of " + status, transfer.Text);
    }

    [Fact]
    public void Result_AppearsOnlyWhenTheMainThreadDrains_AndTheCallbackRunsThere()
    {
        var client = new WebClient(queue);
        var mainThread = Environment.CurrentManagedThreadId;
        var callbackThread = -1;

        var transfer = client.Get(server.BaseUrl + "text", completed: _ => callbackThread = Environment.CurrentManagedThreadId);
        var clock = Stopwatch.StartNew();
        // Watches the queue without draining it: a queued entry shows that the transfer has ended,
        // while its result is still unpublished.
        while (queue.IsEmpty && clock.Elapsed < Patience)
        {
            Thread.Sleep(2);
        }

        // The transfer is over off the main thread, but nothing shows until the drain.
        Assert.False(queue.IsEmpty);
        Assert.False(transfer.IsDone);
        Assert.Equal(0, transfer.StatusCode);
        Assert.Equal(-1, callbackThread);

        queue.Drain();

        Assert.True(transfer.IsDone);
        Assert.Equal(mainThread, callbackThread);
    }

    [Fact]
    public void TransferLongerThanTheTimeout_EndsWithATimeoutError()
    {
        // The timeout is set before Get, far below the delay asked of the server, so the client
        // has to end the request itself.
        var client = new WebClient(queue) { Timeout = TimeSpan.FromMilliseconds(300) };
        var clock = Stopwatch.StartNew();

        var transfer = client.Get(server.BaseUrl + "slow/10000");
        PumpUntil(() => transfer.IsDone);

        Assert.Equal(WebClient.TimeoutError, transfer.Error);
        Assert.Equal(0, transfer.StatusCode);
        // The lower bound leaves 50 ms for timer inaccuracy. The upper bound is below the
        // ten-second default, so the test fails if the configured 300 ms is ignored.
        Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(250), TimeSpan.FromSeconds(8));
    }

    [Fact]
    public void DefaultTimeout_IsTenSeconds()
    {
        Assert.Equal(TimeSpan.FromSeconds(10), new WebClient(queue).Timeout);
    }

    [Fact]
    public void RefusedConnection_EndsWithAConnectError()
    {
        var transfer = new WebClient(queue).Get("http://127.0.0.1:" + ClosedPort() + "/game_info.php");
        PumpUntil(() => transfer.IsDone);

        Assert.Equal(WebClient.ConnectError, transfer.Error);
        Assert.Equal(0, transfer.StatusCode);
        Assert.Equal("", transfer.Text);
    }

    /// <summary>
    /// Even a URL that can't be sent is reported through the queue, so the caller has the transfer
    /// in hand before its callback runs. A single drain is enough because the completion is already
    /// queued when Get returns.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("")]
    public void MalformedUrl_EndsWithAnError_OnTheMainThreadAsUsual(string url)
    {
        WebTransfer? delivered = null;

        var transfer = new WebClient(queue).Get(url, completed: t => delivered = t);

        Assert.False(transfer.IsDone);
        queue.Drain();
        Assert.Same(transfer, delivered);
        Assert.Equal(WebClient.MalformedUrlError, transfer.Error);
    }

    [Fact]
    public void Callbacks_RunInTheOrderTheTransfersFinish()
    {
        var client = new WebClient(queue);
        var order = new List<string>();

        // The slow request is sent first, so callbacks run in sending order would give "slow 700"
        // before "slow 0" and fail the test.
        var slow = client.Get(server.BaseUrl + "slow/700", completed: t => order.Add(t.Text));
        var fast = client.Get(server.BaseUrl + "slow/0", completed: t => order.Add(t.Text));
        PumpUntil(() => slow.IsDone && fast.IsDone);

        Assert.Equal(["slow 0", "slow 700"], order);
    }

    [Fact]
    public void ManyTransfers_InFlightAtOnce_AllCompleteOnce()
    {
        var client = new WebClient(queue);
        var calls = new Dictionary<int, int>();
        // Delays cycle through 0, 20, 40, 60 and 80, so completions interleave; for i = 7 the path
        // is "slow/40" (7 % 5 = 2, times 20).
        var transfers = Enumerable.Range(0, 40)
            .Select(i => client.Get(server.BaseUrl + "slow/" + (i % 5 * 20), completed: t =>
            {
                // A plain Dictionary needs no lock here, because callbacks run one after another
                // on the thread that drains. Counting per index shows both a missing and a
                // repeated call.
                calls[i] = calls.GetValueOrDefault(i) + 1;
                Assert.Equal("slow " + (i % 5 * 20), t.Text);
            }))
            .ToList();

        PumpUntil(() => transfers.All(t => t.IsDone));

        Assert.All(transfers, t => Assert.True(t.Succeeded, t.Error));
        Assert.Equal(40, calls.Count);
        Assert.All(calls.Values, count => Assert.Equal(1, count));
    }

    [Fact]
    public void Abort_EndsTheTransferAtOnce_AndItsCallbackNeverRuns()
    {
        var called = false;
        var transfer = new WebClient(queue).Get(server.BaseUrl + "slow/3000", completed: _ => called = true);

        // Unlike a normal completion, an abort takes effect on the calling thread at once, with no
        // drain in between.
        transfer.Abort();

        Assert.True(transfer.IsDone);
        Assert.Equal(WebTransfer.AbortedError, transfer.Error);
        var clock = Stopwatch.StartNew();
        // Keeps draining for a second so that a completion posted by the cancelled request would
        // run here, where it could call the callback or overwrite the error.
        while (clock.Elapsed < TimeSpan.FromSeconds(1))
        {
            queue.Drain();
            Thread.Sleep(5);
        }
        Assert.False(called);
        Assert.Equal(WebTransfer.AbortedError, transfer.Error);
    }

    [Fact]
    public void ThrowingCallback_DoesNotStopTheOtherCompletions()
    {
        var client = new WebClient(queue);
        var secondCalled = false;

        // The exception must not escape Drain, or PumpUntil would throw here. The first transfer
        // is pumped to its end before the second is sent, so the second proves the queue still
        // works after the fault.
        var first = client.Get(server.BaseUrl + "slow/0", completed: _ => throw new InvalidOperationException("handler fault"));
        PumpUntil(() => first.IsDone);
        var second = client.Get(server.BaseUrl + "slow/0", completed: _ => secondCalled = true);
        PumpUntil(() => second.IsDone);

        Assert.True(secondCalled);
    }

    /// <summary>
    /// Base64 uses +, / and =, and a bare + in a query is often read as a space. A real space
    /// therefore becomes %20, not +.
    /// </summary>
    [Theory]
    [InlineData("a+b/c=", "a%2Bb%2Fc%3D")]
    [InlineData("plain", "plain")]
    [InlineData("x y&z", "x%20y%26z")]
    public void EscapeQueryValue_KeepsBase64IntactInAQuery(string text, string expected)
    {
        Assert.Equal(expected, WebClient.EscapeQueryValue(text));
    }

    // Pumps the main-thread queue on this thread, as the frame loop would, until the condition holds.
    private void PumpUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, "gave up waiting for the transfer");
            queue.Drain();
            // Checked again after the drain, so the wait doesn't sleep once the condition has just
            // been met.
            if (!condition())
            {
                Thread.Sleep(2);
            }
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. Stopping the listener leaves nothing
    /// listening there, so a connection made right afterwards is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
