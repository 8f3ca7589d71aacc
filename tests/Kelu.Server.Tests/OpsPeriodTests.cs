/*
 * Runs OpsPeriod.Parse with a given current time and checks the bounds, bucket size, bucket count
 * and labels of the period it returns. One theory passes a period name without days, the other the
 * name custom with two day strings. Parse reports a bad range through its out parameter and still
 * returns a usable period, so the second theory checks that fallback too.
 */
using Kelu.Server.Ops;

namespace Kelu.Server.Tests;

/// <summary>The console's periods: where each begins and ends, and how it is bucketed.</summary>
public class OpsPeriodTests
{
    /// <summary>
    /// The end is exclusive and closes the running hour or day: at 10:20, today ends at 11:00 with
    /// 11 hourly buckets, and 7d ends at the next midnight with 7 daily ones. A month only one day
    /// old is cut into 24 hours instead. An unknown name gives the same period as 24h, without a
    /// problem.
    /// </summary>
    [Theory]
    [InlineData("today", "2026-01-07T10:20:00Z", "2026-01-07T00:00:00Z", "2026-01-07T11:00:00Z", "hour", 11)]
    [InlineData("24h", "2026-01-07T10:20:00Z", "2026-01-06T11:00:00Z", "2026-01-07T11:00:00Z", "hour", 24)]
    [InlineData("7d", "2026-01-07T10:20:00Z", "2026-01-01T00:00:00Z", "2026-01-08T00:00:00Z", "day", 7)]
    [InlineData("30d", "2026-01-07T10:20:00Z", "2025-12-09T00:00:00Z", "2026-01-08T00:00:00Z", "day", 30)]
    [InlineData("month", "2026-01-07T10:20:00Z", "2026-01-01T00:00:00Z", "2026-01-08T00:00:00Z", "day", 7)]
    [InlineData("month", "2026-03-01T00:30:00Z", "2026-03-01T00:00:00Z", "2026-03-02T00:00:00Z", "hour", 24)]
    [InlineData("lastmonth", "2026-01-07T10:20:00Z", "2025-12-01T00:00:00Z", "2026-01-01T00:00:00Z", "day", 31)]
    [InlineData("lastmonth", "2026-03-31T23:59:00Z", "2026-02-01T00:00:00Z", "2026-03-01T00:00:00Z", "day", 28)]
    [InlineData("nonsense", "2026-01-07T10:20:00Z", "2026-01-06T11:00:00Z", "2026-01-07T11:00:00Z", "hour", 24)]
    public void NamedPeriods_BeginEndAndBucketAsTheirNamesSay(string name, string now, string from, string to, string bucket, int buckets)
    {
        var p = OpsPeriod.Parse(name, DateTimeOffset.Parse(now, System.Globalization.CultureInfo.InvariantCulture), null, null, out var problem);

        Assert.Null(problem);
        Assert.Equal((DateTimeOffset.Parse(from, System.Globalization.CultureInfo.InvariantCulture),
            DateTimeOffset.Parse(to, System.Globalization.CultureInfo.InvariantCulture), bucket, buckets), (p.From, p.To, p.BucketName, p.BucketCount));
        Assert.Equal(buckets, p.Labels().Length);
    }

    /// <summary>
    /// Both days count, so 12-30 to 01-02 gives 4 daily buckets, while a single day gives 24 hourly
    /// ones.
    /// </summary>
    [Theory]
    [InlineData("2025-12-30", "2026-01-02", null, "2025-12-30", 4)]
    [InlineData("2026-02-10", "2026-02-10", null, "02-10 00:00", 24)]
    [InlineData("2026-02-10", "2026-02-09", "comes before its first", null, 24)]
    [InlineData("2026-02-10", "", "needs a first and a last day", null, 24)]
    [InlineData("2026-13-01", "2026-12-01", "needs a first and a last day", null, 24)]
    [InlineData("2024-01-01", "2026-01-01", "at most 400 days", null, 24)]
    public void CustomRanges_AreWholeUtcDays_OrSayWhyNot(string first, string last, string? why, string? firstLabel, int buckets)
    {
        var p = OpsPeriod.Parse("custom", new DateTimeOffset(2026, 3, 10, 12, 0, 0, TimeSpan.Zero), first, last, out var problem);

        if (why is null)
        {
            Assert.Null(problem);
            Assert.Equal((first, last), p.Days);
            Assert.Equal(firstLabel, p.Labels()[0]);
        }
        else
        {
            Assert.Contains(why, problem, StringComparison.Ordinal);
            // A refused range falls back to 24h, which is why the refused rows expect 24 buckets.
            Assert.Equal("24h", p.Name);
        }

        Assert.Equal(buckets, p.BucketCount);
    }
}
