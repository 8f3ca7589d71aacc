namespace Kelu.Server;

/// <summary>An attempt to credit claim <paramref name="CallId"/> of <paramref name="Device"/> to <paramref name="Email"/>.</summary>
public sealed record CreditRequest(
    string CallId,
    string Device,
    string Email,
    DateTimeOffset Now,
    DateTimeOffset DayStart,
    DateTimeOffset HourStart,
    int PerDay,
    int Frequency);
