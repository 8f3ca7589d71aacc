namespace Kelu.Server.Store;

/// <summary>How often a network's ads were shown and failed for one device.</summary>
public readonly record struct AdOutcomeCounts(long Shown, long Failed);
