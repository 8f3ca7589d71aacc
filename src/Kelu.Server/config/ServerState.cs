using System.Security.Cryptography;
using System.Text;
using Kelu.Protocol;

namespace Kelu.Server;

/// <summary>The settings in the form the handlers use: the cipher and the secret.</summary>
public sealed class ServerState : IDisposable
{
    private readonly byte[] secret;

    /// <summary>Prepares the state; throws when the secret, key or initialisation vector is missing or malformed.</summary>
    public ServerState(ServerOptions options)
    {
        Options = options;
        if (string.IsNullOrEmpty(options.Secret))
            throw new InvalidOperationException("The setting 'Secret' is required (for example the environment variable KELU_SECRET).");
        secret = Encoding.UTF8.GetBytes(options.Secret);
        Cipher = new MessageCipher(KeyText.Parse(options.Key, "Key"), KeyText.Parse(options.Iv, "Iv"));
    }

    /// <summary>The bound settings.</summary>
    public ServerOptions Options { get; }

    /// <summary>The cipher shared with the clients.</summary>
    public MessageCipher Cipher { get; }

    /// <summary>Compares a presented secret with the configured one in constant time.</summary>
    public bool SecretMatches(string presented)
    {
        var bytes = Encoding.UTF8.GetBytes(presented);
        return CryptographicOperations.FixedTimeEquals(bytes, secret);
    }

    /// <inheritdoc />
    public void Dispose() => Cipher.Dispose();
}
