namespace Kelu.Server.Config;

/// <summary>How the server sits on the network: the proxies in front of it.</summary>
public sealed class HostingOptions
{
    /// <summary>
    /// Addresses (127.0.0.1) or networks (10.0.0.0/8) of the proxies or load balancers in front of the server,
    /// whose X-Forwarded-For and X-Forwarded-Proto are believed; from anyone else they are ignored. Empty: none.
    /// </summary>
    public List<string> KnownProxies { get; set; } = [];
}
