namespace Kelu.Server.Ops;

/// <summary>
/// Rewarded views in a period: claims issued ("ssv_req"), credited ("ssv_add"), refused by reason, still
/// open, and expired without being credited; with credited and issued counts per hour.
/// </summary>
public sealed record RewardReport(
    long Issued,
    long Credited,
    long Open,
    long ExpiredUnused,
    IReadOnlyList<(string Reason, long Count)> Refused,
    IReadOnlyList<(string Network, long Count)> IssuedByNetwork,
    long[] CreditedSeries,
    long[] IssuedSeries)
{
    /// <summary>All refusals together.</summary>
    public long RefusedTotal => Refused.Sum(r => r.Count);

    /// <summary>What the console calls a refusal reason.</summary>
    public static string ReasonLabel(string reason) => reason switch
    {
        "daily" => "daily limit",
        "hourly" => "hourly limit",
        "unknown" => "unknown claim",
        "expired" => "expired claim",
        "address" => "bad e-mail address",
        "repeated" => "already credited",
        "unoffered" => "ads off or network disabled",
        "gap" => "too soon after the last view",
        "account" => "account's daily limit",
        "outstanding" => "too many open claims",
        "unavailable" => "not recorded (database failing)",
        "rate" => "too many claims from one address",
        _ => reason,
    };
}
