using System.Net;
using Kelu.Server.Config;
using Microsoft.AspNetCore.HttpOverrides;
using IPNetwork = System.Net.IPNetwork;

namespace Kelu.Server.Host;

/// <summary>
/// Behind a proxy that terminates HTTPS, the client's address and scheme come from X-Forwarded-For and
/// X-Forwarded-Proto: the forwarded-headers middleware sets them, for requests from the proxies named in
/// <see cref="HostingOptions.KnownProxies"/> only, so the limits count players' addresses and the console's
/// cookies are Secure. A request straight from anywhere else keeps its own address and scheme, whatever it sends.
/// </summary>
internal static class ProxyHeaders
{
    /// <summary>The setting that names the proxies.</summary>
    public const string Setting = "Server:KnownProxies";

    /// <summary>Adds the middleware when proxies are named; without any, forwarded headers are never read.</summary>
    public static void Use(WebApplication app, HostingOptions hosting)
    {
        var networks = Parse(hosting.KnownProxies);
        if (networks.Count == 0)
        {
            return;
        }

        var options = new ForwardedHeadersOptions
        {
            ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto,
            // Every hop that is a named proxy is passed over, up to the first address that is not one: the client.
            ForwardLimit = null,
        };
        // The defaults trust the loopback: only the named proxies count.
        options.KnownProxies.Clear();
        options.KnownIPNetworks.Clear();
        foreach (var n in networks)
        {
            options.KnownIPNetworks.Add(n);
        }

        app.UseForwardedHeaders(options);
    }

    /// <summary>The networks named by <paramref name="entries"/>; throws, naming the setting, for an entry that is neither an address nor a network.</summary>
    public static List<IPNetwork> Parse(IEnumerable<string> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var networks = new List<IPNetwork>();
        foreach (var raw in entries.SelectMany(e => (e ?? "").Split([',', ';', ' '], StringSplitOptions.RemoveEmptyEntries)))
        {
            if (IPAddress.TryParse(raw, out var address))
            {
                networks.Add(new IPNetwork(address, address.GetAddressBytes().Length * 8));
            }
            else if (IPNetwork.TryParse(raw, out var network))
            {
                networks.Add(network);
            }
            else
            {
                throw new InvalidOperationException(
                    $"The setting '{Setting}' holds '{raw}', which is neither an IP address (127.0.0.1) nor a network (10.0.0.0/8).");
            }
        }
        return networks;
    }
}
