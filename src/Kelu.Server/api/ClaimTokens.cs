using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Kelu.Server.Api;

/// <summary>
/// Reward claims ("ssv_req") as tokens the server checks alone, so that issuing one writes nothing: "t" and the
/// base64url form of the network, the issue time (Unix seconds) and 64 random bits, authenticated with the
/// device by an HMAC-SHA256 (truncated to 128 bits) under a random key the server keeps in its database (so every
/// process on it shares the key, and no client knows it: the settings' secret is in every client). The client
/// stores the token and sends it back unchanged: a leading letter and no "&amp;", "=" or quote. Its single use
/// is the credited row's unique key.
/// </summary>
public sealed class ClaimTokens
{
    /// <summary>The name of the key among the server's secrets.</summary>
    public const string SecretName = "claim-token";

    /// <summary>The longest network key a token carries (a token is then at most 105 characters).</summary>
    public const int MaxNetworkBytes = 48;

    private const byte Format = 1;
    private const int RandomBytes = 8;
    private const int MacBytes = 16;
    private const int FixedBytes = 1 + 4 + RandomBytes + 1;
    private byte[]? key;

    /// <summary>The key tokens are authenticated with; set once the store is open, before the server answers.</summary>
    public byte[] Key
    {
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ArgumentOutOfRangeException.ThrowIfLessThan(value.Length, 16);
            key = value;
        }
    }

    /// <summary>A new token for a claim of <paramref name="device"/> on <paramref name="network"/> made at <paramref name="now"/>; null when the network key is too long to carry.</summary>
    public string? Issue(string device, string network, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(device);
        ArgumentNullException.ThrowIfNull(network);
        var net = Encoding.UTF8.GetByteCount(network);
        if (net > MaxNetworkBytes)
        {
            return null;
        }

        var body = new byte[FixedBytes + net + MacBytes];
        body[0] = Format;
        BinaryPrimitives.WriteUInt32BigEndian(body.AsSpan(1), (uint)Math.Clamp(now.ToUnixTimeSeconds(), 0, uint.MaxValue));
        RandomNumberGenerator.Fill(body.AsSpan(5, RandomBytes));
        body[FixedBytes - 1] = (byte)net;
        Encoding.UTF8.GetBytes(network, body.AsSpan(FixedBytes));
        Sign(body.AsSpan(0, FixedBytes + net), device, body.AsSpan(FixedBytes + net));
        return Text(body);
    }

    private static string Text(ReadOnlySpan<byte> body) => "t" + Convert.ToBase64String(body).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>True when <paramref name="token"/> is one this server issued to <paramref name="device"/>; gives its network and issue time.</summary>
    public bool TryRead(string? token, string device, out string network, out DateTimeOffset issued)
    {
        ArgumentNullException.ThrowIfNull(device);
        network = "";
        issued = default;
        if (token is not { Length: > 1 and <= 128 } || token[0] != 't')
        {
            return false;
        }

        var text = token[1..].Replace('-', '+').Replace('_', '/');
        text += new string('=', (4 - text.Length % 4) % 4);
        var body = new byte[text.Length / 4 * 3];
        if (!Convert.TryFromBase64String(text, body, out var length) || length < FixedBytes + MacBytes || body[0] != Format)
        {
            return false;
        }

        var net = body[FixedBytes - 1];
        if (length != FixedBytes + net + MacBytes)
        {
            return false;
        }

        Span<byte> mac = stackalloc byte[MacBytes];
        Sign(body.AsSpan(0, FixedBytes + net), device, mac);
        if (!CryptographicOperations.FixedTimeEquals(mac, body.AsSpan(FixedBytes + net, MacBytes)))
        {
            return false;
        }

        // One spelling per token (base64 would also take padding, blanks and "+/"): the unique key is on the text.
        if (!string.Equals(token, Text(body.AsSpan(0, length)), StringComparison.Ordinal))
        {
            return false;
        }

        network = Encoding.UTF8.GetString(body, FixedBytes, net);
        issued = DateTimeOffset.FromUnixTimeSeconds(BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(1)));
        return true;
    }

    private void Sign(ReadOnlySpan<byte> body, string device, Span<byte> mac)
    {
        using var hmac = IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256,
            key ?? throw new InvalidOperationException("The claim key is set when the store is opened."));
        hmac.AppendData(body);
        hmac.AppendData(Encoding.UTF8.GetBytes(device));
        Span<byte> full = stackalloc byte[32];
        hmac.GetHashAndReset(full);
        full[..MacBytes].CopyTo(mac);
    }
}
