namespace Kelu.Server.Ops;

/// <summary>Impressions and revenue of a period: in all, per network (and per format within it), and per UTC day.</summary>
public sealed record MoneyReport(Earnings Total, IReadOnlyList<MoneyReport.Network> Networks, IReadOnlyList<(DateOnly Day, Earnings Earnings)> Days)
{
    /// <summary>One network's earnings, and its formats' ("banner", "interstitial", "rewarded", "unknown").</summary>
    public sealed record Network(string Name, Earnings All, IReadOnlyList<(string Format, Earnings Earnings)> Formats);
}
