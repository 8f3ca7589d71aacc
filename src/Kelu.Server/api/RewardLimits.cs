using Kelu.Server.Config;
using Kelu.Server.Store;

namespace Kelu.Server.Api;

/// <summary>
/// What a device may still do: rewarded views left today, whether this hour is full, the wait to report after a
/// view, and <see cref="Wait"/>, the seconds it must wait from now before a view can be credited at all.
/// </summary>
public readonly record struct RewardLimits(int PerDayLeft, bool HourFull, int Elapse, int Wait = 0)
{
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
