namespace Kelu.Server.Store;

/// <summary>
/// The claims made in a period that the ledger holds rows for: how many of them were credited, how many are still
/// open (unused rows of an earlier version that have not expired), and how many were credited of those made recently.
/// </summary>
public sealed record ClaimTally(long Credited, long OpenRows, long CreditedOfRecent);
