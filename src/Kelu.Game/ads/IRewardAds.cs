namespace Kelu.Game.Ads;

/// <summary>
/// What the game controller needs of the ad manager: whether a rewarded ad may be shown now,
/// and showing one, and how the view then went. The ad manager's component on the scene object
/// "Ad" provides it.
/// </summary>
public interface IRewardAds
{
    /// <summary>True when a rewarded ad may be shown now.</summary>
    bool rewardAvailable { get; }

    /// <summary>Shows a rewarded ad if one is ready; otherwise does nothing.</summary>
    void ShowRewardAd();

    /// <summary>The rewarded view started last, pending or completed; null when none is known.</summary>
    RewardView? LastRewardView => null;

    /// <summary>The network whose rewarded ad an offer now would show.</summary>
    string OfferedNetwork => "";

    /// <summary>Why no rewarded ad may be offered now, in a few words ("" when one may).</summary>
    string NoOfferReason => "";

    /// <summary>Why no rewarded ad may be offered now; null when one may (or the reason is not known).</summary>
    OfferHeldBack? HeldBack => null;

    /// <summary>Whether an ad offered earlier can still be shown when the player asks (its replacement may be on its way).</summary>
    bool OfferStands => rewardAvailable;

    /// <summary>Asks for the ad configuration again, so that the offer follows the operator's latest word.</summary>
    void RefreshConfiguration()
    {
    }

    /// <summary>A configuration asked for again has not been answered yet.</summary>
    bool Refreshing => false;

    /// <summary>The player moved on while a view was pending: a confirmation that comes later no longer continues the game.</summary>
    void EndRewardWait()
    {
    }
}
