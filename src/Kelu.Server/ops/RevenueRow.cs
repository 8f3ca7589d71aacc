namespace Kelu.Server.Ops;

/// <summary>
/// One UTC day of one network and format: impressions and revenue (micros of USD), loads filled and not, and the
/// network's shown and failed ads that day (the show rate is the network's: the games report shows without format).
/// </summary>
public sealed record RevenueRow(DateOnly Day, string Network, string Format, long Impressions, long RevenueMicros, long Loaded, long Unfilled,
    long NetworkShown, long NetworkFailed)
{
    /// <summary>The row as its earnings.</summary>
    public Earnings Earnings => new(Impressions, RevenueMicros, 0);

    /// <summary>Filled loads of those reported; null without loads.</summary>
    public double? Fill => Loaded + Unfilled == 0 ? null : (double)Loaded / (Loaded + Unfilled);

    /// <summary>The network's shown ÷ (shown + failed) that day; null without shows.</summary>
    public double? ShowRate => NetworkShown + NetworkFailed == 0 ? null : (double)NetworkShown / (NetworkShown + NetworkFailed);
}
