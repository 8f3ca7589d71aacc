namespace Kelu.Server.Store;

/// <summary>The outcome of a credit attempt and the device's counts after it.</summary>
public sealed record CreditResult(CreditOutcome Outcome, RewardCounts Counts);
