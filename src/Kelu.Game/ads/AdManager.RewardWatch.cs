using Kelu.Platform.Sequences;

namespace Kelu.Game.Ads;

public sealed partial class AdManager
{
    /// <summary>The message sent when a rewarded view the player asked for ends without a confirmed reward.</summary>
    public const string NoRewardMessage = "OnAdNoReward";

    /// <summary>Seconds after a rewarded ad closed within which the server's confirmation is awaited.</summary>
    public const float RewardWaitSeconds = 5f;

    /// <summary>Longest wait for a confirmation while a claim is still in flight (a transfer that never answers).</summary>
    public const float RewardWaitLimit = 30f;

    private bool rewardShowing;
    // Game times at which the claims still awaiting a reply were sent. A request that failed never
    // answers, so a claim older than the long limit no longer counts as in flight.
    private readonly Queue<float> claimsSentAt = new();
    private int rewardsDelivered;

    // Rewards the networks reported, and their count when the rewarded ad went up: an ad closed with
    // none reported was closed before its end, which the game can tell the player at once.
    private int rewardsReported;
    private int reportedAtShow;

    /// <summary>A network reported the reward of the rewarded ad shown last.</summary>
    public bool rewardEarned => rewardsReported != reportedAtShow;
    private int claimsRefused;

    // The counts when the rewarded ad went up: a claim can be answered before the ad reports its close.
    private int deliveredAtShow;
    private int refusedAtShow;

    // The game waits for "OnAdReward" after asking for a rewarded ad; when none can come it is told
    // so, instead of waiting for ever behind a hidden game-over panel.
    private void SendNoReward(string why)
    {
        rewardShowing = false;
        Kelu.Game.Ui.Logger.Log("No reward -> " + why);
        callbackObj?.BroadcastMessage(NoRewardMessage);
    }

    private void ClaimSent() => claimsSentAt.Enqueue(Time.Now);

    private void ClaimAnswered()
    {
        if (claimsSentAt.Count > 0)
        {
            claimsSentAt.Dequeue();
        }
    }

    private bool ClaimInFlight()
    {
        while (claimsSentAt.Count > 0 && Time.Now - claimsSentAt.Peek() >= RewardWaitLimit)
        {
            claimsSentAt.Dequeue();
        }

        return claimsSentAt.Count > 0;
    }

    private void RewardClosed()
    {
        if (!rewardShowing)
        {
            return;
        }

        rewardShowing = false;
        StartSequence(AwaitRewardDelivery(deliveredAtShow, refusedAtShow));
    }

    private IEnumerator<object?> AwaitRewardDelivery(int deliveredBefore, int refusedBefore)
    {
        var start = Time.Now;
        yield return Wait.Until(() =>
            rewardsDelivered != deliveredBefore
            || claimsRefused != refusedBefore
            || (Time.Now >= start + RewardWaitSeconds && !ClaimInFlight())
            || Time.Now >= start + RewardWaitLimit);
        if (rewardsDelivered == deliveredBefore)
        {
            SendNoReward("the rewarded view was not confirmed");
        }
    }
}
