using Kelu.Protocol;

namespace Kelu.Game.Ads;

public sealed partial class AdManager : IRewardRoadSide
{
    /// <summary>The message sent when a rewarded view the player asked for ends without a confirmed reward.</summary>
    public const string NoRewardMessage = "OnAdNoReward";

    /// <summary>Seconds after a rewarded ad closed without its reward within which a reward that follows the close is awaited.</summary>
    public const float RewardWaitSeconds = RewardRoad.RewardWaitSeconds;

    /// <summary>Longest wait for the server's answer to a view's claim (a transfer that never answers).</summary>
    public const float RewardWaitLimit = RewardRoad.RewardWaitLimit;

    // The road of the rewarded view started last; null before the first.
    private RewardRoad? road;

    /// <summary>The rewarded view started last, pending or completed; null before the first.</summary>
    public RewardView? LastRewardView => road?.View;

    /// <summary>The road of the rewarded view started last; null before the first.</summary>
    public RewardRoad? LastRewardRoad => road;

    /// <summary>The player moved on while a view was still pending: a confirmation that comes later is only logged.</summary>
    public void EndRewardWait() => road?.PlayerMovedOn();

    /// <summary>Where a claim's token is credited: the account address handed in by the screen, else the one stored under "email".</summary>
    public Func<string>? AccountAddress { get; set; }

    private string StoredAccountAddress() => AccountAddress?.Invoke() ?? Store.GetString("email", "");

    // A new view takes the road: the one before no longer speaks to the game.
    private RewardRoad BeginRewardView(AdUnit? unit)
    {
        road?.Superseded = true;
        road = new RewardRoad(new RewardView(unit, Time.Now), server?.Api, StoredAccountAddress, this);
        return road;
    }

    // A reward with no view of this manager on (an ad shown outside it): claimed as it comes.
    private RewardRoad DetachedRoad() => new(new RewardView(null, Time.Now), server?.Api, StoredAccountAddress, this, detached: true);

    private RewardRoad? PendingRoad => road is { View.Pending: true } r ? r : null;

    /// <summary>
    /// A unit reports the reward of its rewarded ad: the view on takes it (see <see cref="RewardRoad"/>); without
    /// any view (an ad shown outside the manager) the reward is claimed as it comes.
    /// </summary>
    internal void RewardEarned(AdUnit unit)
    {
        if (road is { } r)
        {
            r.Earned(unit);
        }
        else
        {
            DetachedRoad().Claim(unit.Name);
        }
    }

    /// <summary>The unit's SDK says for certain that the rewarded ad it shows ended without its reward.</summary>
    internal void RewardSkipped(AdUnit unit) => road?.Skipped(unit);

    // The ad of the view left the screen.
    private void RewardClosed(AdUnit unit) => road?.Closed(unit);

    // Internal, like the other answer handlers, so that a test can hand over answers (for the view on, if any).
    internal void SSVRequest(Net.ServerAnswer<AdMgrCallResult> answer) => (PendingRoad ?? DetachedRoad()).SSVRequest(answer);

    internal void RewardDeliver(Net.ServerAnswer<AdMgrSSVResult> answer) => (road ?? DetachedRoad()).RewardDeliver(answer);

    float IRewardRoadSide.Now => Time.Now;

    void IRewardRoadSide.Log(string line) => WriteLog(line);

    void IRewardRoadSide.Run(IEnumerator<object?> sequence) => StartSequence(sequence);

    void IRewardRoadSide.ClaimAnswered(AdMgrCallResult reply) => ClaimAnswered(reply);

    // At the show, the network's SDK is given the view's claim token as its custom data: it carries it to its
    // server, which calls ours back with it.
    private void HandRewardData(AdUnit unit)
    {
        if (road is { View.Pending: true } r && r.View.Unit == unit && r.Token is { } token)
        {
            Engine.Services.Find<Kelu.AdSandbox.Sandbox>()?.SetRewardData(unit.Name, Engine.Services.Find<Net.Server>()?.DeviceID ?? "", token);
        }
    }

    void IRewardRoadSide.CreditAnswered(AdMgrSSVResult reply) => CreditAnswered(reply);

    void IRewardRoadSide.Continue() => callbackObj?.BroadcastMessage("OnAdReward");

    void IRewardRoadSide.NoReward() => callbackObj?.BroadcastMessage(NoRewardMessage);
}
