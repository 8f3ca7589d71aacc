namespace Kelu.Server.Store;

/// <summary>
/// The limits on credited rewarded views, decided in this one place: per device <paramref name="PerDay"/> a UTC
/// day and <paramref name="PerHour"/> within any hour, <paramref name="GapSeconds"/> between a device's credits,
/// and per account <paramref name="AccountPerDay"/> a day. For each, 0 or less means no limit.
/// The API offers claims and tells clients their allowance by it; the store credits by it.
/// </summary>
public sealed record RewardPolicy(int PerDay, int PerHour, int GapSeconds, int AccountPerDay)
{
    /// <summary>Rewarded views the device may still have credited today (<see cref="int.MaxValue"/> without a daily limit).</summary>
    public int PerDayLeft(RewardCounts counts) => PerDay > 0 ? Math.Max(0, PerDay - counts.Today) : int.MaxValue;

    /// <summary>True when the device has had the most credits of any hour within the last hour.</summary>
    public bool HourFull(RewardCounts counts) => PerHour > 0 && counts.LastHour >= PerHour;

    /// <summary>True when the device's newest credit is less than the gap before <paramref name="now"/>.</summary>
    public bool TooSoon(RewardCounts counts, DateTimeOffset now) =>
        GapSeconds > 0 && counts.Newest is { } last && now < last.AddSeconds(GapSeconds);

    /// <summary>True when credits are capped per account (and the account's credits of the day must be counted).</summary>
    public bool CapsAccounts => AccountPerDay > 0;

    /// <summary>Rewarded views an account with <paramref name="creditedToday"/> credits today may still have; -1 without a cap.</summary>
    public int AccountLeft(long creditedToday) => CapsAccounts ? (int)Math.Clamp(AccountPerDay - creditedToday, 0, int.MaxValue) : -1;

    /// <summary>True when an account with <paramref name="creditedToday"/> credits today may have no more.</summary>
    public bool AccountFull(long creditedToday) => CapsAccounts && creditedToday >= AccountPerDay;

    /// <summary>The device's limit a credit at <paramref name="now"/> would break, or <see cref="CreditOutcome.Credited"/>.</summary>
    public CreditOutcome DeviceVerdict(RewardCounts counts, DateTimeOffset now) =>
        PerDayLeft(counts) <= 0 ? CreditOutcome.DailyLimitReached
        : HourFull(counts) ? CreditOutcome.HourlyLimitReached
        : TooSoon(counts, now) ? CreditOutcome.TooSoon
        : CreditOutcome.Credited;

    /// <summary>
    /// Seconds a client waits before offering its next rewarded view: the gap, or, when the hour is full, until
    /// the hour's oldest credit drops out of the window if that is later.
    /// </summary>
    public int Wait(RewardCounts counts, DateTimeOffset now)
    {
        if (HourFull(counts) && counts.OldestInHour is { } oldest)
        {
            return Math.Max(GapSeconds, (int)Math.Ceiling((oldest.AddHours(1) - now).TotalSeconds));
        }

        return GapSeconds;
    }

    /// <summary>
    /// Seconds from <paramref name="now"/> before a credit of the device can be granted at all: what is left of the
    /// gap after its newest credit, or, when the hour is full, until the hour's oldest credit drops out of the
    /// window if that is later. 0 when a view may be credited now.
    /// </summary>
    public int WaitLeft(RewardCounts counts, DateTimeOffset now)
    {
        var wait = 0;
        if (HourFull(counts) && counts.OldestInHour is { } oldest)
        {
            wait = SecondsUntil(oldest.AddHours(1), now);
        }

        if (GapSeconds > 0 && counts.Newest is { } newest)
        {
            wait = Math.Max(wait, SecondsUntil(newest.AddSeconds(GapSeconds), now));
        }

        return wait;
    }

    private static int SecondsUntil(DateTimeOffset end, DateTimeOffset now) =>
        (int)Math.Clamp(Math.Ceiling((end - now).TotalSeconds), 0, int.MaxValue);
}
