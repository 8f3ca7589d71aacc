namespace Kelu.Server.Ops;

/// <summary>
/// One network's ads in a period: shown and failed (in all and per bucket), and the loads the games reported,
/// filled or not.
/// </summary>
public sealed record NetworkTotals(string Network, long Shown, long Failed, long[] ShownSeries, long[] FailedSeries, long Loaded = 0,
    long Unfilled = 0)
{
    /// <summary>Shown ads as a share of the shows that ended (shown or failed); null when there were none.</summary>
    public double? ShowRate => Shown + Failed == 0 ? null : (double)Shown / (Shown + Failed);

    /// <summary>The loads reported, filled or not.</summary>
    public long Requests => Loaded + Unfilled;

    /// <summary>Filled loads as a share of the loads reported; null where the games reported none.</summary>
    public double? Fill => Requests == 0 ? null : (double)Loaded / Requests;
}
