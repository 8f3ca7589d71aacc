using System.Security.Cryptography;

namespace Kelu.Server.Api;

/// <summary>
/// Reward claim identifiers: "c" and 32 hexadecimal digits (128 random bits). The leading letter keeps the
/// client from ever reading one as a number, so it travels back unchanged; it has no "&amp;", "=" or quote.
/// </summary>
public static class CallIds
{
    private static readonly System.Buffers.SearchValues<char> Hex = System.Buffers.SearchValues.Create("0123456789abcdef");

    /// <summary>A new unguessable identifier.</summary>
    public static string New() => "c" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>True when <paramref name="id"/> has the form of an identifier this server issues.</summary>
    public static bool IsWellFormed(string? id) =>
        id is { Length: 33 } && id[0] == 'c' && id.AsSpan(1).ContainsAnyExcept(Hex) == false;
}
