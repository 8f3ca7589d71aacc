namespace Kelu.Server;

/// <summary>A device's credited rewards today and within the last hour, and the oldest credit of that hour.</summary>
public readonly record struct RewardCounts(int Today, int LastHour, DateTimeOffset? OldestInHour);
