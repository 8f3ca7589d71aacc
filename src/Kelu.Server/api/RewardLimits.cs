using Kelu.Server.Config;
using Kelu.Server.Store;

namespace Kelu.Server.Api;

/// <summary>What a device may still do: rewarded views left today, whether this hour is full, and the wait to report.</summary>
public readonly record struct RewardLimits(int PerDayLeft, bool HourFull, int Elapse)
{
    /// <summary>The limits from the configuration and the device's credited rewards.</summary>
    public static RewardLimits From(AdsOptions ads, RewardCounts counts, DateTimeOffset now)
    {
        var left = Math.Max(0, ads.PerDay - counts.Today);
        var hourFull = ads.Frequency > 0 && counts.LastHour >= ads.Frequency;
        var elapse = ads.Elapse;
        if (hourFull && counts.OldestInHour is { } oldest)
        {
            // Until the oldest credit of the hour drops out of the window.
            var wait = (int)Math.Ceiling((oldest.AddHours(1) - now).TotalSeconds);
            elapse = Math.Max(elapse, wait);
        }
        return new RewardLimits(left, hourFull, elapse);
    }
}
