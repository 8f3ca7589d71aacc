using System.Net;
using System.Net.Sockets;

namespace Kelu.Server.Api;

/// <summary>
/// The block an address belongs to for the claim limit: its IPv4 /24 or IPv6 /64 (what one subscriber is
/// commonly given), so that stepping through the addresses of one block does not multiply the limit.
/// </summary>
public static class AddressBlock
{
    /// <summary>The block of <paramref name="address"/> as text ("203.0.113.0/24", "2001:db8:1:2::/64"); "" for none.</summary>
    public static string Of(IPAddress? address)
    {
        if (address is null)
        {
            return "";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        var bytes = address.GetAddressBytes();
        var (keep, bits) = address.AddressFamily == AddressFamily.InterNetwork ? (3, 24) : (8, 64);
        for (var i = keep; i < bytes.Length; i++)
        {
            bytes[i] = 0;
        }

        return new IPAddress(bytes) + "/" + bits.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The address as the limit counts it (an IPv4 address mapped into IPv6 as the IPv4 one); "" for none.</summary>
    public static string AddressOf(IPAddress? address) =>
        address is null ? "" : (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
}
