namespace Kelu.Server.Ops;

/// <summary>
/// Ads shown and what they earned (kept in integer micros of USD, never in floating sums), and the daily
/// active devices over the same days: eCPM is revenue per thousand impressions, ARPDAU revenue per daily
/// active device.
/// </summary>
public readonly record struct Earnings(long Impressions, long RevenueMicros, long DeviceDays)
{
    private const decimal Micros = 1_000_000m;

    /// <summary>The revenue in USD.</summary>
    public decimal Revenue => RevenueMicros / Micros;

    /// <summary>Revenue per thousand impressions in USD; null without impressions.</summary>
    public decimal? Ecpm => Impressions == 0 ? null : RevenueMicros * 1000m / Impressions / Micros;

    /// <summary>Revenue per daily active device in USD; null without active devices.</summary>
    public decimal? Arpdau => DeviceDays == 0 ? null : RevenueMicros / Micros / DeviceDays;
}
