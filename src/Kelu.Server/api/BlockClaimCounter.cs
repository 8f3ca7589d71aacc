using System.Collections.Concurrent;

namespace Kelu.Server.Api;

/// <summary>
/// The claims of each address block (IPv4 /24, IPv6 /64) in the current minute, counted in this process (one
/// process on its database; with a shared database they are counted in it). A claim is counted here only once its
/// own address's limit let it through, so one address alone never uses up its block.
/// </summary>
public sealed class BlockClaimCounter
{
    private readonly ConcurrentDictionary<(string Block, long Minute), int> counts = new();
    private long minute;

    /// <summary>Counts a claim from <paramref name="block"/> at <paramref name="now"/>; true when the block is over <paramref name="limit"/> this minute.</summary>
    public bool CountOver(string block, DateTimeOffset now, int limit)
    {
        var current = now.ToUnixTimeMilliseconds() / 60_000;
        if (Interlocked.Exchange(ref minute, current) != current)
        {
            // A new minute: those gone by are of no more use.
            foreach (var key in counts.Keys.Where(k => k.Minute < current))
            {
                counts.TryRemove(key, out _);
            }
        }

        return counts.AddOrUpdate((block, current), 1, (_, n) => n + 1) > limit;
    }
}
