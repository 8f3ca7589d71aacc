using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Kelu.Protocol;
using Kelu.Server.Config;

namespace Kelu.Server.Api;

/// <summary>The settings in the form the handlers use: the cipher and the secret.</summary>
public sealed class ServerState : IDisposable
{
    private readonly byte[] secret;
    private GameAdsReplies? gameAdsReplies;

    // Networks this process saw switched off, with the moment it first saw them off.
    private readonly Dictionary<string, DateTimeOffset> switchedOff = new(StringComparer.Ordinal);
    private IReadOnlySet<string>? seenEnabled;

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
    }

    /// <summary>The bound settings.</summary>
    public ServerOptions Options { get; }

    /// <summary>The cipher shared with the clients.</summary>
    public MessageCipher Cipher { get; }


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
    /// and a device with the <paramref name="limits"/>: its rewarded views left today, the seconds it must wait before
    /// its next, and its account's views left. Only those vary between devices; the reply of a device that need not
    /// wait and has no account figures is built once per allowance and kept while the configuration objects stay the
    /// same (a new configuration, new objects, starts afresh); any other is built each time.
    /// </summary>
    public string GameAdsReply(AdsOptions ads, IReadOnlyList<AdUnitData> units, RewardLimits limits, AdRotationData? rotation = null)
    {
        var (perDayLeft, wait) = (limits.PerDayLeft, limits.Wait);
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(units);
        var kept = Volatile.Read(ref gameAdsReplies);
        if (kept is null || !ReferenceEquals(kept.Ads, ads) || !ReferenceEquals(kept.Units, units) || !ReferenceEquals(kept.Rotation, rotation))
        {
            kept = new GameAdsReplies(Cipher, ads, units, rotation);
            Volatile.Write(ref gameAdsReplies, kept);
        }
        // The common replies (no wait, no account figures) are kept per allowance; the others are built each time.
        return wait > 0 || limits.AccountLeft >= 0
            ? kept.Build(perDayLeft, wait, limits.AccountLeft)
            : kept.ByAllowance.GetOrAdd(perDayLeft, static (left, k) => k.Build(left, 0, -1), kept);
    }

    /// <summary>Seconds after a network was switched off during which a view shown on it before may still be claimed.</summary>
    public const int SwitchedOffGraceSeconds = 300;

    /// <summary>
    /// Whether a reward may be claimed for <paramref name="network"/>: it is one of <paramref name="enabled"/>, the
    /// networks enabled in the settings in force (one set per settings revision), or this
    /// process saw it enabled less than <see cref="SwitchedOffGraceSeconds"/> ago, so that a view that was already on
    /// screen when an operator switched its network off is still credited.
    /// </summary>
    public bool Claimable(IReadOnlySet<string> enabled, string network, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(network);
        Observe(enabled, now);
        if (enabled.Contains(network))
        {
            return true;
        }

        lock (switchedOff)
        {
            return switchedOff.TryGetValue(network, out var since) && now - since < TimeSpan.FromSeconds(SwitchedOffGraceSeconds);
        }
    }

    /// <summary>Notes the networks enabled in the settings in force, remembering when each one seen before went off.</summary>
    public void Observe(IReadOnlySet<string> enabled, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(enabled);
        if (ReferenceEquals(Volatile.Read(ref seenEnabled), enabled))
        {
            return;
        }

        lock (switchedOff)
        {
            if (seenEnabled is not null)
            {
                foreach (var gone in seenEnabled.Where(n => !enabled.Contains(n)))
                {
                    switchedOff[gone] = now;
                }
            }

            foreach (var back in enabled)
            {
                switchedOff.Remove(back);
            }

            Volatile.Write(ref seenEnabled, enabled);
        }
    }

    private sealed record GameAdsReplies(MessageCipher Cipher, AdsOptions Ads, IReadOnlyList<AdUnitData> Units, AdRotationData? Rotation)
    {
        public ConcurrentDictionary<int, string> ByAllowance { get; } = new();

        public string Build(int left, int wait, int accountLeft) => Cipher.Encrypt(ApiEndpoints.Serialize(new AdData
        {
            accountLeft = accountLeft,
            viewsLeft = accountLeft >= 0 ? Math.Min(left, accountLeft) : left,
            success = ProtocolNames.Yes,
            enabled = Ads.Enabled,
            frequency = Ads.ClientFrequency,
            elapse = Ads.Elapse,
            perDay = left,
            wait = wait,
            ipRating = Ads.IpRating,
            testMode = Ads.TestMode,
            units = [.. Units],
            rotation = Rotation,
        }));
    }

    /// <summary>The claims per address block of this process (used when it is its database's only writer).</summary>
    public BlockClaimCounter BlockClaims { get; } = new();

    /// <inheritdoc />
    public void Dispose() => Cipher.Dispose();
}
