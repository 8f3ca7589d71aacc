using System.Globalization;
using Kelu.Protocol;

namespace Kelu.Server.Api;

/// <summary>The six identifying headers of a request.</summary>
public sealed record ClientHeaders(string App, string VersionText, string Secret, string Device, string AdId, string Platform)
{
    /// <summary>Longest device or advertising identifier accepted.</summary>
    public const int MaxIdLength = 128;

    /// <summary>Reads the headers of <paramref name="request"/>; absent ones read as "".</summary>
    public static ClientHeaders From(HttpRequest request)
    {
        var h = request.Headers;
        return new ClientHeaders(
            h[ProtocolNames.AppHeader].ToString(),
            h[ProtocolNames.VersionHeader].ToString(),
            h[ProtocolNames.SecretHeader].ToString(),
            h[ProtocolNames.DeviceHeader].ToString(),
            h[ProtocolNames.AdIdHeader].ToString(),
            h[ProtocolNames.PlatformHeader].ToString());
    }

    /// <summary>The version as a number, or null when it is not a decimal integer.</summary>
    public int? Version =>
        int.TryParse(VersionText, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : null;
}
