using System.Security.Cryptography;

namespace Kelu.Platform.Random;

/// <summary>
/// The game's one uniform random source (xoshiro128** seeded through splitmix64), so a seed
/// repeats a game exactly on every machine and runtime. The game draws from its engine's (<c>Engine.Random</c>).
/// </summary>
public sealed class GameRandom
{
    private const uint FloatSteps = 1u << 24;

    private uint s0;
    private uint s1;
    private uint s2;
    private uint s3;

    /// <summary>A source seeded from the system's entropy.</summary>
    public GameRandom() : this(RandomNumberGenerator.GetInt32(int.MinValue, int.MaxValue))
    {
    }

    public GameRandom(int seed)
    {
        Seed = seed;
        var x = (ulong)(uint)seed;
        var a = SplitMix(ref x);
        var b = SplitMix(ref x);
        s0 = (uint)a;
        s1 = (uint)(a >> 32);
        s2 = (uint)b;
        s3 = (uint)(b >> 32);
    }

    public int Seed { get; }

    /// <summary>A float from 0 to 1, both included.</summary>
    public float Value => Range(0f, 1f);

    /// <summary>
    /// An int from <paramref name="a"/> up to but not including <paramref name="b"/>, uniform;
    /// <paramref name="a"/> when <paramref name="b"/> ≤ <paramref name="a"/> (no draw is made then).
    /// </summary>
    public int Range(int a, int b)
    {
        if (b <= a)
        {
            return a;
        }
        return (int)((uint)a + Below((uint)((long)b - a)));
    }

    /// <summary>
    /// A float between <paramref name="a"/> and <paramref name="b"/>, both ends included and
    /// reachable, uniform over 2^24 + 1 evenly spaced points; <paramref name="b"/> may be below
    /// <paramref name="a"/>. Equal ends give that value without a draw.
    /// </summary>
    public float Range(float a, float b)
    {
        if (a == b)
        {
            return a;
        }
        var step = Below(FloatSteps + 1);
        if (step == 0)
        {
            return a;
        }
        if (step == FloatSteps)
        {
            return b;
        }
        var value = (float)(a + ((double)b - a) * step / FloatSteps);
        return Math.Clamp(value, Math.Min(a, b), Math.Max(a, b));
    }

    /// <summary>The next raw 32 bits.</summary>
    public uint NextUInt()
    {
        var result = BitRotate(s1 * 5, 7) * 9;
        var t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitRotate(s3, 11);
        return result;
    }

    // Uniform in [0, span) without modulo bias (multiply and reject).
    private uint Below(uint span)
    {
        var product = (ulong)NextUInt() * span;
        var low = (uint)product;
        if (low < span)
        {
            var threshold = (uint)(0x1_0000_0000UL - span) % span;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * span;
                low = (uint)product;
            }
        }
        return (uint)(product >> 32);
    }

    private static uint BitRotate(uint value, int count) => (value << count) | (value >> (32 - count));

    private static ulong SplitMix(ref ulong state)
    {
        state += 0x9E3779B97F4A7C15UL;
        var z = state;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
