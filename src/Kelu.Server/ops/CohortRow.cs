namespace Kelu.Server.Ops;

/// <summary>
/// The devices first seen on one UTC day, and how many of them were active again the next day and seven days later
/// (null while that day has not come).
/// </summary>
public sealed record CohortRow(DateOnly Day, long New, long? BackDay1, long? BackDay7)
{
    /// <summary>The share back the next day.</summary>
    public double? Day1 => New == 0 || BackDay1 is not { } b ? null : (double)b / New;

    /// <summary>The share back seven days later.</summary>
    public double? Day7 => New == 0 || BackDay7 is not { } b ? null : (double)b / New;
}
