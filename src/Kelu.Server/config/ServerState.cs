using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Kelu.Protocol;

namespace Kelu.Server;

/// <summary>The settings in the form the handlers use: the cipher, the secret and the prepared ad configuration.</summary>
public sealed class ServerState : IDisposable
{
    private readonly byte[] secret;
    private readonly ConcurrentDictionary<int, string> gameAdsReplies = new();

    /// <summary>Prepares the state; throws when the secret, key or initialisation vector is missing or malformed.</summary>
    public ServerState(ServerOptions options)
    {
        Options = options;
        if (string.IsNullOrEmpty(options.Secret))
            throw new InvalidOperationException("The setting 'Secret' is required (for example the environment variable KELU_SECRET).");
        secret = Encoding.UTF8.GetBytes(options.Secret);
        Cipher = new MessageCipher(KeyText.Parse(options.Key, "Key"), KeyText.Parse(options.Iv, "Iv"));
        Units = options.Ads.Units.Select(u => new AdUnitData
        {
            app = u.App,
            name = u.Name,
            banner = u.Banner,
            interstitial = u.Interstitial,
            reward = u.Reward,
            rewardID = u.RewardId,
            enabled = u.Enabled,
            percent = u.Percent,
            testOnly = u.TestOnly,
        }).ToList();
        EnabledNetworks = options.Ads.Units.Where(u => u.Enabled).Select(u => u.Name).ToHashSet(StringComparer.Ordinal);
        KnownNetworks = options.Ads.Units.Select(u => u.Name).ToHashSet(StringComparer.Ordinal);
    }

    /// <summary>The bound settings.</summary>
    public ServerOptions Options { get; }

    /// <summary>The cipher shared with the clients.</summary>
    public MessageCipher Cipher { get; }

    /// <summary>The ad networks as the clients read them.</summary>
    public IReadOnlyList<AdUnitData> Units { get; }

    /// <summary>Keys of the enabled networks: the ones a reward may be claimed for.</summary>
    public IReadOnlySet<string> EnabledNetworks { get; }

    /// <summary>Keys of every configured network.</summary>
    public IReadOnlySet<string> KnownNetworks { get; }

    /// <summary>Compares a presented secret with the configured one in constant time.</summary>
    public bool SecretMatches(string presented)
    {
        ArgumentNullException.ThrowIfNull(presented);
        if (presented.Length > 256) return false;
        Span<byte> bytes = stackalloc byte[Encoding.UTF8.GetMaxByteCount(presented.Length)];
        var n = Encoding.UTF8.GetBytes(presented, bytes);
        return CryptographicOperations.FixedTimeEquals(bytes[..n], secret);
    }

    /// <summary>
    /// The enciphered "game_ads" reply for a device with <paramref name="perDayLeft"/> rewarded views left today.
    /// Everything else in it comes from the settings, so it is built once per allowance and kept.
    /// </summary>
    public string GameAdsReply(int perDayLeft) => gameAdsReplies.GetOrAdd(perDayLeft, static (left, self) =>
    {
        var ads = self.Options.Ads;
        return self.Cipher.Encrypt(ApiEndpoints.Serialize(new AdData
        {
            success = ProtocolNames.Yes,
            enabled = ads.Enabled,
            frequency = ads.ClientFrequency,
            elapse = ads.Elapse,
            perDay = left,
            ipRating = ads.IpRating,
            testMode = ads.TestMode,
            units = [.. self.Units],
        }));
    }, this);

    /// <inheritdoc />
    public void Dispose() => Cipher.Dispose();
}
