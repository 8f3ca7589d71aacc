namespace Kelu.Server.Ops;

/// <summary>
/// One network's reports for one format over the order's window: impressions and revenue (micros of USD), loads filled
/// and not, and the network's shown and failed ads (the games report shows without a format).
/// </summary>
public sealed record RevenueFigures(string Network, string Format, long Impressions, long RevenueMicros, long Loaded, long Unfilled,
    long Shown, long Failed)
{
    /// <summary>Loads fewer than this (or no show reported at all) leave a network unranked: it is explored instead.</summary>
    public const int FewLoads = 20;

    /// <summary>US dollars per thousand impressions; null without impressions.</summary>
    public double? Ecpm => Impressions == 0 ? null : RevenueMicros / 1000.0 / Impressions;

    /// <summary>Filled ÷ all loads; null without loads.</summary>
    public double? Fill => Loaded + Unfilled == 0 ? null : (double)Loaded / (Loaded + Unfilled);

    /// <summary>Shown ÷ (shown + failed); null without shows.</summary>
    public double? ShowRate => Shown + Failed == 0 ? null : (double)Shown / (Shown + Failed);

    /// <summary>Too few reports to rank the network by.</summary>
    public bool FewData => Loaded + Unfilled < FewLoads || Shown + Failed == 0;

    /// <summary>US dollars expected per thousand ads asked for: eCPM × fill × show rate (0 where a figure is missing).</summary>
    public double Expected => (Ecpm ?? 0) * (Fill ?? 0) * (ShowRate ?? 0);
}
