namespace Kelu.Server.Store;

/// <summary>
/// An attempt to credit claim <paramref name="CallId"/> of <paramref name="Device"/> to <paramref name="Email"/>,
/// within the device's daily and hourly allowance (<paramref name="PerDay"/>, <paramref name="Frequency"/> views
/// per hour, 0 or less for none), <paramref name="GapSeconds"/> after its previous credit, and the account's
/// daily cap (<paramref name="AccountPerDay"/>, 0 or less for none).
/// </summary>
public sealed record CreditRequest(
    string CallId,
    string Device,
    string Email,
    DateTimeOffset Now,
    DateTimeOffset DayStart,
    DateTimeOffset HourStart,
    int PerDay,
    int Frequency,
    int GapSeconds = 0,
    int AccountPerDay = 0);
