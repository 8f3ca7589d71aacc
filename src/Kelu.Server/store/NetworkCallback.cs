namespace Kelu.Server.Store;

/// <summary>
/// A network's verified reward callback: transaction <paramref name="TransactionId"/> of <paramref name="Network"/>
/// proves the view of claim <paramref name="CallId"/> (issued as <paramref name="Claim"/> says) on <paramref name="Device"/>,
/// received at <paramref name="Now"/>; it credits within <paramref name="Limits"/>, the device's day starting at
/// <paramref name="DayStart"/> and its hour at <paramref name="HourStart"/>. A callback of a network whose views are proven
/// by the client's word (<paramref name="Credits"/> false) is kept, single use as any, but credits nothing.
/// </summary>
public sealed record NetworkCallback(
    string Network,
    string TransactionId,
    string CallId,
    string Device,
    DateTimeOffset Now,
    DateTimeOffset DayStart,
    DateTimeOffset HourStart,
    RewardPolicy Limits,
    IssuedClaim Claim,
    bool Credits = true);
