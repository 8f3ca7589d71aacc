using System.Net;
using Kelu.Protocol;
using Kelu.Server.Config;

namespace Kelu.Server.Tests;

/// <summary>
/// Two server processes on one database behind a real nginx that terminates HTTPS, as the scale-out runs: the
/// console's cookies are Secure, the claim limit counts each player's address, and forwarded headers sent
/// straight to a server, not through the named proxy, change nothing.
/// </summary>
public sealed class ProxyTests(ProxyTests.Servers servers) : IClassFixture<ProxyTests.Servers>
{
    private const int ClaimsPerMinute = 3;

    /// <summary>The proxy and the two servers behind it, shared by the tests of the class (each uses addresses of its own).</summary>
    public sealed class Servers : IAsyncLifetime
    {
        private readonly TempDataFolder folder = new("kelu-proxy-");
        private readonly List<ServerProcess> processes = [];

        public InstallSecrets Install { get; private set; } = null!;
        internal NginxProxy Proxy { get; private set; } = null!;
        internal IReadOnlyList<ServerProcess> Processes => processes;

        public async ValueTask InitializeAsync()
        {
            if (NginxProxy.Executable is null)
            {
                return; // Each test skips (or fails, where nginx is required) with the reason.
            }

            Install = InstallSecrets.LoadOrCreate(folder.Path);
            var settings = ServerProcess.SettingsOf(Install, ("Ops:Token", ServerHarness.OpsToken),
                ("Ads:ClaimsPerMinutePerAddress", ClaimsPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture)),
                // These tests count single addresses (the clients' blocks are counted apart, in their own tests).
                ("Ads:ClaimsPerMinutePerBlock", "0"),
                ("Server:KnownProxies", "127.0.0.1"));
            processes.Add(await ServerProcess.StartAsync(settings));
            // The first console page makes the key ring's key, which the second process then finds in the database.
            using (var first = new OpsHttp(processes[0].BaseUrl))
            {
                Assert.Equal(HttpStatusCode.OK, (await first.GetAsync("ops/signin")).Status);
            }
            processes.Add(await ServerProcess.StartAsync(settings));
            Proxy = await NginxProxy.StartAsync(processes.Select(p => p.BaseUrl).ToList());
        }

        public async ValueTask DisposeAsync()
        {
            if (NginxProxy.Executable is not null && Proxy is not null)
            {
                await Proxy.DisposeAsync();
            }

            foreach (var p in processes)
            {
                await p.DisposeAsync();
            }

            folder.Dispose();
        }
    }

    private static IPAddress Loopback(int last) => new([127, 0, 0, (byte)last]);

    private ApiClient Client(string baseUrl, IPAddress from, string? forgedFor = null, string? forgedProto = null)
    {
        HttpMessageHandler transport = servers.Proxy.Client(from);
        if (forgedFor is not null || forgedProto is not null)
        {
            transport = new Forging(transport, forgedFor, forgedProto);
        }

        return new ApiClient(baseUrl, servers.Install.Secret, servers.Install.Key, servers.Install.Iv, transport);
    }

    [Fact]
    public async Task ThroughTheProxy_TheConsolesCookiesAreSecure_AndAForgedSchemeStraightToAServerIsNot()
    {
        NginxProxy.Require();
        using var viaProxy = new OpsHttp(servers.Proxy.BaseUrl, transport: c => servers.Proxy.Client(Loopback(4), c));
        var (status, _, location) = await viaProxy.SignInAsync(ServerHarness.OpsToken);
        Assert.Equal(HttpStatusCode.Redirect, status);
        Assert.Equal("/ops", location);
        var cookies = viaProxy.Cookies.GetCookies(new Uri(servers.Proxy.BaseUrl + "ops/"));
        Assert.Contains(cookies, c => c.Name == "kelu_ops");
        Assert.All(cookies, c => Assert.True(c.Secure, c.Name + " is not Secure behind the proxy"));
        Assert.Equal(HttpStatusCode.OK, (await viaProxy.GetAsync("ops/settings")).Status);

        // Straight to a server from an address that is no known proxy, claiming HTTPS: the cookie stays plain.
        var direct = servers.Processes[0].BaseUrl;
        using var forged = new OpsHttp(direct, transport: c => new Forging(servers.Proxy.Client(Loopback(6), c), "203.0.113.9", "https"));
        Assert.Equal(HttpStatusCode.Redirect, (await forged.SignInAsync(ServerHarness.OpsToken)).Status);
        var plain = forged.Cookies.GetCookies(new Uri(direct + "ops/"));
        Assert.Contains(plain, c => c.Name == "kelu_ops");
        Assert.All(plain, c => Assert.False(c.Secure, c.Name + " is Secure over plain HTTP"));
    }

    [Fact]
    public async Task ThroughTheProxy_TheClaimLimitCountsEachPlayersAddress_WhateverForwardedForTheySend()
    {
        NginxProxy.Require();
        // A player who sends X-Forwarded-For of their own is still counted at their own address (nginx appends it).
        using var first = Client(servers.Proxy.BaseUrl, Loopback(2), forgedFor: "198.51.100.7");
        var refusedAt = await ClaimUntilRefusedAsync(first, "proxy-first");
        // Two processes: each counts its own share, so the refusal comes after the limit's worth in one of them.
        Assert.InRange(refusedAt, ClaimsPerMinute + 1, 2 * ClaimsPerMinute + 1);

        using var second = Client(servers.Proxy.BaseUrl, Loopback(3));
        for (var i = 0; i < 2; i++)
        {
            var reply = await second.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob", "proxy-second");
            Assert.True(reply.success == "yes", "another player's claim through the proxy was refused: " + reply.message);
        }
    }

    [Fact]
    public async Task AForgedForwardedFor_StraightToAServer_IsIgnored()
    {
        NginxProxy.Require();
        // Each claim names another address; the server counts the one the connection comes from.
        var server = servers.Processes[1].BaseUrl;
        var yes = 0;
        for (var i = 0; i < ClaimsPerMinute + 2; i++)
        {
            using var client = Client(server, Loopback(5), forgedFor: "192.0.2." + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var reply = await client.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob", "direct-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            yes += reply.success == "yes" ? 1 : 0;
        }

        Assert.Equal(ClaimsPerMinute, yes);
    }

    // Claims from one client until one is refused for its address; the number of the refused claim.
    private static async Task<int> ClaimUntilRefusedAsync(ApiClient client, string device)
    {
        for (var n = 1; n <= 4 * ClaimsPerMinute; n++)
        {
            var reply = await client.SendAsync<AdMgrCallResult>("ssv_req", "sp=admob", device + "-" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (reply.success != "yes")
            {
                Assert.Contains("Too many reward claims", reply.message, StringComparison.Ordinal);
                return n;
            }
        }
        Assert.Fail("no claim was refused");
        return 0;
    }

    // Adds forwarded headers of the client's own making to every request.
    private sealed class Forging(HttpMessageHandler inner, string? forwardedFor, string? forwardedProto) : DelegatingHandler(inner)
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (forwardedFor is not null)
            {
                request.Headers.TryAddWithoutValidation("X-Forwarded-For", forwardedFor);
            }

            if (forwardedProto is not null)
            {
                request.Headers.TryAddWithoutValidation("X-Forwarded-Proto", forwardedProto);
            }

            return base.SendAsync(request, cancellationToken);
        }
    }
}
