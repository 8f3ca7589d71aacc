namespace Kelu.Game.Gameplay;

/// <summary>
/// What the game controller needs of the ad manager: whether a rewarded ad may be shown now,
/// and showing one. The ad manager's component on the scene object "Ad" provides it.
/// </summary>
public interface IRewardAds
{
    /// <summary>True when a rewarded ad may be shown now.</summary>
    bool rewardAvailable { get; }

    /// <summary>Shows a rewarded ad if one is ready; otherwise does nothing.</summary>
    void ShowRewardAd();

    /// <summary>The network reported the reward of the rewarded ad shown last (true where that cannot be told).</summary>
    bool rewardEarned => true;
}
