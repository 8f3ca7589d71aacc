namespace Kelu.Game.Ads;

/// <summary>
/// How a rewarded view ended for the player: every value is one thing the game-over panel can say.
/// The refusals carry the server's reason in their name; <see cref="Refused"/> is one whose reason the game
/// has no value for (the view's <see cref="RewardView.Reason"/> keeps the word).
/// </summary>
public enum RewardOutcome
{
    /// <summary>Watched to its end, but no confirmation came in time (the player moved on, or it came too late).</summary>
    Watched,

    /// <summary>Not earned: skipped, or closed before its end.</summary>
    Skipped,

    /// <summary>The ad could not be shown.</summary>
    Failed,

    /// <summary>The server credited the view: the game continues.</summary>
    Confirmed,

    /// <summary>Refused for a reason this game has no value for.</summary>
    Refused,

    /// <summary>Watched; the server could not be reached (no transfer, or none within its time limit).</summary>
    NetworkDown,

    /// <summary>Watched; the server's answer came but could not be deciphered or read.</summary>
    ReplyLost,

    /// <summary>Refused: the device's views for today are used up.</summary>
    RefusedDaily,

    /// <summary>Refused: the device's views for this hour are used up.</summary>
    RefusedHourly,

    /// <summary>Refused: too soon after the device's last credited view.</summary>
    RefusedGap,

    /// <summary>Refused: the account's views for today are used up.</summary>
    RefusedAccount,

    /// <summary>Refused: the account address cannot be credited.</summary>
    RefusedAddress,

    /// <summary>Refused: the claim's token expired before its credit.</summary>
    RefusedExpired,

    /// <summary>Refused: the claim's token was credited before.</summary>
    RefusedUsed,

    /// <summary>Refused: the server does not know the claim's token.</summary>
    RefusedUnknown,

    /// <summary>Refused: the server made no offer this view could answer.</summary>
    RefusedUnoffered,

    /// <summary>Refused: too many of the device's claims are still outstanding.</summary>
    RefusedOutstanding,

    /// <summary>Refused: the server failed to record the credit.</summary>
    RefusedFailure,

    /// <summary>Watched; the view is proven by its ad network, whose confirmation had not come when the game stopped asking.</summary>
    RefusedWaiting,

    /// <summary>Watched; the view is proven by its ad network, which the server cannot reach.</summary>
    RefusedNetworkDown,

    /// <summary>Refused: too many reward claims came from the player's address, or its block, this minute.</summary>
    RefusedRate,
}
