using Kelu.Server.Config;
using Kelu.Server.Store;

namespace Kelu.Server.Api;

/// <summary>
/// What a device may still do: rewarded views left today, whether this hour is full, the wait to report after a
/// view, and <see cref="Wait"/>, the seconds it must wait from now before a view can be credited at all.
/// </summary>
public readonly record struct RewardLimits(int PerDayLeft, bool HourFull, int Elapse, int Wait = 0)
{
    /// <summary>The limits from the configuration and the device's credited rewards.</summary>
    public static RewardLimits From(AdsOptions ads, RewardCounts counts, DateTimeOffset now)
    {
        var left = Math.Max(0, ads.PerDay - counts.Today);
        var hourFull = ads.Frequency > 0 && counts.LastHour >= ads.Frequency;
        var elapse = ads.Elapse;
        var wait = 0;
        if (hourFull && counts.OldestInHour is { } oldest)
        {
            // Until the oldest credit of the hour drops out of the window.
            wait = SecondsUntil(oldest.AddHours(1), now);
            elapse = Math.Max(elapse, wait);
        }
        if (ads.Elapse > 0 && counts.Newest is { } newest)
        {
            // The gap after the device's last credited view.
            wait = Math.Max(wait, SecondsUntil(newest.AddSeconds(ads.Elapse), now));
        }
        return new RewardLimits(left, hourFull, elapse, wait);
    }

    private static int SecondsUntil(DateTimeOffset end, DateTimeOffset now) =>
        (int)Math.Clamp(Math.Ceiling((end - now).TotalSeconds), 0, int.MaxValue);
}
