namespace Kelu.Protocol;

/// <summary>
/// Reply of "ssv_req": the identifier of a new reward claim, and, granted or refused, what this device may
/// do now. An older server sends neither <see cref="wait"/> nor <see cref="perDay"/>: they then read -1.
/// </summary>
public class AdMgrCallResult : ServerReply
{
    /// <summary>The claim's identifier, sent back as "call" in "ssv_add".</summary>
    public string callid = "";

    /// <summary>Seconds this device must wait before a rewarded view can be credited; -1 when the reply does not say.</summary>
    public int wait = -1;

    /// <summary>Rewarded views this device has left today; -1 when the reply does not say.</summary>
    public int perDay = -1;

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

    /// <summary>Why a claim was refused, as a word the game turns into the player's words (see <see cref="RefusalReasons"/>).</summary>
    public string reason = "";
}
