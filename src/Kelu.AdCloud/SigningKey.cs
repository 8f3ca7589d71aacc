using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Kelu.AdCloud;

/// <summary>
/// One signing key of a network, named by its key id: an ECDSA P-256 key pair, or an HMAC-SHA256 secret. An
/// ECDSA signature is the IEEE P1363 form (r then s, 64 bytes) in base64url; an HMAC one is lower-case hex.
/// </summary>
public sealed class SigningKey : IDisposable
{
    private readonly ECDsa? ecdsa;
    private readonly byte[]? secret;

    private SigningKey(string keyId, SigningScheme scheme, ECDsa? ecdsa, byte[]? secret)
    {
        KeyId = keyId;
        Scheme = scheme;
        this.ecdsa = ecdsa;
        this.secret = secret;
    }

    /// <summary>The key's id, sent with every callback it signs.</summary>
    public string KeyId { get; }

    /// <summary>How the key signs.</summary>
    public SigningScheme Scheme { get; }

    /// <summary>A new random key of <paramref name="scheme"/> named <paramref name="keyId"/>.</summary>
    public static SigningKey Create(string keyId, SigningScheme scheme) => scheme == SigningScheme.EcdsaP256
        ? new SigningKey(keyId, scheme, ECDsa.Create(ECCurve.NamedCurves.nistP256), null)
        : new SigningKey(keyId, scheme, null, RandomNumberGenerator.GetBytes(32));

    /// <summary>The signature of <paramref name="message"/> (its UTF-8 bytes).</summary>
    public string Sign(string message)
    {
        var bytes = Encoding.UTF8.GetBytes(message);
        if (ecdsa is not null)
        {
            return Base64Url(ecdsa.SignData(bytes, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        }

        return Convert.ToHexStringLower(HMACSHA256.HashData(secret!, bytes));
    }

    /// <summary>
    /// The key as the key set lists it: the public key (SubjectPublicKeyInfo, base64) of an ECDSA key, or, for the
    /// app's reporting key only (<paramref name="withSecret"/>), an HMAC key's secret (base64).
    /// </summary>
    public Dictionary<string, string> Describe(bool withSecret)
    {
        var entry = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            ["keyId"] = KeyId,
            ["alg"] = Scheme == SigningScheme.EcdsaP256 ? "ES256" : "HS256",
        };
        if (ecdsa is not null)
        {
            entry["publicKey"] = Convert.ToBase64String(ecdsa.ExportSubjectPublicKeyInfo());
        }
        else if (withSecret)
        {
            entry["secret"] = Convert.ToBase64String(secret!);
        }

        return entry;
    }

    /// <summary>Text of a number, as the callbacks write them.</summary>
    internal static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <inheritdoc />
    public void Dispose() => ecdsa?.Dispose();
}
