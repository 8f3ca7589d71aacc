using Kelu.Protocol;

namespace Kelu.Game.Ads;

/// <summary>The refusal reasons of the server as <see cref="RewardOutcome"/> values, and back.</summary>
public static class RewardOutcomes
{
    private static readonly (string Reason, RewardOutcome Outcome)[] Refusals =
    [
        (RefusalReasons.Daily, RewardOutcome.RefusedDaily),
        (RefusalReasons.Hourly, RewardOutcome.RefusedHourly),
        (RefusalReasons.Gap, RewardOutcome.RefusedGap),
        (RefusalReasons.Account, RewardOutcome.RefusedAccount),
        (RefusalReasons.Address, RewardOutcome.RefusedAddress),
        (RefusalReasons.Expired, RewardOutcome.RefusedExpired),
        (RefusalReasons.Used, RewardOutcome.RefusedUsed),
        (RefusalReasons.Unknown, RewardOutcome.RefusedUnknown),
        (RefusalReasons.Unoffered, RewardOutcome.RefusedUnoffered),
        (RefusalReasons.Outstanding, RewardOutcome.RefusedOutstanding),
        (RefusalReasons.Failure, RewardOutcome.RefusedFailure),
        (RefusalReasons.Waiting, RewardOutcome.RefusedWaiting),
        (RefusalReasons.NetworkDown, RewardOutcome.RefusedNetworkDown),
        (RefusalReasons.Rate, RewardOutcome.RefusedRate),
    ];

    /// <summary>The outcome of a refusal with the server's reason word; <see cref="RewardOutcome.Refused"/> for a word it has no value for.</summary>
    public static RewardOutcome FromRefusal(string? reason)
    {
        foreach (var (word, outcome) in Refusals)
        {
            if (word == reason)
            {
                return outcome;
            }
        }

        return RewardOutcome.Refused;
    }

    /// <summary>Whether the outcome is a refusal by the server, of any reason.</summary>
    public static bool IsRefusal(this RewardOutcome outcome) =>
        outcome == RewardOutcome.Refused || Array.Exists(Refusals, r => r.Outcome == outcome);

    /// <summary>The server's reason word of a refusal outcome; "" for any other outcome and for <see cref="RewardOutcome.Refused"/>.</summary>
    public static string ReasonOf(RewardOutcome outcome) =>
        Array.Find(Refusals, r => r.Outcome == outcome).Reason ?? "";
}
