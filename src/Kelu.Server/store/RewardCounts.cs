namespace Kelu.Server.Store;

/// <summary>
/// A device's credited rewards today and within the last hour, the oldest credit of that hour, and its
/// newest credit of the period counted.
/// </summary>
public readonly record struct RewardCounts(int Today, int LastHour, DateTimeOffset? OldestInHour, DateTimeOffset? Newest = null);
