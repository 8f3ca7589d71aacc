namespace Kelu.Server.Ops;

/// <summary>One network's ads in a period: shown, failed, and per hour.</summary>
public sealed record NetworkTotals(string Network, long Shown, long Failed, long[] ShownSeries, long[] FailedSeries)
{
    /// <summary>Shown ads as a share of requests that ended (shown or failed); null when there were none.</summary>
    public double? Fill => Shown + Failed == 0 ? null : (double)Shown / (Shown + Failed);
}
