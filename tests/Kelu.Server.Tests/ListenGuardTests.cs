/*
 * Tests the rule on listen addresses: HTTPS may bind anywhere, plain HTTP only to the loopback,
 * and another scheme such as ftp is refused even there. Wildcard hosts count as public.
 */
using Kelu.Server.Host;
using Microsoft.Extensions.Configuration;

namespace Kelu.Server.Tests;

public class ListenGuardTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5000", true)]
    [InlineData("http://[::1]:5000", true)]
    [InlineData("https://0.0.0.0:443", true)]
    [InlineData("https://*:8443", true)]
    [InlineData("http://0.0.0.0:5000", false)]
    [InlineData("http://*:5000", false)]
    [InlineData("http://+:80", false)]
    [InlineData("http://[::]:5000", false)]
    [InlineData("http://192.168.1.4:5000", false)]
    [InlineData("ftp://127.0.0.1", false)]
    public void IsAllowed_PermitsPlainHttpOnlyOnTheLoopback(string url, bool allowed)
    {
        Assert.Equal(allowed, ListenGuard.IsAllowed(url));
    }

    [Fact]
    public void CheckConfigured_RejectsAPublicPlainHttpKestrelEndpoint()
    {
        // The "urls" value is acceptable by itself, so the exception shows that Kestrel's own
        // endpoints are checked too and that one bad address is enough.
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["urls"] = "http://127.0.0.1:5080",
            ["Kestrel:Endpoints:Public:Url"] = "http://0.0.0.0:8080",
        }).Build();

        Assert.Throws<InvalidOperationException>(() => ListenGuard.CheckConfigured(config));
    }
}
