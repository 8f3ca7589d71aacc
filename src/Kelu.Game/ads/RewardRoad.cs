using Kelu.Game.Net;
using Kelu.Platform.Log;
using Kelu.Platform.Sequences;
using Kelu.Protocol;

namespace Kelu.Game.Ads;

/// <summary>
/// The road of one rewarded view, from its show to its outcome: the view is claimed once ("ssv_req") when the
/// player takes the offer, before the show, so that the SDK carries the claim's token as the view's custom data;
/// the ad opens, its reward is earned, the token is credited to the account ("ssv_add"), and the view ends
/// with one <see cref="RewardOutcome"/>, told to the game once the ad is off the screen. The ad manager
/// decides what to offer and starts a road per view; the road carries that view to its end, whatever order
/// the network's events and the server's answers come in. A road started without a view of the manager
/// (a reward reported for an ad shown outside it) claims as it comes and only continues the game when credited.
/// </summary>
public sealed class RewardRoad
{
    /// <summary>Seconds after a rewarded ad closed without its reward within which a reward that follows the close is awaited.</summary>
    public const float RewardWaitSeconds = 5f;

    /// <summary>Longest wait for the server's answer to a view's claim (a transfer that never answers).</summary>
    public const float RewardWaitLimit = 30f;

    /// <summary>
    /// Longest wait, behind the overlay, for the claim asked before the show: the SDK takes the claim's token as
    /// the view's custom data at its show, so a view without a token by then is not shown.
    /// </summary>
    public const float ClaimBeforeShowLimit = 3f;

    private readonly ServerApi? api;
    private readonly Func<string> accountAddress;
    private readonly IRewardRoadSide side;
    private readonly bool detached;

    // How the view's claim was lost, when it was: the outcome says so if no answer comes after all.
    private ServerFailure? lostBy;

    // A credit that came while the ad was still on the screen: the game continues once the ad has gone.
    private bool continueWhenGone;

    // The claim's token once granted, and how often its credit was asked for: a lost or late answer, or the
    // network's confirmation not yet in, is asked again with the same token (which cannot credit twice).
    private string? creditToken;
    private int creditTries;

    // The server said the network had not confirmed the view yet when the game last asked.
    private bool waitingForNetwork;

    internal RewardRoad(RewardView view, ServerApi? api, Func<string> accountAddress, IRewardRoadSide side, bool detached = false)
    {
        View = view;
        this.api = api;
        this.accountAddress = accountAddress;
        this.side = side;
        this.detached = detached;
    }

    /// <summary>The view this road carries.</summary>
    public RewardView View { get; }

    /// <summary>A later view was started: this one no longer speaks to the game.</summary>
    internal bool Superseded { get; set; }

    /// <summary>The unit's ad is on the screen.</summary>
    internal void Opened(AdUnit unit)
    {
        if (View.Unit == unit)
        {
            View.Opened = true;
        }
    }

    /// <summary>
    /// The unit reports the reward of its rewarded ad. Only the unit that shows the view may claim, and only
    /// once: a network listed twice hears its SDK's events twice, and one view is one claim. A reward that
    /// comes after its view ended is not claimed.
    /// </summary>
    internal void Earned(AdUnit unit)
    {
        if (!detached)
        {
            if (View.Unit != unit)
            {
                side.Log("Reward not claimed: not the ad on show -> " + unit.Name);
                return;
            }

            if (!View.Pending || View.Earned)
            {
                side.Log("Reward not claimed: its view is over -> " + unit.Name);
                return;
            }
        }

        View.Earned = true;
        if (!detached && creditToken is not null && api is not null)
        {
            // Claimed before the show: the reward credits the token the SDK carried.
            View.ClaimPending = true;
            View.ClaimSentAt = side.Now;
            SendCredit();
            return;
        }

        Claim(unit.Name);
    }

    /// <summary>The token of the view's claim once granted; null before (or without) one.</summary>
    internal string? Token => creditToken;

    /// <summary>Whether the claim asked before the show is still unanswered.</summary>
    internal bool ClaimBeforeShowPending => claimedBeforeShow && creditToken is null && View.Pending && View.ClaimPending;

    // The claim was asked before the show: its grant waits for the reward before the credit is asked.
    private bool claimedBeforeShow;

    /// <summary>
    /// The player took the offer: the view's one claim is asked now, before the show, so that the SDK can carry
    /// its token. Returns false when there is no server to ask (the view then claims when earned, as it can).
    /// </summary>
    internal bool ClaimBeforeShow()
    {
        if (api is null || detached || creditToken is not null || claimedBeforeShow)
        {
            return false;
        }

        claimedBeforeShow = true;
        View.ClaimPending = true;
        View.ClaimSentAt = side.Now;
        api.Claim(View.Network, SSVRequest);
        return true;
    }

    /// <summary>The claim asked before the show got no token in time: the view is not shown, the player is told why.</summary>
    internal void NoTokenBeforeShow()
    {
        if (!View.Pending)
        {
            return;
        }

        var outcome = lostBy == ServerFailure.Undecipherable ? RewardOutcome.ReplyLost : RewardOutcome.NetworkDown;
        EndWithoutReward(outcome, "the view's claim was not granted before its show");
    }

    /// <summary>The network's reward for a view that is this road's (also a detached one's): have the server verify it.</summary>
    internal void Claim(string network)
    {
        if (api is null)
        {
            return;
        }

        if (!detached)
        {
            View.ClaimPending = true;
            View.ClaimSentAt = side.Now;
        }

        api.Claim(network, SSVRequest);
    }

    /// <summary>The unit's SDK says for certain that the ad ended without its reward.</summary>
    internal void Skipped(AdUnit unit)
    {
        if (View is { Pending: true, Earned: false } && View.Unit == unit)
        {
            EndWithoutReward(RewardOutcome.Skipped, "the rewarded ad was closed before its end");
        }
    }

    /// <summary>
    /// The show failed and the offer goes on with another network's ad, on a view of its own: this view ends as
    /// failed without telling the game, which hears of the view that follows.
    /// </summary>
    internal void FailedOver(string why)
    {
        Superseded = true;
        if (View.Pending)
        {
            EndWithoutReward(RewardOutcome.Failed, why);
        }
    }

    /// <summary>The show failed, or none could be started: the game is told at once.</summary>
    internal void ShowFailed(string why)
    {
        if (View.Pending)
        {
            EndWithoutReward(RewardOutcome.Failed, why);
        }
        else
        {
            // Credited while the ad was up, which then ended without its close: the game continues now.
            ContinueIfHeld();
        }
    }

    /// <summary>The player moved on while the view was still pending: a confirmation that comes later is only logged.</summary>
    internal void PlayerMovedOn()
    {
        if (View.Pending && View.Complete(RewardOutcome.Watched))
        {
            side.Log("Reward wait ended by the player -> " + View.Network);
        }
    }

    /// <summary>The view's ad left the screen: its outcome follows from the reward and the claim.</summary>
    internal void Closed(AdUnit unit)
    {
        if (View.Closed || View.Unit != unit)
        {
            return;
        }

        View.Closed = true;
        View.ClosedAt = side.Now;
        if (View.Pending)
        {
            side.Run(AwaitOutcome());
        }
        else if (View.Outcome == RewardOutcome.Confirmed)
        {
            ContinueIfHeld();
        }
        else
        {
            // Its outcome came while the ad was up: the game hears it now.
            TellNoReward();
        }
    }

    // The claim's answer: refused, the view ends so; granted, its token is credited to the account.
    internal void SSVRequest(ServerAnswer<AdMgrCallResult> answer)
    {
        if (answer.Reply is not { } reply)
        {
            PlatformLog.Write("Reward claim without an answer: " + answer);
            ClaimLost(answer.Failure);
            return;
        }

        // Granted or refused, the reply says what this device may do now.
        side.ClaimAnswered(reply);
        if (!answer.IsGranted)
        {
            if (!detached)
            {
                EndWithoutReward(RewardOutcomes.FromRefusal(answer.Reason), "the server refused the reward (" + Reason(answer.Reason) + ")", answer.Reason);
            }

            return;
        }

        if (api is null)
        {
            ClaimLost(ServerFailure.Transfer);
            return;
        }

        creditToken = reply.callid;
        if (!detached && claimedBeforeShow && !View.Earned)
        {
            // Granted before the show: the token goes to the SDK at the show, the credit follows the reward.
            View.ClaimPending = false;
            return;
        }

        SendCredit();
    }

    /// <summary>The pause before the credit is asked for again after <paramref name="tries"/> tries: 1, 2, 4, then 8 seconds.</summary>
    public static float RetryPause(int tries) => Math.Min(8f, 1 << Math.Clamp(tries - 1, 0, 3));

    private void SendCredit()
    {
        creditTries++;
        api!.Credit(creditToken!, accountAddress(), RewardDeliver);
    }

    // Whether the credit may be asked for again: the view still waits, and the next try comes within the wait's bound.
    private bool MayRetry() =>
        api is not null && creditToken is not null && (detached || View.Pending) &&
        side.Now + RetryPause(creditTries) < View.ClaimSentAt + RewardWaitLimit;

    private IEnumerator<object?> RetryCredit()
    {
        yield return Wait.Seconds(RetryPause(creditTries));
        if (detached || View.Pending)
        {
            SendCredit();
        }
    }

    // The credit's answer: a confirmation continues the game only while its view waits for it; later it is only logged.
    internal void RewardDeliver(ServerAnswer<AdMgrSSVResult> answer)
    {
        if (answer.Reply is not { } reply)
        {
            PlatformLog.Write("Reward delivery without an answer: " + answer);
            lostBy = answer.Failure;
            if (MayRetry())
            {
                // The credit may have been made and its answer lost: the same token again says so ("used").
                side.Run(RetryCredit());
                return;
            }

            ClaimLost(answer.Failure);
            return;
        }

        if (!answer.IsGranted && answer.Reason == RefusalReasons.Waiting && MayRetry())
        {
            waitingForNetwork = true;
            side.Log("Reward waits for the network's confirmation -> " + View.Network);
            side.CreditAnswered(reply);
            side.Run(RetryCredit());
            return;
        }

        // "Already credited" of this road's own token, asked again: an earlier try credited it.
        if (answer.IsGranted || (answer.Reason == RefusalReasons.Used && creditTries > 1))
        {
            if (detached)
            {
                Continue();
            }
            else if (!Superseded && View.Complete(RewardOutcome.Confirmed))
            {
                // The game does not restart behind the ad: while the ad is up, it continues once the ad has closed.
                if (View.Opened && !View.Closed)
                {
                    continueWhenGone = true;
                    side.Log("Reward confirmed while its ad is up -> " + View.Network);
                }
                else
                {
                    Continue();
                }
            }
            else
            {
                side.Log("Reward confirmed after its view ended -> " + View.Network);
            }
        }
        else if (!detached)
        {
            EndWithoutReward(RewardOutcomes.FromRefusal(answer.Reason), "the server refused the reward (" + Reason(answer.Reason) + ")", answer.Reason);
        }

        side.CreditAnswered(reply);
    }

    private void ContinueIfHeld()
    {
        if (continueWhenGone)
        {
            continueWhenGone = false;
            Continue();
        }
    }

    private void Continue()
    {
        PlatformLog.Write("Restart Game callback");
        side.Continue();
    }

    // Until the server answers the view's claim; without a reward, a little while for one that follows the close.
    private IEnumerator<object?> AwaitOutcome()
    {
        var view = View;
        yield return Wait.Until(() =>
            !view.Pending
            || (view.Earned && !view.ClaimPending && side.Now >= view.ClosedAt + RewardWaitSeconds)
            || (view.Earned && side.Now >= view.ClaimSentAt + RewardWaitLimit)
            || (!view.Earned && side.Now >= view.ClosedAt + RewardWaitSeconds));
        if (!view.Pending)
        {
            yield break;
        }

        if (view.Earned)
        {
            var outcome = waitingForNetwork ? RewardOutcome.RefusedWaiting : lostBy switch
            {
                ServerFailure.Transfer or ServerFailure.Timeout => RewardOutcome.NetworkDown,
                ServerFailure.Undecipherable => RewardOutcome.ReplyLost,
                _ => RewardOutcome.Watched,
            };
            EndWithoutReward(outcome, "the rewarded view was not confirmed");
        }
        else
        {
            EndWithoutReward(RewardOutcome.Skipped, "the rewarded ad closed without its reward");
        }
    }

    // The view ends without a reward: the game, waiting for "OnAdReward", is told that none comes, once the
    // ad is off the screen (a refusal may come back while the ad still plays).
    private void EndWithoutReward(RewardOutcome outcome, string why, string reason = "")
    {
        if (!View.Complete(outcome, reason))
        {
            return;
        }

        side.Log("No reward -> " + why);
        if (outcome == RewardOutcome.Failed || !View.Opened || View.Closed)
        {
            TellNoReward();
        }
    }

    // Only the latest view speaks to the game: an earlier one that ends late is only logged.
    private void TellNoReward()
    {
        if (!View.Told && !Superseded && !detached)
        {
            View.Told = true;
            side.NoReward();
        }
    }

    // A claim that can get no answer: its view stops waiting for one.
    private void ClaimLost(ServerFailure? failure)
    {
        lostBy = failure;
        View.ClaimPending = false;
    }

    private static string Reason(string reason) => reason.Length > 0 ? reason : "no reason given";
}
