using System.Globalization;

namespace Kelu.Server.Ops;

/// <summary>
/// A period the console reports on: today (since midnight UTC, the day of the daily limit) and the last 24 hours
/// in whole hours up to the current one; the last 7 or 30 UTC days (today included), this month, last month or
/// any range of UTC days in whole days. Up to two days it is counted in hourly buckets, past that in daily ones.
/// </summary>
public sealed record OpsPeriod(string Name, string Label, DateTimeOffset From, DateTimeOffset To)
{
    /// <summary>The periods offered by name ("custom" takes its days from the form).</summary>
    public static readonly IReadOnlyList<(string Name, string Label)> All =
        [("today", "Today"), ("yesterday", "Yesterday"), ("24h", "24 hours"), ("7d", "7 days"), ("30d", "30 days"), ("month", "This month"), ("lastmonth", "Last month")];

    /// <summary>The longest custom range, in days.</summary>
    public const int MaxDays = 400;

    private const long HourMs = 3_600_000;
    private const long DayMs = 24 * HourMs;

    /// <summary>
    /// The period named <paramref name="name"/> at <paramref name="now"/>; "custom" runs from the start of UTC day
    /// <paramref name="fromDay"/> to the end of <paramref name="toDay"/> (yyyy-MM-dd). Anything unreadable gives the
    /// last 24 hours, with <paramref name="problem"/> saying why.
    /// </summary>
    public static OpsPeriod Parse(string? name, DateTimeOffset now, string? fromDay, string? toDay, out string? problem)
    {
        problem = null;
        var ms = now.ToUnixTimeMilliseconds();
        var hourEnd = ms - ms % HourMs + HourMs;
        var today = ms - ms % DayMs;
        var month = new DateTimeOffset(now.UtcDateTime.Year, now.UtcDateTime.Month, 1, 0, 0, 0, TimeSpan.Zero);
        switch (name)
        {
            case "today": return Make("today", "Today", today, hourEnd);
            case "yesterday": return Make("yesterday", "Yesterday", today - DayMs, today);
            case "7d": return Make("7d", "7 days", today - 6 * DayMs, today + DayMs);
            case "30d": return Make("30d", "30 days", today - 29 * DayMs, today + DayMs);
            case "month": return Make("month", month.ToString("MMMM yyyy", CultureInfo.InvariantCulture), month.ToUnixTimeMilliseconds(), today + DayMs);
            case "lastmonth":
                var last = month.AddMonths(-1);
                return Make("lastmonth", last.ToString("MMMM yyyy", CultureInfo.InvariantCulture), last.ToUnixTimeMilliseconds(),
                    month.ToUnixTimeMilliseconds());
            case "custom":
                if (Day(fromDay) is not { } from || Day(toDay) is not { } to)
                {
                    problem = "A custom range needs a first and a last day (yyyy-mm-dd).";
                }
                else if (to < from)
                {
                    problem = "The last day of the range comes before its first.";
                }
                else if ((to - from) / DayMs >= MaxDays)
                {
                    problem = "A range is at most " + MaxDays + " days.";
                }
                else
                {
                    return Make("custom", fromDay + " to " + toDay, from, to + DayMs);
                }

                break;
        }

        return Make("24h", "24 hours", hourEnd - 24 * HourMs, hourEnd);
    }

    /// <summary>
    /// The period an equal time before, that this one's figures are compared with: today's hours so far with the same
    /// hours yesterday, a month (or the month so far) with the same days of the month before, any other with the same
    /// length just before it.
    /// </summary>
    public OpsPeriod Previous()
    {
        if (Name is "month" or "lastmonth")
        {
            var from = From.AddMonths(-1);
            var to = Name == "lastmonth" ? From : To.AddMonths(-1);
            return new OpsPeriod("previous", "the month before", from, to > From ? From : to);
        }

        var shift = Name == "today" ? TimeSpan.FromDays(1) : To - From;
        return new OpsPeriod("previous", "the period before", From - shift, To - shift);
    }

    /// <summary>Start of the period in Unix milliseconds.</summary>
    public long FromMs => From.ToUnixTimeMilliseconds();

    /// <summary>End of the period (exclusive) in Unix milliseconds.</summary>
    public long ToMs => To.ToUnixTimeMilliseconds();

    /// <summary>True when the period is counted by day (it is longer than two days).</summary>
    public bool Daily => ToMs - FromMs > 2 * DayMs;

    /// <summary>The length of one bucket in milliseconds.</summary>
    public long BucketMs => Daily ? DayMs : HourMs;

    /// <summary>What one bucket is called ("hour" or "day").</summary>
    public string BucketName => Daily ? "day" : "hour";

    /// <summary>The number of buckets in the period.</summary>
    public int BucketCount => (int)((ToMs - FromMs + BucketMs - 1) / BucketMs);

    /// <summary>The first day of the period and its last (inclusive), as yyyy-MM-dd.</summary>
    public (string First, string Last) Days => (From.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
        To.AddMilliseconds(-1).UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));

    /// <summary>The index of the bucket holding the moment <paramref name="ms"/> (an hour's start, say), or -1 outside the period.</summary>
    public int BucketIndex(long ms) => ms >= FromMs && ms < ToMs ? (int)((ms - FromMs) / BucketMs) : -1;

    /// <summary>Start of every bucket of the period.</summary>
    public IEnumerable<DateTimeOffset> Buckets() =>
        Enumerable.Range(0, BucketCount).Select(i => DateTimeOffset.FromUnixTimeMilliseconds(FromMs + i * BucketMs));

    /// <summary>
    /// The buckets' labels: days as "03-14"; hours as "14:00", with the date at the first and at each midnight
    /// when the period spans more than one day.
    /// </summary>
    public string[] Labels()
    {
        var dated = From.UtcDateTime.Date != To.AddMilliseconds(-1).UtcDateTime.Date;
        var dayFormat = From.Year == To.AddMilliseconds(-1).Year ? "MM-dd" : "yyyy-MM-dd";
        return Buckets().Select((b, i) => Daily
            ? b.UtcDateTime.ToString(dayFormat, CultureInfo.InvariantCulture)
            : (i == 0 || b.Hour == 0) && (dated || i == 0)
                ? b.UtcDateTime.ToString("MM-dd HH:mm", CultureInfo.InvariantCulture)
                : b.UtcDateTime.ToString("HH:mm", CultureInfo.InvariantCulture)).ToArray();
    }

    private static long? Day(string? text) =>
        DateTime.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal,
            out var day) ? new DateTimeOffset(day, TimeSpan.Zero).ToUnixTimeMilliseconds() : null;

    private static OpsPeriod Make(string name, string label, long from, long to) =>
        new(name, label, DateTimeOffset.FromUnixTimeMilliseconds(from), DateTimeOffset.FromUnixTimeMilliseconds(to));
}
