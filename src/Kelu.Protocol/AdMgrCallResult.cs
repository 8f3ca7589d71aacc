namespace Kelu.Protocol;

/// <summary>Reply of "ssv_req": the identifier of a new reward claim.</summary>
public class AdMgrCallResult : ServerReply
{
    /// <summary>The claim's identifier, sent back as "call" in "ssv_add".</summary>
    public string callid = "";
}
