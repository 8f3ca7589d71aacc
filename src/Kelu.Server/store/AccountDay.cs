namespace Kelu.Server.Store;

/// <summary>An account (its key) and the rewarded views credited to it since the start of the UTC day.</summary>
public sealed record AccountDay(string Email, long CreditedToday);
