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
        foreach (var url in urls)
        {
            CheckPort(url);
        }

        CheckBound(urls);
    }

    /// <summary>
    /// Throws when <paramref name="url"/> names a port that is not a number from 0 to 65535 ("http://127.0.0.1:99999",
    /// ":-5", ":abc"): checked before anything listens, where Kestrel would fail with a stack trace or fall back
    /// to another address (every interface, port 80).
    /// </summary>
    public static void CheckPort(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        var u = url.Trim();
        var schemeEnd = u.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd < 0)
        {
            throw new InvalidOperationException("The address '" + u + "' is not a URL such as http://127.0.0.1:5080 (the setting 'Urls', or --urls on the command line).");
        }

        var rest = u[(schemeEnd + 3)..];
        if (rest.StartsWith("unix:", StringComparison.OrdinalIgnoreCase) || rest.StartsWith("pipe:", StringComparison.OrdinalIgnoreCase))
        {
            return;
        }

        var end = rest.IndexOfAny(['/', '?']);
        var authority = end < 0 ? rest : rest[..end];
        string? port = null;
        string host;
        if (authority.StartsWith('['))
        {
            var close = authority.IndexOf(']', StringComparison.Ordinal);
            host = close < 0 ? "" : authority[1..close];
            if (close >= 0 && close + 1 < authority.Length)
            {
                port = authority[(close + 1)..].StartsWith(':') ? authority[(close + 2)..] : authority[(close + 1)..];
            }
        }
        else
        {
            var colon = authority.LastIndexOf(':');
            host = colon < 0 ? authority : authority[..colon];
            port = colon < 0 ? null : authority[(colon + 1)..];
        }

        if (host.Length == 0)
        {
            throw new InvalidOperationException("The address '" + u + "' names no host (the setting 'Urls', or --urls on the command line).");
        }

        if (port is not null && !(port.Length is > 0 and <= 5 && port.All(char.IsAsciiDigit) && int.Parse(port, System.Globalization.CultureInfo.InvariantCulture) <= 65535))
        {
            throw new InvalidOperationException("The address '" + u + "' has the port '" + port +
                                                "': a port is a number from 0 to 65535 (the setting 'Urls', or --urls on the command line).");
        }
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
