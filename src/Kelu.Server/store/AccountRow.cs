namespace Kelu.Server.Store;

/// <summary>Rewards credited to one e-mail address in a period, with the first and last credit.</summary>
public sealed record AccountRow(string Email, long Credits, DateTimeOffset First, DateTimeOffset Last);
