/*
 * Sends typed messages from a headless game over real local connections and checks how each
 * outcome is classed. Every test prepares settings, builds a rig, gets the typed interface from
 * Client and passes each message to Ask, which runs the game until the callback brings an answer.
 * Refusals and lost messages arrive through that same callback as granted answers do, so a test
 * reads the failure from the answer instead of catching an exception.
 */
using Kelu.Game.Net;
using Kelu.Protocol;
using Kelu.Game.Tests.Ads;

namespace Kelu.Game.Tests.Net;

/// <summary>
/// The typed client against a real embedded server: each message's answer, granted, refused with the
/// server's reason, or lost (no server, a server with other keys).
/// </summary>
public sealed class ServerApiTests
{
    private const string Email = "api@example.com";

    [Fact]
    public async Task EachMessage_IsAnsweredWithItsRecord_AndACreditTakesTheClaimsToken()
    {
        await using var server = await ClaimServer.StartAsync("kelu-api-");
        using var rig = new AdRig(m => m.preloadBanner = false);
        var api = Client(rig, server.Settings);

        var info = Ask<LoadData>(rig, api.GameInfo);
        Assert.True(info.IsGranted, info.ToString());
        Assert.Equal(ProtocolNames.Yes, info.Reply!.success);

        var ads = Ask<AdData>(rig, api.GameAds);
        Assert.True(ads.IsGranted, ads.ToString());
        Assert.NotEmpty(ads.Reply!.units);

        var claim = Ask<AdMgrCallResult>(rig, a => api.Claim(NetworkKeys.AdMob, a));
        Assert.True(claim.IsGranted, claim.ToString());
        Assert.NotEqual("", claim.Reply!.callid);

        // The credit needs the callid that the claim returned, so the claim must be granted first.
        // One claim pays out once, which is why the same call is repeated below.
        var credit = Ask<AdMgrSSVResult>(rig, a => api.Credit(claim.Reply.callid, Email, a));
        Assert.True(credit.IsGranted, credit.ToString());

        // The same token a second time: refused, with the server's word for it, and the record still read.
        var again = Ask<AdMgrSSVResult>(rig, a => api.Credit(claim.Reply.callid, Email, a));
        Assert.True(again.IsRefused, again.ToString());
        Assert.Equal(RefusalReasons.Used, again.Reason);
        // A refusal still carries the server's record, unlike a lost message, whose Reply is null.
        Assert.NotNull(again.Reply);
    }

    [Fact]
    public async Task ATokenTheServerNeverGave_IsRefusedAsUnknown()
    {
        await using var server = await ClaimServer.StartAsync("kelu-api-unknown-");
        using var rig = new AdRig(m => m.preloadBanner = false);
        var api = Client(rig, server.Settings);

        var credit = Ask<AdMgrSSVResult>(rig, a => api.Credit("no-such-claim", Email, a));

        Assert.Equal(ServerFailure.Refused, credit.Failure);
        Assert.Equal(RefusalReasons.Unknown, credit.Reason);
    }

    [Fact]
    public async Task NoServer_GivesATransferFailure_AndOtherKeys_AnUndecipherableOne()
    {
        await using var gone = await ClaimServer.StartAsync("kelu-api-gone-");
        // The server is started only to obtain valid settings, then stopped, so that its address
        // has no one listening and the transfer itself fails.
        await gone.Server.DisposeAsync();
        await using var other = await ClaimServer.StartAsync("kelu-api-other-");
        // Address and secret are those of the running server and only the key pair differs, so the
        // exchange completes and the failure shows up when the reply is deciphered.
        var wrongKeys = new ServerClientSettings(other.BaseUrl, other.Settings.Secret, new byte[16], new byte[16]);

        foreach (var (settings, expected) in new[] { (gone.Settings, ServerFailure.Transfer), (wrongKeys, ServerFailure.Undecipherable) })
        {
            // Each case gets a fresh rig, because Client registers the settings in the engine and
            // creates a server object there.
            using var rig = new AdRig(m => m.preloadBanner = false);
            var api = Client(rig, settings);

            var claim = Ask<AdMgrCallResult>(rig, a => api.Claim(NetworkKeys.Unity, a));
            var ads = Ask<AdData>(rig, api.GameAds);

            foreach (var failure in new[] { claim.Failure, ads.Failure })
            {
                Assert.Equal(expected, failure);
            }

            Assert.True(claim.IsLost);
            Assert.Null(claim.Reply);
        }
    }

    [Fact]
    public async Task AServerThatNeverAnswers_GivesATimeout()
    {
        // A listener that takes the connection and says nothing.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which is known only once the listener has
        // started.
        silent.Start();
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        // The connection is accepted but kept open and unanswered until the end of the test, so
        // the client meets silence rather than a refused or closed connection.
        var accepting = silent.AcceptTcpClientAsync(TestContext.Current.CancellationToken).AsTask();
        // This server only lends its secret; the request goes to the silent listener's port.
        await using var keys = await ClaimServer.StartAsync("kelu-api-silent-");
        var settings = new ServerClientSettings("http://127.0.0.1:" + port + "/", keys.Settings.Secret, new byte[16], new byte[16]);
        using var rig = new AdRig(m => m.preloadBanner = false);
        // One second is well below the 15 seconds that Ask waits, so the client's own timeout is
        // reported before the test would give up.
        var api = Client(rig, settings, TimeSpan.FromSeconds(1));

        var claim = Ask<AdMgrCallResult>(rig, a => api.Claim(NetworkKeys.AdMob, a));

        Assert.Equal(ServerFailure.Timeout, claim.Failure);
        Assert.True(claim.IsLost);
        (await accepting).Dispose();
    }

    /// <summary>
    /// Registers the settings before adding the component and runs one frame before reading Api, so
    /// the client is set up with the settings of this test.
    /// </summary>
    private static ServerApi Client(AdRig rig, ServerClientSettings settings, TimeSpan? timeout = null)
    {
        rig.Engine.Services.Set(settings);
        var client = rig.Engine.CreateObject("Server").AddComponent<Kelu.Game.Net.Server>(s => s.timeout = timeout);
        rig.Host.Step();
        return client.Api;
    }

    /// <summary>
    /// Starts the message inside the host's Run and then keeps the game running until the callback
    /// has filled the captured variable. A message that never calls back fails the test with "no
    /// answer" after 15 seconds.
    /// </summary>
    private static ServerAnswer<T> Ask<T>(AdRig rig, Action<Action<ServerAnswer<T>>> send)
        where T : class
    {
        ServerAnswer<T>? answer = null;
        rig.Host.Run(() => send(a => answer = a));
        Assert.True(rig.Host.RunUntilReal(() => answer is not null, TimeSpan.FromSeconds(15)), "no answer");
        return answer!;
    }
}
