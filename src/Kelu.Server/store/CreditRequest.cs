namespace Kelu.Server.Store;

/// <summary>
/// An attempt to credit claim <paramref name="CallId"/> of <paramref name="Device"/> to <paramref name="Email"/>
/// within <paramref name="Limits"/>, the device's day starting at <paramref name="DayStart"/> and its hour at
/// <paramref name="HourStart"/>.
/// </summary>
public sealed record CreditRequest(
    string CallId,
    string Device,
    string Email,
    DateTimeOffset Now,
    DateTimeOffset DayStart,
    DateTimeOffset HourStart,
    RewardPolicy Limits);
