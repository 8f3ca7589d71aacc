namespace Kelu.Protocol;

/// <summary>Reply of "ssv_add": the outcome of a reward claim and the player's new limits.</summary>
public class AdMgrSSVResult : ServerReply
{
    /// <summary>Most rewarded views within one hour window; stored under "ad.tfq".</summary>
    public int frequency;

    /// <summary>Seconds until the next rewarded view may be offered; stored under "ad.tel".</summary>
    public int elapse;

    /// <summary>Rewarded views left today.</summary>
    public int perDay;

    /// <summary>
    /// Rewarded views the account this device credits to may still have credited today, over all its devices;
    /// -1 when the reply does not say (no account cap, no account known yet, or an older server).
    /// </summary>
    public int accountLeft = -1;

    /// <summary>
    /// Rewarded views this device may have credited today, its account's cap included: the smaller of
    /// <see cref="perDay"/> and <see cref="accountLeft"/>; -1 when the reply does not say (an older server).
    /// </summary>
    public int viewsLeft = -1;

    /// <summary>Why the reward was not credited, as a word the game turns into the player's words (see <see cref="RefusalReasons"/>).</summary>
    public string reason = "";
}
