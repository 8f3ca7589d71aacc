/*
 * Drives the client's Get against the scripted server that the base class starts for each test. A
 * request begins inside the host's Run, and its reply arrives while the rig runs further frames.
 * Get calls back only with a deciphered reply, so the failure tests wait for another sign, such as
 * a log line, overlay text or work drained on the main thread, before they check that the callback
 * stayed silent.
 */
using System.Net;
using System.Net.Sockets;
using Kelu.Platform.Log;
using Kelu.Protocol;

namespace Kelu.Game.Tests.Net;

using Kelu.Game.Net;

public sealed class ServerClientTests : ServerClientTestBase
{
    public override async ValueTask InitializeAsync()
    {
        // The base call comes first because it starts the server, loads the screen and sets
        // client. The check then makes sure that Server.Of found the component on the screen's own
        // object.
        await base.InitializeAsync();
        Assert.Same(rig.Object("Server").GetComponent<Server>(), client);
    }

    [Fact]
    public void Get_SendsTheEncipheredParametersAndSixHeaders_AndLogsBothWaysWithDebug()
    {
        client.debug = true;
        // The reply is enciphered with the rig's key pair, the same one UseServer gave the client;
        // any other pair would make it undecipherable and the callback would never come.
        server.ReplyJson("""{"success":"yes","callid":"77"}""", rig.Key, rig.Iv);
        var replies = new List<string>();

        rig.Host.Run(() => client.Get("ssv_req", "sp=admob", replies.Add));
        rig.RunUntil(() => replies.Count > 0, "the reply");

        Assert.Equal(["""{"success":"yes","callid":"77"}"""], replies);
        var request = Assert.Single(server.Requests);
        Assert.Equal("/ssv_req.php", request.Path);
        using (var cipher = new MessageCipher(rig.Key, rig.Iv))
        {
            // The parameters "sp=admob" travel as the JSON {"sp":"admob"}, enciphered and then
            // escaped for the URL. Enciphering the same JSON here with the same key pair gives the
            // same text, so the query can be compared whole.
            Assert.Equal("?d=" + Uri.EscapeDataString(cipher.Encrypt("""{"sp":"admob"}""")), request.Query);
        }

        // The filter drops headers that the HTTP stack adds itself, and the comparison then fixes
        // the order of the six as well as their presence.
        Assert.Equal(["app", "version", "secret", "device", "adid", "platform"],
            request.HeaderOrder.Where(h => h is "app" or "version" or "secret" or "device" or "adid" or "platform"));
        // The debug line shows the parameters in plain form, not the enciphered query that was
        // sent.
        Assert.Equal(
            "\n>> URL-> " + server.BaseUrl + "ssv_req.php?sp=admob" + "\n>> Return-> " + """{"success":"yes","callid":"77"}""",
            rig.Overlay);
    }

    [Fact]
    public void Get_WritesNothingOnTheOverlay_WhenItSucceedsWithoutDebug()
    {
        server.ReplyJson("""{"success":"yes"}""", rig.Key, rig.Iv);
        string? reply = null;

        rig.Host.Run(() => client.Get("ad_req_info", "sus=1&ad=vu", r => reply = r));
        rig.RunUntil(() => reply is not null, "the reply");

        Assert.Equal("", rig.Overlay);
    }

    /// <summary>
    /// An error status puts its status line on the overlay, whereas a 200 reply that cannot be
    /// deciphered is reported in the platform log only, hence the empty last column.
    /// </summary>
    public static TheoryData<int, string, string> BrokenReplies => new()
    {
        // status, body, what the overlay then shows
        { 500, "oops", "\n>> HTTP/1.1 500 Internal Server Error" },
        { 404, "", "\n>> HTTP/1.1 404 Not Found" },
        { 200, "this is not base64!", "" },
        { 200, "QUJD", "" },
        // 33 bytes: not a whole number of cipher blocks (bad padding is covered with a known key elsewhere).
        { 200, Convert.ToBase64String(new byte[33]), "" },
    };

    [Theory]
    [MemberData(nameof(BrokenReplies))]
    public void Get_NeverCallsBack_WhenTheTransferFailsOrTheReplyCannotBeDeciphered(int status, string body, string overlay)
    {
        server.Status = status;
        server.Body = body;
        var called = false;
        using var log = PlatformLog.Capture();

        rig.Host.Run(() => client.Get("game_info", "", _ => called = true));
        // Since no callback is expected, the logged failure marks the end of the request. The ten
        // frames after it give a mistaken callback time to show itself.
        rig.RunUntil(() => log.Lines.Any(l => l.StartsWith("HTTP/1.1", StringComparison.Ordinal) || l.StartsWith("Cannot decipher the reply of game_info", StringComparison.Ordinal)), "the failure");
        rig.Host.Step(10);

        Assert.False(called);
        Assert.Equal(overlay, rig.Overlay);
    }

    [Fact]
    public void Get_LogsTheConnectionError_WhenNoServerListens()
    {
        // Opening and closing a listener yields a port that was free a moment ago and now has no
        // one listening. The port has to be read before Stop.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // The client already exists at this point, so the test also relies on Get using the
        // settings registered last.
        rig.UseServer("http://127.0.0.1:" + port + "/");
        var called = false;

        rig.Host.Run(() => client.Get("game_info", "", _ => called = true));
        rig.RunUntil(() => rig.Overlay.Length > 0, "the connection error");

        Assert.Equal("\n>> " + Kelu.Platform.Web.WebClient.ConnectError, rig.Overlay);
        Assert.False(called);
    }

    /// <summary>
    /// A private network address is refused just like a public host name: only loopback may use
    /// plain http.
    /// </summary>
    [Theory]
    [InlineData("http://game.kelu.test/")]
    [InlineData("http://10.0.0.8:8080/")]
    public void Get_RefusesPlainHttp_ToAServerBeyondThisMachine(string url)
    {
        rig.UseServer(url);
        var called = false;
        using var log = PlatformLog.Capture();

        rig.Host.Run(() => client.Get("game_info", "", _ => called = true));
        rig.Host.Step(5);

        Assert.Equal("\n>> Refused insecure server URL-> " + url, rig.Overlay);
        // No sequence is left running, so the refused request is not waiting in the background.
        Assert.Equal(0, rig.Engine.Sequences.Count);
        Assert.False(called);
    }

    [Fact]
    public void PendingRequest_EndsWithoutACallback_WhenTheScreenChanges()
    {
        server.ReplyJson("""{"success":"yes"}""", rig.Key, rig.Iv);
        var called = false;

        // The screen is changed before another frame runs, so the request is still pending when
        // its screen goes.
        rig.Host.Run(() => client.Get("game_ads", "", _ => called = true));
        rig.Engine.OpenScreen(Loader.GameScreen);
        rig.Host.Step();

        // The screen change aborts the transfer; its worker still hands its end to the main thread. Once that
        // has run, the callback would have run too, had the request lived on.
        var drained = false;
        // LastDrained can fall back to zero on a later frame, so the result is latched with |=
        // once any work has been drained.
        Assert.True(rig.Host.RunUntilReal(() => drained |= rig.Engine.MainThread.LastDrained > 0, TimeSpan.FromSeconds(10)),
            "the transfer's end never reached the main thread");
        rig.Host.Step();

        Assert.False(called);
        Assert.Equal(0, rig.Engine.Sequences.Count);
    }
}
