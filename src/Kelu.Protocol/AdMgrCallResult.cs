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

    /// <summary>Why a claim was refused, as a word the game turns into the player's words (see <see cref="RefusalReasons"/>).</summary>
    public string reason = "";
}
