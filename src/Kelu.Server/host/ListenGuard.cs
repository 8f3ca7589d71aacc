using System.Net;

namespace Kelu.Server.Host;

/// <summary>Plain HTTP is allowed only on the loopback interface; anything reachable from outside must be HTTPS.</summary>
public static class ListenGuard
{
    /// <summary>True when <paramref name="url"/> is HTTPS, or HTTP on a loopback host.</summary>
    public static bool IsAllowed(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var u = url.Trim();
        var schemeEnd = u.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd < 0)
        {
            return false;
        }

        var scheme = u[..schemeEnd];
        if (scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (!scheme.Equals("http", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        var rest = u[(schemeEnd + 3)..];
        var hostEnd = rest.IndexOfAny(['/', '?']);
        var authority = hostEnd < 0 ? rest : rest[..hostEnd];
        string host;
        if (authority.StartsWith('['))
        {
            var close = authority.IndexOf(']', StringComparison.Ordinal);
            host = close < 0 ? authority : authority[1..close];
        }
        else
        {
            var colon = authority.LastIndexOf(':');
            host = colon < 0 ? authority : authority[..colon];
        }
        if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip);
    }

    /// <summary>Throws when a configured URL ("urls", Kestrel endpoints) would serve plain HTTP off the loopback.</summary>
    public static void CheckConfigured(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var urls = (configuration["urls"] ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        urls.AddRange(configuration.GetSection("Kestrel:Endpoints").GetChildren()
            .Select(e => e["Url"]).Where(u => !string.IsNullOrWhiteSpace(u))!);
        CheckBound(urls);
    }

    /// <summary>Throws when one of <paramref name="addresses"/> is plain HTTP off the loopback.</summary>
    public static void CheckBound(IEnumerable<string> addresses)
    {
        ArgumentNullException.ThrowIfNull(addresses);
        foreach (var a in addresses)
        {
            if (!IsAllowed(a))
            {
                throw new InvalidOperationException(
                    "Refusing to serve plain HTTP on " + a + ": configure an HTTPS endpoint with a certificate, or listen on 127.0.0.1 only.");
            }
        }
    }
}
