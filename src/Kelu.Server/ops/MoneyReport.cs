namespace Kelu.Server.Ops;

/// <summary>Impressions and revenue of a period: in all, per network (and per format within it), and per UTC day.</summary>
/// <remarks><paramref name="CutMicros"/> is revenue the games reported past the plausible bounds and that was cut off (in
/// <paramref name="CutReports"/> reports): it is in none of the other figures.</remarks>
public sealed record MoneyReport(Earnings Total, IReadOnlyList<MoneyReport.Network> Networks, IReadOnlyList<(DateOnly Day, Earnings Earnings)> Days,
    long CutMicros = 0, long CutReports = 0)
{
    /// <summary>The revenue cut off, in USD.</summary>
    public decimal Cut => CutMicros / 1_000_000m;

    /// <summary>One network's earnings, and its formats' ("banner", "interstitial", "rewarded", "unknown").</summary>
    public sealed record Network(string Name, Earnings All, IReadOnlyList<(string Format, Earnings Earnings)> Formats);
}
