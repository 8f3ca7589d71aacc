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

    /// <summary>Why the reward was not credited, as a word the game turns into the player's words (see <see cref="RefusalReasons"/>).</summary>
    public string reason = "";
}
