namespace Kelu.AdSandbox;

/// <summary>What the simulated viewer of a rewarded ad does.</summary>
public enum RewardedOutcome
{
    /// <summary>Watches to the end (earns the reward), then closes the ad.</summary>
    Watched,

    /// <summary>Closes the ad before its end: no reward.</summary>
    Skipped,
}
