namespace Kelu.Server.Store;

/// <summary>
/// An attempt to credit claim <paramref name="CallId"/> of <paramref name="Device"/> to <paramref name="Email"/>
/// within <paramref name="Limits"/>, the device's day starting at <paramref name="DayStart"/> and its hour at
/// <paramref name="HourStart"/>. <paramref name="Claim"/> is what a verified claim token says; null for a claim
/// row written by an earlier version, which is credited by its row.
/// </summary>
public sealed record CreditRequest(
    string CallId,
    string Device,
    string Email,
    DateTimeOffset Now,
    DateTimeOffset DayStart,
    DateTimeOffset HourStart,
    RewardPolicy Limits,
    IssuedClaim? Claim = null);

/// <summary>A claim as its token says: for <paramref name="Network"/>, made at <paramref name="IssuedAt"/>, creditable until <paramref name="ExpiresAt"/>.</summary>
public sealed record IssuedClaim(string Network, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);
