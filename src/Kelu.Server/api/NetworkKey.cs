using System.Security.Cryptography;
using System.Text;

namespace Kelu.Server.Api;

/// <summary>
/// One key of a network's key set: an ECDSA P-256 public key ("ES256": signatures are r‖s in base64url) or an
/// HMAC-SHA256 shared secret ("HS256": signatures are hex).
/// </summary>
public sealed class NetworkKey
{
    private readonly byte[]? publicKey;
    private readonly byte[]? secret;

    private NetworkKey(string keyId, byte[]? publicKey, byte[]? secret)
    {
        KeyId = keyId;
        this.publicKey = publicKey;
        this.secret = secret;
    }

    /// <summary>The key's id.</summary>
    public string KeyId { get; }

    /// <summary>A key of the set's JSON entry, or null for one that is not a usable key.</summary>
    public static NetworkKey? From(string? keyId, string? alg, string? publicKey, string? secret)
    {
        try
        {
            return string.IsNullOrEmpty(keyId) ? null : alg switch
            {
                "ES256" when !string.IsNullOrEmpty(publicKey) => new NetworkKey(keyId, Convert.FromBase64String(publicKey), null),
                "HS256" when !string.IsNullOrEmpty(secret) => new NetworkKey(keyId, null, Convert.FromBase64String(secret)),
                _ => null,
            };
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>True when <paramref name="signature"/> is this key's signature of <paramref name="message"/>.</summary>
    public bool Verifies(string message, string signature)
    {
        var data = Encoding.UTF8.GetBytes(message);
        try
        {
            if (publicKey is not null)
            {
                using var ec = ECDsa.Create();
                ec.ImportSubjectPublicKeyInfo(publicKey, out _);
                var raw = Convert.FromBase64String(signature.Replace('-', '+').Replace('_', '/') + new string('=', (4 - (signature.Length % 4)) % 4));
                return raw.Length == 64 && ec.VerifyData(data, raw, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
            }

            var given = Convert.FromHexString(signature);
            return CryptographicOperations.FixedTimeEquals(HMACSHA256.HashData(secret!, data), given);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }
}
