namespace Kelu.Game.Ads;

/// <summary>
/// One rewarded view, made when the ad manager starts a rewarded show and completed once, with one
/// <see cref="RewardOutcome"/>. On its way it records what the network and the server said: the ad opened,
/// closed, its reward was reported (and claimed, once), the claim was answered. Whatever order the SDK sends
/// its close and its reward in, the view stays pending until its outcome is known, so the game can say
/// "checking" until then and the truth after.
/// </summary>
public sealed class RewardView
{
    internal RewardView(AdUnit? unit, float startedAt)
    {
        Unit = unit;
        StartedAt = startedAt;
    }

    /// <summary>The unit asked to show; null when no rewarded ad could be shown at all.</summary>
    public AdUnit? Unit { get; }

    /// <summary>The network key of the unit ("" without one).</summary>
    public string Network => Unit?.Name ?? "";

    /// <summary>Game time at which the show started.</summary>
    public float StartedAt { get; }

    /// <summary>The ad came on screen.</summary>
    public bool Opened { get; internal set; }

    /// <summary>The ad left the screen (its succeed notification).</summary>
    public bool Closed { get; internal set; }

    /// <summary>Game time of the close.</summary>
    public float ClosedAt { get; internal set; }

    /// <summary>The network reported the reward; the view's one claim was made then.</summary>
    public bool Earned { get; internal set; }

    /// <summary>A claim was sent and its answer (or its loss) is awaited.</summary>
    public bool ClaimPending { get; internal set; }

    /// <summary>Game time at which the claim was sent.</summary>
    public float ClaimSentAt { get; internal set; }

    /// <summary>The outcome; null while the view is pending.</summary>
    public RewardOutcome? Outcome { get; private set; }

    /// <summary>For a refused view, the server's reason word as it came (see Kelu.Protocol.RefusalReasons); "" otherwise.</summary>
    public string Reason { get; private set; } = "";

    public bool Pending => Outcome is null;

    /// <summary>The game has been told the outcome (it is told once the ad is off the screen).</summary>
    internal bool Told { get; set; }

    /// <summary>Completes the view; false (and nothing changes) when it was completed before.</summary>
    internal bool Complete(RewardOutcome outcome, string reason = "")
    {
        if (Outcome is not null)
        {
            return false;
        }

        Outcome = outcome;
        Reason = reason ?? "";
        ClaimPending = false;
        return true;
    }
}
