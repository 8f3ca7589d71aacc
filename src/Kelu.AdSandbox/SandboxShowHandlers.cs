namespace Kelu.AdSandbox;

/// <summary>What a stand-in SDK hears about one display of a full-screen sandbox ad.</summary>
public sealed class SandboxShowHandlers
{
    /// <summary>The ad is now on screen.</summary>
    public Action? Opening { get; init; }

    /// <summary>The ad could not be shown (the error says why).</summary>
    public Action<SandboxError>? FailedToShow { get; init; }

    /// <summary>A rewarded ad ran to its end: the viewer earned the reward.</summary>
    public Action? Earned { get; init; }

    /// <summary>The ad left the screen.</summary>
    public Action? Closed { get; init; }

    /// <summary>
    /// The SDK reports the reward and the close as separate events, which may come in either order: with the
    /// network's <see cref="AdNetworkSettings.RewardAfterClose"/> the reward of a watched view follows the close.
    /// </summary>
    public bool RewardMayFollowClose { get; init; }
}
