namespace Kelu.Server.Ops;

/// <summary>
/// One network's day as the games reported it (from "ad_req_info") and as the network reported it (its own report,
/// fetched at <paramref name="FetchedAt"/>, null when none is kept), impressions and revenue in micros of USD.
/// </summary>
public sealed record ReconciliationRow(string Network, DateOnly Day, long GameImpressions, long GameRevenueMicros, long? NetworkImpressions,
    long? NetworkRevenueMicros, DateTimeOffset? FetchedAt)
{
    /// <summary>The games' impressions against the network's, in percent of the network's; null without a report (or of nothing).</summary>
    public double? ImpressionsDifference => Difference(GameImpressions, NetworkImpressions);

    /// <summary>The games' revenue against the network's, in percent of the network's; null without a report (or of nothing).</summary>
    public double? RevenueDifference => Difference(GameRevenueMicros, NetworkRevenueMicros);

    /// <summary>True when either difference is past <paramref name="thresholdPercent"/> either way, or the network reports nothing the games reported.</summary>
    public bool Flagged(double thresholdPercent) =>
        Math.Abs(ImpressionsDifference ?? 0) > thresholdPercent || Math.Abs(RevenueDifference ?? 0) > thresholdPercent ||
        (NetworkImpressions is null or 0 && GameImpressions > 0);

    private static double? Difference(long games, long? network) =>
        network is { } n && n != 0 ? (games - n) * 100.0 / n : null;
}
