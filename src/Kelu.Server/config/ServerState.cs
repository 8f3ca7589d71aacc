using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Kelu.Protocol;
using Kelu.Server.Api;

namespace Kelu.Server.Config;

/// <summary>The settings in the form the handlers use: the cipher and the secret.</summary>
public sealed class ServerState : IDisposable
{
    private readonly byte[] secret;
    private GameAdsReplies? gameAdsReplies;

    /// <summary>Prepares the state; throws when the secret, key or initialisation vector is missing or malformed.</summary>
    public ServerState(ServerOptions options)
    {
        Options = options;
        if (string.IsNullOrEmpty(options.Secret))
        {
            throw new InvalidOperationException("The setting 'Secret' is required (for example the environment variable KELU_SECRET).");
        }

        secret = Encoding.UTF8.GetBytes(options.Secret);
        Cipher = new MessageCipher(KeyText.Parse(options.Key, "Key"), KeyText.Parse(options.Iv, "Iv"));
        Claims = new ClaimTokens(options.Secret);
    }

    /// <summary>The bound settings.</summary>
    public ServerOptions Options { get; }

    /// <summary>The cipher shared with the clients.</summary>
    public MessageCipher Cipher { get; }

    /// <summary>Issues and checks reward claim tokens.</summary>
    public ClaimTokens Claims { get; }

    /// <summary>Compares a presented secret with the configured one in constant time.</summary>
    public bool SecretMatches(string presented)
    {
        ArgumentNullException.ThrowIfNull(presented);
        if (presented.Length > 256)
        {
            return false;
        }

        Span<byte> bytes = stackalloc byte[Encoding.UTF8.GetMaxByteCount(presented.Length)];
        var n = Encoding.UTF8.GetBytes(presented, bytes);
        return CryptographicOperations.FixedTimeEquals(bytes[..n], secret);
    }

    /// <summary>
    /// The enciphered "game_ads" reply for the configuration <paramref name="ads"/> with <paramref name="units"/>
    /// and a device with <paramref name="perDayLeft"/> rewarded views left today. Only the allowance varies
    /// between devices, so a reply is built once per allowance and kept while the configuration objects stay
    /// the same; a new configuration (new objects) starts afresh.
    /// </summary>
    public string GameAdsReply(AdsOptions ads, IReadOnlyList<AdUnitData> units, int perDayLeft)
    {
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(units);
        var kept = Volatile.Read(ref gameAdsReplies);
        if (kept is null || !ReferenceEquals(kept.Ads, ads) || !ReferenceEquals(kept.Units, units))
        {
            kept = new GameAdsReplies(Cipher, ads, units);
            Volatile.Write(ref gameAdsReplies, kept);
        }
        return kept.ByAllowance.GetOrAdd(perDayLeft, static (left, k) => k.Build(left), kept);
    }

    private sealed record GameAdsReplies(MessageCipher Cipher, AdsOptions Ads, IReadOnlyList<AdUnitData> Units)
    {
        public ConcurrentDictionary<int, string> ByAllowance { get; } = new();

        public string Build(int left) => Cipher.Encrypt(ApiEndpoints.Serialize(new AdData
        {
            success = ProtocolNames.Yes,
            enabled = Ads.Enabled,
            frequency = Ads.ClientFrequency,
            elapse = Ads.Elapse,
            perDay = left,
            ipRating = Ads.IpRating,
            testMode = Ads.TestMode,
            units = [.. Units],
        }));
    }

    /// <inheritdoc />
    public void Dispose() => Cipher.Dispose();
}
