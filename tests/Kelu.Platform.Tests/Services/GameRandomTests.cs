/*
 * Checks the game's random source: the same seed repeats the same draws, integer ranges leave out
 * their upper end, and float ranges can reach both ends. Each test seeds its own generator with
 * fixed numbers, so the statistical limits give the same outcome on every run.
 */
using Kelu.Platform.Random;

namespace Kelu.Platform.Tests.Services;

public class GameRandomTests
{
    [Fact]
    public void SameSeed_GivesTheSameSequence_AndOtherSeedsDiffer()
    {
        // Mixes integer and float draws, so the sequence has to repeat when both kinds share one
        // generator.
        static List<double> Draw(int seed)
        {
            var random = new GameRandom(seed);
            var draws = new List<double>();
            for (var i = 0; i < 200; i++)
            {
                draws.Add(random.Range(0, 1000));
                draws.Add(random.Range(-5f, 5f));
            }
            return draws;
        }

        Assert.Equal(Draw(42), Draw(42));
        Assert.NotEqual(Draw(42), Draw(43));
        Assert.NotEqual(Draw(0), Draw(-1));
        Assert.Equal(42, new GameRandom(42).Seed);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 4)]
    [InlineData(0, int.MinValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(-3, -10)]
    public void IntRange_GivesTheLowerEnd_WhenTheUpperIsNotAboveIt(int a, int b)
    {
        var random = new GameRandom(1);
        // A twin with the same seed that draws nothing. If an empty or reversed range used up a
        // draw, the two would differ in their next value.
        var untouched = new GameRandom(1);

        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(a, random.Range(a, b)));
        Assert.Equal(untouched.NextUInt(), random.NextUInt());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(0, 2)]
    [InlineData(-3, 3)]
    [InlineData(10, 17)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 3)]
    public void IntRange_IncludesTheLowerEnd_ExcludesTheUpper_AndReachesEveryValue(int a, int b)
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();

        for (var i = 0; i < 2000; i++)
        {
            var value = random.Range(a, b);
            // The range (10, 17) allows 10 to 16, and all seven values have to turn up within the
            // 2000 draws.
            Assert.InRange(value, a, b - 1);
            seen.Add(value);
        }

        Assert.Equal(b - a, seen.Count);
    }

    [Fact]
    public void IntRange_OverTheWholeIntSpan_StaysInsideIt()
    {
        var random = new GameRandom(3);
        var negative = false;
        var positive = false;

        for (var i = 0; i < 1000; i++)
        {
            // The span is 2^32 - 1, which does not fit an int: subtracting the ends in int
            // arithmetic would wrap to -1.
            var value = random.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, value);
            negative |= value < 0;
            positive |= value > 0;
        }

        Assert.True(negative && positive);
    }

    [Fact]
    public void IntRange_IsUniform()
    {
        var random = new GameRandom(11);
        var counts = new int[10];
        const int draws = 200_000;

        for (var i = 0; i < draws; i++)
        {
            counts[random.Range(0, 10)]++;
        }

        // About 20,000 draws are expected per number and 19,400 to 20,600 accepted. The standard
        // deviation is about 134, so the limits lie more than four deviations out.
        Assert.All(counts, count => Assert.InRange(count, draws / 10 * 0.97, draws / 10 * 1.03));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(3f, -2f)]
    [InlineData(-1e30f, 1e30f)]
    public void FloatRange_StaysBetweenTheEnds_AndIsUniform(float a, float b)
    {
        var random = new GameRandom(5);
        // The ends may come in reverse, as in the row 3 and -2, so they are sorted before
        // checking.
        var low = Math.Min(a, b);
        var high = Math.Max(a, b);
        var counts = new int[10];
        const int draws = 100_000;

        for (var i = 0; i < draws; i++)
        {
            var value = random.Range(a, b);
            Assert.InRange(value, low, high);
            // Doubles keep rounding from moving a value to another bin. With the ends 3 and -2,
            // the value 0.5 gives 2.5 / 5 * 10, bin 5. The upper end itself gives 10, which the
            // next line puts into bin 9.
            var bin = (int)(((double)value - low) / ((double)high - low) * 10);
            counts[Math.Min(bin, 9)]++;
        }

        Assert.All(counts, count => Assert.InRange(count, draws / 10 * 0.95, draws / 10 * 1.05));
    }

    [Fact]
    public void FloatRange_ReachesBothEndsExactly()
    {
        var random = new GameRandom(2024);
        var low = false;
        var high = false;

        // Each end has a chance of one in 2^24 + 1 per draw.
        for (long i = 0; i < 40L << 24 && !(low && high); i++)
        {
            // The loop stops once both ends are seen. Its limit of about 671 million draws allows
            // some 40 expected hits per end. Both 0.25 and 0.75 are exact in binary, so == is a
            // fair test.
            var value = random.Range(0.25f, 0.75f);
            low |= value == 0.25f;
            high |= value == 0.75f;
        }

        Assert.True(low, "the lower end was never drawn");
        Assert.True(high, "the upper end was never drawn");
    }

    [Theory]
    [InlineData(2.5f)]
    [InlineData(0f)]
    [InlineData(-7f)]
    public void FloatRange_WithEqualEnds_GivesThatValue(float a)
    {
        var random = new GameRandom(9);

        Assert.Equal(a, random.Range(a, a));
    }

    [Fact]
    public void Value_IsAFloatFromZeroToOne()
    {
        var random = new GameRandom(13);

        Assert.All(Enumerable.Range(0, 1000), _ => Assert.InRange(random.Value, 0f, 1f));
    }
}
