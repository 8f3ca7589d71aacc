using Kelu.Platform.Sequences;
using Kelu.Game.Logging;

namespace Kelu.Game.Ads;

public sealed partial class AdManager
{
    /// <summary>The message sent when a rewarded view the player asked for ends without a confirmed reward.</summary>
    public const string NoRewardMessage = "OnAdNoReward";

    /// <summary>Seconds after a rewarded ad closed without its reward within which a reward that follows the close is awaited.</summary>
    public const float RewardWaitSeconds = 5f;

    /// <summary>Longest wait for the server's answer to a view's claim (a transfer that never answers).</summary>
    public const float RewardWaitLimit = 30f;

    private RewardView? rewardView;

    /// <summary>The rewarded view started last, pending or completed; null before the first.</summary>
    public RewardView? LastRewardView => rewardView;

    /// <summary>The player moved on while a view was still pending: a confirmation that comes later is only logged.</summary>
    public void EndRewardWait()
    {
        if (rewardView is { Pending: true } view && view.Complete(RewardOutcome.Watched))
        {
            Logger.Log("Reward wait ended by the player -> " + view.Network);
        }
    }

    private RewardView BeginRewardView(AdUnit? unit)
    {
        rewardView = new RewardView(unit, Time.Now);
        return rewardView;
    }

    // The view ends without a reward: the game, waiting for "OnAdReward", is told that none comes, once the
    // ad is off the screen (a refusal may come back while the ad still plays).
    private void EndWithoutReward(RewardView view, RewardOutcome outcome, string why, string reason = "")
    {
        if (!view.Complete(outcome, reason))
        {
            return;
        }

        Logger.Log("No reward -> " + why);
        if (outcome == RewardOutcome.Failed || !view.Opened || view.Closed)
        {
            TellNoReward(view);
        }
    }

    // Only the latest view speaks to the game: an earlier one that ends late is only logged.
    private void TellNoReward(RewardView view)
    {
        if (!view.Told && view == rewardView)
        {
            view.Told = true;
            callbackObj?.BroadcastMessage(NoRewardMessage);
        }
    }

    /// <summary>
    /// A unit reports the reward of its rewarded ad. While a view is on, only the unit that shows it may claim,
    /// and only once: a network listed twice hears its SDK's events twice, and one view is one claim. A reward
    /// that comes after its view ended is not claimed. Without any view (an ad shown outside the manager) the
    /// reward is claimed as it comes.
    /// </summary>
    internal void RewardEarned(AdUnit unit)
    {
        if (rewardView is { } view)
        {
            if (view.Unit != unit)
            {
                Logger.Log("Reward not claimed: not the ad on show -> " + unit.Name);
                return;
            }

            if (!view.Pending || view.Earned)
            {
                Logger.Log("Reward not claimed: its view is over -> " + unit.Name);
                return;
            }

            view.Earned = true;
        }

        GrandAdReward(unit.Name);
    }

    /// <summary>The unit's SDK says for certain that the rewarded ad it shows ended without its reward.</summary>
    internal void RewardSkipped(AdUnit unit)
    {
        if (rewardView is { Pending: true, Earned: false } view && view.Unit == unit)
        {
            EndWithoutReward(view, RewardOutcome.Skipped, "the rewarded ad was closed before its end");
        }
    }

    // The ad of the view left the screen: its outcome follows from the reward and the claim.
    private void RewardClosed(AdUnit unit)
    {
        if (rewardView is not { Closed: false } view || view.Unit != unit)
        {
            return;
        }

        view.Closed = true;
        view.ClosedAt = Time.Now;
        if (view.Pending)
        {
            StartSequence(AwaitRewardOutcome(view));
        }
        else if (view.Outcome != RewardOutcome.Confirmed)
        {
            // Its outcome came while the ad was up: the game hears it now.
            TellNoReward(view);
        }
    }

    // Until the server answers the view's claim; without a reward, a little while for one that follows the close.
    private IEnumerator<object?> AwaitRewardOutcome(RewardView view)
    {
        yield return Wait.Until(() =>
            !view.Pending
            || (view.Earned && !view.ClaimPending && Time.Now >= view.ClosedAt + RewardWaitSeconds)
            || (view.Earned && Time.Now >= view.ClaimSentAt + RewardWaitLimit)
            || (!view.Earned && Time.Now >= view.ClosedAt + RewardWaitSeconds));
        if (!view.Pending)
        {
            yield break;
        }

        if (view.Earned)
        {
            EndWithoutReward(view, RewardOutcome.Watched, "the rewarded view was not confirmed");
        }
        else
        {
            EndWithoutReward(view, RewardOutcome.Skipped, "the rewarded ad closed without its reward");
        }
    }

    // A claim that can get no answer (no reply can be read): its view stops waiting for one.
    private static void ClaimLost(RewardView? view)
    {
        if (view is not null)
        {
            view.ClaimPending = false;
        }
    }
}
