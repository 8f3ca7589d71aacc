namespace Kelu.AdSandbox.IronSource;

/// <summary>The placement of a rewarded view: its name and the reward it grants.</summary>
public sealed record IronSourcePlacement(string PlacementName, string RewardName, int RewardAmount);
