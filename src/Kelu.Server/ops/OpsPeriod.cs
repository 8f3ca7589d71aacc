namespace Kelu.Server.Ops;

/// <summary>
/// A period the console reports on, in whole UTC hours up to and including the current one: today (since
/// midnight UTC, the day of the daily limit), the last 24 hours or the last 7 days.
/// </summary>
public sealed record OpsPeriod(string Name, string Label, DateTimeOffset From, DateTimeOffset To)
{
    /// <summary>The periods offered, by name.</summary>
    public static readonly IReadOnlyList<(string Name, string Label)> All = [("today", "Today"), ("24h", "24 hours"), ("7d", "7 days")];

    private const long HourMs = 3_600_000;

    /// <summary>The period named <paramref name="name"/> ("today", "24h", "7d"; anything else: "24h") ending with the hour of <paramref name="now"/>.</summary>
    public static OpsPeriod Parse(string? name, DateTimeOffset now)
    {
        var ms = now.ToUnixTimeMilliseconds();
        var to = ms - ms % HourMs + HourMs;
        return name switch
        {
            "today" => Make("today", "Today", new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).ToUnixTimeMilliseconds(), to),
            "7d" => Make("7d", "7 days", to - 168 * HourMs, to),
            _ => Make("24h", "24 hours", to - 24 * HourMs, to),
        };
    }

    /// <summary>Start of the period in Unix milliseconds.</summary>
    public long FromMs => From.ToUnixTimeMilliseconds();

    /// <summary>End of the period (exclusive) in Unix milliseconds.</summary>
    public long ToMs => To.ToUnixTimeMilliseconds();

    /// <summary>The number of hours in the period.</summary>
    public int HourCount => (int)((ToMs - FromMs) / HourMs);

    /// <summary>The index of the hour that starts at <paramref name="hourMs"/>, or -1 outside the period.</summary>
    public int HourIndex(long hourMs)
    {
        var i = (hourMs - FromMs) / HourMs;
        return hourMs >= FromMs && i < HourCount ? (int)i : -1;
    }

    /// <summary>Start of every hour of the period.</summary>
    public IEnumerable<DateTimeOffset> Hours() => Enumerable.Range(0, HourCount).Select(i => From.AddHours(i));

    private static OpsPeriod Make(string name, string label, long from, long to) =>
        new(name, label, DateTimeOffset.FromUnixTimeMilliseconds(from), DateTimeOffset.FromUnixTimeMilliseconds(to));
}
