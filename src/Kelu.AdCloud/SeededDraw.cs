namespace Kelu.AdCloud;

/// <summary>A small seeded generator (SplitMix64) for the test modes' draws: the same seed gives the same draws.</summary>
public sealed class SeededDraw(ulong seed)
{
    private ulong state = seed;

    /// <summary>The generator of <paramref name="seed"/> for <paramref name="network"/> (each network draws on its own).</summary>
    public static SeededDraw For(int seed, string network)
    {
        ArgumentNullException.ThrowIfNull(network);
        // FNV-1a of the key: the same every run (string hashes are not).
        var hash = 14695981039346656037UL;
        foreach (var ch in network)
        {
            hash = (hash ^ ch) * 1099511628211UL;
        }

        return new SeededDraw(hash ^ (ulong)(uint)seed);
    }

    /// <summary>A whole number from <paramref name="low"/> to <paramref name="high"/>, both included.</summary>
    public int Between(int low, int high)
    {
        state += 0x9E3779B97F4A7C15UL;
        var z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return low + (int)(z % (ulong)(high - low + 1));
    }
}
