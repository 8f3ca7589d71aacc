using Kelu.Server.Config;
using Kelu.Server.Store;

namespace Kelu.Server.Api;

/// <summary>
/// What a device may still do: rewarded views left today, whether this hour is full, the wait to report after a
/// view, and <see cref="Wait"/>, the seconds it must wait from now before a view can be credited at all.
/// </summary>
public readonly record struct RewardLimits(int PerDayLeft, bool HourFull, int Elapse, int Wait = 0, int AccountLeft = -1)
{
    /// <summary>Rewarded views the device may still have credited today with its account's cap: the smaller of the two.</summary>
    public int ViewsLeft => AccountLeft >= 0 ? Math.Min(PerDayLeft, AccountLeft) : PerDayLeft;

    /// <summary>These limits with the account's: <paramref name="account"/>'s credits of the day (null: no account known).</summary>
    public RewardLimits WithAccount(RewardPolicy policy, AccountDay? account)
    {
        ArgumentNullException.ThrowIfNull(policy);
        return this with { AccountLeft = account is null ? -1 : policy.AccountLeft(account.CreditedToday) };
    }

    /// <summary>The limits of the configuration <paramref name="ads"/>.</summary>
    public static RewardPolicy PolicyOf(AdsOptions ads)
    {
        ArgumentNullException.ThrowIfNull(ads);
        return new RewardPolicy(ads.PerDay, ads.Frequency, ads.Elapse, ads.AccountPerDay);
    }

    /// <summary>The limits from the configuration and the device's credited rewards.</summary>
    public static RewardLimits From(AdsOptions ads, RewardCounts counts, DateTimeOffset now)
    {
        var policy = PolicyOf(ads);
        return new RewardLimits(policy.PerDayLeft(counts), policy.HourFull(counts), policy.Wait(counts, now), policy.WaitLeft(counts, now));
    }
}
